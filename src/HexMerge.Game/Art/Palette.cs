using HexMerge.Engine.UI;

namespace HexMerge.Game.Art;

/// <summary>The colours of the cell values and the helpers that derive shades from them.</summary>
internal static class Palette
{
    /// <summary>
    /// One colour per value id. Neighbouring values step around the colour wheel and alternate in
    /// lightness, so a value always stands out from the one it merges into.
    /// </summary>
    public static readonly Color[] Tiles =
    [
        Hex("#FF8FAB"), // 2: bubblegum
        Hex("#FFA64D"), // 4: tangerine
        Hex("#FFD43B"), // 8: lemon
        Hex("#94D82D"), // 16: lime
        Hex("#40C057"), // 32: mint green
        Hex("#20C9B0"), // 64: teal
        Hex("#3BC9DB"), // 128: cyan
        Hex("#4D9EF7"), // 256: sky blue
        Hex("#7A7CF5"), // 512: periwinkle
        Hex("#A66BF0"), // 1024: violet
        Hex("#FFBE2E"), // 2048: gold
        Hex("#F0569A"), // 4096: raspberry
        Hex("#FA5252"), // 8192: cherry
        Hex("#FD7E14"), // 16384: pumpkin
        Hex("#0CA678"), // 32768: emerald
        Hex("#1C7ED6"), // 65536: royal blue
        Hex("#7048E8"), // 131072: grape
        Hex("#C2255C"), // 262144: berry
        Hex("#E8590C"), // 524288: copper
        Hex("#364FC7"), // 1048576: indigo
        Hex("#2B8A3E"), // 2097152: forest
        Hex("#E64FB0"), // 4194304: prism pink
        Hex("#5B3CC4"), // 8388608: royal purple
    ];

    public static readonly Color Ink = Hex("#3A2850");
    public static readonly Color Gold = Hex("#FFC83A");
    public static readonly Color GoldDeep = Hex("#E08A00");
    public static readonly Color GoldLight = Hex("#FFF1B0");

    public static Color Hex(string hex) => Color.FromHex(hex);

    /// <summary>Darker by a factor (0 keeps the colour, 1 is black), keeping alpha.</summary>
    public static Color Shade(Color c, float k) => new(c.R * (1 - k), c.G * (1 - k), c.B * (1 - k), c.A);

    /// <summary>Lighter toward white by a factor, keeping alpha.</summary>
    public static Color Tint(Color c, float k) => new(c.R + ((1 - c.R) * k), c.G + ((1 - c.G) * k), c.B + ((1 - c.B) * k), c.A);

    public static Color WithA(Color c, float a) => c with { A = a };

    public static float Luminance(Color c) => (0.2126f * c.R) + (0.7152f * c.G) + (0.0722f * c.B);

    /// <summary>A colour from hue (0..1 around the wheel), saturation and value.</summary>
    public static Color Hsv(float h, float s, float v)
    {
        h = (h - MathF.Floor(h)) * 6f;
        var i = (int)h;
        var f = h - i;
        var p = v * (1 - s);
        var q = v * (1 - (s * f));
        var t = v * (1 - (s * (1 - f)));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}
