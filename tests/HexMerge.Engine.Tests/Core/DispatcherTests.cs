/*
 * Tests the queue that carries actions from any thread onto the ticking thread. Each tick drains
 * what was queued before it, in order, and leaves actions added meanwhile for the following tick.
 * A failing action is logged without stopping the rest.
 */
using HexMerge.TestKit;

namespace HexMerge.Engine.Tests.Core;

public sealed class DispatcherTests
{
    [Fact]
    public void AnActionQueuedDuringTheDrainRunsOnTheNextTick()
    {
        using var t = TestWorld.Create();
        var log = new List<string>();
        t.World.Dispatcher.Enqueue(() =>
        {
            log.Add($"first@{t.World.Time.FrameCount}");
            // The frame number is read when the action runs, not when it is queued, so the text
            // shows which tick ran it. The third tick below would expose a repeat.
            t.World.Dispatcher.Enqueue(() => log.Add($"second@{t.World.Time.FrameCount}"));
        });

        t.Tick(3);

        Assert.Equal(["first@1", "second@2"], log);
    }

    [Fact]
    public void AThrowingActionIsLoggedAndTheRestRunInOrder()
    {
        using var t = TestWorld.Create();
        var log = new List<int>();
        t.World.Dispatcher.Enqueue(() => log.Add(1));
        t.World.Dispatcher.Enqueue(() => throw new InvalidOperationException("queued failure"));
        t.World.Dispatcher.Enqueue(() => log.Add(3));

        t.Tick();

        Assert.Equal([1, 3], log);
        Assert.Single(t.Log.Errors);
        Assert.Equal(0, t.World.Dispatcher.Count);
    }

    [Fact]
    public void ActionsFromManyThreadsAllRunOnTheTickingThread()
    {
        using var t = TestWorld.Create();
        var ran = 0;
        var threads = new HashSet<int>();
        var main = Environment.CurrentManagedThreadId;
        Parallel.For(0, 8, _ =>
        {
            for (var i = 0; i < 500; i++)
            {
                t.World.Dispatcher.Enqueue(() =>
                {
                    // A plain increment is enough only because one thread runs them all; parallel
                    // runs could lose counts and miss 8 × 500 = 4,000.
                    ran++;
                    threads.Add(Environment.CurrentManagedThreadId);
                });
            }
        });

        t.Tick();

        Assert.Equal(4000, ran);
        Assert.Equal([main], threads);
    }

    [Fact]
    public void AnActionThatDrainsAgainDoesNotRunTheSnapshotTwice()
    {
        using var t = TestWorld.Create();
        var log = new List<int>();
        t.World.Dispatcher.Enqueue(() =>
        {
            log.Add(1);
            // Drains again while the outer drain still stands on its first action, with the second
            // one waiting. Whichever drain takes that one, it may run only once.
            t.World.Dispatcher.Drain();
        });
        t.World.Dispatcher.Enqueue(() => log.Add(2));

        t.Tick(2);

        Assert.Equal([1, 2], log);
        Assert.Empty(t.Log.Errors);
    }
}
