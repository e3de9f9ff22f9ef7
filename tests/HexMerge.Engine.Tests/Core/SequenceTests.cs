/*
 * Checks when a sequence, an iterator that yields waits, starts, resumes and ends. Steps and Make
 * supply the iterators and waits, NewHost supplies the behaviour that owns them, and a TestWorld
 * moves time on by explicit ticks, which makes the expected counts exact. Starting runs the body
 * to its first yield straight away; later steps need a tick. The tests mostly judge progress by
 * the entries the iterator bodies leave in a list.
 */
using HexMerge.Engine.Scene;
using HexMerge.Engine.Timing;
using HexMerge.TestKit;

namespace HexMerge.Engine.Tests.Core;

public sealed class SequenceTests
{
    private sealed class Host : Behaviour
    {
    }

    private static Host NewHost(TestWorld t) => new GameObject(t.World, "host").AddComponent<Host>();

    /// <summary>
    /// Logs before it yields, so the list holds one entry right after the start and gains one per
    /// finished wait, up to the given number of steps.
    /// </summary>
    private static IEnumerator<Wait?> Steps(List<string> log, Wait? wait, int steps = 2)
    {
        for (var i = 0; i < steps; i++)
        {
            log.Add($"step{i}@{log.Count}");
            yield return wait;
        }
    }

    /// <summary>
    /// Names are passed instead of waits so that Make builds a new wait at each yield; "null" has
    /// no arm of its own there and comes out of the discard.
    /// </summary>
    public static TheoryData<string> EveryWait() => ["zero", "seconds", "next", "null", "until-true"];

    private static Wait? Make(string kind) => kind switch
    {
        "zero" => Wait.Seconds(0),
        "seconds" => Wait.Seconds(0.001),
        "next" => Wait.NextFrame,
        "until-true" => Wait.Until(() => true),
        _ => null,
    };

    /// <summary>
    /// The body records frame 0 during StartSequence, then frames 1 and 2 in the first two ticks;
    /// the third tick only lets the loop end. Even a wait that is already over, such as zero
    /// seconds, costs one tick.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryWait))]
    public void ASequenceRunsToItsFirstWaitAtOnceAndNeverResumesInTheSameTick(string kind)
    {
        using var t = TestWorld.Create();
        var frames = new List<long>();
        IEnumerator<Wait?> Routine()
        {
            for (var i = 0; i < 3; i++)
            {
                frames.Add(t.World.Time.FrameCount);
                yield return Make(kind);
            }
        }

        NewHost(t).StartSequence(Routine());
        Assert.Equal([0L], frames);

        t.Tick(3);
        Assert.Equal([0L, 1L, 2L], frames);
    }

    [Fact]
    public void SecondsFollowGameTimeAndRealSecondsIgnoreTheTimeScale()
    {
        using var t = TestWorld.Create();
        var log = new List<string>();
        var host = NewHost(t);
        t.World.Time.TimeScale = 0.5f;
        host.StartSequence(Steps(log, Wait.Seconds(0.5)));
        var real = new List<string>();
        host.StartSequence(Steps(real, Wait.RealSeconds(0.5)));

        t.Tick(31);   // half a second of real time, a quarter of game time
        Assert.Single(log);
        Assert.Equal(2, real.Count);

        // A tick is a sixtieth of a second, so 61 ticks come to about 1.02 s of real time and 0.51
        // s at half speed, just past the half second of game time.
        t.Tick(30);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void UntilWaitsForAnotherSequenceOrACondition()
    {
        using var t = TestWorld.Create();
        var host = NewHost(t);
        var inner = host.StartSequence(Steps(new List<string>(), Wait.Seconds(0.1), steps: 1));
        var gate = false;
        var log = new List<string>();
        IEnumerator<Wait?> Outer()
        {
            yield return Wait.Until(inner);
            log.Add("inner done");
            yield return Wait.Until(() => gate);
            log.Add("gate open");
        }

        host.StartSequence(Outer());
        // The inner sequence needs 0.1 s: at 0.05 s it still holds the outer one back, at 0.15 s
        // it is done.
        t.RunFor(0.05);
        Assert.Empty(log);
        t.RunFor(0.1);
        Assert.Equal(["inner done"], log);
        t.Tick(5);
        Assert.Single(log);
        gate = true;
        t.Tick();
        Assert.Equal(["inner done", "gate open"], log);
    }

    [Fact]
    public void StoppingTheHostStopsItsSequences()
    {
        using var t = TestWorld.Create();
        var stopped = new List<string>();
        var disabled = new List<string>();
        var destroyed = new List<string>();
        var a = NewHost(t);
        var b = NewHost(t);
        var c = NewHost(t);
        // Each sequence logs its first step here, so a count of one below means that no tick
        // resumed it.
        var sa = a.StartSequence(Steps(stopped, null, steps: 100));
        var sb = b.StartSequence(Steps(disabled, null, steps: 100));
        var sc = c.StartSequence(Steps(destroyed, null, steps: 100));

        a.StopAllSequences();
        b.GameObject.SetActive(false);
        c.GameObject.Destroy();
        t.Tick(3);

        Assert.Single(stopped);
        Assert.Single(disabled);
        Assert.Equal(2, destroyed.Count);   // the destroy waits for the end of the tick, so one more step ran
        Assert.True(sa.IsDone && sb.IsDone && sc.IsDone);

        b.GameObject.SetActive(true);
        t.Tick();
        Assert.Single(disabled);   // a stopped sequence stays stopped
        Assert.False(b.StartSequence(Steps(new List<string>(), null)).IsDone);

        b.Enabled = false;
        Assert.True(b.StartSequence(Steps(new List<string>(), null)).IsDone);   // an inactive host runs nothing
    }

    [Fact]
    public void AnExceptionInASequenceIsLoggedAndTheOthersGoOn()
    {
        using var t = TestWorld.Create();
        var host = NewHost(t);
        var log = new List<string>();
        IEnumerator<Wait?> Throws()
        {
            yield return null;
            throw new InvalidOperationException("sequence failed");
        }

        // Throws yields once first, so its exception comes up inside a tick and not out of
        // StartSequence.
        var bad = host.StartSequence(Throws());
        var badCondition = host.StartSequence(Steps(new List<string>(), Wait.Until(() => throw new InvalidOperationException("condition failed")), steps: 1));
        host.StartSequence(Steps(log, null, steps: 3));

        t.Tick(3);

        Assert.True(bad.IsDone);
        Assert.True(badCondition.IsDone);
        Assert.Equal(3, log.Count);
        Assert.Contains(t.Log.Errors, e => e.Message.Contains("sequence failed", StringComparison.Ordinal));
        Assert.Contains(t.Log.Errors, e => e.Message.Contains("condition failed", StringComparison.Ordinal));
    }

    [Fact]
    public void ASequenceWithNoHostRunsUntilStopped()
    {
        using var t = TestWorld.Create();
        var log = new List<string>();
        var s = t.World.Sequences.Start(Steps(log, Wait.NextFrame, steps: 100));
        // One step at the start and four from the ticks make five; the hundred steps keep the
        // sequence from ending by itself before Stop.
        t.Tick(4);
        s.Stop();
        t.Tick(4);
        Assert.Equal(5, log.Count);
        Assert.Equal(0, t.World.Sequences.Count);
    }
}
