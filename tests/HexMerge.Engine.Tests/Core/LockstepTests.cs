/*
 * Tests a world in lockstep mode, where each tick moves a manual clock by a sixtieth of a second
 * and does not end while requests are open. A request is opened with Begin and closed with End;
 * replies are queued on the dispatcher and run in the next tick. If the wait limit passes first,
 * the open requests are cancelled and counted as timed out. The last two tests exercise the
 * request tracker and the manual clock alone.
 */
using HexMerge.Engine.Logging;
using HexMerge.Engine.Timing;
using HexMerge.TestKit;

namespace HexMerge.Engine.Tests.Core;

public sealed class LockstepTests
{
    /// <summary>
    /// The logger has no sink, so its output is visible only through the recorder. Callers own the
    /// returned world and must dispose it.
    /// </summary>
    private static (World World, LogRecorder Log) MakeWorld(TimeProvider? clock = null, TimeSpan? waitLimit = null)
    {
        var logger = new Logger { Sink = null };
        var world = new World(new WorldOptions { Seed = 1, Clock = clock, Lockstep = true, LockstepWaitLimit = waitLimit, Logger = logger });
        return (world, new LogRecorder(logger));
    }

    [Fact]
    public void TheWallClockStartsAtAFixedInstantInUtcAndMovesOneSixtiethOfASecondPerTick()
    {
        var (world, _) = MakeWorld();
        using var _w = world;
        var start = Lockstep.DefaultStart;
        Assert.Equal(start, world.Clock.GetUtcNow());
        Assert.Equal(TimeZoneInfo.Utc, world.Clock.LocalTimeZone);

        world.Tick();
        // A sixtieth of a second is 166,666.67 clock ticks of 100 ns, rounded here to 166,667.
        Assert.Equal(start + TimeSpan.FromTicks(166_667), world.Clock.GetUtcNow());

        // Whole seconds stay whole however long the run: the float frame length does not drift the clock.
        for (var i = 1; i < 60 * 60; i++)
        {
            world.Tick();
        }

        // The loop starts at 1 because one tick was already taken, making 3,600 in all. Adding the
        // rounded 166,667 each time would end 120 µs past the minute, so the position must be
        // derived without accumulating that rounding.
        Assert.Equal(start + TimeSpan.FromMinutes(1), world.Clock.GetUtcNow());
        Assert.Equal(60.0, world.Time.UnscaledTime, 3);
    }

    [Fact]
    public void AGivenManualClockIsTheWorldsClockAndAnyOtherClockIsRefused()
    {
        var shared = new ManualClock(new DateTimeOffset(2030, 5, 6, 7, 8, 9, TimeSpan.Zero));
        var (world, _) = MakeWorld(shared);
        using var _w = world;
        for (var i = 0; i < 60; i++)
        {
            world.Tick();
        }

        Assert.Same(shared, world.Clock);
        Assert.Same(shared, world.Lockstep!.Clock);
        Assert.Equal(new DateTimeOffset(2030, 5, 6, 7, 8, 10, TimeSpan.Zero), shared.GetUtcNow());
        // The world has to set its clock itself on each tick, which the system clock does not
        // allow, so construction fails.
        Assert.Throws<ArgumentException>(() => MakeWorld(TimeProvider.System));
    }

    [Fact]
    public void ATickEndsOnlyWhenItsRequestsAreAnsweredAndTheirRepliesRunInTheNextTick()
    {
        var (world, _) = MakeWorld();
        using var _w = world;
        var log = new List<string>();
        // Queued so that the requests are opened during tick 1 and not before it.
        world.Dispatcher.Enqueue(() =>
        {
            // Sent during tick 1 and answered on a worker a little later, as a loopback server would.
            foreach (var name in new[] { "a", "b" })
            {
                // Opened before the worker starts; opened inside the task, it could come too late
                // for the tick to know that it must wait.
                var ticket = world.Requests.Begin();
                _ = Task.Run(async () =>
                {
                    await Task.Delay(name == "a" ? 40 : 5);
                    // The reply must be queued before the request ends. The other way round, the
                    // tick could finish between the two calls and the reply would miss the next
                    // tick.
                    world.Dispatcher.Enqueue(() => log.Add($"{name}@{world.Time.FrameCount}"));
                    world.Requests.End(ticket);
                });
            }
        });

        world.Tick();

        Assert.Equal(0, world.Requests.Count);
        // Both replies are waiting but have not run, which is why the log is still empty.
        Assert.Equal(2, world.Dispatcher.Count);
        Assert.True(world.Lockstep!.LastTickWaited);
        Assert.Empty(log);

        world.Tick();

        // Both answers run in the next tick, whichever the workers finished first.
        Assert.Equal(["a@2", "b@2"], log.Order(StringComparer.Ordinal));
        Assert.False(world.Lockstep.LastTickWaited);
        Assert.Equal(1, world.Lockstep.WaitedTicks);
        Assert.Equal(0, world.Lockstep.TimedOut);
    }

    [Fact]
    public void ATickWhoseRequestIsAnsweredWithinItStillCountsAsWaitingOnTheOtherParty()
    {
        var (world, _) = MakeWorld();
        using var _w = world;
        // A server inside the process may answer before the tick ends: the frame still holds its work.
        world.Dispatcher.Enqueue(() => world.Requests.End(world.Requests.Begin()));

        world.Tick();
        Assert.True(world.Lockstep!.LastTickWaited);

        world.Tick();
        Assert.False(world.Lockstep.LastTickWaited);
        Assert.Equal(1, world.Lockstep.WaitedTicks);
    }

    [Fact]
    public void ARequestUnansweredAfterTheWaitLimitIsToldToGiveUpAndItsTimeOutRunsInTheNextTick()
    {
        var (world, log) = MakeWorld(waitLimit: TimeSpan.FromMilliseconds(100));
        using var _w = world;
        using var _l = log;
        var replies = new List<string>();
        long ticket = 0;
        // The callback reads the ticket only when it is invoked, after Begin has returned and the
        // variable is set. It must end the ticket itself, just as a normal answer would.
        world.Dispatcher.Enqueue(() => ticket = world.Requests.Begin(cancel: () =>
        {
            world.Dispatcher.Enqueue(() => replies.Add($"timed out@{world.Time.FrameCount}"));
            world.Requests.End(ticket);
        }));

        world.Tick();
        // Runs the queued time-out reply. No request is open any more, so the count stays at 1.
        world.Tick();

        Assert.Equal(["timed out@2"], replies);
        Assert.Equal(1, world.Lockstep!.TimedOut);
        Assert.True(log.Contains("1 request(s) unanswered after 0.1 s count as timed out", LogLevel.Warning));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void TheTrackerCountsEachTicketOnceAndIsIdleOnlyWhenAllHaveEnded()
    {
        var tracker = new HexMerge.Engine.Threading.RequestTracker();
        Assert.True(tracker.WhenIdle().IsCompleted);

        var first = tracker.Begin();
        var second = tracker.Begin();
        var idle = tracker.WhenIdle();
        tracker.End(first);
        // Ending the same ticket twice must not use up the second request's place: the count stays
        // 1, not 0.
        tracker.End(first);

        Assert.Equal(1, tracker.Count);
        Assert.False(idle.IsCompleted);
        // A zero limit turns the wait into a plain check that does not block.
        Assert.False(tracker.WaitIdle(TimeSpan.Zero));

        tracker.End(second);

        Assert.True(idle.IsCompleted);
        Assert.Equal(0, tracker.Count);
    }
    [Fact]
    public void ManualClockFiresTimersThatWereMovedEarlierRearmedOrAddedAfterQuietSets()
    {
        // The clock skips its timers while none can be due; moving one earlier, re-arming or adding one must still be seen.
        var clock = new ManualClock(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        var fired = new List<string>();
        using var moved = clock.CreateTimer(_ => fired.Add("moved"), null, TimeSpan.FromSeconds(10), Timeout.InfiniteTimeSpan);
        using var periodic = clock.CreateTimer(_ => fired.Add("periodic"), null, TimeSpan.FromSeconds(8), TimeSpan.FromSeconds(3));

        clock.AdvanceSeconds(5);
        Assert.Empty(fired);

        // The clock stands at 5 s, so the timer first due at 10 s is now due at 6 s.
        moved.Change(TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        clock.AdvanceSeconds(1);
        Assert.Equal(["moved"], fired);

        using var added = clock.CreateTimer(_ => fired.Add("added"), null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        clock.AdvanceSeconds(1);
        Assert.Equal(["moved", "added"], fired);

        // Due at 8, then at 11 and 14: the period re-arms it after each firing.
        clock.AdvanceSeconds(1);
        clock.AdvanceSeconds(3);
        // Brings the clock from 11 s to 13 s, between two firings, so the list must not grow.
        clock.AdvanceSeconds(2);
        Assert.Equal(["moved", "added", "periodic", "periodic"], fired);
        clock.AdvanceSeconds(1);
        Assert.Equal(["moved", "added", "periodic", "periodic", "periodic"], fired);

        // The next ten seconds would pass the firings at 17, 20 and 23 s if the timer were still
        // alive.
        periodic.Dispose();
        clock.AdvanceSeconds(10);
        Assert.Equal(5, fired.Count);
    }
}
