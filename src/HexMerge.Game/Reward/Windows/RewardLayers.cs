using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Reward.Windows;

/// <summary>
/// The layers of the economy's windows. Claim windows, withdrawal pages and feature windows share one
/// layer, so the one opened last is on top and none can open hidden under another; the start page lies
/// below them all, over the game screen.
/// </summary>
public static class RewardLayers
{
    /// <summary>The layer of every claim window, withdrawal page and feature window.</summary>
    public const EWindowPriority Shared = EWindowPriority.UILayer30;

    /// <summary>The reward start page, under every other economy window.</summary>
    public const EWindowPriority StartPage = EWindowPriority.UILayer10;
}
