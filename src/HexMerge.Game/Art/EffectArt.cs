using HexMerge.Engine.UI;

namespace HexMerge.Game.Art;

/// <summary>Frame animations and the merge connector. Effects are white so callers tint them per value.</summary>
internal static class EffectArt
{
    public static Sprite Connector()
    {
        const int w = 64;
        const int h = 28;
        var p = new Painter(w, h);
        var bar = Shapes.RoundRect(w / 2f, h / 2f, 28, 8, 8);
        p.OuterGlow(bar, 6, new Color(1, 1, 1, 0.35f));
        p.Fill(bar, Color.White);
        return p.ToSprite("connector");
    }

    /// <summary>A burst: a flash, an expanding ring and flying sparks that fade as they go.</summary>
    public static IReadOnlyList<Sprite> Burst(string name, bool big)
    {
        var size = big ? 224 : 176;
        var frames = big ? 8 : 6;
        var sparks = big ? 10 : 7;
        var c = size / 2f;
        var reach = (size / 2f) - 10;
        var list = new Sprite[frames];
        for (var f = 0; f < frames; f++)
        {
            var t = (f + 1f) / frames;
            var fade = 1f - (0.9f * t * t);
            var p = new Painter(size, size);
            if (t < 0.5f)
            {
                var flash = Shapes.Circle(c, c, reach * (0.25f + (0.5f * t)));
                p.Fill(flash, Painter.Radial(c, c, reach * 0.6f, new Color(1, 1, 1, 0.9f * (1 - (2 * t))), new Color(1, 1, 1, 0)));
            }

            var ringR = reach * (0.3f + (0.65f * t));
            p.Fill(Shapes.Annulus(Shapes.Circle(c, c, ringR), MathF.Max(1f, 9f * (1 - t))), new Color(1, 1, 1, 0.85f * fade));
            for (var k = 0; k < sparks; k++)
            {
                var a = (k * 2 * MathF.PI / sparks) + (Noise.Signed(k, big ? 7 : 8) * 0.3f);
                var dist = reach * (0.2f + (0.75f * t)) * (0.8f + (0.2f * Noise.Unit(k, 9)));
                var r = (big ? 9f : 7f) * (1.1f - t);
                var sx = c + (MathF.Cos(a) * dist);
                var sy = c + (MathF.Sin(a) * dist);
                var spark = Shapes.Star(sx, sy, r * 1.6f, r * 0.45f, 4, a);
                p.OuterGlow(spark, r, new Color(1, 1, 1, 0.3f * fade));
                p.Fill(spark, new Color(1, 1, 1, fade));
            }

            list[f] = p.ToSprite($"{name}_{f}");
        }

        return list;
    }

    /// <summary>A hexagon outline that swells out of a point with a glint, before the tile itself shows.</summary>
    public static IReadOnlyList<Sprite> TileAppear()
    {
        const int frames = 6;
        var list = new Sprite[frames];
        for (var f = 0; f < frames; f++)
        {
            var t = (f + 1f) / frames;
            var p = new Painter(TileArt.Width, TileArt.Height);
            var cx = TileArt.Width / 2f;
            var cy = TileArt.Height / 2f;
            var apothem = TileArt.Apothem * (0.35f + (0.65f * t));
            var hex = Shapes.Hexagon(cx, cy, apothem, TileArt.Rounding * (0.35f + (0.65f * t)));
            p.OuterGlow(hex, 10, new Color(1, 1, 1, 0.35f * t));
            p.Fill(hex, new Color(1, 1, 1, 0.25f + (0.5f * t)));
            p.Stroke(hex, 4, Color.White);
            TileArt.Sparkle(p, cx + (apothem * 0.55f), cy - (apothem * 0.7f), 6 + (8 * (1 - t)));
            list[f] = p.ToSprite($"tile_appear_{f}");
        }

        return list;
    }
}
