/*
 * Paints the lucky wheel with its pointer and lights, the bonus box, and the glow and bubble for
 * rewards. Each method builds one sprite on its own Painter, from back to front, and stores
 * nothing, so a repeated call paints again. The wheel and the glow compute their colour per pixel
 * through a function given to Fill. Sector order is the one thing shared with callers: the wheel's
 * angles must keep matching the rule in Wheel's summary.
 */
using System.Runtime.CompilerServices;
using HexMerge.Engine.UI;
using static HexMerge.Game.Art.Palette;

namespace HexMerge.Game.Art;

/// <summary>The lucky wheel, its lights and bonus boxes, the reward bubble and the highlight glow.</summary>
internal static class FeatureArt
{
    public const int WheelSize = 512;
    /// <summary>
    /// SectorColors needs at least this many entries, because Wheel indexes it with sector numbers
    /// from 0 to WheelSectors - 1. The 60 degrees in Wheel's summary are 360 divided by this count.
    /// </summary>
    public const int WheelSectors = 6;

    private static readonly Color[] SectorColors =
    [
        Hex("#FF6B8B"), Hex("#FFD23F"), Hex("#5CC8FF"), Hex("#7BE07B"), Hex("#B98BFF"), Hex("#FF9F45"),
    ];

    /// <summary>
    /// Six sectors, sector k centred 60·k degrees clockwise from the top, so turning the wheel 60·k
    /// degrees counter-clockwise brings sector k under a pointer at the top. The rim leaves room for lights.
    /// </summary>
    public static Sprite Wheel()
    {
        const float c = WheelSize / 2f;
        // The rim stops 20 short of the canvas edge, which leaves space for the shadow. The band
        // between rim and face is 30 wide.
        const float rim = 236f;
        const float face = 206f;
        var p = new Painter(WheelSize, WheelSize);
        var outer = Shapes.Circle(c, c, rim);
        p.Shadow(outer, 0, 6, 8, new Color(0.15f, 0.05f, 0.3f, 0.4f));
        p.Fill(outer, Painter.Linear(0, c - rim, 0, c + rim, GoldLight, Gold, GoldDeep));
        p.Stroke(Shapes.Circle(c, c, rim - 3), 2, new Color(1, 1, 1, 0.5f));
        var disc = Shapes.Circle(c, c, face);
        p.Fill(Shapes.Circle(c, c, face + 4), Hex("#B06A00"));
        p.Fill(disc, [MethodImpl(Painter.Hot)] (x, y) =>
        {
            // Angle clockwise from the top; each sector spans 30 degrees either side of its centre.
            var a = MathF.Atan2(x - c, -(y - c));
            // The half shifts the borders so that a sector's centre, not its edge, lies at its
            // angle. Adding WheelSectors keeps the value positive, as the angle runs from -180 to
            // 180 degrees. At the top, 0 + 0.5 + 6 = 6.5, which wraps to 0.5, sector 0; at -60
            // degrees, -1 + 0.5 + 6 = 5.5, sector 5.
            var k = (int)MathF.Floor(((a / (2 * MathF.PI) * WheelSectors) + 0.5f + WheelSectors) % WheelSectors);
            var r = MathF.Sqrt(((x - c) * (x - c)) + ((y - c) * (y - c))) / face;
            // The distance is divided by the face radius, so the colour goes from pale at the hub
            // to full at the edge.
            return Color.Lerp(Tint(SectorColors[k], 0.45f), SectorColors[k], r);
        });
        for (var k = 0; k < WheelSectors; k++)
        {
            // Dividers lie half a sector past each centre. Cosine and sine start at the right, so
            // a quarter turn is taken off to start at the top: k = 0 gives 30 - 90 = -60 degrees,
            // which is 30 degrees clockwise from the top.
            var a = ((k + 0.5f) * 2 * MathF.PI / WheelSectors) - (MathF.PI / 2);
            p.Fill(Shapes.Segment(c, c, c + (face * MathF.Cos(a)), c + (face * MathF.Sin(a)), 5), new Color(1, 1, 1, 0.9f), disc);
        }

        // Comes after the dividers so that the shade falls on them too.
        p.InsetShadow(disc, 0, 8, 8, new Color(0.2f, 0.05f, 0.3f, 0.3f));
        var hub = Shapes.Circle(c, c, 40);
        p.Shadow(hub, 0, 3, 4, new Color(0.2f, 0.05f, 0.3f, 0.4f));
        p.Fill(hub, Painter.Linear(0, c - 40, 0, c + 40, GoldLight, Gold, GoldDeep));
        var star = Shapes.Grow(Shapes.Star(c, c + 2, 24, 10), 1);
        p.Fill(star, Color.White);
        return p.ToSprite("wheel");
    }

    /// <summary>The pointer above the wheel, its tip at the bottom centre.</summary>
    public static Sprite WheelPointer()
    {
        const int w = 96;
        const int h = 128;
        var p = new Painter(w, h);
        // The smooth union melts the circle into the triangle without a crease. The tip is at 122,
        // and the rim of 3 still fits in the height of 128.
        var drop = Shapes.SmoothUnion(Shapes.Circle(48, 44, 34), Shapes.Polygon(24, 62, 72, 62, 48, 122), 8);
        p.Shadow(drop, 0, 4, 4, new Color(0.15f, 0.05f, 0.3f, 0.45f));
        p.Fill(Shapes.Grow(drop, 3), GoldDeep);
        p.Fill(drop, Painter.Linear(0, 8, 0, 122, GoldLight, Gold, Hex("#F39C12")));
        var gem = Shapes.Circle(48, 44, 16);
        // The gradient's centre is up and left of the gem's, which makes the light seem to come
        // from there.
        p.Fill(gem, Painter.Radial(42, 38, 20, Hex("#FF8AA8"), Hex("#E0245E"), Hex("#9E1040")));
        p.Fill(Shapes.Ellipse(42, 37, 6, 4), new Color(1, 1, 1, 0.85f));
        return p.ToSprite("wheel_pointer");
    }

    public static Sprite Light(bool on)
    {
        const int s = 40;
        var p = new Painter(s, s);
        // Both states use the same bulb, so swapping sprites doesn't shift it. Its radius of 9
        // plus the glow's 11 is 20, just the half canvas; a wider glow would be cut off.
        var bulb = Shapes.Circle(20, 20, 9);
        if (on)
        {
            p.OuterGlow(bulb, 11, new Color(1f, 0.95f, 0.6f, 0.75f));
            p.Fill(bulb, Painter.Radial(17, 17, 11, Color.White, Hex("#FFF3A0"), Hex("#FFC83A")));
        }
        else
        {
            p.Fill(bulb, Painter.Radial(17, 17, 11, Hex("#E9D9B0"), Hex("#B89A60")));
            p.InsetShadow(bulb, 0, 2, 2, new Color(0.3f, 0.2f, 0.05f, 0.4f));
        }

        return p.ToSprite(on ? "light_on" : "light_off");
    }

    /// <summary>A bonus box: red with a gold ribbon, or grey while it cannot be claimed.</summary>
    public static Sprite GiftBox(bool locked)
    {
        const int s = 128;
        var p = new Painter(s, s);
        // Locking changes only the two base colours and the sprite's name, so the box keeps its
        // shape and place when it becomes claimable.
        var box = locked ? Hex("#A7A9B8") : Hex("#F0435F");
        var ribbon = locked ? Hex("#D8DAE3") : Gold;
        var body = Shapes.RoundRect(64, 84, 42, 34, 8);
        var lid = Shapes.RoundRect(64, 46, 50, 12, 6);
        // The loops mirror each other about x = 64 with opposite tilts, and the circle is the
        // knot.
        var bow = Shapes.Union(
            Shapes.Rotate(Shapes.Ellipse(48, 26, 16, 9), 48, 26, 0.5f),
            Shapes.Rotate(Shapes.Ellipse(80, 26, 16, 9), 80, 26, -0.5f),
            Shapes.Circle(64, 31, 7));
        p.Shadow(Shapes.Union(body, lid), 0, 4, 4, new Color(0.15f, 0.05f, 0.3f, 0.4f));
        p.Fill(body, Painter.Linear(0, 50, 0, 118, box, Shade(box, 0.2f)));
        p.Fill(lid, Painter.Linear(0, 34, 0, 58, Tint(box, 0.25f), box));
        p.Fill(Shapes.RoundRect(64, 84, 9, 34, 2), ribbon, body);
        p.Fill(Shapes.RoundRect(64, 46, 9, 12, 2), ribbon, lid);
        p.Fill(Shapes.Grow(bow, 2), Shade(ribbon, 0.25f));
        p.Fill(bow, ribbon);
        p.Fill(Shapes.RoundRect(52, 41, 30, 3, 3), new Color(1, 1, 1, 0.45f), lid);
        return p.ToSprite(locked ? "gift_box_locked" : "gift_box");
    }

    /// <summary>Soft light rays behind something claimable; white, tinted and spun by the caller.</summary>
    public static Sprite Glow()
    {
        const int s = 256;
        const float c = s / 2f;
        var p = new Painter(s, s);
        p.Fill(Shapes.Circle(c, c, c), [MethodImpl(Painter.Hot)] (x, y) =>
        {
            var a = MathF.Atan2(y - c, x - c);
            var r = MathF.Sqrt(((x - c) * (x - c)) + ((y - c) * (y - c))) / c;
            // The whole number 12 gives twelve rays and makes the pattern meet without a seam
            // where the angle jumps from 180 to -180 degrees.
            var rays = 0.5f + (0.5f * MathF.Cos(a * 12));
            // Squaring the ray value narrows the rays, and (1 - r) squared fades them to nothing
            // at the circle's edge. Halfway out, alpha is 0.25 × 0.8 = 0.2 on a ray and 0.25 ×
            // 0.35 = 0.0875 between two.
            var alpha = (1 - r) * (1 - r) * (0.35f + (0.45f * rays * rays));
            return new Color(1, 1, 1, alpha);
        });
        return p.ToSprite("glow");
    }

    /// <summary>A floating reward bubble: a clear sphere with a rim light and a glint.</summary>
    public static Sprite Bubble()
    {
        const int s = 160;
        const float c = s / 2f;
        var p = new Painter(s, s);
        var ball = Shapes.Circle(c, c, 74);
        // Alpha rises from 0.08 in the middle to 0.55 at the rim, so what lies behind the bubble
        // stays visible.
        p.Fill(ball, Painter.Radial(c, c, 74, new Color(1, 1, 1, 0.08f), new Color(0.85f, 0.95f, 1f, 0.2f), new Color(0.75f, 0.9f, 1f, 0.55f)));
        p.InnerGlow(ball, 10, new Color(1, 1, 1, 0.6f));
        p.Fill(Shapes.Rotate(Shapes.Ellipse(c - 28, c - 34, 18, 9), c - 28, c - 34, -0.6f), new Color(1, 1, 1, 0.85f));
        p.Fill(Shapes.Circle(c + 36, c + 30, 5), new Color(1, 1, 1, 0.6f));
        return p.ToSprite("bubble");
    }
}
