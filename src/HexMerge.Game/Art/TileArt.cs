using System.Runtime.CompilerServices;
using HexMerge.Engine.UI;
using static HexMerge.Game.Art.Palette;

namespace HexMerge.Game.Art;

/// <summary>Tiles, floor slots and the board backdrop.</summary>
internal static class TileArt
{
    // Slots sit 142 units apart in a row and rows 120 apart: a pointy-top hexagon 130 across leaves a
    // gap of 12 between row neighbours and about 9 between diagonal ones.
    public const int Width = 144;
    public const int Height = 164;
    public const float Apothem = 65f;
    public const float Rounding = 14f;
    private const float Cx = Width / 2f;
    private const float FaceY = 77f;
    private const float Lip = 5f;

    public const int BoardWidth = 1160;
    public const int BoardHeight = 1010;

    private static readonly Sdf Face = Shapes.Hexagon(Cx, FaceY, Apothem, Rounding);
    private static readonly Sdf Body = Shapes.Hexagon(Cx, FaceY + Lip, Apothem, Rounding);
    private const float Top = FaceY - (Apothem / 0.866f);
    private const float Bottom = FaceY + (Apothem / 0.866f);

    // The parts every tile shares, rasterized once (see Masks). They are only needed while tiles are painted,
    // and the start paints every tile, so once each value has its tile the masks are held weakly: they go
    // with the next collection instead of staying for the whole run (about 1.9 MB of float pixels). A tile
    // painted after that, by art that paints for itself, rasterizes them again, the same to the bit.
    private static readonly Lock MasksLock = new();
    private static readonly WeakReference<Masks?> DroppedMasks = new(null);
    private static Masks? s_heldMasks;
    private static int s_unpaintedIds = (1 << GameArt.TileCount) - 1;

    public static Sprite Tile(int id)
    {
        var shared = AcquireMasks();
        var tile = Paint(id, shared);
        TilePainted(id);
        return tile;
    }

    private static Masks AcquireMasks()
    {
        lock (MasksLock)
        {
            if (s_heldMasks is { } held)
            {
                return held;
            }

            if (!DroppedMasks.TryGetTarget(out var masks))
            {
                masks = new Masks();
                DroppedMasks.SetTarget(masks);
            }

            if (s_unpaintedIds != 0)
            {
                s_heldMasks = masks;
            }

            return masks;
        }
    }

    private static void TilePainted(int id)
    {
        lock (MasksLock)
        {
            s_unpaintedIds &= ~(1 << id);
            if (s_unpaintedIds == 0)
            {
                s_heldMasks = null;
            }
        }
    }

    private static Sprite Paint(int id, Masks shared)
    {
        var p = new Painter(Width, Height);
        p.Draw(shared.Shadow);

        switch (id)
        {
            case 10:
                GoldFace(p, Face, Body, Top, Bottom);
                break;
            case 21:
                PrismFace(p, Face, Body, Top, Bottom);
                break;
            case 22:
                CrownFace(p, Face, Body, Top, Bottom);
                break;
            default:
                var baseColor = Tiles[id];
                p.Fill(shared.Body, Painter.Solid(Shade(baseColor, 0.3f)));
                p.Fill(shared.Face, Painter.Linear(0, Top, 0, Bottom, Tint(baseColor, 0.28f), baseColor, Shade(baseColor, 0.08f)));
                p.Fill(shared.Edge, Painter.Solid(WithA(Shade(baseColor, 0.35f), 0.35f)));
                break;
        }

        p.Draw(shared.Gloss);
        return p.ToSprite($"tile_{id}");
    }

    /// <summary>The candy sheen: a soft white lens over the upper face, a rim light and a sparkle.</summary>
    private static void Gloss(Painter p, Sdf face, float top)
    {
        var inner = Shapes.Grow(face, -5);
        p.Fill(Shapes.Ellipse(Cx, FaceY - 30, 52, 32), Painter.Linear(0, top, 0, FaceY, new Color(1, 1, 1, 0.55f), new Color(1, 1, 1, 0.04f)), inner);
        p.Stroke(Shapes.Grow(face, -2.5f), 2f, new Color(1, 1, 1, 0.28f));
        p.Fill(Shapes.Ellipse(Cx - 28, FaceY - 40, 8, 5), new Color(1, 1, 1, 0.8f), inner);
    }

    private static void GoldFace(Painter p, Sdf face, Sdf body, float top, float bottom)
    {
        p.Fill(body, GoldDeep);
        p.Fill(face, Painter.Linear(0, top, 0, bottom, GoldLight, Gold, Hex("#F0A010")));
        var inner = Shapes.Grow(face, -9);
        p.Stroke(inner, 3f, WithA(Hex("#C27400"), 0.55f));
        p.Fill(inner, Painter.Radial(Cx, FaceY - 10, 70, new Color(1, 0.95f, 0.7f, 0.35f), new Color(1, 0.8f, 0.2f, 0f)));
        Sparkle(p, Cx + 34, FaceY - 36, 9);
        Sparkle(p, Cx - 36, FaceY + 34, 6);
    }

    private static void PrismFace(Painter p, Sdf face, Sdf body, float top, float bottom)
    {
        p.Fill(body, Hex("#9C2C8A"));

        // Facets: six wedges from the centre, each a step around the colour wheel, like a cut gem. Where two
        // wedges meet, the colours blend across one pixel so the seams are as smooth as the outline.
        p.Fill(face, [MethodImpl(Painter.Hot)] (x, y) =>
        {
            var a = MathF.Atan2(y - FaceY, x - Cx);
            var u = ((a / (2 * MathF.PI)) + 1.0833f) * 6f;
            var sector = MathF.Floor(u);
            var frac = u - sector;
            var radius = MathF.Sqrt(((x - Cx) * (x - Cx)) + ((y - FaceY) * (y - FaceY)));
            var arc = 2 * MathF.PI * radius / 6f;
            var c = Facet(sector % 6, y);
            var toNext = (1 - frac) * arc;
            var toPrev = frac * arc;
            if (toNext < 0.5f)
            {
                c = Color.Lerp(c, Facet((sector + 1) % 6, y), 0.5f - toNext);
            }
            else if (toPrev < 0.5f)
            {
                c = Color.Lerp(c, Facet((sector + 5) % 6, y), 0.5f - toPrev);
            }

            return c;
        });

        Color Facet(float sector, float y)
        {
            var c = Hsv((sector / 6f) + 0.92f, 0.5f, 1f);
            var t = (y - top) / (bottom - top);
            return Color.Lerp(Tint(c, 0.25f), Shade(c, 0.05f), t);
        }

        p.Fill(Shapes.Hexagon(Cx, FaceY, 34, 8), new Color(1, 1, 1, 0.3f));
        for (var k = 0; k < 6; k++)
        {
            var a = (MathF.PI / 6) + (k * MathF.PI / 3);
            p.Fill(Shapes.Segment(Cx + (36 * MathF.Cos(a)), FaceY + (36 * MathF.Sin(a)), Cx + (60 * MathF.Cos(a)), FaceY + (60 * MathF.Sin(a)), 2f), new Color(1, 1, 1, 0.45f), face);
        }

        p.InnerGlow(face, 10, new Color(0.45f, 0.1f, 0.5f, 0.35f));
        Sparkle(p, Cx + 30, FaceY - 40, 10);
        Sparkle(p, Cx - 38, FaceY + 26, 6);
    }

    private static void CrownFace(Painter p, Sdf face, Sdf body, float top, float bottom)
    {
        var purple = Tiles[22];
        p.Fill(body, Shade(purple, 0.4f));
        p.Fill(face, Painter.Linear(0, top, 0, bottom, Tint(purple, 0.3f), purple, Shade(purple, 0.15f)));
        p.Fill(Shapes.Annulus(Shapes.Grow(face, -4), 2.5f), Painter.Linear(0, top, 0, bottom, GoldLight, Gold, GoldDeep));

        // A small crown above the number.
        var cy = FaceY - 42;
        var crown = Shapes.Polygon(Cx - 18, cy + 10, Cx - 20, cy - 6, Cx - 9, cy + 1, Cx, cy - 10, Cx + 9, cy + 1, Cx + 20, cy - 6, Cx + 18, cy + 10);
        p.Shadow(crown, 0, 1.5f, 1.5f, new Color(0.1f, 0, 0.2f, 0.4f));
        p.Fill(crown, Painter.Linear(0, cy - 10, 0, cy + 10, GoldLight, Gold, GoldDeep));
        p.Fill(Shapes.Circle(Cx, cy - 10, 3), GoldLight);
        p.Fill(Shapes.Circle(Cx - 20, cy - 6, 2.5f), GoldLight);
        p.Fill(Shapes.Circle(Cx + 20, cy - 6, 2.5f), GoldLight);
        p.Fill(Shapes.Circle(Cx, cy + 4, 2.5f), Hex("#FF5C8A"));
        Sparkle(p, Cx + 36, FaceY + 30, 6);
    }

    /// <summary>A four-pointed twinkle.</summary>
    public static void Sparkle(Painter p, float x, float y, float r)
    {
        var star = Shapes.Star(x, y, r, r * 0.22f, 4);
        p.OuterGlow(star, r * 0.8f, new Color(1, 1, 0.9f, 0.25f));
        p.Fill(star, new Color(1, 1, 1, 0.95f));
    }

    public static Sprite Slot(bool special)
    {
        var p = new Painter(Width, Height);
        var hex = Shapes.Hexagon(Cx, Height / 2f, Apothem + 2, Rounding + 2);
        // The slot is pale so that tinting it with a value's colour shows that colour.
        var fill = special ? new Color(1f, 0.93f, 0.72f, 0.62f) : new Color(1f, 1f, 1f, 0.42f);
        p.Fill(hex, fill);
        p.InsetShadow(hex, 0, 6, 5, new Color(0.25f, 0.2f, 0.4f, 0.38f));
        p.InsetShadow(hex, 0, -3, 2.5f, new Color(1, 1, 1, 0.55f));
        if (special)
        {
            var star = Shapes.Star(Cx, Height / 2f, 26, 11, 5);
            p.Fill(star, new Color(1f, 0.82f, 0.4f, 0.45f));
            p.Stroke(Shapes.Grow(hex, -7), 2f, new Color(1f, 0.85f, 0.45f, 0.6f));
        }

        return p.ToSprite(special ? "slot_special" : "slot");
    }

    /// <summary>The floor's backdrop, a rounded flat-top hexagon drawn at half size.</summary>
    public static Sprite Board()
    {
        const int w = BoardWidth / 2;
        const int h = BoardHeight / 2;
        var p = new Painter(w, h);
        var apothem = (h / 2f) - 14;
        var hex = Shapes.Hexagon(w / 2f, (h / 2f) - 2, apothem, 34, pointyTop: false);
        p.Shadow(hex, 0, 5, 7, new Color(0.15f, 0.08f, 0.3f, 0.35f));
        p.Fill(hex, Painter.Linear(0, 0, 0, h, Hex("#6E5CC8"), Hex("#5946B0"), Hex("#4B3A9C")));
        p.InsetShadow(hex, 0, 6, 6, new Color(0.1f, 0.05f, 0.3f, 0.35f));
        p.Stroke(Shapes.Grow(hex, -4), 3f, new Color(1, 1, 1, 0.35f));
        p.Stroke(hex, 2f, new Color(0.2f, 0.12f, 0.45f, 0.6f));
        return p.ToSprite("board");
    }

    /// <summary>
    /// The hammer's mark on a tile: a red rim and a small target badge in the top corner. The face's middle
    /// stays clear, so the number under it reads while the overlay blinks.
    /// </summary>
    public static Sprite HammerOverlay()
    {
        var p = new Painter(Width, Height);
        var face = Shapes.Hexagon(Cx, FaceY, Apothem, Rounding);
        p.InnerGlow(face, 12, new Color(1f, 0.2f, 0.28f, 0.75f));
        p.Stroke(Shapes.Grow(face, -2), 4f, new Color(1f, 1f, 1f, 0.95f));

        const float bx = Cx + 40;
        const float by = FaceY - 46;
        var badge = Shapes.Circle(bx, by, 17);
        p.Shadow(badge, 0, 2, 3, new Color(0.4f, 0, 0.05f, 0.5f));
        p.Fill(badge, Hex("#FF3D55"));
        p.Stroke(badge, 2.5f, Color.White);
        var ring = Shapes.Annulus(Shapes.Circle(bx, by, 7.5f), 1.8f);
        var cross = Shapes.Union(
            Shapes.Segment(bx, by - 13, bx, by - 5, 2.6f),
            Shapes.Segment(bx, by + 5, bx, by + 13, 2.6f),
            Shapes.Segment(bx - 13, by, bx - 5, by, 2.6f),
            Shapes.Segment(bx + 5, by, bx + 13, by, 2.6f));
        p.Fill(Shapes.Union(ring, cross), Color.White);
        return p.ToSprite("hammer_overlay");
    }

    /// <summary>Size of the landing glow: a tile with room around it for the halo that shows past a lifted piece.</summary>
    public const int GlowWidth = Width + 72;
    public const int GlowHeight = Height + 72;

    /// <summary>
    /// Where a dragged piece would land: a bright white outline a little outside the slot with a soft halo
    /// beyond it, so it shows around the piece that hovers over the slot. Tinted with the cell's colour.
    /// </summary>
    public static Sprite LandingGlow()
    {
        var p = new Painter(GlowWidth, GlowHeight);
        var hex = Shapes.Hexagon(GlowWidth / 2f, GlowHeight / 2f, Apothem + 12, Rounding + 4);
        p.OuterGlow(hex, 26, new Color(1f, 1f, 1f, 1f));
        p.Stroke(hex, 8f, Color.White);
        p.Fill(hex, new Color(1f, 1f, 1f, 0.3f));
        return p.ToSprite("landing_glow");
    }

    /// <summary>
    /// The drop shadow and the gloss as finished layers, and the body, face and edge shade as masks that
    /// each tile only colours.
    /// </summary>
    private sealed class Masks
    {
        public Masks()
        {
            var shadow = new Painter(Width, Height);
            shadow.Shadow(TileArt.Body, 0, 3, 5, new Color(0.1f, 0.05f, 0.2f, 0.32f));
            var body = new Painter(Width, Height);
            body.Fill(TileArt.Body, Color.White);
            var face = new Painter(Width, Height);
            face.Fill(TileArt.Face, Color.White);
            var edge = new Painter(Width, Height);
            edge.InnerGlow(TileArt.Face, 12, Color.White);
            var gloss = new Painter(Width, Height);
            TileArt.Gloss(gloss, TileArt.Face, Top);
            (Shadow, Body, Face, Edge, Gloss) = (shadow, body, face, edge, gloss);
        }

        public Painter Shadow { get; }

        public Painter Body { get; }

        public Painter Face { get; }

        public Painter Edge { get; }

        public Painter Gloss { get; }
    }
}
