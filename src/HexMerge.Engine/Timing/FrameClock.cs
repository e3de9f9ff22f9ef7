namespace HexMerge.Engine.Timing;

/// <summary>The world's game clock: advanced once per tick by the frame loop.</summary>
public sealed class FrameClock
{
    /// <summary>Length of one fixed step, in seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds of the current tick.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds of the current tick.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since the world started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Ticks run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Game-time multiplier (1 = real speed).</summary>
    public float TimeScale { get; set; } = 1f;

    internal void Advance(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        UnscaledTime += unscaledDelta;
        Time += DeltaTime;
    }
}
