using System.Globalization;

namespace HexMerge.Desktop.Hosting;

/// <summary>
/// Frame-time and memory figures for <c>--stats</c>. Frame times of the first frames (shader compiles,
/// glyph rasterising, first uploads) are left out so the figures describe the steady game, and so are
/// frames of a lockstep run that waited for the backend's answers, which measure the backend, not the game.
/// </summary>
public sealed class FrameStats
{
    private readonly List<double> _frameMs = new();

    public FrameStats(int warmupFrames = 60) => WarmupFrames = warmupFrames;

    public int WarmupFrames { get; }

    /// <summary>Every frame recorded, warm-up and waiting frames included.</summary>
    public int Frames { get; private set; }

    /// <summary>Frames that waited for another party; counted, but their times left out.</summary>
    public int Waited { get; private set; }

    /// <summary>The time of the frames that waited, all together.</summary>
    public double WaitedMs { get; private set; }

    public double? StartupMs { get; set; }

    public void Record(double frameMs)
    {
        Frames++;
        if (Frames > WarmupFrames)
        {
            _frameMs.Add(frameMs);
        }
    }

    /// <summary>Counts a frame whose time went to waiting, leaving its time out of the figures.</summary>
    public void RecordWaited(double frameMs)
    {
        Frames++;
        Waited++;
        WaitedMs += frameMs;
    }

    /// <summary>The nearest-rank percentile of the measured frames; 0 when none were measured.</summary>
    public double Percentile(double p)
    {
        if (_frameMs.Count == 0)
        {
            return 0;
        }

        var sorted = _frameMs.ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public string ToJson(double managedMb, double rssMb) =>
        string.Create(
            CultureInfo.InvariantCulture,
            $"{{\"frames\":{Frames},\"startup_ms\":{Round(StartupMs ?? 0)},\"frame_ms_p50\":{Round(Percentile(50))},\"frame_ms_p99\":{Round(Percentile(99))},\"managed_mb\":{Round(managedMb)},\"rss_mb\":{Round(rssMb)}}}");

    private static double Round(double v) => Math.Round(v, 3);
}
