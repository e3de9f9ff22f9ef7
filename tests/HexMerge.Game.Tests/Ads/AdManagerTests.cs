/*
 * Tests the ad manager against a scripted adapter that records the calls it receives, inside a
 * test world with controllable time, settings and log. Installing the adapter stands for start-up:
 * it makes ads available and releases a banner requested earlier. The tests cover readiness
 * tracking, behaviour with no adapter, native ad placement, the saved configuration and the
 * minimum interval between app-open ads.
 */
using System.Numerics;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Ads;
using HexMerge.TestKit;
using HexMerge.Game.Tracking;

namespace HexMerge.Game.Tests.Ads;

public sealed class AdManagerTests
{
    [Fact]
    public void ReadinessChecksReportHowManyAnswersInARowWereTheSame()
    {
        using var t = TestWorld.Create();
        var source = ScriptedAdAdapter.Install();
        var ads = AdManager.Instance;

        ads.canShowRewardAd(true);
        ads.canShowRewardAd(true);
        // The changed answer starts a new streak, so the third check reports False with count 1.
        source.RewardReady = false;
        ads.canShowRewardAd(true);
        // Asking for readiness this way records no event, so the list below holds three entries,
        // not four.
        Assert.True(ads.isRewardReady() == false);

        var counts = DataTrackingManager.Instance.Recorded
            .Where(e => e.eventName == "CanShowReward")
            .Select(e => e.parameters!["canShow"] + e.parameters["numCount"])
            .ToList();
        Assert.Equal(["True1", "True2", "False1"], counts);
    }

    [Fact]
    public void WithoutAnAdapterNothingIsShownOrCounted()
    {
        using var t = TestWorld.Create();
        var ads = AdManager.Instance;
        var listener = new AdShowListener();
        var closed = false;
        listener.onCloseListener = (_, _) => closed = true;

        Assert.False(ads.canShowRewardAd(true));
        Assert.False(ads.canShowInterstitialAd());
        // With no adapter the request is still tracked, but the listener's close callback stays
        // silent and the stored show count stays 0.
        ads.ShowRewardBasedVideoWithKey(listener, "prop_reset");
        ads.showBannerAd();

        Assert.False(closed);
        Assert.Equal(0, t.World.Settings.GetInt(AdManager.RewardShowCountKey));
        Assert.Contains(DataTrackingManager.Instance.Recorded, e => e.eventName == "RewardVideo_ReqeustShow");

        // The banner asked for before start-up shows once the adapter exists; unknown sources are skipped.
        var source = ScriptedAdAdapter.Install();
        Assert.Contains("showBanner", source.Calls);
        // An id with no registered adapter is logged and passed over without an exception.
        AdManager.Instance.InitAd([new AdConfig { adID = "nosuch" }], null);
        Assert.Contains(t.Log.Entries, l => l.Message == "AdAdapter is Null![adID=nosuch]");
    }

    [Fact]
    public void NativeUnitSitsOverItsPlaceholderInScreenPixels()
    {
        using var t = TestWorld.Create();
        var source = ScriptedAdAdapter.Install(withNative: true);
        var area = new GameObject(t.World, "nativeArea").AddComponent<Image>();
        area.Size = new Vector2(900, 600);
        // Positions are relative to the screen centre: on a 1080x1920 screen this gives x 540 and
        // y 960-400 = 560 from the bottom.
        area.Transform.LocalPosition = new Vector2(0, -400);

        AdManager.Instance.showNative(area, 0, 0, "level_native");
        AdManager.Instance.hideNative();
        // Takes no arguments, so the manager must remember the last placement and key; the third
        // call has to equal the first.
        AdManager.Instance.showLastNative();

        // Centre (540, 560) from the bottom: top edge 1920 - 560 - 300 = 1060. Left, width and height are the
        // reference rectangle's (900x300, centred across the screen), not the placeholder's.
        Assert.Equal(["showNative 90 1060 900 300 level_native", "hideNative", "showNative 90 1060 900 300 level_native"],
            source.Calls.Where(c => c.Contains("Native", StringComparison.Ordinal)));
        Assert.True(AdManager.Instance.isShowingNative);
    }

    [Fact]
    public void TheAcceptedSourceIsSavedAndABrokenSavedRecordIsIgnored()
    {
        using var t = TestWorld.Create();
        ScriptedAdAdapter.Install();

        // Nothing here saves explicitly: the manager stores the source it accepted during
        // installation.
        Assert.Equal("scripted", AdManager.Instance.LoadPlayerPrefsConfig()!.adID);

        t.World.Settings.SetString(AdManager.SAVE_CONFIG_NAME, "{not json");
        // Unreadable JSON yields null and a log entry, so a damaged setting cannot stop start-up
        // with an exception.
        Assert.Null(AdManager.Instance.LoadPlayerPrefsConfig());
        Assert.Contains(t.Log.Entries, l => l.Message.StartsWith("解析本地广告配置出错", StringComparison.Ordinal));
    }

    [Fact]
    public void AppOpenAdShowsAtMostOnceInThreeMinutesOfGameTime()
    {
        using var t = TestWorld.Create();
        var source = ScriptedAdAdapter.Install();
        var ads = AdManager.Instance;

        ads.showSplash();
        t.RunFor(100);

        // A wall clock set forward (by the player, or a time-zone change) does not bring the next one nearer.
        t.Clock.AdvanceSeconds(3600);
        ads.showSplash();
        // 100+79 = 179 seconds of game time, just under the limit of 180, so the call is refused.
        // The further 1.1 seconds make 180.1 and the next ad may show.
        t.RunFor(79);
        ads.showSplash();
        Assert.Single(source.Calls, c => c == "showSplash");

        t.RunFor(1.1);
        ads.showSplash();
        Assert.Equal(2, source.Calls.Count(c => c == "showSplash"));
        // The flag is true after ads have been shown, so do not read it as still waiting for the
        // first one.
        Assert.True(ads.isFirstShowSplash);
    }

    [Fact]
    public void ComingBackToTheForegroundShowsTheAppOpenAdOnceTheIntervalHasPassed()
    {
        using var t = TestWorld.Create();
        var source = ScriptedAdAdapter.Install();
        AdManager.Instance.showSplash();

        // Returning at once falls inside the interval started by the first ad, so nothing is
        // added.
        t.World.RaiseFocusChanged(false);
        t.World.RaiseFocusChanged(true);
        t.Tick(2);
        Assert.Single(source.Calls, c => c == "showSplash");

        t.RunFor(181);
        // Leaving and returning raises both focus and pause events; together they must produce one
        // ad, not two.
        t.World.RaiseFocusChanged(false);
        t.World.RaisePauseChanged(true);
        t.World.RaiseFocusChanged(true);
        t.World.RaisePauseChanged(false);
        t.Tick(2);
        Assert.Equal(2, source.Calls.Count(c => c == "showSplash"));
    }
}
