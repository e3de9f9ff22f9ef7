using HexMerge.Game.UI.Singleton;

namespace HexMerge.Game.Config;

/// <summary>
/// The start-up coordinator the board calls before it builds the floor. It has nothing to start yet:
/// the configuration loaders and the reward manager it hands over to are not part of the game so far.
/// </summary>
public sealed class GameConfigManager : SingletonBehaviour<GameConfigManager>
{
    public bool gameConfigManagerLoadDone;

    public bool successLoadRemoteConfig;

    /// <summary>How many times the start-up was run.</summary>
    public int initCount { get; private set; }

    public void Init() => initCount++;
}
