using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Reward.Windows;

/// <summary>
/// The layers of the economy's windows. Claim windows, withdrawal pages and feature windows share one
/// layer, so the one opened last is on top and none can open hidden under another. The start page belongs
/// to the game screen: it lies on the game's own layer, over the board and under the puzzle's panels.
/// </summary>
public static class RewardLayers
{
    /// <summary>The layer of every claim window, withdrawal page and feature window.</summary>
    public const EWindowPriority Shared = EWindowPriority.UILayer30;

    /// <summary>The reward start page, under every other economy window.</summary>
    public const EWindowPriority StartPage = EWindowPriority.UILayer0;

    /// <summary>
    /// The start page's order on its layer, whatever its open order: above the game screen (0), below the
    /// puzzle's panels (game over, settings), so a panel's mask covers the page and takes its taps.
    /// </summary>
    public const int StartPageOrder = Puzzle.UIManager.PanelSortingOrder - 5;
}
