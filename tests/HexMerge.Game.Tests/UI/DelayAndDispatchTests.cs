/*
 * Checks that work handed to the main loop, either as a delayed call or through the dispatcher's
 * queue, runs on a later tick and never inside the call that schedules it. Each test schedules
 * work, asserts that nothing has happened yet, then ticks the world by hand and compares what ran.
 * TestWorld supplies the loop and captures the log, which is where failures inside queued work
 * become visible.
 */
using HexMerge.Engine.Logging;
using HexMerge.Engine.Timing;
using HexMerge.TestKit;
using HexMerge.Game.UI;

namespace HexMerge.Game.Tests.UI;

public sealed class DelayAndDispatchTests
{
    /// <summary>
    /// The frames value is the tick on which the action must run: the loop makes one tick fewer and
    /// expects nothing, then one more tick fires it. A negative delay behaves like zero and still
    /// waits for the first tick.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.1f, 6)]
    [InlineData(-1f, 1)]
    public void DelayedCallRunsOnceOnALaterFrame(float delay, int frames)
    {
        using var t = TestWorld.Create();
        var runs = 0;
        DelayToInvoke.Instance.StartDelayToInvokeDo(() => runs++, delay);
        Assert.Equal(0, runs);

        for (var i = 1; i < frames; i++)
        {
            t.World.Tick();
        }

        Assert.Equal(0, runs);
        t.World.Tick();
        Assert.Equal(1, runs);
        t.World.RunFor(1);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void NextFrameCallRunsOnTheNextTickAndANullActionIsSkipped()
    {
        using var t = TestWorld.Create();
        var runs = 0;
        DelayToInvoke.Instance.StartDelayToInvokeDoNextFrame(() => runs++);
        DelayToInvoke.Instance.StartDelayToInvokeDoNextFrame(null);
        DelayToInvoke.Instance.StartDelayToInvokeDo(null, 0);
        Assert.Equal(0, runs);
        t.World.Tick();
        Assert.Equal(1, runs);
        // Skipping must be silent too: a null action that was called and caught would leave an
        // error here.
        Assert.DoesNotContain(t.Log.Entries, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void WorkFromOtherThreadsRunsNextFrameInOrder()
    {
        using var t = TestWorld.Create();
        var dispatcher = MainThreadDispatcher.Instance;
        var order = new List<int>();
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();

        var worker = new Thread(() =>
        {
            for (var i = 0; i < 5; i++)
            {
                // A copy per pass is needed because the lambdas run after the loop has ended;
                // capturing i itself would make them all add 5.
                var n = i;
                dispatcher.Enqueue(() =>
                {
                    order.Add(n);
                    ranOn.Add(Environment.CurrentManagedThreadId);
                });
            }
        });
        worker.Start();
        // Joining first guarantees that all five entries are queued before the tick, and that the
        // empty list is not just a matter of timing.
        worker.Join();
        Assert.Empty(order);

        t.World.Tick();
        Assert.Equal([0, 1, 2, 3, 4], order);
        Assert.All(ranOn, id => Assert.Equal(mainThread, id));
    }

    [Fact]
    public void WorkQueuedWhileTheQueueRunsWaitsForTheNextFrame()
    {
        using var t = TestWorld.Create();
        var dispatcher = MainThreadDispatcher.Instance;
        var log = new List<string>();
        dispatcher.Enqueue(() =>
        {
            log.Add("first");
            // This entry is added while the queue is being run. It must wait for the second tick,
            // otherwise work that queues itself again could keep a frame from ending.
            dispatcher.Enqueue(() => log.Add("queued during the run"));
        });

        t.World.Tick();
        Assert.Equal(["first"], log);
        t.World.Tick();
        Assert.Equal(["first", "queued during the run"], log);
    }

    [Fact]
    public void AFailingEntryIsLoggedAndTheOthersStillRun()
    {
        using var t = TestWorld.Create();
        var dispatcher = MainThreadDispatcher.Instance;
        var ran = false;
        dispatcher.Enqueue(() => throw new InvalidOperationException("boom"));
        dispatcher.Enqueue(() => ran = true);

        t.World.Tick();

        Assert.True(ran);
        // The exception does not escape from Tick; it ends up in the log at Exception level.
        Assert.Contains(t.Log.Entries, l => l.Level == LogLevel.Exception && l.Message.Contains("boom"));
    }

    [Fact]
    public void AQueuedSequenceStartsOnTheMainLoopAndKeepsRunning()
    {
        using var t = TestWorld.Create();
        var steps = new List<long>();
        // The first tick runs this up to the yield and notes frame 1; the second resumes it and
        // notes frame 2.
        IEnumerator<Wait?> Routine()
        {
            steps.Add(t.World.Time.FrameCount);
            yield return Wait.NextFrame;
            steps.Add(t.World.Time.FrameCount);
        }

        MainThreadDispatcher.Instance.Enqueue(Routine());
        Assert.Empty(steps);
        t.World.Tick();
        t.World.Tick();

        Assert.Equal([1L, 2L], steps);
    }
}
