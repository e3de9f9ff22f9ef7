using HexMerge.Engine.Logging;

namespace HexMerge.Game.Net;

/// <summary>Where refusal texts of the reward server go until the game's toast display is wired in.</summary>
internal static class TipsBridge
{
    public static void Show(string text) => Log.Info("ShowTips: " + text);
}
