using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;

namespace HexMerge.Game.Puzzle.Merge;

/// <summary>The eat effect that runs from an eaten tile into the tile that eats it.</summary>
public sealed class EatController : Behaviour
{
    public const string Template = "Puzzle/Eat";

    public Image? eatImg;

    /// <summary>Shows the effect in the look of the eater's value.</summary>
    public void show(int id)
    {
        GameObject.SetActive(true);
        MergeLook.Paint(eatImg, id);
    }
}
