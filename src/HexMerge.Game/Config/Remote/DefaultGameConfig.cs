using HexMerge.Game.Tracking;

namespace HexMerge.Game.Config.Remote;

/// <summary>
/// The fields every game configuration entry carries. Field names are the document keys; a key the
/// document leaves out keeps the value written here.
/// </summary>
public class DefaultGameConfig : IGameConfig
{
    public string userLabel = "UserA";
    public int labelRatio = 100;
    public int adLoadInterval = 4;
    public bool preloadAdBeforeShow;
    public bool preloadAdAfterClose;
    public bool preloadBeforeCheck;
    public bool openErrorReport;
    public bool openDataTracker;
    public bool openDataTrackerBase;
    public bool openHDDDataTracker;
    public bool openNativeTips;
    public bool openAH;
    public double openDataTrackerProbability = 1.0;
    public bool openThinkingDataTracker;
    public bool openManualADLoad;
    public bool openDebugLog;
    public List<string>? atadInfoParameters;
    public bool showAtadInfoParameters;
    public int ReenterAdTime = 3;
    public int OpenRedTimes = 5;
    public bool showUserAgreement = true;
    public TrackIoConfig? trackIoConfig;
    public int trackIOInit;
    public string? closeAutoCash;
    public bool openPrivacy = true;
    public bool openRealName = true;
    public string realNameUrl = "https://config.hexmerge.invalid/redpacket/real_name/authentication/";

    /// <summary>
    /// Kept for the document's sake only: <see cref="GameConfig"/> declares the field that is read, and the
    /// document key fills that one (a derived member hides this one when the document is read).
    /// </summary>
    public int adjustShowEventNum = 20;

    public string getUserLabel() => userLabel;

    public int getLabelRatio() => labelRatio;

    public int getAdLoadInterval() => adLoadInterval;

    public bool shouldPreloadAdBeforeShow() => preloadAdBeforeShow;

    public bool shouldPreloadAdAfterClose() => preloadAdAfterClose;

    public bool shouldPreLoadBeforeCheck() => preloadBeforeCheck;

    public bool shouldOpenErrorReport() => openErrorReport;

    public bool shouldOpenDataTracker() => openDataTracker;

    public bool shouldOpenHDDDataTracker() => openHDDDataTracker;

    public bool shouldOpenNativeTips() => openNativeTips;

    public bool shouldOpenDataTrackerBase() => openDataTrackerBase;

    public double shouldOpenDataTrackerProbability() => openDataTrackerProbability;

    public bool shouldOpenThinkingDataTracker() => openThinkingDataTracker;

    public bool shouldOpenAH() => openAH;

    public bool shouldOpenDebugLog() => openDebugLog;

    public bool shouldOpenADManualLoad() => openManualADLoad;

    public bool getShowAtadInfoParameters() => showAtadInfoParameters;

    public List<string>? getAtadInfoParameters() => atadInfoParameters;

    public int getReenterAdTime() => ReenterAdTime;

    public int getTrackIOInit() => trackIOInit;

    public int getOpenRedTimes() => OpenRedTimes;

    public TrackIoConfig? getTrackIoConfig() => trackIoConfig;

    public string? getCloseAutoCash() => closeAutoCash;
}

/// <summary>A configuration entry with the reward-economy section.</summary>
public class RedPacketGameConfig : DefaultGameConfig
{
    /// <summary>Absent until a document supplies it.</summary>
    public RedPacketConfig? redPacketConfig;
}
