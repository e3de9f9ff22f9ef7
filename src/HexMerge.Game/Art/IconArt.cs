/*
 * Paints an icon from signed distance shapes on a fresh canvas per call, which GameArt then
 * caches. Icon picks the branch by kind: some helpers only build and return a shape, which Glyph
 * paints in one go, while others take the painter and lay down their own coloured layers, the gold
 * ones through GoldShape. Each paint call composites over the last, so the order of calls is the
 * stacking order. Nothing mutable is shared between calls, so different icons can be painted on
 * several threads at once. Coordinates are pixels with y growing downward.
 */
using HexMerge.Engine.UI;
using static HexMerge.Game.Art.Palette;

namespace HexMerge.Game.Art;

/// <summary>
/// Icons, 96 pixels square. Glyphs that sit on buttons (settings, refresh, close, music, sound) are
/// white with a soft shade so they read on any button colour and can be tinted; the others are coloured.
/// </summary>
internal static class IconArt
{
    /// <summary>
    /// Many coordinates below are literals chosen for 96 pixels, so changing S alone would move the
    /// centred parts and leave the rest behind.
    /// </summary>
    private const int S = 96;
    private const float C = S / 2f;
    private static readonly Color GlyphShadow = new(0.1f, 0.05f, 0.25f, 0.35f);

    /// <summary>
    /// A kind without a case of its own falls to the default and comes out as a trophy, so a new
    /// IconKind needs a case here.
    /// </summary>
    public static Sprite Icon(IconKind kind)
    {
        var p = new Painter(S, S);
        switch (kind)
        {
            case IconKind.Settings: Glyph(p, Gear()); break;
            case IconKind.Refresh: Glyph(p, Refresh()); break;
            case IconKind.Close: Glyph(p, Shapes.Union(Shapes.Segment(26, 26, 70, 70, 15), Shapes.Segment(70, 26, 26, 70, 15))); break;
            case IconKind.Music: Glyph(p, Note()); break;
            case IconKind.Sound: Glyph(p, Speaker()); break;
            // The wide band is cut from the note before the narrower bar is added, which leaves a
            // clear gap on both sides of the bar; cutting last would remove the bar too.
            case IconKind.MusicOff: Glyph(p, Shapes.Union(Shapes.Subtract(Note(), Shapes.Segment(14, 14, 82, 82, 16)), Shapes.Segment(16, 16, 80, 80, 7))); break;
            case IconKind.SoundOff:
                // The polygon repeats the body in Speaker so that the cross can take the place of
                // the waves; change both together.
                Glyph(p, Shapes.Union(
                    Shapes.Grow(Shapes.Polygon(14, 36, 30, 36, 50, 18, 50, 78, 30, 60, 14, 60), 3),
                    Shapes.Segment(62, 36, 84, 60, 7), Shapes.Segment(84, 36, 62, 60, 7)));
                break;
            case IconKind.Hammer: Hammer(p); break;
            case IconKind.Star: Star(p); break;
            case IconKind.Lock: Lock(p); break;
            case IconKind.Coin: Coin(p); break;
            case IconKind.Cash: Cash(p); break;
            default: Trophy(p); break;
        }

        return p.ToSprite($"icon_{kind}");
    }

    /// <summary>
    /// The shadow lies 3 pixels lower and blurs 3 further, so it reaches 6 pixels below the shape;
    /// a glyph ending below y = 90 would have its shadow cut off.
    /// </summary>
    private static void Glyph(Painter p, Sdf shape)
    {
        p.Shadow(shape, 0, 3, 3, GlyphShadow);
        p.Fill(shape, Painter.Linear(0, 10, 0, 86, Color.White, Hex("#EEF0FA")));
    }

    private static Sdf Gear()
    {
        var teeth = new Sdf[9];
        teeth[0] = Shapes.Circle(C, C, 27);
        for (var i = 0; i < 8; i++)
        {
            // Every tooth is built at the top and turned about the canvas centre in 45 degree
            // steps; i = 2 gives a quarter turn.
            teeth[i + 1] = Shapes.Rotate(Shapes.RoundRect(C, C - 31, 8, 10, 3), C, C, i * MathF.PI / 4);
        }

        return Shapes.Subtract(Shapes.Union(teeth), Shapes.Circle(C, C, 11));
    }

    private static Sdf Refresh()
    {
        var ring = Shapes.Annulus(Shapes.Circle(C, C + 2, 27), 6.5f);
        // Leave a gap at the upper right where the arrow head sits.
        var gap = Shapes.Polygon(C, C + 2, C + 4, 0, S, 0, S, C - 6);
        var arc = Shapes.Subtract(ring, gap);
        // The ring's centre line tops out at y = 50 - 27 = 23, so the head's tip at y = 22.5
        // points along it. The head joins after the gap is cut, or the gap would remove it.
        var head = Shapes.Grow(Shapes.Polygon(C + 6, 8, C + 6, 37, C + 29, 22.5f), 1.5f);
        return Shapes.Union(arc, head);
    }

    private static Sdf Note()
    {
        var head1 = Shapes.Rotate(Shapes.Ellipse(30, 70, 12, 9), 30, 70, -0.4f);
        var head2 = Shapes.Rotate(Shapes.Ellipse(68, 62, 12, 9), 68, 62, -0.4f);
        var stem1 = Shapes.Segment(40, 68, 40, 20, 6);
        var stem2 = Shapes.Segment(78, 60, 78, 12, 6);
        var beam = Shapes.Polygon(37, 14, 81, 4, 81, 18, 37, 28);
        return Shapes.Union(head1, head2, stem1, stem2, beam);
    }

    private static Sdf Speaker()
    {
        var body = Shapes.Grow(Shapes.Polygon(14, 36, 30, 36, 50, 18, 50, 78, 30, 60, 14, 60), 3);
        // A wedge opening to the right keeps only the part of each ring that faces away from the
        // speaker.
        var arcClip = Shapes.Polygon(52, C, S, 6, S, S - 6);
        var wave1 = Shapes.Intersect(Shapes.Annulus(Shapes.Circle(50, C, 18), 4), arcClip);
        var wave2 = Shapes.Intersect(Shapes.Annulus(Shapes.Circle(50, C, 33), 4), arcClip);
        return Shapes.Union(body, wave1, wave2);
    }

    private static void Hammer(Painter p)
    {
        var handle = Shapes.Segment(30, 78, 60, 40, 12);
        var head = Shapes.Rotate(Shapes.RoundRect(60, 32, 30, 13, 5), 60, 32, 0.65f);
        var all = Shapes.Union(handle, head);
        p.Shadow(all, 0, 3, 3, GlyphShadow);
        p.Fill(Shapes.Grow(all, 3), Ink);
        p.Fill(handle, Painter.Linear(20, 60, 40, 70, Hex("#F2A65A"), Hex("#B86A2A")));
        p.Fill(head, Painter.Linear(0, 14, 0, 52, Hex("#E9EEF6"), Hex("#A9B3C6"), Hex("#7D88A0")));
        // The highlight turns about the head's pivot, not its own centre, so it stays aligned with
        // the head; the clip keeps it from spilling over the edge.
        p.Fill(Shapes.Rotate(Shapes.RoundRect(58, 25, 22, 3, 2), 60, 32, 0.65f), new Color(1, 1, 1, 0.7f), head);
    }

    /// <summary>
    /// Top and bottom should span the shape so that all three gold stops show: 40 and 88 put the
    /// middle stop at y = 64. They must differ, because the gradient divides by their squared
    /// distance.
    /// </summary>
    private static void GoldShape(Painter p, Sdf shape, float top, float bottom)
    {
        p.Shadow(shape, 0, 3, 3, GlyphShadow);
        p.Fill(Shapes.Grow(shape, 2.5f), GoldDeep);
        p.Fill(shape, Painter.Linear(0, top, 0, bottom, GoldLight, Gold, Hex("#F39C12")));
    }

    private static void Star(Painter p)
    {
        var star = Shapes.Grow(Shapes.Star(C, C + 3, 42, 19, 5), -3);
        var rounded = Shapes.Grow(star, 3);
        GoldShape(p, rounded, 6, 88);
        p.Fill(Shapes.Ellipse(C - 8, C - 10, 14, 7), new Color(1, 1, 1, 0.55f), rounded);
    }

    private static void Lock(Painter p)
    {
        // The lambda is a half-plane used as a shape: y - 52 is negative above y = 52, so only
        // that part of the loop stays. The body is painted afterwards and covers the cut ends.
        var shackle = Shapes.Intersect(Shapes.Annulus(Shapes.RoundRect(C, 36, 20, 24, 20), 5.5f), (x, y) => y - 52);
        p.Shadow(shackle, 0, 2, 2, GlyphShadow);
        p.Fill(shackle, Painter.Linear(0, 10, 0, 52, Hex("#E4E8F0"), Hex("#8E98AE")));
        var body = Shapes.RoundRect(C, 64, 30, 24, 9);
        GoldShape(p, body, 40, 88);
        p.Fill(Shapes.Union(Shapes.Circle(C, 60, 7), Shapes.Segment(C, 60, C, 74, 6)), Hex("#8A5200"));
        p.Fill(Shapes.RoundRect(C, 46, 24, 3, 3), new Color(1, 1, 1, 0.5f), body);
    }

    private static void Coin(Painter p)
    {
        var coin = Shapes.Circle(C, C, 40);
        GoldShape(p, coin, 8, 88);
        p.Stroke(Shapes.Circle(C, C, 31), 3f, WithA(GoldDeep, 0.8f));
        var star = Shapes.Grow(Shapes.Star(C, C + 2, 19, 8.5f, 5), 1);
        // A darker copy 1.5 pixels lower goes under the light star, leaving a thin lower edge that
        // makes it look raised.
        p.Fill(Shapes.Move(star, 0, 1.5f), WithA(Hex("#B86E00"), 0.8f));
        p.Fill(star, GoldLight);
        p.Fill(Shapes.Ellipse(C - 14, C - 20, 12, 6), new Color(1, 1, 1, 0.6f), coin);
    }

    private static void Cash(Painter p)
    {
        var back = Shapes.Rotate(Shapes.RoundRect(C + 4, C - 6, 38, 22, 6), C, C, -0.2f);
        var note = Shapes.Rotate(Shapes.RoundRect(C - 2, C + 6, 38, 22, 6), C, C, -0.08f);
        // One shadow for the union of both notes falls only behind the pair; the front note's dark
        // rim is what separates it from the back one.
        p.Shadow(Shapes.Union(back, note), 0, 3, 3, GlyphShadow);
        p.Fill(Shapes.Grow(back, 2.5f), Hex("#1F7A3A"));
        p.Fill(back, Hex("#4CC46E"));
        p.Fill(Shapes.Grow(note, 2.5f), Hex("#1F7A3A"));
        p.Fill(note, Painter.Linear(0, 30, 0, 80, Hex("#9BF0AF"), Hex("#52C874")));
        p.Stroke(Shapes.Grow(note, -5), 2f, WithA(Hex("#1F7A3A"), 0.6f));
        p.Fill(Shapes.Circle(C - 2, C + 6, 10), Hex("#2E9E50"));
        p.Fill(Shapes.Circle(C - 2, C + 6, 6), Hex("#9BF0AF"));
    }

    private static void Trophy(Painter p)
    {
        // Here 16 - y is negative below y = 16, so the lower half of the ellipse stays as the
        // bowl, and the rounded bar covers its flat top.
        var cup = Shapes.Union(
            Shapes.Intersect(Shapes.Ellipse(C, 16, 30, 46), (_, y) => 16 - y),
            Shapes.RoundRect(C, 18, 30, 6, 3));
        var handles = Shapes.Union(
            Shapes.Annulus(Shapes.Circle(C - 30, 32, 10), 3.5f),
            Shapes.Annulus(Shapes.Circle(C + 30, 32, 10), 3.5f));
        var stem = Shapes.Polygon(C - 6, 58, C + 6, 58, C + 8, 74, C - 8, 74);
        var foot = Shapes.RoundRect(C, 80, 20, 7, 3);
        // The parts are merged before painting so that the dark rim follows the outer outline and
        // no seams show where they overlap.
        var all = Shapes.Union(cup, handles, stem, foot);
        GoldShape(p, all, 8, 88);
        TileArt.Sparkle(p, C - 10, 30, 8);
    }
}
