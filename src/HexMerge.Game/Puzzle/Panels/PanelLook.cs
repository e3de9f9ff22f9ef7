using HexMerge.Engine;
using HexMerge.Engine.UI;
using HexMerge.Game.Art;

namespace HexMerge.Game.Puzzle.Panels;

/// <summary>
/// The sprites the puzzle's panels and game-screen buttons are built from. A plain look has no sprites and
/// draws flat shapes, which is all a headless test needs.
/// </summary>
public sealed class PanelLook
{
    public Sprite? Panel { get; init; }

    public Sprite? Circle { get; init; }

    public Func<ButtonStyle, Sprite?> Button { get; init; } = _ => null;

    public Func<IconKind, Sprite?> Icon { get; init; } = _ => null;

    public static PanelLook Plain { get; } = new();

    public static PanelLook FromArt(World world)
    {
        var art = GameArt.For(world);
        return new PanelLook
        {
            Panel = art.Panel,
            Circle = art.Circle,
            Button = art.Button,
            Icon = art.Icon,
        };
    }

    /// <summary>The panels follow the board: drawn with the game's art when the board is, plain otherwise.</summary>
    public static PanelLook For(World world, BoardLook board) => board.Panel is null ? Plain : FromArt(world);
}
