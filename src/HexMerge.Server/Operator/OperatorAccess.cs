using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace HexMerge.Server.Operator;

/// <summary>Where the operator key comes from: never the command line, which any local user can read.</summary>
internal static class OperatorKey
{
    public const string EnvironmentVariable = "HEXMERGE_OPERATOR_KEY";
    public const string FileName = "operator.key";

    /// <summary>Shorter keys are refused: the console moves money.</summary>
    public const int MinLength = 16;

    /// <summary>
    /// The key given by the host (the standalone server passes the environment variable), else the first line
    /// of <see cref="FileName"/> in the data folder; null leaves the console off.
    /// </summary>
    public static string? Resolve(string? given, string dataDir, ILogger log)
    {
        var key = given?.Trim();
        var source = "the environment";
        if (string.IsNullOrEmpty(key))
        {
            var path = Path.Combine(dataDir, FileName);
            if (!File.Exists(path))
                return null;
            key = File.ReadLines(path).FirstOrDefault()?.Trim();
            source = FileName;
        }
        if (string.IsNullOrEmpty(key))
            return null;
        if (key.Length < MinLength)
        {
            log.LogWarning("operator console off: the key from {Source} is shorter than {Min} characters", source, MinLength);
            return null;
        }
        log.LogInformation("operator console on at /operator (key from {Source})", source);
        return key;
    }
}

/// <summary>One logged-in browser: its anti-forgery token and a short name for the audit.</summary>
internal sealed record OperatorSession(string Actor, string Csrf, long CreatedMs, long LastSeenMs);

/// <summary>
/// Login, sessions and the login brake. Sessions live in memory only: a restart logs every operator out, and
/// a cookie is worth nothing once its session is closed. The key is compared through its hash, in constant time.
/// </summary>
internal sealed class OperatorAccess(string key, TimeProvider time)
{
    public const string CookieName = "hm_operator";
    public const string PreLoginCookie = "hm_operator_login";

    private static readonly TimeSpan IdleLimit = TimeSpan.FromMinutes(30);
    private static readonly TimeSpan SessionLimit = TimeSpan.FromHours(12);
    private static readonly TimeSpan FailureWindow = TimeSpan.FromMinutes(15);
    private const int FailuresPerAddress = 5;
    private const int FailuresInAll = 30;

    private readonly byte[] keyHash = SHA256.HashData(Encoding.UTF8.GetBytes(key));
    private readonly ConcurrentDictionary<string, OperatorSession> sessions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<long>> failures = new(StringComparer.Ordinal);
    private readonly Queue<long> allFailures = new();
    private readonly Lock failureLock = new();

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    public static string NewToken() => Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();

    /// <summary>A one-time key for a form, so the same submission acts once.</summary>
    public static string NewOnce() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    public static bool IsOnce(string? s) => s is { Length: 32 } && s.All(char.IsAsciiHexDigitLower);

    public static bool SameSecret(string? a, string? b) =>
        a is not null && b is not null && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(a)), SHA256.HashData(Encoding.UTF8.GetBytes(b)));

    public bool KeyMatches(string? candidate) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(candidate ?? "")), keyHash);

    private static string TokenId(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>Zero when a login may be tried now; otherwise how long this address (or everyone together) must wait.</summary>
    public TimeSpan LoginWait(string address)
    {
        var now = Now;
        lock (failureLock)
        {
            Trim(allFailures, now);
            if (allFailures.Count >= FailuresInAll)
                return Remaining(allFailures, now);
            if (failures.TryGetValue(address, out var mine))
            {
                Trim(mine, now);
                if (mine.Count >= FailuresPerAddress)
                    return Remaining(mine, now);
            }
            return TimeSpan.Zero;
        }
    }

    private static void Trim(Queue<long> q, long now)
    {
        while (q.Count > 0 && now - q.Peek() >= FailureWindow.TotalMilliseconds)
            q.Dequeue();
    }

    private static TimeSpan Remaining(Queue<long> q, long now) =>
        TimeSpan.FromMilliseconds(Math.Max(1000, q.Peek() + FailureWindow.TotalMilliseconds - now));

    public void LoginFailed(string address)
    {
        var now = Now;
        lock (failureLock)
        {
            if (!failures.TryGetValue(address, out var mine))
            {
                // Bounded: an attacker rotating addresses fills the shared count long before memory matters.
                if (failures.Count > 10_000)
                    failures.Clear();
                failures[address] = mine = new Queue<long>();
            }
            mine.Enqueue(now);
            allFailures.Enqueue(now);
        }
    }

    public (string Token, OperatorSession Session) Open()
    {
        var token = NewToken();
        var id = TokenId(token);
        var now = Now;
        var session = new OperatorSession("operator-" + id[..6].ToLowerInvariant(), NewToken(), now, now);
        sessions[id] = session;
        return (token, session);
    }

    public OperatorSession? Find(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128)
            return null;
        var id = TokenId(token);
        if (!sessions.TryGetValue(id, out var s))
            return null;
        var now = Now;
        if (now - s.LastSeenMs > IdleLimit.TotalMilliseconds || now - s.CreatedMs > SessionLimit.TotalMilliseconds)
        {
            sessions.TryRemove(id, out _);
            return null;
        }
        var seen = s with { LastSeenMs = now };
        // Only while it is still open: a logout racing this request must not bring the session back.
        return sessions.TryUpdate(id, seen, s) || sessions.ContainsKey(id) ? seen : null;
    }

    public void Close(string? token)
    {
        if (!string.IsNullOrEmpty(token))
            sessions.TryRemove(TokenId(token), out _);
    }

    /// <summary>
    /// This machine only, unless the operator allowed remote use: a loopback peer with no proxy's forwarding
    /// header (a proxy on this machine would otherwise make every visitor look local).
    /// </summary>
    public static bool IsLocal(HttpContext ctx)
    {
        var ip = ctx.Connection.RemoteIpAddress;
        if (ip is null)
            return false;
        if (ip.IsIPv4MappedToIPv6)
            ip = ip.MapToIPv4();
        return IPAddress.IsLoopback(ip)
               && !ctx.Request.Headers.ContainsKey("X-Forwarded-For")
               && !ctx.Request.Headers.ContainsKey("Forwarded");
    }
}
