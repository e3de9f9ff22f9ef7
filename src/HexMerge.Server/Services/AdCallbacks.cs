using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using HexMerge.Server.Economy;
using HexMerge.Server.Storage;
using HexMerge.Server.Wire;

namespace HexMerge.Server.Services;

/// <summary>
/// The ad networks' server-to-server reward callbacks, and their use by ad-gated claims. The game never sends
/// these: a network posts one when a player has watched a rewarded video, signed with the network's key, with
/// the custom data the game handed to the network when it loaded the ad (user id, token, installation id,
/// package). A callback is stored once per (network, transaction id); an ad-gated claim consumes one unused,
/// recent callback of its account from a placement that may pay it, inside the claim's own transaction.
/// </summary>
internal sealed class AdCallbacks(Database db, EconomyRules econ, SignedCallbacks verifier, TimeProvider time)
{
    /// <summary>How often a waiting claim looks again when no callback of its account has arrived on this server.</summary>
    private const int PollMs = 250;

    private readonly ConcurrentDictionary<long, TaskCompletionSource> arrivals = new();

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    public async Task<string> ReceiveAsync(ReadOnlyMemory<byte> body, CancellationToken ct)
    {
        var f = CallbackFields.ParseForm(body);
        verifier.VerifySignature(f);
        var network = f.Required("network", 64);
        var transaction = f.Required("transaction_id", 128);
        var unit = f.Required("ad_unit", 128);
        var placement = f.Optional("placement", 64);
        var label = f.Optional("reward_label", 64);
        var amount = f.Optional("reward_amount", 9) is { Length: > 0 } a
            && int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
        var custom = CustomData.Parse(f.Required("custom_data", 4096));

        // A network repeats a callback until it hears 2xx, possibly long after the video: a repeat of a stored
        // one is acknowledged before its time is judged, and adds nothing.
        if (await IsStoredAsync(network, transaction, ct))
            return Replay;
        var at = verifier.VerifyTime(f, TimeSpan.FromSeconds(econ.adRewards.clockSkewSeconds));

        var now = Now;
        var (account, stored) = await db.WriteAsync(async s =>
        {
            var owner = await s.QueryOneAsync("SELECT id, device_udid, game_package FROM accounts WHERE id = @a",
                r => new AccountTie(r.GetInt64(0), r.GetString(1), r.GetString(2)), ("a", custom.UserId));
            if (owner is null || !string.Equals(owner.Device, custom.Device, StringComparison.Ordinal))
                throw new Refusal("callback_user");
            if (!string.Equals(owner.Package, custom.Package, StringComparison.Ordinal))
                throw new Refusal("callback_package");
            var id = await s.ScalarAsync(
                "INSERT INTO ad_callbacks (network, transaction_id, account_id, ad_unit, placement, reward_label, reward_amount, event_ms, received_ms) " +
                "VALUES (@n, @x, @a, @u, @p, @l, @m, @e, @t) ON CONFLICT (network, transaction_id) DO NOTHING RETURNING id",
                ("n", network), ("x", transaction), ("a", owner.Id), ("u", unit), ("p", placement), ("l", label), ("m", (long)amount),
                ("e", at), ("t", now));
            return (owner.Id, id is not null);
        }, ct); // on disk before the answer: the network does not send an acknowledged callback again
        if (!stored)
            return Replay;
        if (arrivals.TryRemove(account, out var waiting))
            waiting.TrySetResult();
        return """{"result":"stored"}""";
    }

    private const string Replay = """{"result":"replay"}""";

    private Task<bool> IsStoredAsync(string network, string transaction, CancellationToken ct) =>
        db.PointReadAsync(async s => await s.ScalarAsync("SELECT id FROM ad_callbacks WHERE network = @n AND transaction_id = @x",
            ("n", network), ("x", transaction)) is not null, ct);

    /// <summary>
    /// Waits up to the economy's claim wait for an unused, recent callback of the account from one of the
    /// placements; true as soon as there is one. A callback stored by this server wakes the wait at once;
    /// one stored by another server of the same database is seen at the next look.
    /// </summary>
    public async Task<bool> WaitForAsync(long account, IReadOnlyList<string> placements, CancellationToken ct)
    {
        if (placements.Count == 0)
            return false;
        var looks = econ.adRewards.claimWaitMs / PollMs;
        for (var look = 0; ; look++)
        {
            var arrival = arrivals.GetOrAdd(account, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
            var now = Now;
            var found = await db.PointReadAsync(s => s.ScalarAsync(
                "SELECT id FROM ad_callbacks WHERE account_id = @a AND consumed_ms = 0 AND received_ms >= @since AND placement IN (" +
                PlacementList(placements.Count) + ") LIMIT 1",
                [("a", account), ("since", now - econ.adRewards.callbackTtlSeconds * 1000L), .. PlacementParams(placements)]), ct);
            if (found is not null)
                return true;
            if (look >= looks)
                return false;
            await Task.WhenAny(arrival, Task.Delay(PollMs, ct));
            ct.ThrowIfCancellationRequested();
        }
    }

    /// <summary>
    /// Marks one unused, recent callback of the account from one of the placements as used by <paramref name="claim"/>;
    /// false when there is none. The conditional update lets exactly one of any number of racing claims have it.
    /// </summary>
    public async Task<bool> ConsumeAsync(Session s, long account, IReadOnlyList<string> placements, long now, string claim)
    {
        if (placements.Count == 0)
            return false;
        var changed = await s.ExecAsync(
            "UPDATE ad_callbacks SET consumed_ms = @t, consumed_by = @b WHERE consumed_ms = 0 AND id = (" +
            "SELECT id FROM ad_callbacks WHERE account_id = @a AND consumed_ms = 0 AND received_ms >= @since AND placement IN (" +
            PlacementList(placements.Count) + ") ORDER BY id LIMIT 1)",
            [("t", now), ("b", claim), ("a", account), ("since", now - econ.adRewards.callbackTtlSeconds * 1000L), .. PlacementParams(placements)]);
        return changed == 1;
    }

    private static string PlacementList(int count) =>
        string.Join(", ", Enumerable.Range(0, count).Select(i => "@p" + i.ToString(CultureInfo.InvariantCulture)));

    private static IEnumerable<(string Name, object? Value)> PlacementParams(IReadOnlyList<string> placements) =>
        placements.Select((p, i) => ("p" + i.ToString(CultureInfo.InvariantCulture), (object?)p));

    private sealed record AccountTie(long Id, string Device, string Package);

    /// <summary>The custom data the game gave the network at load, handed back unchanged.</summary>
    private sealed record CustomData(long UserId, string Device, string Package)
    {
        public static CustomData Parse(string text)
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                    throw new Refusal("bad_request");
                var user = root.TryGetProperty("userId", out var u) ? u : default;
                long id = user.ValueKind switch
                {
                    JsonValueKind.Number when user.TryGetInt64(out var v) => v,
                    JsonValueKind.String when long.TryParse(user.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out var v) => v,
                    _ => throw new Refusal("callback_user"),
                };
                return new CustomData(id, Text(root, "deviceudid"), Text(root, "gamePackage"));
            }
            catch (JsonException)
            {
                throw new Refusal("bad_request");
            }
        }

        private static string Text(JsonElement root, string name) =>
            root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
    }
}
