/*
 * Follows a video request from the puzzle's side: PuzzleADManager asks AdManager for an ad, the
 * source ends it, and the caller's callbacks pay or unlock. PropFixture plays the board, which
 * locks itself before asking and reopens on either callback or on a refused request. The debug
 * source finishes inside the call, while scripted sources finish on a later tick, so tests can
 * look at the state in between. Beyond the callbacks, the tests check the work after an ad:
 * counters, the close handler and the ad clock.
 */
using HexMerge.Game.Ads;
using HexMerge.Game.Puzzle.Tips;
using HexMerge.Game.Reward;
using HexMerge.TestKit;
using HexMerge.Game.Tracking;

namespace HexMerge.Game.Tests.Ads;

public sealed class PuzzleAdFrontTests
{
    [Fact]
    public void DebugSourceRewardsAtOnceAndTheGameIsOpenAgain()
    {
        using var t = TestWorld.Create();
        AdManager.Instance.InitAd(AdConstant.DebugAdConfigs(), null);
        var board = new PropFixture();

        Assert.True(board.UseHammer());

        // No tick has run: the debug source paid within UseHammer, before that call returned.
        Assert.Equal(1, board.PropsUsed);
        Assert.True(board.canMoveNewTile && board.canTriggerBtn);
        Assert.False(AdManager.Instance.isShowReward);
        Assert.Equal(1, t.World.Settings.GetInt(AdManager.RewardShowCountKey));
        Assert.Contains("DebugReward", TamsuDataTracker.Instance.Recorded);
        var events = DataTrackingManager.Instance.Recorded.Select(e => e.eventName).ToList();
        Assert.True(events.IndexOf("CanShowReward") < events.IndexOf("RewardVideo_ReqeustShow"));
        Assert.Equal(1, RewardAdCloseHandler.Instance.ClosesSeen);
    }

    /// <summary>
    /// The order of reward and dismissal does not matter, and a reward suppresses the unpaid
    /// answer. A plain dismissal or a failed start pays nothing and reports unpaid once.
    /// </summary>
    [Theory]
    [InlineData(VideoEnd.Reward, 1, false)]
    [InlineData(VideoEnd.RewardThenDismiss, 1, false)]
    [InlineData(VideoEnd.DismissThenReward, 1, false)]
    [InlineData(VideoEnd.Dismiss, 0, true)]
    [InlineData(VideoEnd.FailToPlay, 0, true)]
    public void HoweverTheVideoEndsTheBoardIsUnlockedAndOnlyARewardPays(VideoEnd end, int propsUsed, bool reportedUnpaid)
    {
        using var t = TestWorld.Create();
        var source = ScriptedAdAdapter.Install();
        source.End = end;
        var board = new PropFixture();
        var unpaid = 0;

        Assert.True(board.UseHammer());
        // The request was accepted but the video has not ended, so the board has to stay locked
        // until a callback arrives.
        Assert.False(board.canMoveNewTile);
        Assert.False(board.canTriggerBtn);
        Assert.Contains("showReward prop_hammer", source.Calls);

        // A second caller counts how often the no-reward verdict comes: once, and only for an unpaid video.
        PuzzleADManager.Instance.ShowRewardVideo("prop_reset", () => { }, false, () => unpaid++);
        // More than one frame is needed, because a dismissal may still be followed by its reward.
        t.World.RunFor(3 * HexMerge.Engine.World.FrameDelta);

        Assert.Equal(propsUsed, board.PropsUsed);
        Assert.True(board.canMoveNewTile);
        Assert.True(board.canTriggerBtn);
        Assert.Equal(reportedUnpaid ? 1 : 0, unpaid);
    }

    [Fact]
    public void NoVideoShowsTheTipOnlyWhenAskedAndLeavesTheBoardOpen()
    {
        using var t = TestWorld.Create();
        var board = new PropFixture();

        Assert.False(board.UseHammer(needTips: false));
        Assert.False(TipsManager.Instance.tipIsPlaying);
        // A request without a tip does not add to the failure count; the request with a tip below
        // does.
        Assert.Equal(0, PuzzleADManager.Instance.failedShowCount);

        // Without any adapter no video is ever ready.
        Assert.False(board.UseHammer());
        Assert.True(board.canMoveNewTile && board.canTriggerBtn);
        Assert.Equal(0, board.PropsUsed);
        Assert.Equal(1, PuzzleADManager.Instance.failedShowCount);
        Assert.Equal(HexMerge.Game.Config.LanguageLocalizationManager.GetString("shipinshibai"), TipsManager.Instance.tips!.Text);

        // A source that is not ready is the same; a later ready request resets the count.
        var source = ScriptedAdAdapter.Install();
        source.RewardReady = false;
        Assert.False(board.UseHammer());
        Assert.Equal(2, PuzzleADManager.Instance.failedShowCount);
        Assert.DoesNotContain(source.Calls, c => c.StartsWith("showReward", StringComparison.Ordinal));
        source.RewardReady = true;
        Assert.True(board.UseHammer());
        Assert.Equal(0, PuzzleADManager.Instance.failedShowCount);
    }

    [Fact]
    public void PriceCallbackGetsTheAdInfoAndAThrowingCallerDoesNotStopTheAfterAdWork()
    {
        using var t = TestWorld.Create();
        var source = ScriptedAdAdapter.Install();
        source.Info = new AdInfo { ecpm = 12.5, price = 0.0125, ad_source_id = "net" };
        AdInfo? paid = null;

        Assert.True(PuzzleADManager.Instance.ShowRewardVideo("getMoney", info => paid = info, true));
        // The flag stays set from the accepted request until the video ends on the tick.
        Assert.True(AdManager.Instance.isShowReward);
        t.World.Tick();
        Assert.Same(source.Info, paid);

        source.Info = null;
        // The callback throws in the middle of the close handling. The exception must be logged
        // and not escape the tick, and the show flag and the close count must still be updated.
        PuzzleADManager.Instance.ShowRewardVideo("getGold", info => throw new InvalidOperationException("caller bug"), true);
        t.World.Tick();

        Assert.False(AdManager.Instance.isShowReward);
        // One close from the paid video and one from the video whose caller threw.
        Assert.Equal(2, RewardAdCloseHandler.Instance.ClosesSeen);
        Assert.Contains(t.Log.Entries, l => l.Message.Contains("caller bug", StringComparison.Ordinal));
    }

    [Fact]
    public void InterstitialClosesIntoTheCallbackAndItsDismissSetsTheAdClock()
    {
        using var t = TestWorld.Create();
        var closed = 0;

        Assert.False(PuzzleADManager.Instance.ShowInterstitialVideo("upgradeInv", () => closed++));

        var source = ScriptedAdAdapter.Install();
        source.InterstitialReady = false;
        Assert.False(PuzzleADManager.Instance.ShowInterstitialVideo("upgradeInv", () => closed++));
        source.InterstitialReady = true;
        Assert.True(PuzzleADManager.Instance.ShowInterstitialVideo("loseInv", () => closed++));
        // The show has begun but nothing has been dismissed, so the clock still has its starting
        // value of 0.
        Assert.Equal(0, Abroad2Manager.lastAdTime);
        t.World.Tick();

        // Three requests passed this callback, and the two that were refused must not call it.
        Assert.Equal(1, closed);
        Assert.Equal(t.World.Clock.GetUtcNow().ToUnixTimeSeconds(), Abroad2Manager.lastAdTime);
        Assert.False(AdManager.Instance.isShowInterstitial);
        Assert.Equal(1, t.World.Settings.GetInt(AdManager.InterstitialShowCountKey));
        Assert.Contains("showInterstitial loseInv", source.Calls);
        Assert.False(PuzzleADManager.Instance.ShowImageInterstitialVideo("img", () => closed++));
    }
}
