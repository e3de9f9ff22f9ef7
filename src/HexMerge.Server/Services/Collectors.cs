using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using HexMerge.Server.Economy;
using HexMerge.Server.Storage;
using HexMerge.Server.Wire;

namespace HexMerge.Server.Services;

/// <summary>
/// The report server, the track server mirror and the error collector; all store into the server's database.
/// What they store only counts, so its commits are not flushed on their own (see <see cref="Durability.WithNextFlush"/>).
/// </summary>
internal sealed class Collectors(Database db, EconomyRules econ, TimeProvider time)
{
    public const int MaxBatchRecords = 5000;

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    private string KeysAnswer(bool login)
    {
        var keys = EventKeys();
        return login
            ? JsonSerializer.Serialize(new LoginKeysAnswer(econ.report.intervalTime, econ.report.poolSize, econ.report.loginRetryCount, keys), CollectorJsonContext.Default.LoginKeysAnswer)
            : JsonSerializer.Serialize(new EventKeysAnswer(keys), CollectorJsonContext.Default.EventKeysAnswer);
    }

    private List<EventKey> EventKeys() => econ.report.eventKeys.Select(k => new EventKey(k.id, k.name, k.off)).ToList();

    public async Task<string> ReportLoginAsync(ReadOnlyMemory<byte> body, CancellationToken ct)
    {
        var b = WireBody.Parse(body);
        var device = b.Str("deviceUDID", 128);
        var player = b.Str("playerId", 32);
        var text = Encoding.UTF8.GetString(body.Span);
        var now = Now;
        await db.WriteAsync(s => s.ExecAsync(
            "INSERT INTO report_logins (device_udid, player_id, body, received_ms) VALUES (@d, @p, @b, @t)",
            ("d", device), ("p", player), ("b", text), ("t", now)), ct, Durability.WithNextFlush);
        return KeysAnswer(login: true);
    }

    /// <summary>
    /// Stores a batch of event records. Each good record is stored once however often it is sent: a client
    /// sends a chunk again when it did not hear the answer, so a record is known by its device, name, client
    /// time, parameters and its place among identical records of the request, and a known one is skipped. A bad
    /// record is counted and left out; the others are stored, so one bad record cannot make a client resend
    /// its chunk forever. A resent batch gets the same answer.
    /// </summary>
    public async Task<string> ReportBatchAsync(ReadOnlyMemory<byte> body, CancellationToken ct)
    {
        var b = WireBody.Parse(body);
        var device = b.Str("deviceUDID", 128);
        var player = b.Str("playerId", 32);
        var package = b.Str("gamePackage", 128);
        var version = b.Str("version", 64);
        var userType = b.Str("userType", 64);
        if (!b.Root.TryGetProperty("batchTrackData", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new Refusal("bad_request");
        if (list.GetArrayLength() > MaxBatchRecords)
            throw Refusal.TooLarge();
        var records = new List<(string Name, long ClientTime, string Params, string Hash, int Occurrence)>();
        var seen = new Dictionary<(string, long, string), int>();
        var rejected = 0;
        foreach (var rec in list.EnumerateArray())
        {
            if (ReadRecord(rec) is not var (name, clientTime, parameters))
            {
                rejected++;
                continue;
            }
            var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(parameters)));
            var occurrence = seen.GetValueOrDefault((name, clientTime, hash));
            seen[(name, clientTime, hash)] = occurrence + 1;
            records.Add((name, clientTime, parameters, hash, occurrence));
        }
        var now = Now;
        if (records.Count > 0)
        {
            await db.WriteAsync(async s =>
            {
                foreach (var (name, clientTime, parameters, hash, occurrence) in records)
                {
                    await s.ExecAsync(
                        "INSERT INTO report_events (device_udid, player_id, game_package, version, user_type, event_name, client_time, params, received_ms, params_hash, occurrence) " +
                        "VALUES (@d, @p, @g, @v, @u, @n, @c, @x, @t, @h, @o) " +
                        "ON CONFLICT (device_udid, event_name, client_time, params_hash, occurrence) DO NOTHING",
                        ("d", device), ("p", player), ("g", package), ("v", version), ("u", userType), ("n", name), ("c", clientTime), ("x", parameters), ("t", now),
                        ("h", hash), ("o", (long)occurrence));
                }
                return 0;
            }, ct, Durability.WithNextFlush);
        }
        return JsonSerializer.Serialize(new BatchAnswer(EventKeys(), records.Count, rejected), CollectorJsonContext.Default.BatchAnswer);
    }

    /// <summary>One event record's fields, or null when it is not a record the collector can store.</summary>
    private static (string Name, long ClientTime, string Params)? ReadRecord(JsonElement rec)
    {
        if (rec.ValueKind != JsonValueKind.Object)
            return null;
        if (!rec.TryGetProperty("eventName", out var n) || n.ValueKind != JsonValueKind.String || n.GetString() is not { Length: > 0 and <= 256 } name)
            return null;
        if (!rec.TryGetProperty("clientTime", out var t) || t.ValueKind != JsonValueKind.Number || !t.TryGetInt64(out var clientTime))
            return null;
        var parameters = "{}";
        if (rec.TryGetProperty("extendParams", out var p))
        {
            if (p.ValueKind == JsonValueKind.Object)
                parameters = p.GetRawText();
            else if (p.ValueKind != JsonValueKind.Null)
                return null;
        }
        return (name, clientTime, parameters);
    }

    public async Task<string> TrackAsync(string query, CancellationToken ct)
    {
        if (query.Length > 8192)
            throw Refusal.TooLarge();
        var now = Now;
        await db.WriteAsync(s => s.ExecAsync("INSERT INTO track_events (query, received_ms) VALUES (@q, @t)", ("q", query), ("t", now)), ct, Durability.WithNextFlush);
        return "{}";
    }

    /// <summary>
    /// An error report in either framing: the text followed by four zero bytes, or two zero bytes, the
    /// total length as a big-endian 32-bit number, the text and two zero bytes. Anything else is refused.
    /// </summary>
    public static string? Unframe(ReadOnlySpan<byte> body)
    {
        var n = body.Length;
        if (n >= 8 && body[0] == 0 && body[1] == 0 && BinaryPrimitives.ReadUInt32BigEndian(body[2..6]) == (uint)n
            && body[n - 2] == 0 && body[n - 1] == 0)
            return Encoding.UTF8.GetString(body[6..(n - 2)]);
        if (n >= 4 && body[(n - 4)..].IndexOfAnyExcept((byte)0) < 0)
            return Encoding.UTF8.GetString(body[..(n - 4)]);
        return null;
    }

    public async Task<string> ErrorReportAsync(string device, ReadOnlyMemory<byte> body, CancellationToken ct)
    {
        var text = Unframe(body.Span) ?? throw new Refusal("bad_request");
        var now = Now;
        await db.WriteAsync(s => s.ExecAsync(
            "INSERT INTO error_reports (device_udid, body, received_ms) VALUES (@d, @b, @t)",
            ("d", Accounts.IsValidDevice(device) ? device : ""), ("b", text), ("t", now)), ct, Durability.WithNextFlush);
        return "";
    }
}
