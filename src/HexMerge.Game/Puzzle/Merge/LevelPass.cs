using HexMerge.Engine;
using HexMerge.Game.Puzzle.Progression;
using HexMerge.Game.Reward;
using HexMerge.Game.UI;

namespace HexMerge.Game.Puzzle.Merge;

/// <summary>
/// When the board tells the reward economy that a game was passed: once the economy exists, has opened its
/// start page and is switched on, and enough merges have been made since the last report.
/// </summary>
public static class LevelPass
{
    public static bool isDue(int merges)
    {
        var economy = SingletonRegistry.Get<Abroad2Manager>(World.Current);
        if (economy is null || !economy.isShowAutoWindow)
        {
            return false;
        }

        var config = PuzzleConfig.Current;
        return merges >= config.triggerRedNeedCount && config.redPacketConfig?.isOpenRedEnvelope == true;
    }

    public static void send() => SingletonRegistry.Get<Abroad2Manager>(World.Current)?.sendGamePass();
}
