using System.Data.Common;
using System.Globalization;
using HexMerge.Server.Services;
using HexMerge.Server.Storage;
using HexMerge.Server.Wire;

namespace HexMerge.Server.Operator;

/// <summary>Who acts: the session's short name and the address the request came from.</summary>
internal sealed record Actor(string Name, string Address);

internal enum Outcome
{
    Done,

    /// <summary>This very form was submitted before and acted then; nothing more happened.</summary>
    Repeated,

    /// <summary>The action no longer applies (the order left the queue, the balance is too low ...); nothing happened.</summary>
    Refused,
}

/// <summary>
/// The operator's changes. Each one is one transaction with its audit row: the change and the record of it
/// commit together or not at all. A form's one-time key is unique in the audit table, so a double-submitted
/// form acts once; actions on an order are also conditional on its state, so two different forms cannot pay
/// or reject one order twice.
/// </summary>
internal sealed class ConsoleActions(Database db, TimeProvider time)
{
    public const string CorrectionReason = "operator_correction";
    public const string ForfeitReason = "withdraw_forfeit";
    public const string ReleaseReason = "withdraw_release";

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    private static Task AuditAsync(Session s, Actor actor, string action, long account, long order, string detail, string once, long now) =>
        s.ExecAsync(
            "INSERT INTO operator_audit (at_ms, actor, address, action, account_id, order_id, detail, once_key) VALUES (@t, @w, @ip, @x, @a, @o, @d, @k)",
            ("t", now), ("w", actor.Name), ("ip", actor.Address), ("x", action), ("a", account), ("o", order), ("d", detail), ("k", once));

    private static async Task<bool> SeenAsync(Session s, string once) =>
        await s.ScalarAsync("SELECT COUNT(*) FROM operator_audit WHERE once_key = @k", ("k", once)) > 0;

    private static bool IsUniqueViolation(Exception e) =>
        e is DbException { SqlState: "23505" } || e is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 19 };

    /// <summary>Runs one action; a second submission of its form, even one racing the first, answers Repeated.</summary>
    private async Task<Outcome> ActAsync(string once, Func<Session, long, Task<Outcome>> work, CancellationToken ct)
    {
        var now = Now;
        try
        {
            return await db.WriteAsync(async s => await SeenAsync(s, once) ? Outcome.Repeated : await work(s, now), ct);
        }
        catch (Exception e) when (IsUniqueViolation(e))
        {
            return Outcome.Repeated;
        }
        catch (Refusal)
        {
            return Outcome.Refused;
        }
    }

    /// <summary>A login, a failed login or a logout: recorded, nothing else changes.</summary>
    public Task RecordAsync(Actor actor, string action, string detail, CancellationToken ct)
    {
        var now = Now;
        return db.WriteAsync(async s =>
        {
            await AuditAsync(s, actor, action, 0, 0, detail, OperatorAccess.NewOnce(), now);
            return 0;
        }, ct);
    }

    /// <summary>The operator has paid an accepted order outside the server; the hold it took stays taken.</summary>
    public Task<Outcome> MarkPaidAsync(long orderId, string payoutRef, Actor actor, string once, CancellationToken ct) =>
        ActAsync(once, async (s, now) =>
        {
            var account = await s.ScalarAsync("SELECT account_id FROM orders WHERE id = @o AND state = @st AND is_phone = 0",
                ("o", orderId), ("st", (long)Orders.Accepted));
            if (account is not long a)
                return Outcome.Refused;
            await Accounts.LockAsync(s, a);
            var changed = await s.ExecAsync(
                "UPDATE orders SET state = @p, payout_ref = @r, settled_ms = @t, updated_ms = @t WHERE id = @o AND state = @st",
                ("p", (long)Orders.Paid), ("r", payoutRef), ("t", now), ("o", orderId), ("st", (long)Orders.Accepted));
            if (changed != 1)
                return Outcome.Refused;
            await AuditAsync(s, actor, "order_paid", a, orderId, "payout reference: " + payoutRef, once, now);
            return Outcome.Done;
        }, ct);

    /// <summary>
    /// Refuses an accepted order. Its held cost goes back to the balance (a release row), or is kept (a forfeit
    /// row that moves nothing): either way the ledger says what became of it, with the operator's reason.
    /// </summary>
    public Task<Outcome> RejectAsync(long orderId, string reason, bool forfeit, Actor actor, string once, CancellationToken ct) =>
        ActAsync(once, async (s, now) =>
        {
            var order = await s.QueryOneAsync(
                "SELECT account_id, currency, hold FROM orders WHERE id = @o AND state = @st AND is_phone = 0",
                r => new[] { r.GetInt64(0), r.GetInt64(1), r.GetInt64(2) }, ("o", orderId), ("st", (long)Orders.Accepted));
            if (order is null)
                return Outcome.Refused;
            var (account, currency, hold) = (order[0], (int)order[1], order[2]);
            await Accounts.LockAsync(s, account);
            var changed = await s.ExecAsync(
                "UPDATE orders SET state = @j, reject_reason = @r, hold_forfeited = @f, settled_ms = @t, updated_ms = @t WHERE id = @o AND state = @st",
                ("j", (long)Orders.Rejected), ("r", reason), ("f", forfeit ? 1L : 0L), ("t", now), ("o", orderId), ("st", (long)Orders.Accepted));
            if (changed != 1)
                return Outcome.Refused;
            var reference = "order:" + orderId;
            string rowReason;
            if (forfeit || hold <= 0)
            {
                rowReason = ForfeitReason;
                await Ledger.RecordAsync(s, account, currency, ForfeitReason, reference, now);
            }
            else
            {
                rowReason = ReleaseReason;
                await Ledger.CreditAsync(s, account, currency, hold, ReleaseReason, reference, now);
            }
            await NoteAsync(s, account, rowReason, reference,
                (forfeit ? "hold of " + Units(currency, hold) + " kept: " : "rejected: ") + reason);
            await AuditAsync(s, actor, forfeit ? "order_rejected_forfeit" : "order_rejected_release", account, orderId, "reason: " + reason, once, now);
            return Outcome.Done;
        }, ct);

    /// <summary>An amount in hundredths as a reader of the audit wants it: "2.50 money", "300 gold".</summary>
    public static string Units(int currency, long minor) => currency == Ledger.Gold
        ? (minor / 100).ToString(CultureInfo.InvariantCulture) + " gold"
        : Ledger.FromMinor(minor).ToString("0.00", CultureInfo.InvariantCulture) + " money";

    private static Task NoteAsync(Session s, long account, string reason, string reference, string note) =>
        s.ExecAsync("UPDATE ledger SET note = @n WHERE account_id = @a AND reason = @r AND reference = @f",
            ("n", note), ("a", account), ("r", reason), ("f", reference));

    /// <summary>The order's payee in full, with the reveal recorded first; a repeated reveal form shows it again, recorded once.</summary>
    public async Task<PayeeView?> RevealPayeeAsync(long orderId, Actor actor, string once, CancellationToken ct)
    {
        var now = Now;
        try
        {
            return await db.WriteAsync(async s =>
            {
                var account = await s.ScalarAsync("SELECT account_id FROM orders WHERE id = @o", ("o", orderId));
                if (account is not long a)
                    return null;
                if (!await SeenAsync(s, once))
                    await AuditAsync(s, actor, "payee_revealed", a, orderId, "payee details shown in full", once, now);
                return await ConsoleData.PayeeAsync(s, orderId);
            }, ct);
        }
        catch (Exception e) when (IsUniqueViolation(e))
        {
            return await db.ReadAsync(s => ConsoleData.PayeeAsync(s, orderId), ct);
        }
    }

    /// <summary>A manual correction of money or gold, signed, as one ledger row carrying the operator's reason.</summary>
    public Task<Outcome> CorrectAsync(long account, int currency, long amount, string reason, Actor actor, string once, CancellationToken ct) =>
        ActAsync(once, async (s, now) =>
        {
            await Accounts.LockAsync(s, account);
            var reference = "console:" + once;
            if (amount > 0)
                await Ledger.CreditAsync(s, account, currency, amount, CorrectionReason, reference, now);
            else
                await Ledger.DebitAsync(s, account, currency, -amount, CorrectionReason, reference, now);
            await NoteAsync(s, account, CorrectionReason, reference, reason);
            await AuditAsync(s, actor, "ledger_correction", account, 0,
                (amount > 0 ? "+" : "-") + Units(currency, Math.Abs(amount)) + ": " + reason, once, now);
            return Outcome.Done;
        }, ct);

    /// <summary>An offerwall reward the provider did not report: the same offer its postback creates, paid by the player's next close.</summary>
    public Task<Outcome> CreditOfferwallAsync(long account, int currency, long amount, string transactionId, string reason, Actor actor, string once, CancellationToken ct) =>
        ActAsync(once, async (s, now) =>
        {
            await Accounts.LockAsync(s, account);
            if (!await Offerwall.CreateOfferAsync(s, account, transactionId, currency, amount, now))
                return Outcome.Refused;
            await AuditAsync(s, actor, "offerwall_credit", account, 0,
                Units(currency, amount) + ", transaction " + transactionId + ": " + reason, once, now);
            return Outcome.Done;
        }, ct);
}
