using System.Globalization;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Threading;

namespace HexMerge.Engine.Timing;

/// <summary>
/// Makes a world replay exactly, whatever the machine's speed: its wall clock is a manual clock that each
/// tick moves on by the tick's length, and a tick ends only once the requests sent so far have been
/// answered, so every reply is handled in the tick after the one that sent it. A request that stays
/// unanswered for <see cref="WaitLimit"/> of real time is made to give up as a time-out.
/// </summary>
public sealed class Lockstep
{
    /// <summary>Where the wall clock of a lockstep run starts (in UTC, the zone of the run).</summary>
    public static readonly DateTimeOffset DefaultStart = new(2026, 1, 1, 9, 0, 0, TimeSpan.Zero);

    /// <summary>The longest a tick waits for the replies of its requests.</summary>
    public static readonly TimeSpan DefaultWaitLimit = TimeSpan.FromSeconds(5);

    private readonly RequestTracker _requests;
    private readonly Logger _log;
    private readonly DateTimeOffset _start;
    private double _seconds;
    private long _sentBeforeTick;

    public Lockstep(ManualClock clock, RequestTracker requests, Logger log, TimeSpan? waitLimit = null)
    {
        Clock = clock;
        _requests = requests;
        _log = log;
        _start = clock.GetUtcNow();
        WaitLimit = waitLimit ?? DefaultWaitLimit;
    }

    public ManualClock Clock { get; }

    public TimeSpan WaitLimit { get; }

    /// <summary>
    /// Ticks that sent requests or ended with requests open, so their frame includes another party's work: waiting
    /// for it, or serving it on the spot (a server inside the process may answer before the tick ends).
    /// </summary>
    public int WaitedTicks { get; private set; }

    /// <summary>Whether the last tick sent requests or ended with requests open.</summary>
    public bool LastTickWaited { get; private set; }

    /// <summary>Requests that were made to give up after <see cref="WaitLimit"/>.</summary>
    public int TimedOut { get; private set; }

    /// <summary>Moves the clock on by one tick. A whole 60 Hz frame is exactly 1/60 s, without the float's rounding.</summary>
    internal void BeginTick(float deltaSeconds)
    {
        _seconds += deltaSeconds == World.FrameDelta ? 1.0 / 60.0 : deltaSeconds;
        Clock.SetUtcNow(_start + TimeSpan.FromTicks((long)Math.Round(_seconds * TimeSpan.TicksPerSecond)));
        _sentBeforeTick = _requests.Sent;
    }

    /// <summary>Waits until the requests sent so far are answered and their replies queued for the next tick.</summary>
    internal void EndTick()
    {
        LastTickWaited = _requests.Count > 0 || _requests.Sent != _sentBeforeTick;
        if (!LastTickWaited)
        {
            return;
        }

        WaitedTicks++;
        if (_requests.Count == 0)
        {
            return;
        }

        if (_requests.WaitIdle(WaitLimit))
        {
            return;
        }

        var given = _requests.CancelAll();
        TimedOut += given;
        _log.Warning(string.Create(CultureInfo.InvariantCulture, $"lockstep: {given} request(s) unanswered after {WaitLimit.TotalSeconds:0.#} s count as timed out"));
        if (!_requests.WaitIdle(WaitLimit))
        {
            _log.Error("lockstep: requests still open after being told to give up; from here on the run may not replay exactly");
        }
    }
}
