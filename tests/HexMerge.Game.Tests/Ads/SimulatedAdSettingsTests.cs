/*
 * Checks that parsing partial JSON merges with the defaults: naming banner under fill leaves
 * rewarded and appOpen at 1, and naming rewarded under revenue leaves interstitial at 0.006.
 */
using HexMerge.Game.Ads.Simulated;

namespace HexMerge.Game.Tests.Ads;

public sealed class SimulatedAdSettingsTests
{
    [Fact]
    public void AFormatLeftOutOfAPerFormatMemberKeepsItsDefault()
    {
        var settings = SimulatedAdSettings.Parse("""{"fill":{"banner":0},"revenue":{"rewarded":0.5}}""");

        Assert.Equal(0, settings.fill.banner);
        Assert.Equal(1, settings.fill.rewarded);
        Assert.Equal(1, settings.fill.appOpen);
        Assert.Equal(0.5, settings.revenue.rewarded);
        Assert.Equal(0.006, settings.revenue.interstitial);
    }
}
