using System.Security.Cryptography;

namespace HexMerge.Engine.Timing;

/// <summary>
/// Unpredictable bytes for what must not be guessable (device credentials, account ids). Kept apart from the
/// seeded streams on purpose: a seed that replays a game must never replay a credential.
/// </summary>
public interface ISecureRandom
{
    /// <summary>Fills <paramref name="bytes"/> with random bytes.</summary>
    void Fill(Span<byte> bytes);
}

/// <summary>The operating system's cryptographic generator.</summary>
public sealed class SystemSecureRandom : ISecureRandom
{
    public static SystemSecureRandom Instance { get; } = new();

    public void Fill(Span<byte> bytes) => RandomNumberGenerator.Fill(bytes);
}
