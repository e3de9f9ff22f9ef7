/*
 * Exercises event tracking at two levels: the manager that passes calls on to registered trackers
 * and records retention and ad events itself, and the tracker that samples, queues and uploads
 * events in batches. A TestWorld is created before any singleton is read, and settings, config and
 * HTTP fakes are put in place before the code that depends on them runs. Manager results are read
 * from Recorded or from the probes' shared log. For the uploading tracker, ticks drive
 * initialisation, and RunUntil alternates HTTP waits with ticks until login or acknowledgement has
 * happened.
 */
using System.Text.Json;
using HexMerge.Game.Config.Remote;
using HexMerge.Game.Net;
using HexMerge.Game.Tracking;
using HexMerge.Game.UI.Events;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Tracking;

public sealed class TrackingTests
{
    /// <summary>A tracker that keeps what it is handed, and throws where it is told to.</summary>
    private class Probe(List<string> log, string name, bool throws = false) : DataTracker
    {
        public void init(string parameters)
        {
        }

        public void doManualInit(bool manual) => Note("doManualInit");

        public void login() => Note("login");

        public void trackEvent(string eventName, string label, Dictionary<string, string>? parameters, Dictionary<string, string>? atadInfoParameters)
        {
            Note("event " + eventName + " " + JsonSerializer.Serialize(parameters));
            // The own entry is added after the parameters are logged. If the manager handed one
            // dictionary to all trackers, C's log line would also show "A":"added".
            parameters?.Add(name, "added");
        }

        public void trackLevel(string type, string level) => Note("level");

        public void userSet(string parameters) => Note("userSet");

        public void register() => Note("register");

        /// <summary>
        /// A throwing probe fails before it writes, so it leaves no trace in the shared list and
        /// only the manager's log shows that it was called.
        /// </summary>
        private void Note(string what)
        {
            if (throws)
            {
                throw new InvalidOperationException(name + " fails " + what);
            }

            log.Add(name + " " + what);
        }
    }

    /// <summary>
    /// Separate classes are needed because the manager turns down a second instance of a class it
    /// already holds, as the repeated ProbeA shows.
    /// </summary>
    private sealed class ProbeA(List<string> log) : Probe(log, "A");

    private sealed class ProbeB(List<string> log) : Probe(log, "B", throws: true);

    private sealed class ProbeC(List<string> log) : Probe(log, "C");

    [Fact]
    public void ATrackerThatThrowsIsLoggedAndTheOthersStillRunEachWithItsOwnParameters()
    {
        using var t = TestWorld.Create();
        var log = new List<string>();
        var manager = DataTrackingManager.Instance;
        Assert.True(manager.RegisterTracker(new ProbeA(log)));
        Assert.True(manager.RegisterTracker(new ProbeB(log)));
        Assert.True(manager.RegisterTracker(new ProbeC(log)));
        Assert.False(manager.RegisterTracker(new ProbeA(log)));

        manager.trackingRegister();
        manager.trackEvent("Level", new Dictionary<string, string> { ["n"] = "1" });
        manager.login();

        Assert.Equal(
            ["A register", "C register", "A event Level {\"n\":\"1\"}", "C event Level {\"n\":\"1\"}", "A login", "C login"],
            log);
        Assert.Equal(3, manager.dataTrackers.Count);
        // One entry for each of the three calls, register, trackEvent and login. A failing tracker
        // therefore stays registered and is called again next time.
        Assert.Equal(3, t.Log.Entries.Count(e => e.Message.Contains("B fails", StringComparison.Ordinal)));
        Assert.Single(t.Log.Entries, e => e.Message.Contains("has been registered!", StringComparison.Ordinal));
    }

    /// <summary>
    /// Days are counted as time elapsed since the first login: 1 gives the 1_DAY event, 2 gives
    /// 3_DAY and 6 gives 7_DAY, while 0 and 3 give nothing. The row 0, 6, 6 checks that a second
    /// login on the same day does not repeat the event.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 }, new string[0])]
    [InlineData(new[] { 0, 1 }, new[] { "EVENT_RETENTION_1_DAY" })]
    [InlineData(new[] { 0, 2 }, new[] { "EVENT_RETENTION_3_DAY" })]
    [InlineData(new[] { 0, 1, 2, 3 }, new[] { "EVENT_RETENTION_1_DAY", "EVENT_RETENTION_3_DAY" })]
    [InlineData(new[] { 0, 6, 6 }, new[] { "EVENT_RETENTION_7_DAY" })]
    [InlineData(new[] { 2, 3, 8 }, new[] { "EVENT_RETENTION_1_DAY", "EVENT_RETENTION_7_DAY" })]
    public void RetentionDaysCountFromTheFirstLoginAndEachIsSentOnce(int[] dayOffsets, string[] expected)
    {
        var start = new DateTimeOffset(2026, 3, 2, 23, 30, 0, TimeSpan.Zero);
        using var t = TestWorld.Create(clock: new ManualTimeProvider(start));
        var manager = DataTrackingManager.Instance;
        foreach (var day in dayOffsets)
        {
            // Subtracting the first offset puts the first check exactly at the start time. The row
            // 2, 3, 8 thus becomes 0, 1 and 6 elapsed days, which yields the 1_DAY and 7_DAY
            // events.
            t.Clock.SetUtcNow(start.AddDays(day - dayOffsets[0]));
            manager.CheckRetention();
        }

        Assert.Equal(expected, manager.Recorded.Select(e => e.eventName));
        Assert.True(t.World.Settings.HasKey(TamsuBroadcastEvent.ADJUST_FIRST_LOGIN));
    }

    [Fact]
    public void AStoredFirstLoginThatCannotBeReadSendsNothing()
    {
        using var t = TestWorld.Create();
        // A value that cannot be parsed must neither throw nor count as some number of elapsed
        // days.
        t.World.Settings.SetString(TamsuBroadcastEvent.ADJUST_FIRST_LOGIN, "not a date");
        DataTrackingManager.Instance.CheckRetention();
        Assert.Empty(DataTrackingManager.Instance.Recorded);
    }

    /// <summary>
    /// The count includes the current view: 10 becomes 11 and stays under 20, while 19 becomes 20
    /// and fires. Starting at 20 or 30 is already past the limit and still fires, so the test is
    /// "at least", not "equal", and a separate memory must keep the event from firing again on the
    /// next view.
    /// </summary>
    [Theory]
    [InlineData(10, 20, new[] { "EVENT_AD_VIEW" })]
    [InlineData(19, 20, new[] { "EVENT_AD_VIEW", "EVENT_KEY_INAPP_ACTION" })]
    [InlineData(20, 20, new[] { "EVENT_AD_VIEW", "EVENT_KEY_INAPP_ACTION" })]
    [InlineData(30, 5, new[] { "EVENT_AD_VIEW", "EVENT_KEY_INAPP_ACTION" })]
    public void TheEngagedEventFollowsTheViewThatReachesTheServedCountOnce(int viewsBefore, int served, string[] expected)
    {
        using var t = TestWorld.Create();
        GameConfigHelper.SetGameConfig(new GameConfig { adjustShowEventNum = served });
        t.World.Settings.SetInt(TamsuBroadcastEvent.ADJUST_REWARD_COUNT, viewsBefore);
        // The stored count and served limit are in place before this call, and the broadcast comes
        // after it, so that the manager is ready to react to the view.
        DataTrackingManager.OnStart();

        TamsuBroadcastEvent.TMShowRewardEvent.BroadCastEvent();
        Assert.Equal(expected, DataTrackingManager.Instance.Recorded.Select(e => e.eventName));

        // The next view is only a view.
        TamsuBroadcastEvent.TMShowRewardEvent.BroadCastEvent();
        Assert.Equal([.. expected, "EVENT_AD_VIEW"], DataTrackingManager.Instance.Recorded.Select(e => e.eventName));
        Assert.Equal(viewsBefore + 2, t.World.Settings.GetInt(TamsuBroadcastEvent.ADJUST_REWARD_COUNT));
    }

    [Theory]
    [InlineData(1, 1.0, true)]
    [InlineData(1, 0.0, false)]
    [InlineData(3, 0.0, false)]
    [InlineData(2, -1.0, true)] // the roll plus this offset: exactly the roll admits
    [InlineData(2, -2.0, false)] // just below the roll records nothing
    public void TheSamplingRollIsMadeOncePerRunAndARollAboveTheProbabilityRecordsNothing(int seed, double probability, bool admitted)
    {
        double roll;
        using (var probe = TestWorld.Create(seed))
        {
            // A world with the same seed draws the same first number from its "tracking" stream,
            // which reveals the roll the tracker will make. This holds only while the tracker's
            // roll is the first draw from that stream.
            roll = probe.World.Random["tracking"].NextDouble();
        }

        // The negative inputs are markers, not probabilities, because the roll is unknown until
        // run time. Equality must admit, and 1e-9 less must refuse.
        var p = probability switch
        {
            -1.0 => roll,
            -2.0 => roll - 1e-9,
            _ => probability,
        };
        using var t = TestWorld.Create(seed);
        GameConfigHelper.SetGameConfig(new GameConfig { openDataTracker = true, openDataTrackerProbability = p });
        var tracker = TamsuDataTracker.Instance;
        t.Tick(2);
        tracker.trackEvent("Level", "", null, null);

        // Initialisation completes even when the roll refuses; only recording is switched off.
        Assert.True(tracker.IsTrackInit);
        Assert.Equal(admitted, tracker.shouldTrack);
        Assert.Equal(admitted ? 2 : 0, tracker.RecordedCount); // "TamsuDataTracker:Init" and the event

        // Once per run: a new served probability does not roll again.
        GameConfigHelper.SetGameConfig(new GameConfig { openDataTracker = true, openDataTrackerProbability = admitted ? 0 : 1 });
        t.Tick(2);
        Assert.Equal(admitted, tracker.shouldTrack);
    }

    [Fact]
    public void ABigBatchGoesInChunksOfAThousandAndTheKeyTableRenamesOrSilencesEvents()
    {
        using var t = TestWorld.Create();
        // The login reply carries the key table: "Renamed" goes out as its id, 17, and "Silenced"
        // is dropped because its off flag is 1. Names missing from the table, such as "Plain", are
        // sent unchanged.
        var http = new FakeHttpHandler()
            .ReplyJson(TamsuDataTracker.LoginPath, """{"intervalTime":30,"poolSize":5000,"loginRetryCount":3,"data":[{"id":17,"name":"Renamed","off":0},{"id":0,"name":"Silenced","off":1}]}""")
            .ReplyJson(TamsuDataTracker.BatchPath, """{"data":[]}""");
        HttpTransport.UseHandler(t.World, http);
        TamsuDataTracker.UseServer(t.World, "http://127.0.0.1:9/");
        GameConfigHelper.SetGameConfig(new GameConfig { openDataTracker = true });
        var tracker = TamsuDataTracker.Instance;
        t.Tick(2);
        tracker.CheckSyncBatch(true);
        // The table arrives with the login, so events tracked before this point would not be a
        // test of it.
        RunUntil(t, () => tracker.loginSuccess);

        tracker.trackEvent("Renamed", "", null, null);
        tracker.trackEvent("Silenced", "", null, null);
        // Together with the init event and the renamed one this makes 2500 records, which split
        // into 1000, 1000 and 500. The silenced event is not counted.
        for (var i = 0; i < 2498; i++)
        {
            tracker.trackEvent("Plain", "", new Dictionary<string, string> { ["i"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) }, null);
        }

        tracker.CheckSyncBatch(false);
        RunUntil(t, () => tracker.AcknowledgedCount == tracker.RecordedCount);

        var batches = http.Requests.Where(r => r.Uri!.AbsolutePath.EndsWith(TamsuDataTracker.BatchPath, StringComparison.Ordinal))
            .Select(r => JsonDocument.Parse(r.Body!).RootElement.GetProperty("batchTrackData"))
            .ToList();
        Assert.Equal([1000, 1000, 500], batches.Select(b => b.GetArrayLength()));
        var names = batches.SelectMany(b => b.EnumerateArray()).Select(r => r.GetProperty("eventName").GetString()).ToList();
        Assert.Equal(["TamsuDataTracker:Init", "17", "Plain"], names.Distinct());
        var times = batches.SelectMany(b => b.EnumerateArray()).Select(r => r.GetProperty("clientTime").GetInt64()).ToList();
        // No tick separates the tracked events, yet their client times must all differ, so the
        // tracker has to keep the stamps unique itself.
        Assert.Equal(times.Distinct().Count(), times.Count);
        Assert.Equal(0, tracker.Summary().events_left);
    }

    /// <summary>
    /// Waiting lets HTTP work finish and ticking lets the world act on the result, so both are
    /// needed in each round. The limit of 2000 rounds, with waits of at most 20 ms, turns a
    /// condition that is never met into a failed assertion instead of a hang.
    /// </summary>
    private static void RunUntil(TestWorld t, Func<bool> done)
    {
        for (var i = 0; i < 2000 && !done(); i++)
        {
            HttpTransport.For(t.World).WhenIdle().Wait(TimeSpan.FromMilliseconds(20));
            t.Tick();
        }

        Assert.True(done());
    }
}
