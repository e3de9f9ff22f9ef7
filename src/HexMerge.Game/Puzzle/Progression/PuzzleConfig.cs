using HexMerge.Game.Config.Remote;

namespace HexMerge.Game.Puzzle.Progression;

/// <summary>The game configuration the puzzle's triggers read: the remote record once one is in force, else the record in force or its defaults.</summary>
public static class PuzzleConfig
{
    public static GameConfig Current => GameConfigHelper.GetRemoteConfig<GameConfig>() ?? GameConfigHelper.GetConfig<GameConfig>();
}
