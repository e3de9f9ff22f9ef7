/*
 * Checks how one ad source is picked from several: by weighted draw, by list order, or by a new
 * draw for each request. The tests go from the bare draw and the lookup of adapters by ad id up to
 * AdManager.InitAd, which chooses the composition from the AppConfig stored in the world. That
 * AppConfig therefore has to be in place before InitAd runs. Scripted adapters stand in for
 * networks, so a test can set readiness and read back the calls.
 */
using HexMerge.Game.Ads;
using HexMerge.Game.Config;
using HexMerge.Game.Tracking;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Ads;

public sealed class CompositionTests
{
    /// <summary>
    /// Weights 3 and 1 give the first source an expected share of 3/4, and the band allows 0.05
    /// either way. Weights 0 and 5 demand a share of exactly 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 1 }, 0.70, 0.80)]
    [InlineData(new[] { 0, 5 }, 0.0, 0.0)]
    public void WeightsChooseSourcesInProportionAndAZeroWeightNever(int[] weights, double firstLow, double firstHigh)
    {
        // The fixed seed keeps the sampled share the same from run to run.
        using var t = TestWorld.Create(seed: 11);
        var draws = Enumerable.Range(0, 4000).Select(_ => WeightedDraw.Draw(weights)).ToList();
        Assert.DoesNotContain(-1, draws);
        var share = draws.Count(d => d == 0) / 4000.0;
        Assert.InRange(share, firstLow, firstHigh);
    }

    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 0, 0 })]
    public void WithNothingToWeighTheDrawFailsAndThePercentSourceLeavesNoAdapter(int[] weights)
    {
        using var t = TestWorld.Create();
        // -1 is the draw's answer when there is no index to return, both for an empty list and for
        // weights that sum to zero; callers must test for it before indexing.
        Assert.Equal(-1, WeightedDraw.Draw(weights));

        t.World.Statics[typeof(AppConfig)] = AppConfig.Parse("""{"isPercentADChose":true}""");
        var records = weights.Select(w => new AdConfig { adID = "debug", percentWeight = w, enableReward = true }).ToList();
        AdManager.Instance.InitAd(records, null);
        Assert.Null(AdManager.Instance.adAdapterInstance);
        Assert.False(AdManager.Instance.canShowRewardAd(true));
        Assert.Contains(DataTrackingManager.Instance.Recorded, e => e.eventName == "InitializePercentAdError");
    }

    [Theory]
    [InlineData(false, true, "second")]
    [InlineData(true, true, "first")]
    [InlineData(false, false, null)]
    public void CompositeShowsOnTheFirstReadySourceInListOrder(bool firstReady, bool secondReady, string? expected)
    {
        using var t = TestWorld.Create();
        ScriptedAdAdapter.EnsureRegistered();
        // A second name with its own factory yields a second instance, so the two sources can
        // differ in readiness.
        AdConstant.Register(t.World, "Scripted2AdAdapter", static () => new ScriptedAdAdapter());
        var composite = new CompositeAdAdapter();
        composite.Init(
        [
            new AdConfig { adID = "scripted", enableReward = true, rewardID = "first" },
            new AdConfig { adID = "scripted2", enableReward = true, rewardID = "second" },
        ]);
        var first = (ScriptedAdAdapter)composite.GetAdAdapter("scripted")!;
        var second = (ScriptedAdAdapter)composite.GetAdAdapter("scripted2")!;
        first.RewardReady = firstReady;
        second.RewardReady = secondReady;
        var called = 0;

        composite.showRewardVideo(new AdShowListener { onCloseListener = (_, _) => called++ }, "prop_reset");
        t.Tick();

        var shownBy = first.Calls.Contains("showReward prop_reset") ? "first" : second.Calls.Contains("showReward prop_reset") ? "second" : null;
        Assert.Equal(expected, shownBy);
        // The count also guards against showing on both sources when both are ready, which shownBy
        // alone would report as first.
        Assert.Equal(expected is null ? 0 : 1, called);
        Assert.Equal(firstReady || secondReady, composite.canShowRewardAd());
    }

    /// <summary>
    /// Only the first letter is raised before AdAdapter is appended: max becomes MaxAdAdapter,
    /// while mAX becomes MAXAdAdapter, which is not registered. An empty id gives null.
    /// </summary>
    [Theory]
    [InlineData("max", typeof(MaxAdAdapter))]
    [InlineData("Max", typeof(MaxAdAdapter))]
    [InlineData("mAX", null)]
    [InlineData("debug", typeof(DebugAdAdapter))]
    [InlineData("", null)]
    public void TheAdIdNamesTheAdapterByItsCapitalisedFirstLetter(string adID, Type? expected)
    {
        using var t = TestWorld.Create();
        Assert.Equal(expected, AdConstant.CreateAdapter(adID)?.GetType());
    }

    [Fact]
    public void ThePerRequestSourceDrawsAmongReadySourcesAndFailsWhenNoneIs()
    {
        using var t = TestWorld.Create();
        ScriptedAdAdapter.EnsureRegistered();
        var each = new PercentEachAdAdapter();
        each.Init([new AdConfig { adID = "scripted", enableReward = true, percentWeight = 1 }]);
        // With a single weighted source the draw can return nothing else, which gives the test a
        // handle for switching that source off.
        var only = (ScriptedAdAdapter)each.getRandomAdAdapter(null, "test")!;
        only.RewardReady = false;
        var called = false;

        each.showRewardVideo(new AdShowListener { onCloseListener = (_, _) => called = true }, "prop_reset");
        t.Tick();

        Assert.False(called);
        Assert.Contains(DataTrackingManager.Instance.Recorded, e => e.eventName == "InitializePercentEachAdError");
    }

    [Fact]
    public void TheApplicationConfigurationsLoadTypeChoosesTheComposition()
    {
        using var t = TestWorld.Create();
        // Load type 3 selects the per-request draw; the other fixtures set no load type and get a
        // CompositeAdAdapter.
        t.World.Statics[typeof(AppConfig)] = AppConfig.Parse("""{"adLoadTypeEnum":3}""");
        AdManager.Instance.InitAd(AdConstant.DebugAdConfigs(), null);
        Assert.IsType<PercentEachAdAdapter>(AdManager.Instance.adAdapterInstance);
    }
}
