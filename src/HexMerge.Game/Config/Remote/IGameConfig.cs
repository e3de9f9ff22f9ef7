using HexMerge.Game.Tracking;

namespace HexMerge.Game.Config.Remote;

/// <summary>
/// The read side of the remote game configuration that the ad, tracking and error layers use, so they do
/// not depend on the concrete record.
/// </summary>
public interface IGameConfig
{
    string getUserLabel();

    int getLabelRatio();

    int getAdLoadInterval();

    bool shouldPreloadAdBeforeShow();

    bool shouldPreloadAdAfterClose();

    bool shouldPreLoadBeforeCheck();

    bool shouldOpenErrorReport();

    bool shouldOpenDataTracker();

    bool shouldOpenHDDDataTracker();

    bool shouldOpenNativeTips();

    bool shouldOpenDataTrackerBase();

    double shouldOpenDataTrackerProbability();

    bool shouldOpenThinkingDataTracker();

    bool shouldOpenAH();

    bool shouldOpenDebugLog();

    bool shouldOpenADManualLoad();

    bool getShowAtadInfoParameters();

    List<string>? getAtadInfoParameters();

    int getReenterAdTime();

    int getTrackIOInit();

    int getOpenRedTimes();

    TrackIoConfig? getTrackIoConfig();

    string? getCloseAutoCash();
}

/// <summary>
/// An optional outside loader that may replace the fetched document. The game passes none.
/// </summary>
public interface ThirdPartyConfigLoader
{
    /// <summary>The text produced by the last load.</summary>
    string getConfig();

    /// <summary>Starts a load seeded with the fetched text; the load sequence waits for it as one of its steps.</summary>
    IEnumerator<HexMerge.Engine.Timing.Wait?> loadConfig(string defaultConfig, float timeout);
}
