using System.Numerics;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Timing;
using HexMerge.Engine.Tweens;
using HexMerge.TestKit;

namespace HexMerge.Engine.Tests.Core;

/// <summary>What the engine keeps and hands out again must never leak from one user into another.</summary>
public sealed class ReuseTests
{
    private sealed class Host : Behaviour
    {
    }

    [Fact]
    public void OneKeptSecondsWaitServesSequencesThatYieldItAtDifferentTimes()
    {
        using var t = TestWorld.Create();
        var host = new GameObject(t.World, "host").AddComponent<Host>();
        var resumed = new List<(string who, long frame)>();
        IEnumerator<Wait?> Routine(string who, int delayFrames)
        {
            for (var i = 0; i < delayFrames; i++)
            {
                yield return null;
            }

            yield return Wait.Seconds(0.25);
            resumed.Add((who, t.World.Time.FrameCount));
        }

        // Both yield the same length, so they share one wait: the deadline must still be each one's own.
        Assert.Same(Wait.Seconds(0.25), Wait.Seconds(0.25));
        host.StartSequence(Routine("early", 0));
        host.StartSequence(Routine("late", 6));

        t.Tick(30);

        Assert.Equal([("early", 15L), ("late", 21L)], resumed);
    }

    [Fact]
    public void AKilledPathTweenStaysDeadWhenItsStorageIsRentedByTheNextOne()
    {
        using var t = TestWorld.Create();
        var first = new GameObject(t.World, "first");
        var second = new GameObject(t.World, "second");
        var firstDone = 0;
        var killed = first.Transform.MovePath([new Vector2(100, 0), new Vector2(100, 100)], 1f).SetEase(Ease.Linear);
        killed.OnComplete(() => firstDone++);
        t.Tick(6);
        var stoppedAt = first.Transform.Position;
        killed.Kill();

        // Same number of points: the next flight takes the arrays the killed one gave back.
        var next = second.Transform.MovePath([new Vector2(-50, 0), new Vector2(-50, -50)], 0.5f).SetEase(Ease.Linear);
        t.Tick(3);
        killed.Kill(complete: true);
        t.RunFor(1);

        Assert.False(killed.IsActive);
        Assert.False(killed.IsComplete);
        Assert.Equal(0, firstDone);
        Assert.Equal(stoppedAt, first.Transform.Position);
        Assert.True(next.IsComplete);
        Assert.Equal(new Vector2(-50, -50), second.Transform.Position);
    }

    [Fact]
    public void ACallbackThatGrowsItsOwnSequenceMidSweepKeepsEveryPartInOrder()
    {
        using var t = TestWorld.Create();
        var go = new GameObject(t.World, "tile");
        var log = new List<string>();
        var seq = t.World.Tweens.Sequence();

        // Four parts fill the list's first storage; the callback's appends move it while the sweep stands on it.
        seq.Append(go.Transform.MoveTo(new Vector2(10, 0), 0.1f).OnComplete(() => log.Add("moved1")))
            .AppendCallback(() =>
            {
                log.Add("b");
                seq.AppendCallback(() => log.Add("late1"))
                    .Append(go.Transform.MoveTo(new Vector2(20, 0), 0.1f).OnComplete(() => log.Add("moved2")))
                    .AppendCallback(() => log.Add("late2"));
            })
            .AppendInterval(0.2f)
            .AppendCallback(() => log.Add("d"));
        seq.OnComplete(() => log.Add("done"));

        t.RunFor(1);

        Assert.Equal(["moved1", "b", "d", "late1", "moved2", "late2", "done"], log);
        Assert.Equal(new Vector2(20, 0), go.Transform.Position);
    }

    [Fact]
    public void AClockReadWhileAnotherThreadSetsItIsNeverHalfOfTwoSets()
    {
        // Each set pairs a time with an offset drawn from it; a read that mixed two sets would break the pairing.
        static DateTimeOffset At(int i) =>
            new(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Unspecified).AddSeconds(i), TimeSpan.FromHours(i % 3));

        var clock = new ManualClock(At(0));
        const int Sets = 200_000;
        var torn = 0;
        using var done = new ManualResetEventSlim();
        var reader = new Thread(() =>
        {
            while (!done.IsSet)
            {
                var now = clock.GetUtcNow();
                var i = (int)Math.Round((now.DateTime - At(0).DateTime).TotalSeconds);
                if (now != At(i) || now.Offset != At(i).Offset)
                {
                    Interlocked.Increment(ref torn);
                }
            }
        });
        reader.Start();
        for (var i = 1; i <= Sets; i++)
        {
            clock.SetUtcNow(At(i));
        }

        done.Set();
        reader.Join();

        Assert.Equal(0, torn);
        Assert.Equal(At(Sets), clock.GetUtcNow());
        Assert.Equal(At(Sets).Offset, clock.GetUtcNow().Offset);
    }
}
