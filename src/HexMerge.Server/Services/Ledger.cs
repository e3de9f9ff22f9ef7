using HexMerge.Server.Storage;
using HexMerge.Server.Wire;

namespace HexMerge.Server.Services;

/// <summary>
/// Money and gold move only here: one append-only ledger row per movement, and the account's cached balance
/// moved by the same amount in the same transaction, so a balance always equals the sum of its rows.
/// </summary>
internal static class Ledger
{
    public const int Money = 1;
    public const int Gold = 2;

    /// <summary>Hundredths of a unit, the storage form of every amount.</summary>
    public static long ToMinor(decimal amount) => (long)Math.Round(amount * 100m, MidpointRounding.AwayFromZero);

    public static decimal FromMinor(long minor) => minor / 100m;

    public static int GoldFromMinor(long minor) => (int)(minor / 100);

    public static async Task CreditAsync(Session s, long account, int kind, long amount, string reason, string reference, long now)
    {
        if (amount <= 0)
            throw new InvalidOperationException("a credit must be positive");
        // The unique key on (account, reason, reference) makes a second credit for the same thing fail loudly.
        await s.ExecAsync(
            "INSERT INTO ledger (account_id, kind, amount, reason, reference, created_ms) VALUES (@a, @k, @m, @r, @f, @t)",
            ("a", account), ("k", (long)kind), ("m", amount), ("r", reason), ("f", reference), ("t", now));
        await s.ExecAsync(kind == Money
                ? "UPDATE accounts SET money = money + @m WHERE id = @a"
                : "UPDATE accounts SET gold = gold + @m WHERE id = @a",
            ("m", amount), ("a", account));
    }

    /// <summary>Takes the amount only when the balance covers it; otherwise refuses and nothing moves.</summary>
    public static async Task DebitAsync(Session s, long account, int kind, long amount, string reason, string reference, long now)
    {
        var changed = await s.ExecAsync(kind == Money
                ? "UPDATE accounts SET money = money - @m WHERE id = @a AND money >= @m"
                : "UPDATE accounts SET gold = gold - @m WHERE id = @a AND gold >= @m",
            ("m", amount), ("a", account));
        if (changed != 1)
            throw new Refusal("low_balance");
        await s.ExecAsync(
            "INSERT INTO ledger (account_id, kind, amount, reason, reference, created_ms) VALUES (@a, @k, @m, @r, @f, @t)",
            ("a", account), ("k", (long)kind), ("m", -amount), ("r", reason), ("f", reference), ("t", now));
    }

    /// <summary>
    /// A row that moves nothing: an event on money already moved, such as a held cost the operator kept. The
    /// amount it concerns goes in the note, so the balance still equals the sum of the rows.
    /// </summary>
    public static Task RecordAsync(Session s, long account, int kind, string reason, string reference, long now) =>
        s.ExecAsync(
            "INSERT INTO ledger (account_id, kind, amount, reason, reference, created_ms) VALUES (@a, @k, 0, @r, @f, @t)",
            ("a", account), ("k", (long)kind), ("r", reason), ("f", reference), ("t", now));

    public static async Task<(long Money, long Gold)> BalancesAsync(Session s, long account)
    {
        var rows = await s.QueryAsync("SELECT money, gold FROM accounts WHERE id = @a", r => (r.GetInt64(0), r.GetInt64(1)), ("a", account));
        return rows.Count == 1 ? rows[0] : throw new Refusal("no_account");
    }
}
