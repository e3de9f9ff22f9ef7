/*
 * Checks how QueueActionManager plays batches of effects. A test appends batches, starts
 * ExecuteAllActions as a sequence on a host object and runs the world. Within a batch the start
 * actions run first and then the animations are started; the next batch follows after
 * BatchInterval without waiting for those animations. Two questions are therefore separate:
 * checkEmptyAction asks whether batches are left to start, isComplete whether the started
 * animations have finished.
 */
using HexMerge.Engine.Scene;
using HexMerge.Engine.Timing;
using HexMerge.Game.Ads;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Anim;

public sealed class QueueActionManagerTests
{
    [Fact]
    public void BatchesStartActionsThenAnimationsAndFollowEachOther0065Apart()
    {
        using var t = TestWorld.Create();
        var runner = QueueActionManager.Instance;
        var log = new List<(string what, double at)>();
        var world = t.World;

        IEnumerator<Wait?> Animation(string name, QueueAction self)
        {
            log.Add((name + " anim", world.Time.Time));
            // Half a second outlasts both the batch interval and the first 0.2 s run, so the
            // animations are still going when the runner ends.
            yield return Wait.Seconds(0.5);
            // The animation has to raise this flag itself; isComplete stays false until it does.
            self.isIeOver = true;
            log.Add((name + " anim end", world.Time.Time));
        }

        List<QueueAction> Batch(params string[] names)
        {
            var batch = new List<QueueAction>();
            foreach (var name in names)
            {
                var entry = new QueueAction { StartAction = () => log.Add((name + " start", world.Time.Time)) };
                // The animation needs its own entry to flag the end, so it is assigned after
                // construction. Calling the iterator logs nothing yet; its body starts when the
                // runner first advances it.
                entry.ienumerator = Animation(name, entry);
                batch.Add(entry);
            }

            return batch;
        }

        runner.AppendAction(Batch("a1", "a2"));
        runner.AppendAction(Batch("b1"));
        Assert.False(runner.checkEmptyAction());

        var host = new GameObject(world, "turn").AddComponent<Host>();
        var run = host.StartSequence(runner.ExecuteAllActions());
        world.RunFor(0.2);

        Assert.True(run.IsDone);
        Assert.True(runner.checkEmptyAction());
        Assert.Equal(["a1 start", "a2 start", "a1 anim", "a2 anim", "b1 start", "b1 anim"], log.Select(l => l.what).Take(6));
        var first = log.Single(l => l.what == "a1 start").at;
        var second = log.Single(l => l.what == "b1 start").at;
        // The wait ends on a frame boundary, so the gap may exceed the interval by up to one
        // frame.
        Assert.InRange(second - first, QueueActionManager.BatchInterval, QueueActionManager.BatchInterval + HexMerge.Engine.World.FrameDelta);

        // The runner did not wait for the animations: they end well after it.
        Assert.DoesNotContain(log, l => l.what.EndsWith("anim end", StringComparison.Ordinal));
        Assert.False(runner.isComplete());
        // This brings the total to 0.7 s; b1 started near 0.07 s and ends near 0.57 s.
        world.RunFor(0.5);
        Assert.Equal(3, log.Count(l => l.what.EndsWith("anim end", StringComparison.Ordinal)));
        Assert.True(runner.isComplete());
    }

    [Fact]
    public void BatchesAddedWhileRunningAlsoRunAndBrokenEntriesDoNotStopTheWave()
    {
        using var t = TestWorld.Create();
        var runner = QueueActionManager.Instance;
        var order = new List<string>();
        // The first entry throws, the second has neither action nor animation, and the third
        // appends a batch while the runner is busy. The third must run despite the other two.
        runner.AppendAction(
        [
            new QueueAction { StartAction = () => throw new InvalidOperationException("broken effect") },
            new QueueAction(),
            new QueueAction
            {
                StartAction = () =>
                {
                    order.Add("first");
                    runner.AppendAction([new QueueAction { StartAction = () => order.Add("late") }]);
                },
            },
        ]);

        var host = new GameObject(t.World, "turn").AddComponent<Host>();
        var run = host.StartSequence(runner.ExecuteAllActions());
        t.World.RunFor(0.3);

        Assert.True(run.IsDone);
        // The late batch is picked up by the same run, with no second call to ExecuteAllActions.
        Assert.Equal(["first", "late"], order);
        Assert.True(runner.checkEmptyAction());
        // The exception does not reach the caller; it shows up in the world's log.
        Assert.Contains(t.Log.Entries, l => l.Message.Contains("broken effect", StringComparison.Ordinal));
    }

    private sealed class Host : Behaviour
    {
    }
}
