/*
 * Paints the withdrawal pages' pictures and hands them out as sprites. The public properties and
 * Badge give Get a key and a paint method, and Get passes both to the store that GameArt.Shared
 * holds. A paint method fills a fresh Painter in back-to-front order, so later calls cover earlier
 * ones, and turns it into a sprite. KindOf turns a payment method's texts into the badge kind that
 * Badge expects.
 */
using HexMerge.Engine.UI;
using static HexMerge.Game.Art.Palette;

namespace HexMerge.Game.Art;

/// <summary>The kind of picture a payment method badge shows.</summary>
public enum PayBadgeKind
{
    Wallet,
    Bank,
    Card,
}

/// <summary>
/// Pictures of the withdrawal pages: option cards, input boxes, the page backdrop and the generic payment
/// method badges (our own drawings, one colour per method id). Painted once per process, like the rest of
/// the game's art.
/// </summary>
public static class CashArt
{
    /// <summary>
    /// Badge wraps its index to this array's length, so colours can be added freely; reordering
    /// them changes the colour a given index gets.
    /// </summary>
    private static readonly Color[] BadgeColors =
    [
        Hex("#3FA0FA"), Hex("#5BCB47"), Hex("#FF9F2E"), Hex("#B070F0"), Hex("#F25C7A"), Hex("#1FBFB0"),
    ];

    public static Sprite Card => Get("cash_card", PaintCard);

    public static Sprite GoldCard => Get("cash_card_gold", PaintGoldCard);

    public static Sprite InputBox => Get("cash_input", PaintInput);

    public static Sprite PageBackground => Get("cash_page", PaintPage);

    public static Sprite Chip => Get("cash_chip", PaintChip);

    /// <summary>A rounded frame with an open middle, to mark the chosen card.</summary>
    public static Sprite Ring => Get("cash_ring", PaintRing);

    public static Sprite Badge(PayBadgeKind kind, int colorIndex)
    {
        // C#'s % keeps the sign of the left operand, so one remainder could give a negative array
        // index. Adding the length and taking the remainder again cures that: with six colours, -1
        // gives -1, then 5, and 7 gives 1.
        var c = ((colorIndex % BadgeColors.Length) + BadgeColors.Length) % BadgeColors.Length;
        // The key uses the wrapped index, so colour indexes 1 and 7 ask for the same picture
        // instead of two equal ones.
        return Get($"cash_badge_{kind}_{c}", () => PaintBadge(kind, BadgeColors[c]));
    }

    /// <summary>The badge kind a method's name suggests: wallets, banks, and everything else as a card.</summary>
    public static PayBadgeKind KindOf(string? platform, string? payType)
    {
        // Null counts as empty text, and the space between the two parts stops a word from forming
        // across their border.
        var name = ((platform ?? "") + " " + (payType ?? "")).ToLowerInvariant();
        // Wallet is tested first, so a name with both words, such as "bank wallet", is a wallet.
        // Two nulls leave just the space and end as a card.
        return name.Contains("wallet", StringComparison.Ordinal) ? PayBadgeKind.Wallet
            : name.Contains("bank", StringComparison.Ordinal) ? PayBadgeKind.Bank
            : PayBadgeKind.Card;
    }

    /// <summary>
    /// Other art classes use the same store, so the keys here carry the prefix "cash_" to stay
    /// apart from theirs.
    /// </summary>
    private static Sprite Get(string key, Func<Sprite> make) => GameArt.Shared.Painted(key, make);

    private static Sprite PaintCard()
    {
        const int s = 128;
        var p = new Painter(s, s);
        // RoundRect takes a centre and half sizes, so the face spans 6 to 122 across and 6 to 118
        // down. The extra room below is for the shadow, which is shifted down by 4.
        var face = Shapes.RoundRect(64, 62, 58, 56, 30);
        p.Shadow(face, 0, 4, 5, new Color(0.25f, 0.12f, 0.4f, 0.28f));
        p.Fill(face, Painter.Linear(0, 6, 0, 118, Hex("#FFFFFF"), Hex("#FFF8EC")));
        // The outline follows the face shrunk by 1.5, half the stroke's width.
        p.Stroke(Shapes.Grow(face, -1.5f), 3f, Hex("#FFD98A"));
        // The nine-slice borders must hold the whole corner: margin 6 plus radius 30 is 36, which
        // fits in 40, so corners keep their shape when the card stretches.
        return p.ToSprite("cash_card", (40, 40, 40, 40));
    }

    private static Sprite PaintGoldCard()
    {
        const int s = 128;
        var p = new Painter(s, s);
        // Same face and borders as PaintCard, so a card can switch between the two without its
        // content moving. Change both together.
        var face = Shapes.RoundRect(64, 62, 58, 56, 30);
        p.Shadow(face, 0, 4, 5, new Color(0.3f, 0.15f, 0.0f, 0.3f));
        p.Fill(face, Painter.Linear(0, 6, 0, 118, Hex("#FFFBEA"), Hex("#FFEFC2")));
        p.Stroke(Shapes.Grow(face, -1.5f), 3f, Gold);
        return p.ToSprite("cash_card_gold", (40, 40, 40, 40));
    }

    private static Sprite PaintInput()
    {
        const int s = 96;
        var p = new Painter(s, s);
        var box = Shapes.RoundRect(48, 48, 44, 42, 22);
        p.Fill(box, Hex("#F4EEFB"));
        // The inner shadow has to follow the fill, which would otherwise cover it.
        p.InsetShadow(box, 0, 3, 3, new Color(0.35f, 0.25f, 0.55f, 0.25f));
        p.Stroke(Shapes.Grow(box, -1), 2f, Hex("#CDBDEB"));
        return p.ToSprite("cash_input", (30, 30, 30, 30));
    }

    private static Sprite PaintChip()
    {
        const int w = 96;
        const int h = 64;
        var p = new Painter(w, h);
        // The radius equals the half height of 26, which makes both ends full half circles.
        var box = Shapes.RoundRect(48, 32, 44, 26, 26);
        p.Fill(box, Color.White);
        // Top and bottom borders take 60 of the 64 rows, leaving 4 to stretch.
        return p.ToSprite("cash_chip", (30, 30, 30, 30));
    }

    private static Sprite PaintRing()
    {
        const int s = 128;
        var p = new Painter(s, s);
        var face = Shapes.RoundRect(64, 64, 60, 60, 32);
        // Annulus keeps just a band along the shape's edge, so the middle stays clear and the card
        // beneath shows through.
        p.Fill(Shapes.Annulus(Shapes.Grow(face, -4), 4.5f), Color.White);
        return p.ToSprite("cash_ring", (44, 44, 44, 44));
    }

    private static Sprite PaintPage()
    {
        const int w = 270;
        const int h = 480;
        var p = new Painter(w, h);
        // A shape is a signed distance function, negative inside; a constant -1 therefore covers
        // the whole canvas.
        p.Fill((_, _) => -1f, Painter.Linear(0, 0, 0, h, Hex("#FF9B5C"), Hex("#FFC46B"), Hex("#FFE9B8"), Hex("#FFF6E6")));
        for (var i = 0; i < 7; i++)
        {
            // The second argument differs for x, y and radius so that the three don't move in
            // step. The factor 0.6 keeps the centres out of the lower part of the page.
            var bx = Noise.Unit(i, 11) * w;
            var by = Noise.Unit(i, 12) * h * 0.6f;
            var br = 16 + (Noise.Unit(i, 13) * 40);
            // The gradient reaches zero alpha at the circle's own radius, so the spot has no hard
            // edge.
            p.Fill(Shapes.Circle(bx, by, br), Painter.Radial(bx, by, br, new Color(1, 1, 1, 0.22f), new Color(1, 1, 1, 0f)));
        }

        return p.ToSprite("cash_page");
    }

    private static Sprite PaintBadge(PayBadgeKind kind, Color c)
    {
        const int s = 128;
        var p = new Painter(s, s);
        var disc = Shapes.Circle(64, 64, 58);
        p.Shadow(disc, 0, 3, 4, new Color(0.1f, 0.05f, 0.2f, 0.3f));
        p.Fill(disc, Painter.Linear(0, 6, 0, 122, Tint(c, 0.3f), c, Shade(c, 0.15f)));
        p.Stroke(Shapes.Grow(disc, -3), 3f, new Color(1, 1, 1, 0.55f));
        var ink = Color.White;
        switch (kind)
        {
            case PayBadgeKind.Wallet:
            {
                var body = Shapes.RoundRect(64, 68, 34, 24, 8);
                var flap = Shapes.RoundRect(64, 46, 28, 7, 5);
                p.Fill(flap, WithA(ink, 0.8f));
                // Painted after the flap, whose lower part (44 to 53) it hides.
                p.Fill(body, ink);
                // The clasp uses the badge colour, so it looks cut out of the white body, and ends
                // flush with the body's right edge at 98.
                p.Fill(Shapes.RoundRect(86, 68, 12, 8, 4), c);
                p.Fill(Shapes.Circle(86, 68, 3.5f), ink);
                break;
            }

            case PayBadgeKind.Bank:
            {
                p.Fill(Shapes.Polygon(28, 50, 64, 28, 100, 50), ink);
                p.Fill(Shapes.RoundRect(64, 92, 36, 5, 2), ink);
                for (var i = 0; i < 4; i++)
                {
                    // Pillar centres fall at 40, 56, 72 and 88, symmetric about the disc's centre
                    // at 64.
                    p.Fill(Shapes.RoundRect(40 + (i * 16), 70, 4.5f, 15, 1.5f), ink);
                }

                break;
            }

            // Takes Card and also a value outside the enum, so a badge never comes out as a bare
            // disc.
            default:
            {
                var card = Shapes.RoundRect(64, 64, 36, 24, 6);
                p.Fill(card, ink);
                // The stripe is as wide as the card and is clipped to it by the last argument.
                p.Fill(Shapes.RoundRect(64, 54, 36, 5, 0), c, card);
                p.Fill(Shapes.RoundRect(48, 74, 12, 4, 2), WithA(c, 0.7f));
                break;
            }
        }

        return p.ToSprite("cash_badge");
    }
}
