/*
 * Paints decorations for the panels: the level badge, a title ribbon, a sparkle, an arrow and the
 * star burst frames. Each method works alone, stacking shapes on its own Painter from back to
 * front and returning the result as a sprite or a list of them. Nothing is stored here, so a
 * repeated call paints again.
 */
using HexMerge.Engine.UI;
using static HexMerge.Game.Art.Palette;

namespace HexMerge.Game.Art;

/// <summary>Badges, banners and small decorations around the panels.</summary>
internal static class DecorArt
{
    /// <summary>A gold star badge that carries the player level.</summary>
    public static Sprite LevelBadge()
    {
        const int s = 160;
        const float c = s / 2f;
        var p = new Painter(s, s);
        var star = Shapes.Grow(Shapes.Star(c, c + 6, 70, 40, 5), 6);
        p.Shadow(star, 0, 4, 5, new Color(0.15f, 0.05f, 0.3f, 0.4f));
        // The same star, 3 larger and darker, goes first; what the next fill leaves uncovered
        // becomes the rim.
        p.Fill(Shapes.Grow(star, 3), GoldDeep);
        p.Fill(star, Painter.Linear(0, 0, 0, s, GoldLight, Gold, Hex("#F39C12")));
        var inner = Shapes.Circle(c, c + 8, 34);
        // The gradient ends match the disc's top and bottom: its centre is c + 8 and its radius
        // 34, giving c - 26 and c + 42.
        p.Fill(inner, Painter.Linear(0, c - 26, 0, c + 42, Hex("#FF8A3D"), Hex("#F0435F")));
        p.InsetShadow(inner, 0, 3, 3, new Color(0.4f, 0.05f, 0.1f, 0.4f));
        p.Fill(Shapes.Ellipse(c - 22, c - 26, 16, 7), new Color(1, 1, 1, 0.55f), star);
        return p.ToSprite("level_badge");
    }

    /// <summary>A title banner with folded tails; stretches in width (nine-slice).</summary>
    public static Sprite Ribbon()
    {
        const int w = 256;
        const int h = 112;
        var p = new Painter(w, h);
        var red = Hex("#F0435F");
        // The fifth point of each tail, at height 68, is midway between 40 and 96 and cuts the
        // notch. The right tail mirrors the left through w - x.
        var tails = Shapes.Union(
            Shapes.Polygon(4, 40, 52, 40, 52, 96, 4, 96, 22, 68),
            Shapes.Polygon(w - 4, 40, w - 52, 40, w - 52, 96, w - 4, 96, w - 22, 68));
        var folds = Shapes.Union(Shapes.Polygon(36, 80, 52, 80, 52, 96), Shapes.Polygon(w - 36, 80, w - 52, 80, w - 52, 96));
        // The band spans 36 to w - 36, so it overlaps the inner 16 units of each tail, which end
        // at 52. It must be painted after the tails and folds to hide that overlap.
        var band = Shapes.RoundRect(w / 2f, 50, (w / 2f) - 36, 32, 8);
        p.Shadow(Shapes.Union(tails, band), 0, 4, 4, new Color(0.15f, 0.05f, 0.3f, 0.35f));
        p.Fill(tails, Shade(red, 0.28f));
        p.Fill(folds, Shade(red, 0.5f));
        p.Fill(band, Painter.Linear(0, 18, 0, 82, Tint(red, 0.25f), red, Shade(red, 0.1f)));
        p.Fill(Shapes.RoundRect(w / 2f, 28, (w / 2f) - 46, 5, 5), new Color(1, 1, 1, 0.4f), band);
        p.Stroke(Shapes.Grow(band, -5), 2, new Color(1, 1, 1, 0.35f));
        // Side borders of 72 hold the tails and folds, which end at 52, so only the plain band
        // stretches. The zeros leave the height unsliced.
        return p.ToSprite("ribbon", (72, 0, 72, 0));
    }

    /// <summary>A small four-pointed twinkle, white, for scattering over panels.</summary>
    public static Sprite Sparkle()
    {
        const int s = 48;
        var p = new Painter(s, s);
        TileArt.Sparkle(p, s / 2f, s / 2f, 18);
        return p.ToSprite("sparkle");
    }

    /// <summary>An upward arrow for the rising-arrow decoration.</summary>
    public static Sprite Arrow()
    {
        const int w = 64;
        const int h = 80;
        var p = new Painter(w, h);
        // Listed from the tip clockwise. Growing by 2 moves the top and bottom to about 6 and 74,
        // where the fill's gradient starts and ends.
        var arrow = Shapes.Grow(Shapes.Polygon(32, 8, 58, 38, 42, 38, 42, 72, 22, 72, 22, 38, 6, 38), 2);
        p.Shadow(arrow, 0, 3, 3, new Color(0.1f, 0.2f, 0.05f, 0.35f));
        p.Fill(Shapes.Grow(arrow, 2.5f), Hex("#2E8B1E"));
        p.Fill(arrow, Painter.Linear(0, 6, 0, 74, Hex("#C8F56A"), Hex("#6CCB2A")));
        p.Fill(Shapes.Segment(32, 16, 32, 60, 5), new Color(1, 1, 1, 0.4f), arrow);
        return p.ToSprite("arrow");
    }

    /// <summary>A star that bursts out with rays: the frames before the level badge settles.</summary>
    public static IReadOnlyList<Sprite> StarBurst()
    {
        const int s = 200;
        const float c = s / 2f;
        const int frames = 6;
        var list = new Sprite[frames];
        for (var f = 0; f < frames; f++)
        {
            // Runs from 1/6 to 1, so the first frame already shows a small burst and the last one
            // the full size.
            var t = (f + 1f) / frames;
            var p = new Painter(s, s);
            for (var k = 0; k < 8; k++)
            {
                var a = k * MathF.PI / 4;
                // Rays move outward while they shorten: at t = 1 they run from 80 to 92, still
                // inside the half canvas of 100.
                var r0 = 20 + (60 * t);
                var r1 = r0 + (30 * (1 - (t * 0.6f)));
                // Width uses 1.2 - t rather than 1 - t, so the last frame keeps a width of 1.4
                // instead of vanishing; its alpha is then 0.3.
                p.Fill(Shapes.Segment(c + (r0 * MathF.Cos(a)), c + (r0 * MathF.Sin(a)), c + (r1 * MathF.Cos(a)), c + (r1 * MathF.Sin(a)), 7 * (1.2f - t)), new Color(1, 0.95f, 0.7f, 1 - (0.7f * t)));
            }

            // Painted over the rays, the star grows from an outer radius of about 37 to 70 before
            // the extra 3.
            var star = Shapes.Grow(Shapes.Star(c, c + 4, 30 + (40 * t), 14 + (20 * t), 5), 3);
            p.OuterGlow(star, 14, new Color(1, 0.9f, 0.5f, 0.5f));
            p.Fill(star, Painter.Linear(0, c - 70, 0, c + 70, GoldLight, Gold, GoldDeep));
            list[f] = p.ToSprite($"star_burst_{f}");
        }

        return list;
    }
}
