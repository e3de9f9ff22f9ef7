using HexMerge.Game.Puzzle.Tips;

namespace HexMerge.Game.Net;

/// <summary>Where refusal texts of the reward server go: the game's toasts.</summary>
internal static class TipsBridge
{
    public static void Show(string text) => TipsManager.Instance?.ShowTips(text);
}
