namespace HexMerge.Game.Ads;

/// <summary>What a rewarded close reports about the ad that paid. A new record reports zeros.</summary>
public sealed class AdInfo
{
    public double ecpm { get; set; }

    public double price { get; set; }

    public string ad_source_id { get; set; } = "";
}
