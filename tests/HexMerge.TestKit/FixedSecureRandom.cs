using HexMerge.Engine.Timing;

namespace HexMerge.TestKit;

/// <summary>A stand-in for the secure source that repeats one byte pattern, so ids made from it are known in advance.</summary>
public sealed class FixedSecureRandom(params byte[] pattern) : ISecureRandom
{
    private readonly byte[] _pattern = pattern.Length == 0 ? [0] : pattern;

    public int Calls { get; private set; }

    public void Fill(Span<byte> bytes)
    {
        Calls++;
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] = _pattern[i % _pattern.Length];
        }
    }
}
