/*
 * Drives the max adapter through its load, show, retry and error-report paths against a recording
 * SDK. MaxFixture starts the ad manager, which issues the first loads; a test then raises SDK
 * events by hand, moves the clock or ticks the world, and compares the recorded SDK calls with
 * what callers and tracking received. Rewarded events wait for a tick before they reach the game,
 * so the point at which a test ticks is part of what it checks.
 */
using HexMerge.Game.Ads;
using HexMerge.Game.Tracking;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Ads;

public sealed class MaxAdapterTests
{
    /// <summary>
    /// With a time-out of 30 seconds, a preload after 29 seconds leaves the pending load alone,
    /// while one after 31 seconds reports RewardBusyTimeout and loads again, making two.
    /// </summary>
    [Theory]
    [InlineData(29, 1, false)]
    [InlineData(31, 2, true)]
    public void AnUnansweredLoadIsAbandonedOnlyAfterTheTimeOut(int seconds, int loads, bool timedOut)
    {
        using var f = new MaxFixture(loadTimeout: 30);
        // InitAd inside the fixture has already issued this load, and nothing has answered it.
        Assert.Equal(1, f.Loads("LoadRewardedAd " + MaxFixture.Reward));

        f.T.Clock.AdvanceSeconds(seconds);
        AdManager.Instance.doPreloadReward(false);

        Assert.Equal(loads, f.Loads("LoadRewardedAd " + MaxFixture.Reward));
        Assert.Equal(timedOut, DataTrackingManager.Instance.Recorded.Any(e => e.eventName == "RewardBusyTimeout"));
    }

    [Fact]
    public void ALoadedAdThatExpiresFreesTheSlotEvenWithoutATimeOut()
    {
        using var f = new MaxFixture(loadTimeout: 0);
        f.FillReward();
        // The slot holds a ready ad, so this preload is skipped and the count stays at one.
        AdManager.Instance.doPreloadReward(false);
        Assert.Equal(1, f.Loads("LoadRewardedAd " + MaxFixture.Reward));
        Assert.Contains(f.T.Log.Entries, l => l.Message == "max reward ad is ready, skip load!");

        // The network drops the cached ad: no event, it is simply no longer ready.
        f.Sdk.SetReady(MediationFormat.Rewarded, MaxFixture.Reward, false);
        AdManager.Instance.doPreloadReward(false);
        Assert.Equal(2, f.Loads("LoadRewardedAd " + MaxFixture.Reward));

        // An outstanding load that never answered still waits (no time-out configured).
        AdManager.Instance.doPreloadReward(false);
        Assert.Equal(2, f.Loads("LoadRewardedAd " + MaxFixture.Reward));
    }

    /// <summary>
    /// In the third case the reward comes after the hidden event and must still pay, so hidden
    /// alone cannot settle the answer as unpaid.
    /// </summary>
    public static TheoryData<string, string[], string> Endings => new()
    {
        { "watched", ["shown", "reward", "hidden"], "paid" },
        { "skipped", ["shown", "hidden"], "unpaid" },
        { "hidden before reward", ["shown", "hidden", "reward"], "paid" },
        { "display failure", ["fail"], "unpaid" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void EveryEndingOfARewardedVideoAnswersTheCallerOnce(string ending, string[] events, string answer)
    {
        // The label only names the case in the test output; the discard marks it as used for the
        // compiler and analysers.
        _ = ending;
        using var f = new MaxFixture();
        f.FillReward();
        var answers = new List<string>();
        var order = new List<string>();
        var listener = new AdShowListener
        {
            onCloseListener = (_, _) => order.Add("close"),
            onDissmissListener = _ => order.Add("dismiss"),
        };

        Assert.True(PuzzleADManager.Instance.ShowRewardVideo("prop_hammer", () => answers.Add("paid"), true, () => answers.Add("unpaid")));
        Assert.Contains("ShowRewardedAd rv-unit prop_hammer", f.Sdk.Calls);
        foreach (var e in events)
        {
            switch (e)
            {
                case "shown": f.Sdk.RaiseDisplayed(MediationFormat.Rewarded, MaxFixture.Reward); break;
                case "reward": f.Sdk.RaiseReward(MaxFixture.Reward); break;
                case "hidden": f.Sdk.RaiseHidden(MediationFormat.Rewarded, MaxFixture.Reward); break;
                // Any name without a case of its own lands here, so a new event in Endings needs
                // its own case or it acts as a display failure.
                default: f.Sdk.RaiseFailedToDisplay(MediationFormat.Rewarded, MaxFixture.Reward, new MediationError(-23, "cannot show")); break;
            }
        }

        // Rewarded events reach the game on the main thread, in the order the SDK raised them.
        Assert.Empty(answers);
        // Several ticks leave room for a verdict that waits for a late reward; the exact
        // comparison below also catches a second answer.
        f.T.Tick(3);
        Assert.Equal([answer], answers);
        Assert.False(f.Adapter.isShowingReward);

        // The same order through the ad manager's own wrappers.
        f.FillReward();
        AdManager.Instance.ShowRewardBasedVideoWithKey(listener, "getGold");
        f.Sdk.RaiseReward(MaxFixture.Reward);
        f.Sdk.RaiseHidden(MediationFormat.Rewarded, MaxFixture.Reward);
        f.T.Tick();
        Assert.Equal(["close", "dismiss"], order);
    }

    [Fact]
    public void ASecondShowWhileOneIsOnScreenIsRefusedAndTheFirstCallerStillHearsTheEnd()
    {
        using var f = new MaxFixture();
        f.FillReward();
        var first = new List<string>();
        var second = new List<string>();
        // No displayed event is raised after this, so the refusal below must hold from the show
        // call itself.
        f.Adapter.showRewardVideo(new AdShowListener { onCloseListener = (_, _) => first.Add("close") }, "a");

        // A ready ad again (the SDK cached a second one) must not take over the listener of the ad on screen.
        f.Sdk.SetReady(MediationFormat.Rewarded, MaxFixture.Reward, true);
        f.Adapter.showRewardVideo(new AdShowListener { onErrorListener = (_, m) => second.Add(m) }, "b");
        // The refusal reaches the second caller at once, without a tick.
        Assert.Equal([MaxAdAdapter.ShowInProgressError], second);
        Assert.Single(f.Sdk.Calls, c => c.StartsWith("ShowRewardedAd", StringComparison.Ordinal));

        // These events belong to the ad on screen, so they must reach the first listener although
        // another caller asked in between.
        f.Sdk.RaiseReward(MaxFixture.Reward);
        f.Sdk.RaiseHidden(MediationFormat.Rewarded, MaxFixture.Reward);
        f.T.Tick();
        Assert.Equal(["close"], first);
    }

    [Fact]
    public void FailedBannerLoadsRetryWithGrowingDelaysOnlyWhileTheBannerIsWanted()
    {
        // The delay is 2 to the power of attempt - 1, capped at 64: attempt 3 gives 4, attempt 7
        // gives 64, and attempt 20 stays at 64. A second argument of 30 replaces the computed
        // delay, so attempt 1 gives 30 and not 1.
        Assert.Equal([1.0, 2.0, 4.0, 64.0, 64.0, 30.0], new[]
        {
            MaxBannerCallback.RetryDelay(1, 0), MaxBannerCallback.RetryDelay(2, 0), MaxBannerCallback.RetryDelay(3, 0),
            MaxBannerCallback.RetryDelay(7, 0), MaxBannerCallback.RetryDelay(20, 0), MaxBannerCallback.RetryDelay(1, 30),
        });

        using var f = new MaxFixture(loadTimeout: 0);
        AdManager.Instance.showBannerAd();
        var shows = () => f.Loads("ShowBanner " + MaxFixture.Banner);
        Assert.Equal(1, shows());

        f.Sdk.RaiseLoadFailed(MediationFormat.Banner, MaxFixture.Banner, new MediationError(204, "no fill"));
        // The first failure waits 1 second: nothing at 0.9, the second show by 1.1.
        f.T.RunFor(0.9);
        Assert.Equal(1, shows());
        f.T.RunFor(0.2);
        Assert.Equal(2, shows());

        f.Sdk.RaiseLoadFailed(MediationFormat.Banner, MaxFixture.Banner, new MediationError(204, "no fill"));
        // The second failure in a row waits 2 seconds: nothing at 1.5, the third show by 2.1.
        f.T.RunFor(1.5);
        Assert.Equal(2, shows());
        f.T.RunFor(0.6);
        Assert.Equal(3, shows());

        f.Sdk.RaiseLoadFailed(MediationFormat.Banner, MaxFixture.Banner, new MediationError(204, "no fill"));
        // Hiding comes while the third retry is pending. That retry would be due after 4 seconds,
        // so 10 seconds without a show means it was given up.
        AdManager.Instance.hideBanner();
        f.T.RunFor(10);
        Assert.Equal(3, shows());
    }

    [Fact]
    public void AnAppOpenRequestThatWaitsTooLongForItsLoadIsDropped()
    {
        using var f = new MaxFixture();
        // The app-open load is not issued within InitAd; it takes a tick to appear.
        f.T.Tick();
        Assert.Contains("LoadAppOpenAd " + MaxFixture.Splash, f.Sdk.Calls);
        AdManager.Instance.showSplash();
        // A wait of 2 seconds is within the limit, so the arriving ad is shown.
        f.T.Clock.AdvanceSeconds(2);
        f.Sdk.RaiseLoaded(MediationFormat.AppOpen, MaxFixture.Splash);
        Assert.Single(f.Sdk.Calls, c => c == "ShowAppOpenAd " + MaxFixture.Splash);

        f.Sdk.RaiseDisplayed(MediationFormat.AppOpen, MaxFixture.Splash);
        f.Sdk.RaiseHidden(MediationFormat.AppOpen, MaxFixture.Splash);
        // The first ad has been shown and closed, so this request has to wait for a new load.
        f.Adapter._openAdCallback!.ShowAdIfReady(MaxFixture.Splash);
        // After 6 seconds the request has lapsed: the loaded ad is not shown and needShow is
        // cleared, so a later load cannot bring up an ad nobody is waiting for.
        f.T.Clock.AdvanceSeconds(6);
        f.Sdk.RaiseLoaded(MediationFormat.AppOpen, MaxFixture.Splash);
        Assert.Single(f.Sdk.Calls, c => c == "ShowAppOpenAd " + MaxFixture.Splash);
        Assert.False(f.Adapter._openAdCallback.needShow);
    }

    [Fact]
    public void LoadErrorsAreReportedInBatchesAndTheirMapStaysBounded()
    {
        using var f = new MaxFixture(loadTimeout: 0);
        // This fails the load issued by InitAd, which frees the slot for the preload that follows.
        f.Sdk.RaiseLoadFailed(MediationFormat.Rewarded, MaxFixture.Reward, new MediationError(204, "no fill"));
        AdManager.Instance.doPreloadReward(false);
        f.Sdk.RaiseLoadFailed(MediationFormat.Rewarded, MaxFixture.Reward, new MediationError(204, "no fill"));
        f.T.Tick();
        AdManager.Instance.doPreloadReward(false);

        var report = Assert.Single(DataTrackingManager.Instance.Recorded, e => e.eventName == "RewardError");
        // The key is the unit id followed by the error code, and the value counts repeats as text:
        // two failures with one code make one event with the value 2.
        Assert.Equal("2", report.parameters![MaxFixture.Reward + "204"]);

        for (var i = 0; i < 100; i++)
        {
            f.Adapter.RewardErrorReport("unit", "error " + i);
        }

        // The first ErrorEntryLimit distinct errors get entries of their own; the rest of the 100
        // share one overflow entry, which counts 100 - ErrorEntryLimit. Both numbers hold only if
        // the earlier report emptied the map.
        Assert.Equal(MaxAdAdapter.ErrorEntryLimit + 1, f.Adapter.rewardErrorDic!.Count);
        Assert.Equal(100 - MaxAdAdapter.ErrorEntryLimit, f.Adapter.rewardErrorDic[MaxAdAdapter.OverflowErrorKey]);
    }

    [Fact]
    public void RewardedLoadsCarryTheAccountAndTheLogMasksIt()
    {
        using var f = new MaxFixture(loadTimeout: 0);
        f.T.World.Settings.SetString("PlayerToken", "secret-token-123");
        // The fixture's first load went out before the token was stored. Failing it lets the next
        // preload send a new load that carries the token.
        f.Sdk.RaiseLoadFailed(MediationFormat.Rewarded, MaxFixture.Reward, new MediationError(204, "no fill"));
        // Debug logging must be on before the preload, or there would be no masked entry to find.
        f.T.World.Logger.DebugEnabled = true;
        AdManager.Instance.doPreloadReward(false);

        Assert.Contains("\"token\":\"secret-token-123\"", f.Sdk.LastCustomData, StringComparison.Ordinal);
        Assert.DoesNotContain(f.T.Log.Entries, l => l.Message.Contains("secret-token-123", StringComparison.Ordinal));
        // The log keeps the first four characters of the token and puts four asterisks in place of
        // the rest.
        Assert.Contains(f.T.Log.Entries, l => l.Message.Contains("\"token\":\"secr****\"", StringComparison.Ordinal));
    }

    [Fact]
    public void EachWorldHasItsOwnSdkAndItsOwnAdapterLookup()
    {
        using var a = TestWorld.Create();
        var sdk = new RecordingMediationSdk();
        MediationSdks.Use(a.World, sdk);
        AdConstant.Register(a.World, "OnlyHereAdAdapter", static () => new DebugAdAdapter());
        Assert.Same(sdk, MediationSdks.Of(a.World));
        Assert.NotNull(AdConstant.CreateAdapter("onlyHere"));

        // CreateAdapter takes no world argument and answers for the current world. Creating b
        // while a is still open makes b current, so a's registration is no longer found.
        using var b = TestWorld.Create();
        Assert.NotSame(sdk, MediationSdks.Of(b.World));
        Assert.Null(AdConstant.CreateAdapter("onlyHere"));
    }
}
