/*
 * Restyles an image from the live board's material and colour tables, leaving it unchanged when
 * they hold nothing for the id.
 */
using HexMerge.Engine.UI;

namespace HexMerge.Game.Puzzle.Merge;

/// <summary>How merge effects take a value's look: a special value's material, otherwise its colour.</summary>
internal static class MergeLook
{
    public static void Paint(Image? image, int id)
    {
        if (image is null)
        {
            return;
        }

        var board = GridController.Instance;
        if (GameConstant.isSpecial(id))
        {
            // A special id with no material does not fall back to a colour.
            if (board.matDict.TryGetValue(id, out var material))
            {
                image.Material = material;
            }

            return;
        }

        var colors = board.colors;
        if (colors.Count > 0)
        {
            // The double remainder keeps negative ids in range: with 5 colours, 7 gives 2 and -1
            // gives 4.
            image.Color = colors[((id % colors.Count) + colors.Count) % colors.Count];
        }
    }
}
