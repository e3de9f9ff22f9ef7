/*
 * Paints the interface sprites in code. Each sprite method creates its own Painter, builds shapes,
 * lays them down back to front and finishes with ToSprite, so the order of the calls decides what
 * covers what. Coordinates are canvas units with y growing downward. Sprites meant to stretch also
 * pass four edge insets to ToSprite, which must stay in step with the corner radii. No mutable
 * state is shared, but the fingertip constants tie the hand drawing to its pivot.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using HexMerge.Engine.UI;
using static HexMerge.Game.Art.Palette;

namespace HexMerge.Game.Art;

/// <summary>Panels, buttons, the level bar, the guide hand and the screen background.</summary>
internal static class UiArt
{
    private const int HandW = 128;
    private const int HandH = 150;
    private const float TipX = 50;
    private const float TipY = 9;

    /// <summary>
    /// The fingertip as a fraction of the sprite, with y flipped to count up from the bottom: (50 /
    /// 128, 1 - 9 / 150) is about (0.39, 0.94). The drawing uses the same constants, so moving the
    /// tip moves the pivot with it.
    /// </summary>
    public static readonly Vector2 HandTipPivot = new(TipX / HandW, 1f - (TipY / HandH));

    public static Sprite GuideHand()
    {
        var p = new Painter(HandW, HandH);
        // Starts 13 below TipY, half the finger's width of 26, so the rounded end just touches the
        // tip point.
        var finger = Shapes.Segment(TipX, TipY + 13, TipX, 92, 26);
        var palm = Shapes.RoundRect(72, 106, 33, 28, 18);
        var knuckles = Shapes.Union(Shapes.Circle(77, 82, 12.5f), Shapes.Circle(97, 88, 11.5f), Shapes.Circle(111, 100, 9.5f));
        var thumb = Shapes.Segment(44, 112, 22, 90, 21);
        // Palm and thumb join with a smooth blend, while finger and knuckles keep a hard union so
        // the knuckle bumps stay distinct.
        var hand = Shapes.SmoothUnion(Shapes.SmoothUnion(Shapes.Union(finger, knuckles), palm, 6), thumb, 5);
        var cuff = Shapes.RoundRect(74, 138, 27, 9, 6);

        p.Shadow(Shapes.Union(hand, cuff), 4, 5, 5, new Color(0.1f, 0.05f, 0.2f, 0.35f));
        // Grown by 4 and painted before the hand and cuff, so only an ink outline of that width
        // stays visible around them.
        p.Fill(Shapes.Grow(Shapes.Union(hand, cuff), 4), Ink);
        p.Fill(hand, Painter.Linear(30, 10, 110, 140, Color.White, Hex("#F4EEFA"), Hex("#DCD2EA")));
        p.Fill(cuff, Painter.Linear(0, 128, 0, 148, Hex("#6FB6FF"), Hex("#3A82E0")));

        // Creases between the folded fingers.
        var crease = new Color(0.29f, 0.21f, 0.38f, 0.55f);
        p.Fill(Shapes.Segment(87, 84, 86, 96, 2.5f), crease);
        p.Fill(Shapes.Segment(105, 94, 103, 104, 2.5f), crease);
        p.Fill(Shapes.Segment(62, 92, 64, 104, 2.5f), crease);
        p.Fill(Shapes.Ellipse(TipX - 5, TipY + 26, 4, 10), new Color(1, 1, 1, 0.9f), hand);
        return p.ToSprite("guide_hand");
    }

    public static Sprite Panel()
    {
        const int s = 128;
        var p = new Painter(s, s);
        var face = Shapes.RoundRect(64, 61, 58, 55, 38);
        p.Shadow(face, 0, 4, 5, new Color(0.2f, 0.1f, 0.35f, 0.3f));
        // The inner fill covers all but a 6-unit rim of this colour.
        p.Fill(face, Hex("#C9B8F0"));
        var inner = Shapes.Grow(face, -6);
        p.Fill(inner, Painter.Linear(0, 10, 0, 118, Hex("#FFFFFF"), Hex("#FBF7FF"), Hex("#F1EAFB")));
        p.InsetShadow(inner, 0, -3, 3, new Color(0.55f, 0.45f, 0.75f, 0.25f));
        return p.ToSprite("panel", (48, 48, 48, 48));
    }

    public static Sprite Toast()
    {
        const int s = 96;
        var p = new Painter(s, s);
        var box = Shapes.RoundRect(48, 48, 44, 44, 30);
        p.Fill(box, new Color(0.12f, 0.08f, 0.22f, 0.82f));
        p.Stroke(Shapes.Grow(box, -1.5f), 1.5f, new Color(1, 1, 1, 0.18f));
        // The box starts 4 units in and its corners have radius 30, so insets of 34 end exactly
        // where the straight edges begin.
        return p.ToSprite("toast", (34, 34, 34, 34));
    }

    /// <summary>
    /// Any style not listed gets the grey.
    /// </summary>
    public static Color ButtonColor(ButtonStyle style) => style switch
    {
        ButtonStyle.Green => Hex("#5BCB47"),
        ButtonStyle.Orange => Hex("#FF9F2E"),
        ButtonStyle.Blue => Hex("#3FA0FA"),
        _ => Hex("#A3A7B5"),
    };

    public static Sprite Button(ButtonStyle style)
    {
        const int w = 160;
        const int h = 124;
        var c = ButtonColor(style);
        var p = new Painter(w, h);
        // The lip reaches down to y 116 and the face only to 106, so 10 units of the darker shade
        // show below as the button's thickness.
        var lip = Shapes.RoundRect(80, 64, 74, 52, 36);
        var face = Shapes.RoundRect(80, 57, 74, 49, 36);
        p.Shadow(lip, 0, 3, 4, new Color(0.1f, 0.05f, 0.2f, 0.35f));
        p.Fill(lip, Shade(c, 0.32f));
        p.Fill(face, Painter.Linear(0, 8, 0, 106, Tint(c, 0.3f), c, Shade(c, 0.06f)));
        p.InnerGlow(face, 8, WithA(Shade(c, 0.25f), 0.3f));
        var sheen = Shapes.RoundRect(80, 26, 62, 13, 13);
        p.Fill(sheen, Painter.Linear(0, 13, 0, 39, new Color(1, 1, 1, 0.6f), new Color(1, 1, 1, 0.12f)), face);
        p.Stroke(Shapes.Grow(face, -2), 2f, new Color(1, 1, 1, 0.3f));
        return p.ToSprite($"button_{style}", (46, 46, 46, 46));
    }

    public static Sprite BarFrame()
    {
        const int w = 64;
        const int h = 44;
        var p = new Painter(w, h);
        var outer = Shapes.RoundRect(32, 21, 30, 19, 19);
        // Painted first and shifted down, so the frame hides all but a thin light line along its
        // lower edge.
        p.Fill(Shapes.Move(outer, 0, 1.5f), new Color(1, 1, 1, 0.55f));
        p.Fill(outer, Hex("#3E2F7A"));
        var track = Shapes.Grow(outer, -4);
        p.Fill(track, Hex("#2A1F5C"));
        p.InsetShadow(track, 0, 4, 3, new Color(0, 0, 0, 0.35f));
        return p.ToSprite("bar_frame", (22, 20, 22, 20));
    }

    public static Sprite BarFill()
    {
        const int w = 56;
        const int h = 36;
        var p = new Painter(w, h);
        var bar = Shapes.RoundRect(28, 18, 27, 17, 17);
        p.Fill(bar, Painter.Linear(0, 1, 0, 35, Hex("#C8F56A"), Hex("#7ED321"), Hex("#4FA80F")));
        p.Fill(Shapes.RoundRect(28, 9, 22, 5, 5), new Color(1, 1, 1, 0.5f), bar);
        p.InnerGlow(bar, 4, new Color(0.2f, 0.45f, 0.05f, 0.4f));
        // The rounded ends finish 18 units in from each side, which leaves a 20-unit middle to
        // stretch.
        return p.ToSprite("bar_fill", (18, 16, 18, 16));
    }

    public static Sprite GoalFrame()
    {
        const int w = 200;
        const int h = 220;
        var p = new Painter(w, h);
        var outer = Shapes.Hexagon(100, 108, 92, 22);
        var inner = Shapes.Hexagon(100, 108, 78, 18);
        p.Shadow(outer, 0, 4, 6, new Color(0.15f, 0.08f, 0.3f, 0.35f));
        // The gold is a ring 14 units wide with the centre cut out; a full hexagon would show
        // through the translucent inner fill.
        p.Fill(Shapes.Subtract(outer, inner), Painter.Linear(0, 0, 0, h, GoldLight, Gold, GoldDeep));
        p.Fill(inner, new Color(0.24f, 0.18f, 0.46f, 0.55f));
        p.InsetShadow(inner, 0, 5, 4, new Color(0.05f, 0, 0.15f, 0.4f));
        p.Stroke(Shapes.Grow(outer, -2), 2f, new Color(1, 1, 1, 0.45f));
        TileArt.Sparkle(p, 168, 42, 12);
        return p.ToSprite("goal_frame");
    }

    public static Sprite Circle()
    {
        const int s = 128;
        var p = new Painter(s, s);
        // Radius 63 in a half-size of 64 leaves one unit for the smoothed edge.
        p.Fill(Shapes.Circle(64, 64, 63), Color.White);
        return p.ToSprite("circle");
    }

    /// <summary>A soft sky-to-lilac gradient with a faint honeycomb of dots and a few blurred lights.</summary>
    public static Sprite Background()
    {
        const int w = 540;
        const int h = 960;
        var p = new Painter(w, h);
        var sky = Painter.Linear(0, 0, 0, h, Hex("#8FD8FA"), Hex("#A9BFF6"), Hex("#D0A9F2"), Hex("#F2B5D4"));
        var dot = new Color(1, 1, 1, 0.13f);
        const float sx = 30f;
        const float sy = 26f;

        // One pass: the gradient with a faint honeycomb of dots mixed in.
        p.Fill([MethodImpl(Painter.Hot)] (_, _) => -1f, [MethodImpl(Painter.Hot)] (x, y) =>
        {
            var row = MathF.Floor(y / sy);
            // Odd rows shift by half a step, 15 units, which makes the honeycomb. The point (31,
            // 38) is in row 1, so its dot centre is (30, 39).
            var ox = ((int)row & 1) == 0 ? 0 : sx / 2;
            var cx = (MathF.Floor((x - ox) / sx) * sx) + ox + (sx / 2);
            var cy = (row * sy) + (sy / 2);
            // Signed distance to the dot's edge, negative inside. Checking one dot per pixel is
            // enough because the radius of 2.4 is far smaller than half a cell.
            var d = MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - 2.4f;
            var c = sky(x, y);
            var a = Painter.Coverage(d) * dot.A;
            return a <= 0 ? c : Color.Lerp(c, c with { R = 1, G = 1, B = 1 }, a);
        });

        for (var i = 0; i < 9; i++)
        {
            var bx = Noise.Unit(i, 1) * w;
            var by = Noise.Unit(i, 2) * h;
            var br = 30 + (Noise.Unit(i, 3) * 70);
            // The gradient reaches zero alpha at the circle's own radius, so the light has no
            // visible rim.
            p.Fill(Shapes.Circle(bx, by, br), Painter.Radial(bx, by, br, new Color(1, 1, 1, 0.16f), new Color(1, 1, 1, 0f)));
        }

        return p.ToSprite("background");
    }
}
