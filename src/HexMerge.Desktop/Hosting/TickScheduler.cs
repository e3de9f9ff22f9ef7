namespace HexMerge.Desktop.Hosting;

/// <summary>
/// Turns real elapsed time into whole ticks of the fixed 60 Hz loop. After a stall (a dragged window, a
/// debugger break) only a few ticks are caught up and the rest of the backlog is dropped, so the game
/// slows down for a moment instead of fast-forwarding through seconds of play.
/// </summary>
public sealed class TickScheduler
{
    private double _accumulator;

    public TickScheduler(double tickSeconds = 1.0 / 60.0, int maxTicksPerFrame = 4)
    {
        if (tickSeconds <= 0 || maxTicksPerFrame < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(tickSeconds));
        }

        TickSeconds = tickSeconds;
        MaxTicksPerFrame = maxTicksPerFrame;
    }

    public double TickSeconds { get; }

    public int MaxTicksPerFrame { get; }

    /// <summary>Time left over towards the next tick.</summary>
    public double Pending => _accumulator;

    /// <summary>Adds the real time since the last call; answers how many ticks to run now.</summary>
    public int Advance(double elapsedSeconds)
    {
        if (double.IsFinite(elapsedSeconds) && elapsedSeconds > 0)
        {
            _accumulator += elapsedSeconds;
        }

        // A hair of tolerance so a 16.666 ms frame counts as one tick rather than drifting to zero.
        var ticks = (int)Math.Floor((_accumulator / TickSeconds) + 1e-6);
        if (ticks > MaxTicksPerFrame)
        {
            ticks = MaxTicksPerFrame;
            _accumulator = 0;
            return ticks;
        }

        _accumulator = Math.Max(0, _accumulator - (ticks * TickSeconds));
        return ticks;
    }
}
