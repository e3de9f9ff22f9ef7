using HexMerge.Game.Ads;

namespace HexMerge.Game.Config.Remote;

/// <summary>The game's configuration entry: the common fields, the reward section and the game's own tuning.</summary>
public class GameConfig : RedPacketGameConfig
{
    public List<AdConfig>? adConfigs;
    public int rewardADTipsCount = 5;
    public bool OpenMLP;
    public int continueButtonDelayTime = 2;
    public int shootCountTriggerRedEnvelope = 5;
    public int firstShowRedEnvelopeNeedShootCount = 1;
    public int preLoadAdNeedShootBallNum = 10;
    public float showRedEnvelopeWaitTime = 0.5f;
    public int mergeCountTriggerRedEnvelope = 4;
    public int firstShowRedEnvelopeNeedMergeCount = 1;
    public bool switchMerge = true;
    public bool debugOn;
    public bool isForceOpenRed;
    public bool isADSuccessCountTime;
    public List<string>? redPacketServerUrl;
    public float getRedPacketSuccessInterval;
    public float getRedPacketFailInterval;
    public float getRedPacketWaitInterval;
    public bool showPrivacy;
    public int cashLimit = 100;
    public int triggerRedNeedCount = 3;
    public int triggerInvByUpgrade = 3;
    public int triggerInvByLose = 3;
    public int triggerComment = 1;
    public string? organicEvalExpression;
    public bool isOpenOrganicRedEnvelope;
    public bool openInstallReferrer;
    public bool isOpenInstallReferrerOrganicRedEnvelope;
    public bool isOrganicCanShowRedEnvelope;

    /// <summary>The ad show count rule of the tracking fan-out reads this one; the document key fills it.</summary>
    public new int adjustShowEventNum = 20;

    public float invTriggerTime = 30;
    public int unlockOkSpin = 1;
}

/// <summary>The document: alternative entries, one per user group.</summary>
public class GameConfigGroup<T>
    where T : DefaultGameConfig
{
    public List<T>? configs;
    public bool enableConfigLoader;
    public float configLoaderTimeout = 3.0f;
}

/// <summary>The game's document.</summary>
public sealed class GameConfigGroup : GameConfigGroup<GameConfig>
{
}
