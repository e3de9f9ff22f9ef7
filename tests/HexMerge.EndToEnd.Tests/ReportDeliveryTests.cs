/*
 * Runs the game's event reporting against a loopback server while the fault proxy breaks the batch
 * or the login route, then compares the server's report_events table with what was sent. A test
 * starts its game with Reporting, usually waits in LoggedIn, and records numbered events with
 * Send. Drain then runs game time until the tracker has nothing pending, and Stored counts the
 * rows. The helpers reach the tracker through its static Instance, so they need a started game and
 * act on the current one.
 */
using HexMerge.EndToEnd.Tests.Support;
using HexMerge.Game.Tracking;

namespace HexMerge.EndToEnd.Tests;

/// <summary>Events counted end to end: what the game records is what the collector holds, whatever the network did.</summary>
public sealed class ReportDeliveryTests
{
    /// <summary>
    /// Counting by this name keeps events recorded under other names out of the totals.
    /// </summary>
    private const string Tag = "e2e_tagged";

    /// <summary>
    /// Waits for the tracker's sampling decision and insists that this player is tracked; otherwise
    /// a count of zero would say nothing about delivery. The faults are set before the game starts,
    /// so they already apply to its first request. Passing an earlier run's dataDir lets the new
    /// game find the files that run left.
    /// </summary>
    private static GameRun Reporting(Backend backend, string? dataDir = null, Action<FaultHandler>? faults = null)
    {
        var game = GameRun.Start(backend.Address, dataDir: dataDir, faults: faults);
        game.RunUntil(() => TamsuDataTracker.IsInstantiated() && TamsuDataTracker.Instance.IsTrackInit, "the sampling roll");
        Assert.True(TamsuDataTracker.Instance.shouldTrack);
        return game;
    }

    /// <summary>
    /// Asks for a sync and steps frames until the tracker reports its login, so a fault set
    /// afterwards on the batch route meets a tracker that is ready to send.
    /// </summary>
    private static void LoggedIn(GameRun game)
    {
        var tracker = TamsuDataTracker.Instance;
        tracker.CheckSyncBatch(true);
        game.RunUntil(() => tracker.loginSuccess, "the report login");
    }

    /// <summary>
    /// Each event carries its own number in its parameters, so Send(60, 60) records 60 to 119.
    /// Ranges within a test must not overlap, or DistinctStored would come out too low.
    /// </summary>
    private static void Send(int from, int count)
    {
        for (var i = from; i < from + count; i++)
        {
            DataTrackingManager.Instance.trackEvent(Tag, new Dictionary<string, string> { ["i"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        }
    }

    /// <summary>
    /// The device id is read from the current tracker, so after a restart the first run's events
    /// are found only if both runs report the same deviceUDID.
    /// </summary>
    private static long Stored(Backend backend, string name = Tag) =>
        backend.Scalar("SELECT COUNT(*) FROM report_events WHERE event_name = @n AND device_udid = @d", ("n", name), ("d", TamsuDataTracker.Instance.allUserInfo["deviceUDID"]));

    /// <summary>
    /// An event stored twice adds two rows to Stored but one here. When both equal the number sent,
    /// nothing was lost or doubled.
    /// </summary>
    private static long DistinctStored(Backend backend) =>
        backend.Scalar("SELECT COUNT(DISTINCT params) FROM report_events WHERE event_name = @n", ("n", Tag));

    /// <summary>Runs game time until nothing is left to send (or the limit passes).</summary>
    private static void Drain(GameRun game, double maxSeconds = 400)
    {
        var tracker = TamsuDataTracker.Instance;
        var end = game.World.Time.Time + maxSeconds;
        // Unsent events can sit in the batch file, in the in-flight file or in a running request,
        // so all three must be clear before the loop ends early.
        while (game.World.Time.Time < end && (tracker.IsSending || File.Exists(tracker.EventBatchPath) || File.Exists(tracker.EventBatchInFlightPath)))
        {
            game.RunFor(1);
        }

        // The loop may also have ended at its time limit, and this catches a batch that was still
        // unconfirmed then.
        Assert.False(File.Exists(tracker.EventBatchInFlightPath), "the in-flight file is gone");
    }

    /// <summary>
    /// The 240 events go out in four quarters of 60, under Down, Slow, LoseAnswer and then a clear
    /// route. One game lives through all four, so whatever a stage leaves unsent is carried into
    /// the next.
    /// </summary>
    [Fact]
    public async Task EventsSentWhileTheRouteIsDownThenSlowThenLosingAnswersAreAllStoredOnce()
    {
        await using var backend = await Backend.StartAsync();
        using var game = Reporting(backend);
        LoggedIn(game);
        const int n = 240;

        game.Net.Set(TamsuDataTracker.BatchPath, Fault.Down);
        Send(0, n / 4);
        game.RunFor(45);
        Assert.Equal(0, Stored(backend));
        // The proxy counts a request before it applies the fault, so these are failed attempts: at
        // least one retry, but not a flood. The unconfirmed batch must stay on disk meanwhile.
        Assert.InRange(game.Net.Count(TamsuDataTracker.BatchPath), 2, 5);
        Assert.True(File.Exists(TamsuDataTracker.Instance.EventBatchInFlightPath));

        game.Net.Set(TamsuDataTracker.BatchPath, Fault.Slow);
        Send(n / 4, n / 4);
        game.RunFor(60);

        // The server stores these, but the game never hears so: it sends them again.
        game.Net.Set(TamsuDataTracker.BatchPath, Fault.LoseAnswer);
        Send(n / 2, n / 4);
        var sent = game.Net.Count(TamsuDataTracker.BatchPath);
        game.RunFor(60);
        Assert.InRange(game.Net.Count(TamsuDataTracker.BatchPath) - sent, 2, 6);
        // Three quarters are stored, 180 rows, although the batch went out at least twice in this
        // stage. The server must therefore recognise a batch it already holds.
        Assert.Equal(3 * n / 4, Stored(backend));

        game.Net.Clear(TamsuDataTracker.BatchPath);
        Send(3 * n / 4, n / 4);
        Drain(game);

        Assert.Equal(n, Stored(backend));
        Assert.Equal(n, DistinctStored(backend));
        var tracker = TamsuDataTracker.Instance;
        Assert.Equal(tracker.RecordedCount - tracker.AcknowledgedCount, tracker.Summary().events_left);
    }

    [Theory]
    [InlineData("after an append, before the upload")]
    [InlineData("between the POST and its answer")]
    [InlineData("after the server stored the batch, before the game heard")]
    public async Task AWorldDroppedWithoutItsShutdownSendsWhatItLeftWhenItStartsAgain(string when)
    {
        await using var backend = await Backend.StartAsync();
        const int n = 40;
        var first = Reporting(backend);
        LoggedIn(first);
        var dataDir = first.DataDir;
        var tracker = TamsuDataTracker.Instance;
        Send(0, n);
        // The first case has no branch here: its events are recorded and the run is dropped
        // without asking for an upload.
        switch (when)
        {
            case "between the POST and its answer":
                // The proxy holds a hanging request and never passes it on, so the server has
                // stored nothing when the run is dropped.
                first.Net.Set(TamsuDataTracker.BatchPath, Fault.Hang);
                tracker.CheckSyncBatch(false);
                first.RunUntil(() => tracker.IsSending, "the batch to go out");
                break;
            case "after the server stored the batch, before the game heard":
                first.Net.Set(TamsuDataTracker.BatchPath, Fault.LoseAnswer);
                tracker.CheckSyncBatch(false);
                // The server holds all 40 rows while the game has seen only a network error. The
                // second run may send them again, and the count must still be 40.
                first.RunUntil(() => !tracker.IsSending && Stored(backend) == n, "the server to store the batch");
                break;
        }

        // Crash makes Dispose do nothing, so the data folder survives for the second run, which
        // deletes it when it is disposed.
        first.Crash();

        using var second = Reporting(backend, dataDir);
        LoggedIn(second);
        Drain(second);
        Assert.Equal(n, Stored(backend));
    }

    [Fact]
    public async Task OneBadRecordInAChunkIsLeftOutAndNothingIsStuck()
    {
        await using var backend = await Backend.StartAsync();
        using var game = Reporting(backend);
        LoggedIn(game);
        Send(0, 10);
        // The 300-character event name is the bad record. It sits between good ones, 10 before and
        // 9 after, so the 19 rows expected below show that its neighbours on both sides got
        // through.
        DataTrackingManager.Instance.trackEvent(new string('x', 300));
        Send(10, 9);

        TamsuDataTracker.Instance.CheckSyncBatch(false);
        Drain(game);

        Assert.Equal(19, Stored(backend));
        // Zero left means the bad record was given up as well, not kept for another try.
        Assert.Equal(0, TamsuDataTracker.Instance.Summary().events_left);
    }

    [Fact]
    public async Task WhileTheLoginIsBrokenLoginsBackOffAndNoBatchIsSent()
    {
        await using var backend = await Backend.StartAsync();
        // LoggedIn is not used here, since it would time out while every login gets a 500.
        using var game = Reporting(backend, faults: net => net.Set(TamsuDataTracker.LoginPath, Fault.Status500));

        // A full pool asks for a send on every fixed step; only the back-off decides when the login goes again.
        Send(0, 40);
        var perMinute = new List<int>();
        for (var minute = 0; minute < 4; minute++)
        {
            var before = game.Net.Count(TamsuDataTracker.LoginPath);
            game.RunFor(60);
            perMinute.Add(game.Net.Count(TamsuDataTracker.LoginPath) - before);
        }

        // Waits of 2.5-5, 5-10, 10-20, 20-40, 40-80, 80-160 s: a handful in the first minute, then one or two.
        Assert.InRange(perMinute[0], 3, 6);
        Assert.All(perMinute.Skip(2), c => Assert.InRange(c, 0, 2));
        Assert.Equal(0, game.Net.Count(TamsuDataTracker.BatchPath));

        game.Net.Clear(TamsuDataTracker.LoginPath);
        // 170 s is longer than the longest wait listed above, 160 s, so a login falls due within
        // it whatever the back-off has reached.
        game.RunFor(170);
        Assert.True(TamsuDataTracker.Instance.loginSuccess);
        Drain(game);
        Assert.Equal(40, Stored(backend));
    }
}
