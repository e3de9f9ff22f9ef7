/*
 * Draws an offerwall inside the game's own scene. Each override runs the recording base, which
 * logs the call, keeps the state and queues any callbacks through the dispatcher, and adds just
 * the drawing: an icon on its own canvas, or a page on the overlay layer. A tap on the icon goes
 * through ClickIcon to OpenGSpace; the page's cross goes to CloseGSpace, whose queued callback
 * makes OKSpinManage send its reward claim. The points shown are only text and are not added up
 * here. Sprites are painted on first use and shared by icon and page.
 */
using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Platform;
using HexMerge.Game.Puzzle;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Offerwall;

/// <summary>
/// The desktop's offerwall: a floating entry icon at the rectangle the game asks for (screen pixels), and an
/// offer page on the overlay layer, where it takes every tap until the player closes it. The offers
/// themselves are the provider's; the page only lists sample tasks and says so.
/// </summary>
public sealed class SimulatedOfferwallSdk(World world) : RecordingOfferwallSdk(world)
{
    /// <summary>Above every window, below the overlay (the offer page and full-screen ads cover the icon).</summary>
    public const int IconSortingLayer = 950;

    /// <summary>Sample offers of made-up apps: title, task, points.</summary>
    private static readonly (string Title, string Task, int Points)[] SampleOffers =
    [
        ("Gem Orchard", "Install and reach level 12", 1200),
        ("Sky Courier", "Finish 20 deliveries within 7 days", 2500),
        ("Word Lantern", "Solve 50 puzzles", 800),
        ("Pocket Farmstead", "Harvest 100 crops", 1500),
        ("Quick Survey", "Answer 5 short questions", 300),
    ];

    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);

    private GameObject? iconRoot;
    private GameObject? page;

    /// <summary>The icon object while it shows (tests and screenshots read it).</summary>
    public GameObject? Icon => iconRoot is { IsDestroyed: false, ActiveSelf: true } ? iconRoot : null;

    /// <summary>
    /// A page destroyed from elsewhere counts as closed here, so OpenGSpace can draw a new one
    /// although the field still holds the old object.
    /// </summary>
    public GameObject? Page => page is { IsDestroyed: false } ? page : null;

    public override void ShowIcon(string placement, int width, int height, int left, int top)
    {
        base.ShowIcon(placement, width, height, left, top);
        var screen = PlatformSettings.For(World);
        // Canvas units per screen pixel; the floor of 1 keeps a zero screen size from dividing by
        // zero.
        var sx = BoardScene.CanvasWidth / Math.Max(1f, screen.ScreenWidth);
        var sy = BoardScene.CanvasHeight / Math.Max(1f, screen.ScreenHeight);
        var size = new Vector2(width * sx, height * sy);
        // Screen pixels count from the top left with y down, canvas units from the middle with y
        // up, hence the swapped subtraction for y. A rectangle covering the whole screen comes out
        // at (0, 0).
        var centre = new Vector2(((left + (width / 2f)) * sx) - (BoardScene.CanvasWidth / 2f), (BoardScene.CanvasHeight / 2f) - ((top + (height / 2f)) * sy));

        // Removes only the drawn object, so repeated calls don't stack icons. HideIcon would also
        // record a hide and clear the IconShownAt that the base has just set.
        HideDrawn();
        iconRoot = new GameObject(World, "OfferwallIcon") { Persistent = true };
        var canvas = iconRoot.AddComponent<Canvas>();
        canvas.SortingLayer = IconSortingLayer;
        canvas.OverrideSorting = true;
        var disc = iconRoot.Transform.Image("disc", size, null, Art("entry", OfferwallArt.EntryIcon), raycast: true).At(centre.X, centre.Y);
        // Overhangs the disc a little: at height 200 the badge is 48 high and centred 86 below the
        // middle, so it ends 110 down, 10 past the icon's rectangle.
        var badge = disc.Transform.Image("badge", new Vector2(size.X * 0.78f, size.Y * 0.24f), Color.FromHex("#E11D48"), Art("pill", OfferwallArt.Pill)).At(0, -size.Y * 0.43f);
        var caption = badge.Transform.Label("text", "OFFERS", size.Y * 0.15f, new Vector2(size.X * 0.7f, size.Y * 0.22f), Color.White);
        caption.Bold = true;
        disc.AddComponent<Button>().OnClick.AddListener(() => ClickIcon(placement));
    }

    public override void HideIcon(string placement)
    {
        base.HideIcon(placement);
        HideDrawn();
    }

    public override void OpenGSpace(string placement)
    {
        // Runs before the page check, so a second open is still recorded and answered with
        // onGSpaceOpen; just the drawing is skipped.
        base.OpenGSpace(placement);
        if (Page is not null)
        {
            return;
        }

        page = new GameObject(World, "OfferwallPage");
        var root = page.Transform;
        var card = Art("card", OfferwallArt.Card);
        var pill = Art("pill", OfferwallArt.Pill);
        var coin = Art("coin", OfferwallArt.Coin);
        root.Image("sheet", new Vector2(BoardScene.CanvasWidth * 2, BoardScene.CanvasHeight * 2), OfferwallArt.Sheet, raycast: true);

        // The provider's bar, reaching past the top of the canvas on tall windows.
        const float barBottom = 770f;
        // Positions are centres: half of the 1200 height added to barBottom puts the lower edge
        // exactly at 770.
        root.Image("bar", new Vector2(BoardScene.CanvasWidth * 2, 1200), OfferwallArt.Slate).At(0, barBottom + 600);
        root.Image("mark", new Vector2(96, 96), null, Art("mark", OfferwallArt.Mark)).At(-440, 865);
        Text(root, "title", "Earn Center", 54, -370, 885, 560, Color.White, bold: true);
        Text(root, "provider", "sample offer provider", 30, -370, 830, 560, Color.FromHex("#9FB3C8"));
        // Fully transparent, to give the 56-unit cross a 150-unit tap area.
        var close = root.Image("close", new Vector2(150, 150), new Color(1, 1, 1, 0), raycast: true).At(450, 865);
        close.Transform.Image("cross", new Vector2(56, 56), Color.White, Art("cross", OfferwallArt.Cross));
        close.AddComponent<Button>().OnClick.AddListener(() => CloseGSpace(placement));

        // What the points are for, then the tabs.
        var strip = root.Image("points", new Vector2(1000, 140), Color.FromHex("#E6F6F3"), card).At(0, 680);
        strip.Transform.Image("coin", new Vector2(76, 76), null, coin).At(-430, 0);
        Text(strip.Transform, "text", "Complete an offer, then close this page: your points go to the game.", 34, -370, 0, 820, OfferwallArt.Ink, wrap: true);
        string[] tabs = ["All offers", "Games", "Surveys"];
        for (var i = 0; i < tabs.Length; i++)
        {
            var tab = root.Label("tab" + i, tabs[i], 38, new Vector2(260, 60), i == 0 ? OfferwallArt.Teal : OfferwallArt.Muted).At(-360 + (i * 260), 560);
            tab.Bold = i == 0;
        }

        root.Image("tab_line", new Vector2(1080, 3), Color.FromHex("#D5DBE3")).At(0, 518);
        root.Image("tab_mark", new Vector2(220, 7), OfferwallArt.Teal).At(-360, 520);

        for (var i = 0; i < SampleOffers.Length; i++)
        {
            var (title, task, points) = SampleOffers[i];
            var index = i;
            // Rows step by 236 for a height of 214, leaving gaps of 22. The fifth is centred at
            // -554 and ends at -661; a sixth would sit at -790 and cover the note and links below.
            var row = root.Image("offer" + i, new Vector2(1000, 214), null, card).At(0, 390 - (i * 236));
            row.Transform.Image("app", new Vector2(150, 150), null, Art("app" + index, () => OfferwallArt.AppTile(index))).At(-405, 0);
            // Starting at -300 with width 520, the text ends at 220, short of the reward pill's
            // left edge at 245.
            Text(row.Transform, "title", title, 42, -300, 38, 520, OfferwallArt.Ink, bold: true);
            Text(row.Transform, "task", task, 32, -300, -30, 520, OfferwallArt.Muted, wrap: true);
            var reward = row.Transform.Image("reward", new Vector2(230, 84), OfferwallArt.Teal, pill).At(360, 0);
            reward.Transform.Image("coin", new Vector2(48, 48), null, coin).At(-72, 0);
            // The invariant culture fixes the separator, so 1200 reads "+1,200" under any system
            // locale.
            var amount = reward.Transform.Label("amount", "+" + points.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), 36, new Vector2(150, 60), Color.White).At(28, 0);
            amount.Bold = true;
        }

        root.Label("note", "Sample offers of the desktop build; a real provider lists its own.", 28, new Vector2(1000, 50), OfferwallArt.Muted).At(0, -800);
        root.Label("links", "Terms  ·  Privacy  ·  Help", 28, new Vector2(1000, 50), OfferwallArt.Teal).At(0, -855);
        OverlayLayer.For(World).Add(page);
    }

    public override void CloseGSpace(string placement)
    {
        if (Page is { } shown)
        {
            OverlayLayer.For(World).Remove(shown);
        }

        page = null;
        // Outside the page check, so the close is recorded and onGSpaceClose queued even when no
        // page was drawn.
        base.CloseGSpace(placement);
    }

    /// <summary>
    /// Takes the left edge and converts it to the centre that At expects: left -370 with width 560
    /// is placed at -90. A wrapping label gets 2.6 times the font size in height, room for about
    /// two lines, instead of 1.4.
    /// </summary>
    private static Label Text(Transform parent, string name, string text, float size, float left, float y, float width, Color color, bool bold = false, bool wrap = false)
    {
        var label = parent.Label(name, text, size, new Vector2(width, wrap ? size * 2.6f : size * 1.4f), color).At(left + (width / 2), y);
        label.Align = TextAlign.Left;
        label.Bold = bold;
        label.Wrap = wrap;
        return label;
    }

    /// <summary>
    /// On a hit the painter is not run, so a key must stand for one picture only; the app tiles
    /// therefore carry their index in the key.
    /// </summary>
    private Sprite Art(string key, Func<Sprite> paint)
    {
        if (!sprites.TryGetValue(key, out var sprite))
        {
            sprite = paint();
            sprites[key] = sprite;
        }

        return sprite;
    }

    private void HideDrawn()
    {
        if (iconRoot is { IsDestroyed: false })
        {
            World.Destroy(iconRoot);
        }

        iconRoot = null;
    }
}
