namespace HexMerge.Engine.Timing;

/// <summary>
/// A clock that only moves when told to: the wall clock of a world that must replay exactly, and of tests.
/// Timers made from it (Task.Delay, CancellationTokenSource with this provider) fire during
/// <see cref="Advance"/>/<see cref="SetUtcNow"/>, on the calling thread. Reading it is safe from any thread.
/// </summary>
public class ManualClock : TimeProvider
{
    private readonly object _lock = new();
    private readonly List<ManualTimer> _timers = new();
    // Read from every thread (the game, the embedded server, timers) far more often than set, and set every
    // tick of a lockstep run: the time is kept as its parts under a sequence number that is odd while they
    // change, so a read takes no lock and a set allocates nothing. Sets are made under the lock.
    private long _nowTicks;
    private long _nowOffsetTicks;
    private int _nowVersion;
    private TimeZoneInfo _zone;

    // No timer is due before this (under the lock): the clock is set every tick of a lockstep run, and most
    // ticks no timer comes due, so the walk over the timers is skipped until the earliest of them is reached.
    private DateTimeOffset _noneDueBefore = DateTimeOffset.MaxValue;

    public ManualClock(DateTimeOffset? start = null, TimeZoneInfo? zone = null)
    {
        Store(start ?? new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        _zone = zone ?? TimeZoneInfo.Utc;
    }

    public override TimeZoneInfo LocalTimeZone => _zone;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public void SetLocalTimeZone(TimeZoneInfo zone) => _zone = zone;

    public override DateTimeOffset GetUtcNow()
    {
        var spinner = default(SpinWait);
        while (true)
        {
            var version = Volatile.Read(ref _nowVersion);
            if ((version & 1) == 0)
            {
                var ticks = Volatile.Read(ref _nowTicks);
                var offset = Volatile.Read(ref _nowOffsetTicks);
                if (Volatile.Read(ref _nowVersion) == version)
                {
                    return new DateTimeOffset(ticks, new TimeSpan(offset));
                }
            }

            spinner.SpinOnce();
        }
    }

    public override long GetTimestamp() => GetUtcNow().UtcTicks;

    /// <summary>Moves the clock forward and fires the timers that came due, in due order.</summary>
    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(by), "the clock does not run backwards; use SetUtcNow");
        }

        SetUtcNow(GetUtcNow() + by);
    }

    public void AdvanceSeconds(double seconds) => Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>Sets the clock (also backwards, as a user changing the device clock would).</summary>
    public void SetUtcNow(DateTimeOffset now)
    {
        lock (_lock)
        {
            Store(now);
            if (now < _noneDueBefore)
            {
                return;
            }
        }

        while (true)
        {
            ManualTimer? due = null;
            lock (_lock)
            {
                var earliest = DateTimeOffset.MaxValue;
                var current = GetUtcNow();
                foreach (var t in _timers)
                {
                    if (t.Due <= current && (due is null || t.Due < due.Due))
                    {
                        due = t;
                    }

                    if (t.Due < earliest)
                    {
                        earliest = t.Due;
                    }
                }

                if (due is null)
                {
                    _noneDueBefore = earliest;
                    return;
                }
            }

            due.Fire();
        }
    }

    // Called under the lock (or before the clock is shared).
    private void Store(DateTimeOffset now)
    {
        Interlocked.Increment(ref _nowVersion);
        Volatile.Write(ref _nowTicks, now.Ticks);
        Volatile.Write(ref _nowOffsetTicks, now.Offset.Ticks);
        Interlocked.Increment(ref _nowVersion);
    }

    // Called under the lock with the due time of a timer just (re)armed.
    private void NoteDue(DateTimeOffset due)
    {
        if (due < _noneDueBefore)
        {
            _noneDueBefore = due;
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    private sealed class ManualTimer(ManualClock owner, TimerCallback callback, object? state) : ITimer
    {
        private TimeSpan _period;

        public DateTimeOffset Due { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner._lock)
            {
                owner._timers.Remove(this);
                _period = period;
                if (dueTime != Timeout.InfiniteTimeSpan)
                {
                    Due = owner.GetUtcNow() + dueTime;
                    owner._timers.Add(this);
                    owner.NoteDue(Due);
                }
            }

            return true;
        }

        public void Fire()
        {
            lock (owner._lock)
            {
                // Another thread moving the clock may have fired it, or its owner changed it, meanwhile.
                if (!owner._timers.Contains(this) || Due > owner.GetUtcNow())
                {
                    return;
                }

                owner._timers.Remove(this);
                if (_period != Timeout.InfiniteTimeSpan && _period > TimeSpan.Zero)
                {
                    Due += _period;
                    owner._timers.Add(this);
                    owner.NoteDue(Due);
                }
            }

            callback(state);
        }

        public void Dispose()
        {
            lock (owner._lock)
            {
                owner._timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
