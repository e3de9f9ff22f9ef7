using HexMerge.Engine.UI;
using HexMerge.Game.Art;
using static HexMerge.Game.Art.Palette;

namespace HexMerge.Game.Offerwall;

/// <summary>
/// The simulated offerwall provider's own look: flat white cards, a slate-and-teal scheme and app tiles of
/// made-up games, nothing of the game's glossy candy style, so the page reads as somebody else's panel.
/// </summary>
internal static class OfferwallArt
{
    public static readonly Color Teal = Hex("#0E9F8E");
    public static readonly Color Slate = Hex("#1E2A3A");
    public static readonly Color Ink = Hex("#1F2937");
    public static readonly Color Muted = Hex("#6B7280");
    public static readonly Color Sheet = Hex("#EEF1F5");

    /// <summary>A white card with small rounded corners and a faint edge, sliced (tint it for other colours).</summary>
    public static Sprite Card()
    {
        const int s = 64;
        var p = new Painter(s, s);
        var box = Shapes.RoundRect(32, 32, 30, 30, 14);
        p.Shadow(box, 0, 1.5f, 2, new Color(0.1f, 0.15f, 0.25f, 0.18f));
        p.Fill(box, Color.White);
        return p.ToSprite("offerwall_card", (20, 20, 20, 20));
    }

    /// <summary>A fully rounded pill, white, sliced.</summary>
    public static Sprite Pill()
    {
        const int w = 96;
        const int h = 48;
        var p = new Painter(w, h);
        p.Fill(Shapes.RoundRect(w / 2f, h / 2f, (w / 2f) - 1, (h / 2f) - 1, (h / 2f) - 1), Color.White);
        return p.ToSprite("offerwall_pill", (24, 23, 24, 23));
    }

    /// <summary>A thin cross for the close control.</summary>
    public static Sprite Cross()
    {
        const int s = 64;
        var p = new Painter(s, s);
        p.Fill(Shapes.Union(Shapes.Segment(16, 16, 48, 48, 5), Shapes.Segment(48, 16, 16, 48, 5)), Color.White);
        return p.ToSprite("offerwall_cross");
    }

    /// <summary>The provider's points coin: a flat gold disc with a ring and a four-point spark.</summary>
    public static Sprite Coin()
    {
        const int s = 64;
        var p = new Painter(s, s);
        var disc = Shapes.Circle(32, 32, 29);
        p.Fill(disc, Hex("#F5B301"));
        p.Fill(Shapes.Circle(32, 32, 22), Hex("#FFD54A"));
        p.Fill(Shapes.Star(32, 32, 14, 4.5f, 4), Hex("#F5B301"));
        return p.ToSprite("offerwall_coin");
    }

    /// <summary>The provider's mark: two overlapping rings.</summary>
    public static Sprite Mark()
    {
        const int s = 96;
        var p = new Painter(s, s);
        p.Fill(Shapes.Annulus(Shapes.Circle(38, 48, 26), 6), Color.White);
        p.Fill(Shapes.Annulus(Shapes.Circle(58, 48, 26), 6), new Color(1, 1, 1, 0.65f));
        return p.ToSprite("offerwall_mark");
    }

    /// <summary>The floating entry icon: a teal disc with a white rim and a small stack of points coins.</summary>
    public static Sprite EntryIcon()
    {
        const int s = 160;
        var p = new Painter(s, s);
        var disc = Shapes.Circle(80, 80, 72);
        p.Shadow(disc, 0, 4, 6, new Color(0, 0, 0, 0.35f));
        p.Fill(disc, Color.White);
        p.Fill(Shapes.Circle(80, 80, 64), Painter.Linear(0, 16, 0, 144, Hex("#22C3AE"), Hex("#0B7F72")));
        for (var i = 0; i < 3; i++)
        {
            var y = 100 - (i * 16);
            var coin = Shapes.Ellipse(80, y, 34, 13);
            p.Fill(Shapes.Move(coin, 0, 5), Hex("#C98A00"));
            p.Fill(coin, Hex("#FFD54A"));
            p.Stroke(coin, 2, Hex("#F5B301"));
        }

        p.Fill(Shapes.Star(112, 44, 13, 4, 4), Color.White);
        return p.ToSprite("offerwall_entry");
    }

    /// <summary>The app tile of sample offer <paramref name="index"/>: a made-up game each, its own colours and shape.</summary>
    public static Sprite AppTile(int index)
    {
        const int s = 128;
        var p = new Painter(s, s);
        var tile = Shapes.RoundRect(64, 64, 60, 60, 26);
        var (top, bottom) = (index % 5) switch
        {
            0 => (Hex("#7C3AED"), Hex("#DB2777")),
            1 => (Hex("#0284C7"), Hex("#38BDF8")),
            2 => (Hex("#B45309"), Hex("#F59E0B")),
            3 => (Hex("#15803D"), Hex("#84CC16")),
            _ => (Hex("#334155"), Hex("#64748B")),
        };
        p.Fill(tile, Painter.Linear(0, 4, 0, 124, top, bottom));
        var white = Color.White;
        switch (index % 5)
        {
            case 0:
                // A cut gem.
                p.Fill(Shapes.Polygon(64, 104, 26, 56, 42, 32, 86, 32, 102, 56), white);
                p.Fill(Shapes.Polygon(64, 104, 48, 56, 80, 56), new Color(0.85f, 0.75f, 1f, 1f));
                break;
            case 1:
                // A paper plane.
                p.Fill(Shapes.Polygon(24, 62, 104, 28, 70, 100, 58, 74), white);
                p.Fill(Shapes.Polygon(58, 74, 104, 28, 62, 90), new Color(0.75f, 0.9f, 1f, 1f));
                break;
            case 2:
                // A lantern with a letter-shaped flame.
                p.Fill(Shapes.RoundRect(64, 68, 24, 32, 10), white);
                p.Fill(Shapes.RoundRect(64, 32, 14, 5, 3), white);
                p.Fill(Shapes.Ellipse(64, 70, 9, 15), Hex("#F59E0B"));
                break;
            case 3:
                // A sprout.
                p.Fill(Shapes.Segment(64, 100, 64, 58, 6), white);
                p.Fill(Shapes.Ellipse(46, 54, 20, 11), white);
                p.Fill(Shapes.Ellipse(84, 44, 22, 12), white);
                break;
            default:
                // A clipboard with ticks, for surveys.
                p.Fill(Shapes.RoundRect(64, 68, 30, 38, 6), white);
                p.Fill(Shapes.RoundRect(64, 30, 14, 6, 3), Hex("#CBD5E1"));
                for (var i = 0; i < 3; i++)
                {
                    var y = 52 + (i * 18);
                    p.Fill(Shapes.Union(Shapes.Segment(44, y, 49, y + 5, 2.5f), Shapes.Segment(49, y + 5, 57, y - 4, 2.5f)), Hex("#0E9F8E"));
                    p.Fill(Shapes.RoundRect(74, y, 12, 2.5f, 2), Hex("#94A3B8"));
                }

                break;
        }

        return p.ToSprite("offerwall_app" + index);
    }
}
