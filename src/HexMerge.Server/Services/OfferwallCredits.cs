using HexMerge.Server.Storage;
using HexMerge.Server.Wire;

namespace HexMerge.Server.Services;

/// <summary>
/// The one way an offerwall reward enters the server: an open offer for the account, which the player's next
/// offerwall close claims (and so pays once). A provider's transaction id names the offer, so the same reward
/// reported twice creates one offer.
/// </summary>
internal static class OfferwallCredits
{
    public const string Kind = "offerwall";

    /// <summary>How long a credited reward waits for the player to close the offerwall.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(30);

    /// <summary>
    /// Creates the offer inside the caller's write; false when this transaction id was already credited to the
    /// account (nothing changes then). <paramref name="amount"/> is in hundredths of the currency.
    /// </summary>
    public static async Task<bool> Create(Session s, long account, int currency, long amount, string transactionId, long now)
    {
        if (currency is not (Ledger.Money or Ledger.Gold) || amount <= 0 || transactionId.Length is 0 or > 128)
            throw new Refusal("bad_request");
        await Accounts.LockAsync(s, account);
        var existing = await s.ScalarAsync(
            "SELECT id FROM offers WHERE account_id = @a AND kind = @k AND ref = @r", ("a", account), ("k", Kind), ("r", transactionId));
        if (existing is not null)
            return false;
        await s.ExecAsync(
            "INSERT INTO offers (account_id, kind, ref, currency, amount, status, created_ms, expires_ms) VALUES (@a, @k, @r, @c, @m, 0, @t, @e)",
            ("a", account), ("k", Kind), ("r", transactionId), ("c", (long)currency), ("m", amount), ("t", now),
            ("e", now + (long)Lifetime.TotalMilliseconds));
        return true;
    }
}
