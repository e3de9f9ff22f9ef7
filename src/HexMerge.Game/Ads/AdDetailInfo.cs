using System.Text.Json;
using HexMerge.Engine.Logging;

namespace HexMerge.Game.Ads;

/// <summary>One paid impression, as the ad network's revenue callback describes it.</summary>
public sealed class AdDetailInfo
{
    public string AdUnitIdentifier { get; set; } = "";

    public AdType AdFormat { get; set; }

    public string NetworkName { get; set; } = "";

    public string NetworkPlacement { get; set; } = "";

    public string Placement { get; set; } = "";

    public string CreativeIdentifier { get; set; } = "";

    public double Revenue { get; set; }

    public string RevenuePrecision { get; set; } = "";

    public void DebugPrint() => Log.Info("AdDetailInfo:" + JsonSerializer.Serialize(this));
}

/// <summary>Where revenue records go; nothing in the game listens yet, so they end here unless a callback is set.</summary>
public sealed class AdContributionManager
{
    public Action<AdDetailInfo>? OnContributionAction { get; set; }

    public void OnContribution(AdDetailInfo adDetailInfo) => OnContributionAction?.Invoke(adDetailInfo);
}
