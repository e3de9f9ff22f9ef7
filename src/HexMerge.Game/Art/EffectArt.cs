using HexMerge.Engine.UI;

namespace HexMerge.Game.Art;

/// <summary>Frame animations and the merge connector. Effects are white so callers tint them per value.</summary>
internal static class EffectArt
{
    /// <summary>
    /// The bar between two merging cells (their centres are 142 apart, with a gap of 12 between their
    /// edges): long enough to bridge the gap and overlap both cells. White with a rounded shade, so the
    /// value's colour tints it with some depth.
    /// </summary>
    public static Sprite Connector()
    {
        const int w = 104;
        const int h = 40;
        var p = new Painter(w, h);
        var bar = Shapes.RoundRect(w / 2f, h / 2f, 44, 11, 11);
        p.OuterGlow(bar, 8, new Color(1, 1, 1, 0.4f));
        p.Fill(bar, Painter.Linear(0, 9, 0, 31, Color.White, new Color(0.93f, 0.93f, 0.93f), new Color(0.78f, 0.78f, 0.78f)));
        p.Fill(Shapes.RoundRect(w / 2f, 14, 36, 3, 3), new Color(1, 1, 1, 0.9f), bar);
        return p.ToSprite("connector");
    }

    /// <summary>
    /// One cell swallowed by its neighbour. The effect sits midway between the two and, unturned, runs from
    /// the eaten cell on the right to the eater on the left (the board turns it toward the eater): a
    /// comet that streaks across with sparks in its wake and bursts on arrival. White, tinted per value.
    /// </summary>
    public static IReadOnlyList<Sprite> Burst(string name, bool big)
    {
        const int w = 320;
        const int h = 176;
        const float cy = h / 2f;
        const float from = (w / 2f) + 71;
        const float to = (w / 2f) - 71;
        var frames = big ? 8 : 6;
        var sparks = big ? 9 : 6;
        var list = new Sprite[frames];
        for (var f = 0; f < frames; f++)
        {
            var t = (f + 1f) / frames;
            var travel = MathF.Min(1f, t / 0.7f);
            travel = 1 - ((1 - travel) * (1 - travel));
            var hx = from + ((to - from) * travel);
            var p = new Painter(w, h);

            if (t <= 0.85f)
            {
                var r = (big ? 20f : 16f) * (1f - (0.3f * t));
                var tail = 30 + (110 * MathF.Min(travel, 0.8f));
                var comet = Shapes.SmoothUnion(Shapes.Circle(hx, cy, r), Shapes.Polygon(hx, cy - (r * 0.9f), hx + tail, cy, hx, cy + (r * 0.9f)), 6);
                var fadeTail = Painter.Linear(hx, cy, hx + tail, cy, Color.White, new Color(1, 1, 1, 0.6f), new Color(1, 1, 1, 0));
                p.OuterGlow(Shapes.Circle(hx, cy, r), r * 1.4f, new Color(1, 1, 1, 0.35f));
                p.Fill(comet, fadeTail);
            }

            for (var k = 0; k < sparks; k++)
            {
                // Sparks are shed along the path and drift outward as they fade.
                var born = k / (float)sparks * 0.7f;
                if (t < born)
                {
                    continue;
                }

                var age = (t - born) / (1f - born);
                var along = from + ((to - from) * born);
                var side = Noise.Signed(k, big ? 3 : 4);
                var sx = along + (Noise.Signed(k, 5) * 8);
                var sy = cy + (side * (10 + (45 * age)));
                var sr = (big ? 8f : 6.5f) * (1f - (0.8f * age));
                var spark = Shapes.Star(sx, sy, sr * 1.6f, sr * 0.45f, 4, side);
                p.Fill(spark, new Color(1, 1, 1, 1f - (0.85f * age)));
            }

            if (t > 0.55f)
            {
                // The burst where the eater sits.
                var b = (t - 0.55f) / 0.45f;
                var ringR = (big ? 30f : 22f) + ((big ? 50f : 36f) * b);
                var ring = Shapes.Annulus(Shapes.Circle(to, cy, ringR), MathF.Max(1.5f, (big ? 10f : 7f) * (1 - b)));
                p.Fill(ring, new Color(1, 1, 1, 0.9f * (1 - (0.8f * b))));
                p.Fill(Shapes.Circle(to, cy, ringR * 0.8f), Painter.Radial(to, cy, ringR * 0.8f, new Color(1, 1, 1, 0.6f * (1 - b)), new Color(1, 1, 1, 0)));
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
