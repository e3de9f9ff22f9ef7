using HexMerge.Server.Storage;
using HexMerge.Server.Wire;

namespace HexMerge.Server.Services;

/// <summary>
/// Offerwall rewards. The provider reports each completed task server to server, signed like every other
/// signed sender; each report becomes one open offerwall offer of the account, once per transaction id, and
/// the game's offerwall close claim pays the account's open ones. The operator's manual credit makes its
/// offer through the same method.
/// </summary>
internal sealed class Offerwall(Database db, SignedCallbacks verifier, TimeProvider time)
{
    /// <summary>Where the offerwall provider posts its signed reports (form-encoded fields).</summary>
    public const string PostbackRoute = "/offerwall/postback";

    /// <summary>How long an offerwall reward waits for the player to close the offer page.</summary>
    public static readonly TimeSpan OfferLifetime = TimeSpan.FromDays(30);

    /// <summary>Largest reward of one report, in hundredths; a report above it is refused, not cut.</summary>
    public const long MaxAmount = 1_000_000;

    /// <summary>How far a report's own time may lie from the server's.</summary>
    public static readonly TimeSpan ClockSkew = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Makes the offerwall offer of <paramref name="transactionId"/> for the account: <paramref name="currency"/>
    /// 1 is money and 2 gold, <paramref name="amount"/> in hundredths. False when that transaction already has
    /// its offer (a repeat adds nothing).
    /// </summary>
    public static async Task<bool> CreateOfferAsync(Session s, long account, string transactionId, int currency, long amount, long now)
    {
        if (currency is not (1 or 2) || amount <= 0 || amount > MaxAmount || transactionId.Length is 0 or > 128)
            throw new Refusal("bad_request");
        var id = await s.ScalarAsync(
            "INSERT INTO offers (account_id, kind, ref, currency, amount, status, created_ms, expires_ms) " +
            "VALUES (@a, 'offerwall', @r, @c, @m, 0, @t, @e) ON CONFLICT DO NOTHING RETURNING id",
            ("a", account), ("r", transactionId), ("c", (long)currency), ("m", amount), ("t", now), ("e", now + (long)OfferLifetime.TotalMilliseconds));
        return id is not null;
    }

    /// <summary>One signed report: "user_id", "transaction_id", "currency" (1 money, 2 gold), "amount" (hundredths), "timestamp", "key_id", "signature".</summary>
    public async Task<string> PostbackAsync(ReadOnlyMemory<byte> body, CancellationToken ct)
    {
        var f = CallbackFields.ParseForm(body);
        verifier.VerifySignature(f);
        var transaction = f.Required("transaction_id", 128);
        var user = f.Number("user_id");
        var currency = f.Number("currency");
        var amount = f.Number("amount");

        // A provider repeats a report until it hears 2xx, possibly long after: a repeat of a stored one is
        // acknowledged before its time is judged.
        if (await IsStoredAsync(transaction, ct))
            return Replay;
        verifier.VerifyTime(f, ClockSkew);

        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var created = await db.WriteAsync(async s =>
        {
            if (await s.ScalarAsync("SELECT id FROM accounts WHERE id = @a", ("a", user)) is null)
                throw new Refusal("callback_user");
            return await CreateOfferAsync(s, user, transaction, (int)Math.Clamp(currency, 0, 3), amount, now);
        }, ct);
        return created ? """{"result":"stored"}""" : Replay;
    }

    private const string Replay = """{"result":"replay"}""";

    private Task<bool> IsStoredAsync(string transaction, CancellationToken ct) =>
        db.PointReadAsync(async s => await s.ScalarAsync("SELECT id FROM offers WHERE kind = 'offerwall' AND ref = @r", ("r", transaction)) is not null, ct);
}
