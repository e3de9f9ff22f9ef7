using HexMerge.Engine.UI;

namespace HexMerge.Game.Puzzle;

/// <summary>How numbers sit on tiles: the whole value always shows, in a size its digits fit.</summary>
public static class TileLook
{
    /// <summary>Width of the tile face the number must fit in, in canvas units.</summary>
    public const float NumberWidth = 112;

    /// <summary>Font size for a number of this many digits: large for small values, shrinking so seven digits still fit the face.</summary>
    public static float FontSizeFor(int digits) => digits switch
    {
        <= 1 => 66,
        2 => 60,
        3 => 50,
        4 => 40,
        5 => 33,
        6 => 28,
        _ => 24,
    };

    public static void SetNumber(Label label, string text, Color color)
    {
        label.Text = text;
        label.FontSize = FontSizeFor(text.Length);
        label.Color = color;

        // Light numbers get a soft drop shadow to lift them off the tile; dark ink reads cleanly without.
        label.Shadow = color.R + color.G + color.B > 2.4f ? new Color(0, 0, 0, 0.28f) : null;
    }
}
