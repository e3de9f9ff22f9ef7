/*
 * Checks how reward-ad closes are counted and turned into tracker events, a registration and the
 * deferred tracker start. Start builds a world, installs the tracker keys and gives the handler a
 * configuration from Config; the tests then pass closes to CloseHandler and read the outcome from
 * DataTrackingManager. Worlds made by Start use one folder, so counts and flags stored by one
 * world are found by the next.
 */
using HexMerge.Game.Ads;
using HexMerge.Game.Config;
using HexMerge.Game.Config.Remote;
using HexMerge.Game.Tracking;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Ads;

public sealed class CloseRulesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the folder is shared by the worlds of one
    /// test and not between tests.
    /// </summary>
    private readonly string dataDir = Directory.CreateTempSubdirectory("close-rules").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    /// <summary>
    /// Rules and events pair up by index: times &gt;= 2 sends rv_two, the malformed 1 + stands
    /// beside broken, and the third rule sends rv_rich. The test ads' ecpm of 5 and 20 lie on
    /// either side of RV10Ecpm.
    /// </summary>
    private static GameConfig Config(int trackIOInit = 0, string? initRule = null) => new()
    {
        trackIOInit = trackIOInit,
        OpenRedTimes = 3,
        trackIoConfig = new TrackIoConfig
        {
            trackIOInitEval = initRule,
            RV10Ecpm = 10,
            TrackIOEval = [" times >= 2", " 1 +", " timesLimit >= 0 and conditionTimes >= 1"],
            TrackIOEvents = ["rv_two", "broken", "rv_rich"],
        },
    };

    /// <summary>A world on the shared data folder whose close rules are configured and have tracker keys.</summary>
    private TestWorld Start(GameConfig config, string keys = """{"adjustKey":"k"}""")
    {
        var t = TestWorld.Create(dataDir: dataDir);
        // The keys go in before DoSomething and Init, since closes are not counted without them.
        t.World.Statics[typeof(AppConfig)] = AppConfig.Parse(keys);
        RewardAdCloseHandler.DoSomething();
        RewardAdCloseHandler.Instance.Init(config);
        return t;
    }

    private static int Sent(string name) => DataTrackingManager.Instance.Recorded.Count(e => e.eventName == name);

    [Fact]
    public void AMilestoneFiresOnceAcrossARestartAndAcrossAWorldDroppedRightAfterItsFlag()
    {
        using (var first = Start(Config()))
        {
            RewardAdCloseHandler.Instance.CloseHandler(new AdInfo { ecpm = 5 });
            Assert.Equal(0, Sent("rv_two"));
            RewardAdCloseHandler.Instance.CloseHandler(new AdInfo { ecpm = 5 });
            Assert.Equal(1, Sent("rv_two"));

            // A second world on the same folder while the first has not saved at the end of its tick: what a
            // kill right now would leave on disk.
            using (var afterKill = Start(Config()))
            {
                // This is the third close on the folder and times >= 2 still holds, so zero events
                // means the flag was on disk before the first world's end-of-tick save.
                RewardAdCloseHandler.Instance.CloseHandler(new AdInfo { ecpm = 5 });
                Assert.Equal(0, Sent("rv_two"));
            }
        }

        using var restarted = Start(Config());
        RewardAdCloseHandler.Instance.CloseHandler(new AdInfo { ecpm = 20, price = 0.5 });
        Assert.Equal(0, Sent("rv_two"));
        Assert.Equal(1, Sent("rv_rich"));
        // The malformed rule is logged and sends nothing, yet the rule after it is still
        // evaluated.
        Assert.Equal(0, Sent("broken"));
        // Two closes in first, one in afterKill and one here: 2 + 1 + 1 = 4.
        Assert.Equal(4, RewardAdCloseHandler.Instance.OpenRewardAdTimes);

        // The registration after OpenRedTimes (3) closes happened once, in an earlier run.
        Assert.Equal(0, DataTrackingManager.Instance.RegisterRequests);
        Assert.Equal(1, restarted.World.Settings.GetInt(RewardAdCloseHandler.TrackingRegisterKey));
        Assert.Contains(restarted.Log.Entries, l => l.Message.StartsWith("EvalExpression2Error", StringComparison.Ordinal));
    }

    [Fact]
    public void TheDeferredTrackersStartAtTheThresholdOnceAndAgainAtEachLaterStart()
    {
        using (var t = Start(Config(trackIOInit: 3)))
        {
            for (var i = 0; i < 5; i++)
            {
                RewardAdCloseHandler.Instance.CloseHandler(new AdInfo());
                // With a threshold of 3, i = 0 and 1 give no request, i = 2 starts the trackers,
                // and i = 3 and 4 must not start them again.
                Assert.Equal(i >= 2 ? 1 : 0, DataTrackingManager.Instance.ManualInitRequests);
            }

            Assert.Equal(1, DataTrackingManager.Instance.RegisterRequests);
        }

        using var next = Start(Config(trackIOInit: 3));
        // Five closes are already stored, so Init alone starts the trackers, before any close in
        // this world.
        Assert.Equal(1, DataTrackingManager.Instance.ManualInitRequests);
        Assert.True(RewardAdCloseHandler.Instance.trackingIOIsInit);
    }

    [Fact]
    public void WithoutTrackerKeysOrConfigurationNothingIsCounted()
    {
        using (var t = Start(Config(), keys: "{}"))
        {
            RewardAdCloseHandler.Instance.CloseHandler(new AdInfo { price = 1 });
            Assert.Equal(0, RewardAdCloseHandler.Instance.OpenRewardAdTimes);
        }

        using var unconfigured = TestWorld.Create();
        unconfigured.World.Statics[typeof(AppConfig)] = AppConfig.Parse("""{"adjustKey":"k"}""");
        RewardAdCloseHandler.Instance.CloseHandler(new AdInfo { price = 1 });
        Assert.Equal(0, RewardAdCloseHandler.Instance.OpenRewardAdTimes);
    }

    [Fact]
    public void TheInitRuleSeesWholeHoursSinceRegistrationNeverNegativeAndAFixedSeed()
    {
        // A raw hour of -2 would satisfy hour < 0, so the first False shows that a clock set back
        // does not yield a negative hour. At 59 minutes the whole hour is still 0; 60 seconds more
        // make it 1 and the rule passes.
        using var t = Start(Config(initRule: " (hour < 0 or hour >= 1) and seed >= 0 and seed <= 1"));
        var seed = RewardAdCloseHandler.Instance.UserSeed;

        var registered = t.Clock.GetUtcNow();
        t.Clock.SetUtcNow(registered.AddHours(-2));
        Assert.False(RewardAdCloseHandler.Instance.JudgeHandler(null));
        t.Clock.SetUtcNow(registered.AddMinutes(59));
        Assert.False(RewardAdCloseHandler.Instance.JudgeHandler(null));
        t.Clock.AdvanceSeconds(60);
        Assert.True(RewardAdCloseHandler.Instance.JudgeHandler(null));
        Assert.Equal(seed, RewardAdCloseHandler.Instance.UserSeed);
    }
}
