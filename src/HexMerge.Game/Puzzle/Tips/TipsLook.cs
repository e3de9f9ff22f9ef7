using HexMerge.Engine.UI;

namespace HexMerge.Game.Puzzle.Tips;

/// <summary>The toast's own art: a white rounded square, nine-sliced and tinted dark by the box.</summary>
internal static class TipsLook
{
    public static Sprite MakePill(int size, int radius)
    {
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Distance outside the rounded rectangle, with one pixel of soft edge.
                var dx = Math.Max(Math.Max(radius - x - 0.5f, x + 0.5f - (size - radius)), 0);
                var dy = Math.Max(Math.Max(radius - y - 0.5f, y + 0.5f - (size - radius)), 0);
                var d = MathF.Sqrt((dx * dx) + (dy * dy)) - radius;
                var a = Math.Clamp(0.5f - d, 0f, 1f);
                var i = ((y * size) + x) * 4;
                rgba[i] = 255;
                rgba[i + 1] = 255;
                rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(a * 255);
            }
        }

        return new Sprite("tips_pill", size, size, rgba) { Border = (radius, radius, radius, radius) };
    }
}
