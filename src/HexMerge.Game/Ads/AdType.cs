namespace HexMerge.Game.Ads;

/// <summary>The format of an impression.</summary>
public enum AdType
{
    INTERSTITIAL = 0,
    REWARDED = 1,
    BANNER = 2,
}
