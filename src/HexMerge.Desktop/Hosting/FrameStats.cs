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
    private readonly List<(int DrawCalls, int Cached)> _frameWork = new();

    public FrameStats(int warmupFrames = 60) => WarmupFrames = warmupFrames;

    public int WarmupFrames { get; }

    /// <summary>Every frame recorded, warm-up and waiting frames included.</summary>
    public int Frames { get; private set; }

    /// <summary>Frames that waited for another party; counted, but their times left out.</summary>
    public int Waited { get; private set; }

    /// <summary>The time of the frames that waited, all together.</summary>
    public double WaitedMs { get; private set; }

    public double? StartupMs { get; set; }

    /// <summary>Counts a drawn frame: its time, its draw calls and how many elements it kept from the frame before.</summary>
    public void Record(double frameMs, int drawCalls = 0, int cachedElements = 0)
    {
        Frames++;
        if (Frames > WarmupFrames)
        {
            _frameMs.Add(frameMs);
            _frameWork.Add((drawCalls, cachedElements));
        }
    }

    /// <summary>The draw calls and kept elements of the median frame (the one whose time is the 50th percentile).</summary>
    public (int DrawCalls, int Cached) MedianFrameWork()
    {
        if (_frameMs.Count == 0)
        {
            return (0, 0);
        }

        var order = Enumerable.Range(0, _frameMs.Count).ToArray();
        Array.Sort(order, (a, b) => _frameMs[a] != _frameMs[b] ? _frameMs[a].CompareTo(_frameMs[b]) : a.CompareTo(b));
        var rank = (int)Math.Ceiling(50 / 100.0 * order.Length);
        return _frameWork[order[Math.Clamp(rank - 1, 0, order.Length - 1)]];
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

    /// <summary>Managed heap in use at <see cref="ReadMemory"/>, in MB.</summary>
    public double ManagedMb { get; private set; }

    /// <summary>Resident memory of the process at <see cref="ReadMemory"/>, in MB.</summary>
    public double RssMb { get; private set; }

    /// <summary>Takes the memory figures now, so they describe the running game rather than what is left after it.</summary>
    public void ReadMemory()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        ManagedMb = GC.GetTotalMemory(false) / (1024.0 * 1024.0);
        RssMb = self.WorkingSet64 / (1024.0 * 1024.0);
    }

    public string ToJson() => ToJson(ManagedMb, RssMb);

    public string ToJson(double managedMb, double rssMb)
    {
        var (drawCalls, cached) = MedianFrameWork();
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{{\"frames\":{Frames},\"startup_ms\":{Round(StartupMs ?? 0)},\"frame_ms_p50\":{Round(Percentile(50))},\"frame_ms_p99\":{Round(Percentile(99))},\"draw_calls\":{drawCalls},\"cached_elements\":{cached},\"managed_mb\":{Round(managedMb)},\"rss_mb\":{Round(rssMb)}}}");
    }

    private static double Round(double v) => Math.Round(v, 3);
}
