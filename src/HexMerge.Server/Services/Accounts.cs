using System.Collections.Concurrent;
using System.Data.Common;
using HexMerge.Server.Storage;
using HexMerge.Server.Wire;

namespace HexMerge.Server.Services;

internal sealed record AccountRow(
    long Id, long CountryId, long CreatedMs, long Money, long Gold, long ClaimCount,
    long PassDay, long PassCount, long LastPassMs, long SpinDay, long SpinCount, long BubbleDay, long BubblePages,
    long Videos, long ClaimMinute, long ClaimMinuteCount)
{
    public const string Columns =
        "id, country_id, created_ms, money, gold, claim_count, pass_day, pass_count, last_pass_ms, spin_day, spin_count, bubble_day, bubble_pages, " +
        "videos, claim_minute, claim_minute_count";

    public static AccountRow Read(DbDataReader r) => new(
        r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5),
        r.GetInt64(6), r.GetInt64(7), r.GetInt64(8), r.GetInt64(9), r.GetInt64(10), r.GetInt64(11), r.GetInt64(12),
        r.GetInt64(13), r.GetInt64(14), r.GetInt64(15));
}

/// <summary>
/// The tie between a device and its account. The device id comes from the request header; the body's user id
/// is only a claim, accepted when it names the device's own account.
/// </summary>
internal sealed class Accounts(Database db)
{
    private readonly ConcurrentDictionary<string, (long Id, int Country)> byDevice = new(StringComparer.Ordinal);

    /// <summary>Device ids are opaque client tokens: printable ASCII without spaces, bounded in length.</summary>
    public static bool IsValidDevice(string? device)
    {
        if (string.IsNullOrEmpty(device) || device.Length > 128)
            return false;
        foreach (var c in device)
        {
            if (c is <= ' ' or > '~')
                return false;
        }
        return true;
    }

    public static string RequireDevice(string? header) =>
        IsValidDevice(header) ? header! : throw new Refusal("bad_request");

    /// <summary>The device's account id, or null when the device has never logged in.</summary>
    public async Task<long?> FindAsync(string device, CancellationToken ct)
    {
        if (byDevice.TryGetValue(device, out var known))
            return known.Id;
        var found = await db.PointReadAsync(s => s.QueryAsync("SELECT id, country_id FROM accounts WHERE device_udid = @d",
            r => (r.GetInt64(0), (int)r.GetInt64(1)), ("d", device)), ct);
        if (found.Count == 0)
            return null;
        byDevice[device] = found[0];
        return found[0].Item1;
    }

    /// <summary>The country of a device seen before, for the language of its refusals; null when not known yet.</summary>
    public int? CountryOf(string? device) =>
        device is not null && byDevice.TryGetValue(device, out var known) ? known.Country : null;

    /// <summary>Call only once the write that made or found the account has committed.</summary>
    public void Remember(string device, long id, int country) => byDevice[device] = (id, country);

    /// <summary>The account of a logged-in device whose body names that same account.</summary>
    public async Task<long> RequireAsync(string device, long bodyUserId, CancellationToken ct)
    {
        var id = await FindAsync(device, ct) ?? throw new Refusal("no_account");
        if (bodyUserId != id)
            throw new Refusal("device_mismatch");
        return id;
    }

    /// <summary>Reads the account inside a write; on PostgreSQL the row lock serialises all changes of one account.</summary>
    public static async Task<AccountRow> LockAsync(Session s, long id)
    {
        var sql = "SELECT " + AccountRow.Columns + " FROM accounts WHERE id = @a" + (s.IsPostgres ? " FOR UPDATE" : "");
        return await s.QueryOneAsync(sql, AccountRow.Read, ("a", id)) ?? throw new Refusal("no_account");
    }
}
