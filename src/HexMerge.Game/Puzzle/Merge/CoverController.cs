using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;

namespace HexMerge.Game.Puzzle.Merge;

/// <summary>The connector laid between a merging tile and the one before it on its merge line.</summary>
public sealed class CoverController : Behaviour
{
    public const string Template = "Puzzle/Cover";

    public Image? covImg;

    /// <summary>Turns the connector toward direction <paramref name="d"/> and gives it the look of value <paramref name="id"/>; a direction of -1 leaves it plain.</summary>
    public void show(int d, int id)
    {
        GameObject.SetActive(true);
        if (d < 0 || d > 5)
        {
            return;
        }

        MergeLook.Paint(covImg, id);
        Transform.LocalRotation = GameConstant.coverDirectionList[d];
    }
}
