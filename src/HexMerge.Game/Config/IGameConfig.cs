namespace HexMerge.Game.Config;

/// <summary>
/// The read side of the remote game configuration that the ad layer uses. Code that holds no configuration
/// yet uses the documented defaults (a preload interval of 4 seconds, every switch off).
/// </summary>
public interface IGameConfig
{
    int getAdLoadInterval();

    bool shouldPreloadAdBeforeShow();

    bool shouldPreloadAdAfterClose();

    bool shouldPreLoadBeforeCheck();

    bool shouldOpenADManualLoad();
}
