namespace HexMerge.Server.Services;

/// <summary>
/// A fixed window of requests per network address per minute of the server's clock. It lives in memory: a
/// restart forgets the counts, which costs at most one extra window of requests.
/// </summary>
internal sealed class AddressLimiter(int perMinute, TimeProvider time)
{
    private const long Window = 60_000;
    private const int PruneAbove = 20_000;

    private readonly Dictionary<string, (long Window, int Count)> counts = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    /// <summary>Counts one request; null when it is within the cap, otherwise how long until the window ends.</summary>
    public TimeSpan? TryTake(string address)
    {
        if (perMinute <= 0)
            return null;
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var window = now / Window;
        lock (gate)
        {
            if (counts.Count > PruneAbove)
            {
                foreach (var stale in counts.Where(kv => kv.Value.Window != window).Select(kv => kv.Key).ToList())
                    counts.Remove(stale);
            }
            var count = counts.TryGetValue(address, out var c) && c.Window == window ? c.Count : 0;
            if (count >= perMinute)
                return TimeSpan.FromMilliseconds((window + 1) * Window - now);
            counts[address] = (window, count + 1);
            return null;
        }
    }
}
