namespace HexMerge.Game.Ads;

/// <summary>The format of an impression.</summary>
public enum AdType
{
    INTERSTITIAL = 0,
    REWARDED = 1,
    BANNER = 2,
}

/// <summary>How several ad sources are combined into the one adapter.</summary>
public enum AdLoadType
{
    NONE = 0,
    Percent = 1,
    Composite = 2,
    PercentEach = 3,
}
