/*
 * Checks what is spaced out over time: interstitials after reward pages, the preload loop and
 * queued batches of actions. The tests move the world's clock or run its frames, then count the
 * calls a source recorded or the actions that started. Interstitial pacing rests on
 * Abroad2Manager.lastAdTime, which is set in Unix seconds when certain ads end.
 */
using HexMerge.Game.Ads;
using HexMerge.Game.Config.Remote;
using HexMerge.Game.Reward;
using HexMerge.Game.Tests.Reward;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Ads;

public sealed class PacingTests
{
    private static readonly AdConfig MaxSource = new()
    {
        adID = "max",
        enableReward = true,
        enableInterstitial = true,
        rewardID = "rv",
        interstitialID = "iv",
    };

    [Fact]
    public void AReturnToTheGameAfterARewardPageBringsAnInterstitialOnlyWhenTheLastAdIsLongEnoughAgo()
    {
        using var f = new RewardFixture();
        f.Configure();
        // This SDK answers loads and shows by itself, so ticks alone carry an ad from request to
        // dismissal.
        var sdk = RecordingMediationSdk.Instant();
        MediationSdks.Use(f.T.World, sdk);
        AdManager.Instance.InitAd([MaxSource], new GameConfig { adLoadInterval = 0 });
        int Interstitials() => sdk.Calls.Count(c => c == "ShowInterstitial iv " + Abroad2Manager.CloseRewardInvPosition);

        // The first reward page closed after start always qualifies; its dismiss starts the clock.
        f.Manager.triggerInv();
        f.T.Tick();
        Assert.Equal(1, Interstitials());
        var dismissedAt = Abroad2Manager.lastAdTime;
        Assert.Equal(f.T.Clock.GetUtcNow().ToUnixTimeSeconds(), dismissedAt);

        f.T.Clock.AdvanceSeconds(10);
        // An interstitial is requested beforehand, so the missing show comes from the 10-second
        // gap and not from an empty slot.
        AdManager.Instance.doPreloadInterstitial(false);
        f.Manager.triggerInv();
        Assert.Equal(1, Interstitials());

        // A prop's video does not touch the clock; a claim's video does.
        Assert.True(PuzzleADManager.Instance.ShowRewardVideo("prop_hammer", () => { }, false));
        f.T.Tick(2);
        Assert.Equal(dismissedAt, Abroad2Manager.lastAdTime);

        // Together with the earlier 10 seconds, at least 31 have passed since the last dismissal,
        // which is enough for a second interstitial.
        f.T.Clock.AdvanceSeconds(21);
        f.Manager.triggerInv();
        f.T.Tick();
        Assert.Equal(2, Interstitials());

        // 40 seconds would be enough for another interstitial, but the claim's video sets the
        // clock again, so triggerInv right after it shows nothing.
        f.T.Clock.AdvanceSeconds(40);
        AdManager.Instance.doPreloadReward(false);
        Assert.True(Abroad2Manager.showRewardAD("getMoney", new AdShowListener(), false, false));
        f.T.Tick(2);
        Assert.Equal(f.T.Clock.GetUtcNow().ToUnixTimeSeconds(), Abroad2Manager.lastAdTime);
        f.Manager.triggerInv();
        Assert.Equal(2, Interstitials());
    }

    /// <summary>
    /// Within 21 seconds an interval of 4 gives runs at 0, 4, 8, 12, 16 and 20, six in all; an
    /// interval of 0 gives the opening run alone.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(4, 6)]
    public void ThePreloadLoopRunsOnceWithAZeroInterval(int interval, int expectedLoads)
    {
        using var t = TestWorld.Create();
        ScriptedAdAdapter.EnsureRegistered();
        AdManager.Instance.InitAd([new AdConfig { adID = "scripted", enableReward = true, enableInterstitial = true }], new GameConfig { adLoadInterval = interval });
        var source = (ScriptedAdAdapter)((CompositeAdAdapter)AdManager.Instance.adAdapterInstance!).GetAdAdapter("scripted")!;

        t.RunFor(21);

        Assert.Equal(expectedLoads, source.Calls.Count(c => c == "preloadReward"));
        Assert.Equal(expectedLoads, source.Calls.Count(c => c == "preloadInterstitial"));
    }

    [Fact]
    public void TwoBatchRunsAtOnceRunEveryBatchOnce()
    {
        using var t = TestWorld.Create();
        var runner = QueueActionManager.Instance;
        var started = new List<string>();
        runner.AppendAction([new QueueAction { StartAction = () => started.Add("a") }]);
        var first = runner.StartSequence(runner.ExecuteAllActions());
        var second = runner.StartSequence(runner.ExecuteAllActions());
        // Added after both runs have started, so a run already under way must pick it up, and only
        // one of the two may do so.
        runner.AppendAction([new QueueAction { StartAction = () => started.Add("b") }]);

        t.RunFor(1);

        Assert.True(first.IsDone && second.IsDone);
        Assert.Equal(["a", "b"], started);
        Assert.True(runner.checkEmptyAction());
    }
}
