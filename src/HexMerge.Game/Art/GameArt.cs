using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.UI;

namespace HexMerge.Game.Art;

public enum ButtonStyle
{
    Green,
    Orange,
    Blue,
    Grey,
}

public enum IconKind
{
    Settings,
    Hammer,
    Refresh,
    Close,
    Music,
    Sound,
    Star,
    Lock,
    Coin,
    Cash,
    Trophy,

    /// <summary>The music switch when off: the note struck through.</summary>
    MusicOff,

    /// <summary>The sound switch when off: the speaker with a cross.</summary>
    SoundOff,
}

/// <summary>
/// The game's sprites, painted by code on first use and kept for the life of the world. Every sprite
/// is deterministic: the same request gives the same pixels on every machine. Because of that, a sprite
/// once painted is shared by every world of the process (a test run builds hundreds of worlds); the
/// generated sprites are never changed after painting, and callers must not change them either.
/// </summary>
public sealed class GameArt
{
    /// <summary>Number of cell values that have a tile (ids 0 to 22, showing 2 to 8388608).</summary>
    public const int TileCount = 23;

    /// <summary>Size of a tile sprite in pixels; one pixel is one canvas unit.</summary>
    public static readonly Vector2 TileSize = new(TileArt.Width, TileArt.Height);

    /// <summary>Canvas size the board backdrop is meant to be shown at (its sprite is half that).</summary>
    public static readonly Vector2 BoardDisplaySize = new(TileArt.BoardWidth, TileArt.BoardHeight);

    /// <summary>Canvas size the background is meant to be shown at (its sprite is half that).</summary>
    public static readonly Vector2 BackgroundDisplaySize = new(1080, 1920);

    /// <summary>Pivot (0..1, y up) at the guide hand's fingertip, so placing the hand places the tip.</summary>
    public static readonly Vector2 GuideHandTipPivot = UiArt.HandTipPivot;

    /// <summary>The value ids with their own look, and the material each one lends to slots and effects.</summary>
    public static readonly IReadOnlyList<int> SpecialIds = [10, 21, 22];

    public static readonly IReadOnlyList<string> SpecialMaterials = ["gold", "rainbow", "crown"];

    // What the first screen shows: painted ahead with a premultiplied copy for the first upload, and packed
    // only after the prewarm (packing first would make that copy unpack the pixels again).
    private static readonly HashSet<string> FirstScreen =
    [
        "background", "board", "slot", "slot_special", "panel", "bar_frame", "bar_fill", "goal_frame", "circle", "glow",
        .. Enum.GetNames<ButtonStyle>().Select(style => $"button_{style}"),
        .. Enum.GetNames<IconKind>().Select(kind => $"icon_{kind}"),
    ];

    private static readonly Dictionary<string, Sprite> SharedSprites = new();
    private static readonly Dictionary<string, IReadOnlyList<Sprite>> SharedFrames = new();
    private static readonly Lock SharedLock = new();
    private static readonly Dictionary<string, Lazy<object>> SharedPainting = new();
    private static readonly GameArt SharedArt = new(shared: true);

    private readonly Dictionary<string, Sprite> _sprites;
    private readonly Dictionary<string, Lazy<object>> _painting;
    private readonly Dictionary<string, IReadOnlyList<Sprite>> _frames;
    private readonly Lock _lock;

    private GameArt(bool shared)
    {
        _sprites = shared ? SharedSprites : new();
        _frames = shared ? SharedFrames : new();
        _lock = shared ? SharedLock : new();
        _painting = shared ? SharedPainting : new();
    }

    /// <summary>The art every world of the process shares (what <see cref="For"/> hands out).</summary>
    public static GameArt Shared => SharedArt;

    /// <summary>Art that paints everything itself rather than reusing what other worlds painted.</summary>
    internal static GameArt Unshared() => new(shared: false);

    public static GameArt For(World world)
    {
        lock (world.Statics)
        {
            if (!world.Statics.TryGetValue(typeof(GameArt), out var art))
            {
                art = SharedArt;
                world.Statics[typeof(GameArt)] = art;
            }

            return (GameArt)art;
        }
    }

    /// <summary>The art of the current world.</summary>
    public static GameArt Current => For(World.Current);

    /// <summary>The hexagonal tile of value id (2 to the power id + 1); ids outside 0..22 are clamped.</summary>
    public Sprite Tile(int id)
    {
        id = ClampId(id);
        return Get($"tile_{id}", () => TileArt.Tile(id));
    }

    /// <summary>The value's colour: what a floor slot is tinted with while a piece of that value hovers over it.</summary>
    public Color TileColor(int id) => Palette.Tiles[ClampId(id)];

    /// <summary>The colour that reads best for the number drawn on the tile: white, or a deep ink on light tiles.</summary>
    public Color TileTextColor(int id)
    {
        switch (id)
        {
            case 10:
                return Palette.Hex("#7A3E00"); // deep amber on gold
            case 21:
                return Palette.Ink;
            case 22:
                return Color.White;
        }

        // White reads as friendlier on candy colours, so it wins unless the ink is clearly easier to read.
        var l = Palette.Luminance(TileColor(id));
        var onWhite = 1.05f / (l + 0.05f);
        var onInk = (l + 0.05f) / (Palette.Luminance(Palette.Ink) + 0.05f);
        return onWhite >= 2.6f || onWhite >= onInk ? Color.White : Palette.Ink;
    }

    public static bool IsSpecial(int id) => SpecialIds.Contains(id);

    /// <summary>The material name of a special value (for the board's material list), or null for ordinary ones.</summary>
    public static string? SpecialMaterial(int id)
    {
        for (var i = 0; i < SpecialIds.Count; i++)
        {
            if (SpecialIds[i] == id)
            {
                return SpecialMaterials[i];
            }
        }

        return null;
    }

    /// <summary>The empty floor slot: a soft hollow, light enough to take a tint.</summary>
    public Sprite Slot => Get("slot", () => TileArt.Slot(special: false));

    /// <summary>The floor slot of the special area (the centre and the ring two steps out).</summary>
    public Sprite SlotSpecial => Get("slot_special", () => TileArt.Slot(special: true));

    /// <summary>The raised backdrop the floor's slots sit on; show it at <see cref="BoardDisplaySize"/>.</summary>
    public Sprite Board => Get("board", TileArt.Board);

    /// <summary>The overlay a tile shows while the hammer is armed.</summary>
    public Sprite HammerOverlay => Get("hammer_overlay", TileArt.HammerOverlay);

    /// <summary>The landing preview around the slots a dragged piece would fill.</summary>
    public Sprite LandingGlow => Get("landing_glow", TileArt.LandingGlow);

    /// <summary>The short bar laid between two merging cells; white, tinted by the caller.</summary>
    public Sprite Connector => Get("connector", EffectArt.Connector);

    public Sprite GuideHand => Get("guide_hand", UiArt.GuideHand);

    /// <summary>A rounded panel for nine-slice stretching.</summary>
    public Sprite Panel => Get("panel", UiArt.Panel);

    /// <summary>A raised candy button for nine-slice stretching.</summary>
    public Sprite Button(ButtonStyle style) => Get($"button_{style}", () => UiArt.Button(style));

    public Sprite Icon(IconKind kind) => Get($"icon_{kind}", () => IconArt.Icon(kind));

    /// <summary>The payment badge of <see cref="PayArt.Catalogue"/> under <paramref name="name"/>.</summary>
    public Sprite PayBadge(string name)
    {
        var (top, bottom, glyph) = PayArt.Catalogue[name];
        return PayBadge(name, Color.FromHex(top), Color.FromHex(bottom), glyph);
    }

    /// <summary>A payment badge: a tile from <paramref name="top"/> to <paramref name="bottom"/> with a white symbol; one per name.</summary>
    public Sprite PayBadge(string name, Color top, Color bottom, PayGlyph glyph) => Get($"pay_{name}", () => PayArt.Badge(name, top, bottom, glyph));

    /// <summary>
    /// The lucky wheel: six sectors, sector k centred 60·k degrees clockwise from the top, so turning the
    /// wheel 60·k degrees counter-clockwise brings sector k under a pointer at the top.
    /// </summary>
    public Sprite Wheel => Get("wheel", FeatureArt.Wheel);

    /// <summary>The pointer above the wheel, its tip at the bottom centre.</summary>
    public Sprite WheelPointer => Get("wheel_pointer", FeatureArt.WheelPointer);

    /// <summary>A lit bulb of the wheel's rim.</summary>
    public Sprite LightOn => Get("light_on", () => FeatureArt.Light(on: true));

    /// <summary>An unlit bulb of the wheel's rim.</summary>
    public Sprite LightOff => Get("light_off", () => FeatureArt.Light(on: false));

    /// <summary>A bonus box that can be claimed.</summary>
    public Sprite GiftBox => Get("gift_box", () => FeatureArt.GiftBox(locked: false));

    /// <summary>A bonus box that cannot be claimed yet.</summary>
    public Sprite GiftBoxLocked => Get("gift_box_locked", () => FeatureArt.GiftBox(locked: true));

    /// <summary>Soft light rays behind something claimable; white, for tinting and spinning.</summary>
    public Sprite Glow => Get("glow", FeatureArt.Glow);

    /// <summary>A floating reward bubble.</summary>
    public Sprite Bubble => Get("bubble", FeatureArt.Bubble);

    /// <summary>A gold star badge that carries the player level.</summary>
    public Sprite LevelBadge => Get("level_badge", DecorArt.LevelBadge);

    /// <summary>A title banner for panels; stretches in width (nine-slice).</summary>
    public Sprite Ribbon => Get("ribbon", DecorArt.Ribbon);

    /// <summary>A small white twinkle for scattering over panels.</summary>
    public Sprite Sparkle => Get("sparkle", DecorArt.Sparkle);

    /// <summary>An upward arrow for the rising-arrow decoration.</summary>
    public Sprite Arrow => Get("arrow", DecorArt.Arrow);

    /// <summary>The frames of a star bursting out, before the level badge settles.</summary>
    public IReadOnlyList<Sprite> LevelUpFrames => Frames("star_burst", DecorArt.StarBurst);

    /// <summary>
    /// The colour that stands for a special material ("gold", "rainbow", "crown"), for a renderer that
    /// tints rather than paints the style; white for anything else.
    /// </summary>
    public static Color MaterialColor(string? material) => material switch
    {
        "gold" => Palette.Tiles[10],
        "rainbow" => Palette.Tiles[21],
        "crown" => Palette.Tiles[22],
        _ => Color.White,
    };

    /// <summary>The dark rounded box behind a toast text (nine-slice).</summary>
    public Sprite Toast => Get("toast", UiArt.Toast);

    /// <summary>The sunken track of the level bar (nine-slice).</summary>
    public Sprite BarFrame => Get("bar_frame", UiArt.BarFrame);

    /// <summary>The glossy fill of the level bar (nine-slice, or filled horizontally).</summary>
    public Sprite BarFill => Get("bar_fill", UiArt.BarFill);

    /// <summary>The badge that holds the goal value.</summary>
    public Sprite GoalFrame => Get("goal_frame", UiArt.GoalFrame);

    /// <summary>A white anti-aliased disc.</summary>
    public Sprite Circle => Get("circle", UiArt.Circle);

    /// <summary>One white pixel, for flat fills and dimming overlays.</summary>
    public Sprite White => Get("white", () => new Sprite("white", 1, 1, [255, 255, 255, 255]));

    /// <summary>The screen background; show it at <see cref="BackgroundDisplaySize"/>.</summary>
    public Sprite Background => Get("background", UiArt.Background);

    /// <summary>The simulated ad network's creatives and its "Ad" mark (never used by the game's own screens).</summary>
    public Sprite AdVideo => Get("ad_video", () => AdArt.FullScreen(video: true));

    public Sprite AdInterstitial => Get("ad_interstitial", () => AdArt.FullScreen(video: false));

    public Sprite AdStrip => Get("ad_strip", AdArt.Strip);

    public Sprite AdBadge => Get("ad_badge", AdArt.Badge);

    /// <summary>
    /// The frames of the eat effect for the last step into the merge root. Unturned, the effect runs from
    /// right to left: the board turns it by 240 - 60·d degrees toward the eater, as its table expects.
    /// </summary>
    public IReadOnlyList<Sprite> EatSprites1 => Frames("eat1", () => EffectArt.Burst("eat1", big: true));

    /// <summary>The lighter frames of the eat effect for the earlier steps along a merge line.</summary>
    public IReadOnlyList<Sprite> EatSprites2 => Frames("eat2", () => EffectArt.Burst("eat2", big: false));

    /// <summary>The frames a new tile plays as it appears; its own tile sprite ends the animation.</summary>
    public IReadOnlyList<Sprite> TileAppear => Frames("tile_appear", EffectArt.TileAppear);

    /// <summary>
    /// Paints every sprite now, spread over the machine's cores, so nothing is painted later in the middle
    /// of play. Each sprite is painted on its own, so the pixels are the same as when painted on demand.
    /// </summary>
    public void Prewarm() => Parallel.ForEach(PrewarmJobs(), job => job());

    /// <summary>
    /// What <see cref="Prewarm"/> does, as separate jobs that may run on any threads in any number, in the
    /// order they are best started: what the first screen shows comes first (and its sprites bring their
    /// premultiplied copies for the upload along), so a start that waits for it waits the least. The first
    /// screen's pixels are packed last (<see cref="Sprite.Pack"/>), when their upload has usually taken its
    /// copy; every other sprite is packed as soon as it is painted.
    /// </summary>
    public IReadOnlyList<Action> PrewarmJobs()
    {
        Func<Sprite>[] firstScreen =
        [
            () => Background, () => Board, () => Slot, () => SlotSpecial, () => Panel, () => BarFrame, () => BarFill,
            () => GoalFrame, () => Circle, () => Glow,
            .. Enum.GetValues<ButtonStyle>().Select(style => (Func<Sprite>)(() => Button(style))),
            .. Enum.GetValues<IconKind>().Select(kind => (Func<Sprite>)(() => Icon(kind))),
        ];
        var jobs = new List<Action>();
        jobs.AddRange(firstScreen.Select(sprite => (Action)(() => sprite().PreparePremultiplied())));
        jobs.Add(() => _ = White);
        for (var id = 0; id < TileCount; id++)
        {
            var tile = id;
            jobs.Add(() => Tile(tile));
        }

        jobs.AddRange(
        [
            () => _ = TileAppear, () => _ = EatSprites1, () => _ = EatSprites2, () => _ = GuideHand, () => _ = Connector,
            () => _ = HammerOverlay, () => _ = LandingGlow, () => _ = Toast,
            () => _ = Wheel, () => _ = WheelPointer, () => _ = LightOn, () => _ = LightOff, () => _ = GiftBox,
            () => _ = GiftBoxLocked, () => _ = Bubble, () => _ = LevelBadge, () => _ = Ribbon,
            () => _ = Sparkle, () => _ = Arrow, () => _ = LevelUpFrames,
        ]);

        // What the economy's flows show on their first claims: painted there, they held up the frame of the claim.
        jobs.AddRange(PayArt.Catalogue.Keys.Select(name => (Action)(() => PayBadge(name))));
        jobs.Add(() => _ = EngagementArt.Phone);

        // The first screen's sprites kept their raw pixels for their premultiplied copy; packed last.
        jobs.AddRange(firstScreen.Select(sprite => (Action)(() => sprite().Pack())));
        return jobs;
    }

    private static int ClampId(int id) => Math.Clamp(id, 0, TileCount - 1);

    // Painted pixels are kept packed: most sprites wait long for their upload, or never get one, and the
    // texture is what is drawn. Packing costs a small part of the painting, on the painting thread.
    private static void Pack(object made)
    {
        if (made is Sprite sprite)
        {
            sprite.Pack();
        }
        else if (made is IReadOnlyList<Sprite> frames)
        {
            foreach (var frame in frames)
            {
                frame.Pack();
            }
        }
    }

    // Painting happens outside the lock so that a prewarm paints in parallel; a caller that asks for a
    // sprite another thread is painting waits for that painting instead of painting it again.
    private Sprite Get(string key, Func<Sprite> make) => Cached(_sprites, key, make);

    /// <summary>The picture under <paramref name="key"/> in this art's cache, painted by <paramref name="make"/> only the first time.</summary>
    internal Sprite Painted(string key, Func<Sprite> make) => Get(key, make);

    private IReadOnlyList<Sprite> Frames(string key, Func<IReadOnlyList<Sprite>> make) => Cached(_frames, key, make);

    private T Cached<T>(Dictionary<string, T> cache, string key, Func<T> make)
        where T : class
    {
        Lazy<object> painting;
        lock (_lock)
        {
            if (cache.TryGetValue(key, out var found))
            {
                return found;
            }

            var inFlight = (cache == (object)_frames ? "frames:" : "sprite:") + key;
            if (!_painting.TryGetValue(inFlight, out painting!))
            {
                var packNow = !FirstScreen.Contains(key);
                painting = new Lazy<object>(
                    () =>
                    {
                        var made = make();
                        if (packNow)
                        {
                            Pack(made);
                        }

                        return made;
                    },
                    LazyThreadSafetyMode.ExecutionAndPublication);
                _painting[inFlight] = painting;
            }
        }

        var made = (T)painting.Value;
        lock (_lock)
        {
            return cache.TryAdd(key, made) ? made : cache[key];
        }
    }

}
