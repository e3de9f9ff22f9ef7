/*
 * Builds badge sprites from signed distance shapes rather than from stored images. A caller takes
 * an entry from the catalogue, turns its two hex strings into colours and passes them with the
 * symbol to Badge, which paints the tile, asks Glyph for the symbol's outline and paints that on
 * top. Each call uses a new Painter and nothing is kept here, so reusing a finished sprite is up
 * to the caller.
 */
using HexMerge.Engine.UI;
using static HexMerge.Game.Art.Palette;

namespace HexMerge.Game.Art;

/// <summary>The symbol on a payment badge.</summary>
public enum PayGlyph
{
    Wallet,
    Card,
    Bank,
    Play,
    Phone,
    Coin,
    /// <summary>
    /// Glyph has no arm naming this member; its default arm draws it. A member added without its
    /// own arm would therefore also come out as a bolt.
    /// </summary>
    Bolt,
}

/// <summary>
/// Payment badges, 160 by 96 pixels: a rounded tile in a service's colour with a plain white symbol. They
/// stand for the kinds of payment a country uses; they copy no service's own mark.
/// </summary>
internal static class PayArt
{
    /// <summary>
    /// Only the tile follows these two sizes. Symbol offsets and the symbol's gradient are fixed
    /// pixel values, so a new size recentres the symbols without scaling them.
    /// </summary>
    private const int W = 160;
    private const int H = 96;
    private static readonly Color GlyphShadow = new(0.1f, 0.05f, 0.25f, 0.3f);

    /// <summary>
    /// The badges the reward animations show, by name: the tile's top and bottom colour and its symbol. One
    /// list, so the start can paint them all before play as well as the reward code find them.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (string Top, string Bottom, PayGlyph Glyph)> Catalogue =
        new Dictionary<string, (string Top, string Bottom, PayGlyph Glyph)>(StringComparer.Ordinal)
    {
        // Keys are matched by exact case, and the colours stay as text until the caller converts
        // them.
        ["wallet_red"] = ("#FF6B6B", "#E03A4A", PayGlyph.Wallet),
        ["store_green"] = ("#49D17D", "#1FA05A", PayGlyph.Play),
        ["card_purple"] = ("#A66BFF", "#7A35E0", PayGlyph.Card),
        ["bank_navy"] = ("#4C7BE8", "#2A4FB8", PayGlyph.Bank),
        ["wallet_pink"] = ("#FF7AC0", "#D93C93", PayGlyph.Wallet),
        ["phone_blue"] = ("#4FB2FF", "#1F7CE0", PayGlyph.Phone),
        ["wallet_blue"] = ("#5AA0FF", "#2D64D9", PayGlyph.Wallet),
        ["card_teal"] = ("#3FD6B6", "#17A389", PayGlyph.Card),
        ["wallet_violet"] = ("#8D6BFF", "#5A3CD0", PayGlyph.Wallet),
        ["bolt_sky"] = ("#4FC3FF", "#168FD6", PayGlyph.Bolt),
        ["phone_green"] = ("#44CC66", "#1E9A42", PayGlyph.Phone),
        ["coin_red"] = ("#FF7A5C", "#E0452A", PayGlyph.Coin),
        ["wallet_orange"] = ("#FFAA3D", "#E57A10", PayGlyph.Wallet),
        ["bank_green"] = ("#3DCB8A", "#129A5E", PayGlyph.Bank),
        ["bolt_orange"] = ("#FF9A4D", "#E0641E", PayGlyph.Bolt),
        ["card_red"] = ("#FF7070", "#D93A3A", PayGlyph.Card),
        ["coin_gold"] = ("#FFC94D", "#E09A12", PayGlyph.Coin),
        ["bank_blue"] = ("#5C8CFF", "#3358D6", PayGlyph.Bank),
        ["wallet_yellow"] = ("#FFD84D", "#E0AE12", PayGlyph.Wallet),
        ["phone_teal"] = ("#3FD0C8", "#14A097", PayGlyph.Phone),
    };

    public static Sprite Badge(string name, Color top, Color bottom, PayGlyph glyph)
    {
        var p = new Painter(W, H);
        // Half extents of 76 and 44 leave a 4 pixel margin, so the tile covers x 4 to 156 and y 4
        // to 92, the same rows its gradient spans.
        var tile = Shapes.RoundRect(W / 2f, H / 2f, (W / 2f) - 4, (H / 2f) - 4, 20);
        p.Shadow(tile, 0, 3, 4, new Color(0.1f, 0.05f, 0.25f, 0.35f));
        p.Fill(tile, Painter.Linear(0, 4, 0, H - 4, top, bottom));
        p.Stroke(tile, 3, new Color(1, 1, 1, 0.55f));
        var shape = Glyph(glyph);
        p.Shadow(shape, 0, 2, 2, GlyphShadow);
        // Rows 16 to 80 match the bolt's points, 32 pixels either side of the centre at 48.
        p.Fill(shape, Painter.Linear(0, 16, 0, 80, Color.White, Hex("#EEF0FA")));
        return p.ToSprite("pay_" + name);
    }

    private static Sdf Glyph(PayGlyph glyph)
    {
        const float cx = W / 2f;
        const float cy = H / 2f;
        // Subtracted parts are holes where the tile's colour shows through. Some cutters overrun
        // the body on purpose: the card's stripe reaches 40 from the centre against a half width
        // of 36, so it cuts edge to edge. The coin loses a ring from radius 16.5 to 23.5, leaving
        // a disc inside a rim.
        return glyph switch
        {
            PayGlyph.Wallet => Shapes.Subtract(
                Shapes.RoundRect(cx, cy + 2, 34, 24, 7),
                Shapes.Union(Shapes.RoundRect(cx + 26, cy + 2, 12, 8, 4), Shapes.Segment(cx - 28, cy - 12, cx + 10, cy - 12, 3))),
            PayGlyph.Card => Shapes.Subtract(
                Shapes.RoundRect(cx, cy, 36, 24, 6),
                Shapes.Union(Shapes.Segment(cx - 40, cy - 8, cx + 40, cy - 8, 7), Shapes.RoundRect(cx - 18, cy + 11, 9, 5, 2))),
            PayGlyph.Bank => Shapes.Union(
                Shapes.Polygon(cx - 36, cy - 10, cx, cy - 30, cx + 36, cy - 10),
                Shapes.RoundRect(cx - 22, cy + 6, 5, 14, 1), Shapes.RoundRect(cx, cy + 6, 5, 14, 1), Shapes.RoundRect(cx + 22, cy + 6, 5, 14, 1),
                Shapes.RoundRect(cx, cy + 25, 36, 4, 1)),
            PayGlyph.Play => Shapes.Grow(Shapes.Polygon(cx - 18, cy - 26, cx + 26, cy, cx - 18, cy + 26), 3),
            PayGlyph.Phone => Shapes.Subtract(Shapes.RoundRect(cx, cy, 18, 30, 6), Shapes.Union(Shapes.RoundRect(cx, cy - 3, 12, 20, 2), Shapes.Circle(cx, cy + 23, 3))),
            PayGlyph.Coin => Shapes.Subtract(Shapes.Circle(cx, cy, 30), Shapes.Annulus(Shapes.Circle(cx, cy, 20), 3.5f)),
            _ => Shapes.Grow(Shapes.Polygon(cx + 6, cy - 32, cx - 20, cy + 4, cx - 2, cy + 4, cx - 8, cy + 32, cx + 20, cy - 6, cx + 2, cy - 6), 1.5f),
        };
    }
}
