using HexMerge.Game.Puzzle.Progression;

namespace HexMerge.Game.Puzzle.Merge;

/// <summary>
/// When the board tells the reward economy that a game was passed: once the economy has opened its start
/// page, is switched on, and enough merges have been made since the last report.
/// </summary>
public static class LevelPass
{
    /// <summary>The economy's start page has been shown. Nothing on this board opens it, so it stays false.</summary>
    public static bool isShowAutoWindow => false;

    /// <summary>The economy's master switch. Without a loaded reward section it reads its default, off.</summary>
    public static bool isOpenRedEnvelope => false;

    public static bool isDue(int merges) =>
        isShowAutoWindow && isOpenRedEnvelope && merges >= PuzzleRemoteSettings.Current.triggerRedNeedCount;

    /// <summary>Asks the economy for the level-pass reward.</summary>
    public static void send()
    {
    }
}
