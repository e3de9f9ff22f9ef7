namespace HexMerge.Engine.Timing;

/// <summary>
/// Named random streams derived from one seed, so the draws of one subsystem never shift another's.
/// The same seed and name always give the same sequence.
/// </summary>
public sealed class RandomStreams
{
    private readonly Dictionary<string, Random> _streams = new(StringComparer.Ordinal);

    public RandomStreams(int seed) => Seed = seed;

    public int Seed { get; }

    /// <summary>The stream of this name, created on first use.</summary>
    public Random this[string name] => Get(name);

    public Random Get(string name)
    {
        lock (_streams)
        {
            if (!_streams.TryGetValue(name, out var random))
            {
                random = new Random(DeriveSeed(Seed, name));
                _streams[name] = random;
            }

            return random;
        }
    }

    /// <summary>Restarts every stream from the seed.</summary>
    public void Reset()
    {
        lock (_streams)
        {
            _streams.Clear();
        }
    }

    internal static int DeriveSeed(int seed, string name)
    {
        // FNV-1a over the name, mixed with the seed: stable across runs and platforms.
        unchecked
        {
            uint hash = 2166136261u ^ (uint)seed;
            foreach (char c in name)
            {
                hash ^= c;
                hash *= 16777619u;
            }

            hash ^= (uint)seed * 2654435761u;
            return (int)(hash & 0x7FFFFFFF);
        }
    }
}
