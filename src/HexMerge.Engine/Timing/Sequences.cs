using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;

namespace HexMerge.Engine.Timing;

/// <summary>What a timed sequence waits for before its next step. A null wait means "next frame".</summary>
public abstract class Wait
{
    /// <summary>Resume on the next tick.</summary>
    public static Wait NextFrame { get; } = new FrameWait();

    // A seconds wait holds only its length (the deadline is fixed when a sequence yields it), so one instance
    // per length serves every sequence: animations yield the same few lengths every frame of every move.
    // Kept per thread, so no lock is taken, and bounded, so lengths computed at run time cannot grow it.
    private const int MaxKeptSeconds = 256;

    [ThreadStatic]
    private static Dictionary<double, Wait>? t_seconds;

    [ThreadStatic]
    private static Dictionary<double, Wait>? t_realSeconds;

    /// <summary>Resume once this many seconds of game time have passed (never on the same tick).</summary>
    public static Wait Seconds(double seconds) => Kept(ref t_seconds, seconds, realtime: false);

    /// <summary>Resume once this many unscaled seconds have passed.</summary>
    public static Wait RealSeconds(double seconds) => Kept(ref t_realSeconds, seconds, realtime: true);

    /// <summary>Resume once another sequence has ended.</summary>
    public static Wait Until(Sequence other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return new SequenceWait(other);
    }

    /// <summary>Resume on the first tick on which <paramref name="condition"/> holds.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition);

    internal abstract bool IsOver(FrameClock clock);

    private sealed class FrameWait : Wait
    {
        internal override bool IsOver(FrameClock clock) => true;
    }

    private sealed class SecondsWait(double seconds, bool realtime) : Wait
    {
        // The deadline is fixed when the sequence yields; the instance itself stays reusable.
        internal double Deadline(FrameClock clock) => (realtime ? clock.UnscaledTime : clock.Time) + seconds;

        internal bool Realtime => realtime;

        internal override bool IsOver(FrameClock clock) => true;
    }

    private sealed class ConditionWait(Func<bool> condition) : Wait
    {
        internal override bool IsOver(FrameClock clock) => condition();
    }

    private sealed class SequenceWait(Sequence other) : Wait
    {
        internal override bool IsOver(FrameClock clock) => other.IsDone;
    }

    private static Wait Kept(ref Dictionary<double, Wait>? kept, double seconds, bool realtime)
    {
        kept ??= new Dictionary<double, Wait>();
        if (kept.TryGetValue(seconds, out var wait))
        {
            return wait;
        }

        wait = new SecondsWait(seconds, realtime);
        if (kept.Count < MaxKeptSeconds)
        {
            kept[seconds] = wait;
        }

        return wait;
    }

    internal static (double deadline, bool realtime)? DeadlineOf(Wait? wait, FrameClock clock) =>
        wait is SecondsWait s ? (s.Deadline(clock), s.Realtime) : null;
}

/// <summary>A running timed sequence. It ends when its routine finishes, throws, or is stopped.</summary>
public sealed class Sequence
{
    internal Sequence(Behaviour? host, IEnumerator<Wait?> routine)
    {
        Host = host;
        Routine = routine;
    }

    public Behaviour? Host { get; }

    public bool IsDone { get; private set; }

    internal IEnumerator<Wait?> Routine { get; }

    internal Wait? Current { get; set; }

    internal double Deadline { get; set; }

    /// <summary>The current wait is a length of time (its deadline is fixed), found once when it was yielded.</summary>
    internal bool HasDeadline { get; set; }

    internal bool Realtime { get; set; }

    internal long StartedFrame { get; set; }

    /// <summary>Stops the sequence; its remaining steps never run.</summary>
    public void Stop()
    {
        if (!IsDone)
        {
            IsDone = true;
            Routine.Dispose();
        }
    }

    internal void Finish() => IsDone = true;
}

/// <summary>Steps every timed sequence of a world once per tick.</summary>
public sealed class SequenceRunner
{
    private readonly List<Sequence> _running = new();
    private readonly FrameClock _clock;
    private readonly Logger _log;

    internal SequenceRunner(FrameClock clock, Logger log)
    {
        _clock = clock;
        _log = log;
    }

    public int Count => _running.Count;

    /// <summary>Starts a sequence with no host object (it runs until it ends or is stopped).</summary>
    public Sequence Start(IEnumerator<Wait?> routine) => Start(null, routine);

    public Sequence Start(Behaviour? host, IEnumerator<Wait?> routine)
    {
        var sequence = new Sequence(host, routine) { StartedFrame = _clock.FrameCount };
        if (host is not null && !host.IsActiveAndEnabled)
        {
            // An inactive host cannot run sequences, as in any engine.
            sequence.Finish();
            return sequence;
        }

        if (Advance(sequence))
        {
            _running.Add(sequence);
        }

        return sequence;
    }

    public void StopAll(Behaviour host)
    {
        // Indexed: a stopped routine's cleanup may start new sequences.
        for (var i = 0; i < _running.Count; i++)
        {
            if (_running[i].Host == host)
            {
                _running[i].Stop();
            }
        }
    }

    internal void Step()
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _running[i];
            if (s.IsDone)
            {
                continue;
            }

            if (s.Host is not null && !s.Host.IsActiveAndEnabled)
            {
                s.Stop();
                continue;
            }

            if (s.StartedFrame == _clock.FrameCount)
            {
                // A sequence that stepped during this tick resumes on a later one, whatever it waits for.
                continue;
            }

            bool ready;
            try
            {
                ready = IsReady(s);
            }
            catch (Exception e)
            {
                // A wait condition that throws ends its own sequence, like a throwing step does.
                _log.Exception(e, $"sequence wait on {s.Host?.GameObject.Name ?? "world"}");
                s.Stop();
                continue;
            }

            if (!ready)
            {
                continue;
            }

            if (!Advance(s))
            {
                s.Finish();
            }
        }

        // Most ticks no sequence ended; the list is only compacted when one did.
        for (var i = 0; i < _running.Count; i++)
        {
            if (_running[i].IsDone)
            {
                _running.RemoveAll(static s => s.IsDone);
                break;
            }
        }
    }

    private bool IsReady(Sequence s)
    {
        if (s.Current is null)
        {
            return true;
        }

        if (s.HasDeadline)
        {
            var now = s.Realtime ? _clock.UnscaledTime : _clock.Time;
            return now >= s.Deadline - 1e-9;
        }

        return s.Current.IsOver(_clock);
    }

    private bool Advance(Sequence s)
    {
        try
        {
            if (!s.Routine.MoveNext())
            {
                s.Finish();
                return false;
            }
        }
        catch (Exception e)
        {
            _log.Exception(e, $"sequence on {s.Host?.GameObject.Name ?? "world"}");
            s.Finish();
            return false;
        }

        if (s.IsDone)
        {
            return false;
        }

        s.Current = s.Routine.Current;
        s.HasDeadline = false;
        if (Wait.DeadlineOf(s.Current, _clock) is { } d)
        {
            s.Deadline = d.deadline;
            s.Realtime = d.realtime;
            s.HasDeadline = true;
        }

        s.StartedFrame = _clock.FrameCount;
        return true;
    }
}
