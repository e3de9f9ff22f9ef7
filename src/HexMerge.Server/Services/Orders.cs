using System.Data.Common;
using HexMerge.Server.Economy;
using HexMerge.Server.Storage;
using HexMerge.Server.Wire;

namespace HexMerge.Server.Services;

internal sealed record OrderRow(
    long Id, long AccountId, bool IsPhone, int CashId, int State, int Step, int AdsLeft, long StepStartMs, long StepEndsMs,
    int Currency, long Hold, long QueueMs)
{
    public const string Columns =
        "id, account_id, is_phone, cash_id, state, step, ads_left, step_start_ms, step_ends_ms, currency, hold, queue_ms";

    public static OrderRow Read(DbDataReader r) => new(
        r.GetInt64(0), r.GetInt64(1), r.GetInt64(2) != 0, (int)r.GetInt64(3), (int)r.GetInt64(4), (int)r.GetInt64(5),
        (int)r.GetInt64(6), r.GetInt64(7), r.GetInt64(8), (int)r.GetInt64(9), r.GetInt64(10), r.GetInt64(11));

    public LoopDownModel ToWire(long now) => new(
        CashId, Step, AdsLeft, StepEndsMs > 0 ? StepStartMs : 0,
        // Rounded up, so the client's countdown never ends before the server's step does.
        StepEndsMs > now ? (int)Math.Min(int.MaxValue, (StepEndsMs - now + 999) / 1000) : 0,
        Orders.WireState(State));
}

/// <summary>
/// Order states as the client reads them, and the step rules shared by withdrawals and the phone prize.
/// </summary>
internal static class Orders
{
    public const int InProgress = 0;
    public const int PhoneInProgress = 1;
    public const int Failed = 2;
    public const int PhoneDone = 3;
    public const int Accepted = 4;

    // Server-only states the operator sets on an accepted order. The client knows neither: a paid order
    // stays "accepted" to it, and a rejected one shows as failed, from where it may apply again.
    public const int Paid = 5;
    public const int Rejected = 6;

    /// <summary>The state as the client reads it.</summary>
    public static int WireState(int state) => state switch
    {
        Paid => Accepted,
        Rejected => Failed,
        _ => state,
    };

    /// <summary>
    /// A step is done when its videos are watched, or when its time has run out; a step that asks for
    /// neither is done at once. A step with time but no videos waits for its time.
    /// </summary>
    public static bool StepDone(OrderRow o, IReadOnlyList<int> ads, long now)
    {
        var needsAds = o.Step < ads.Count && ads[o.Step] > 0;
        var timed = o.StepEndsMs > 0;
        return (needsAds && o.AdsLeft <= 0) || (timed && now >= o.StepEndsMs) || (!needsAds && !timed);
    }

    /// <summary>Step 0 of a withdrawal is the activation: running out of time with videos left fails the order.</summary>
    public static bool ActivationLapsed(OrderRow o, long now) =>
        !o.IsPhone && o.State == InProgress && o.Step == 0 && o.AdsLeft > 0 && o.StepEndsMs > 0 && now >= o.StepEndsMs;

    public static (int AdsLeft, long Start, long Ends) StepStart(IReadOnlyList<int> ads, IReadOnlyList<int> times, int step, long now)
    {
        var time = step < times.Count ? times[step] : 0;
        return (step < ads.Count ? ads[step] : 0, now, time > 0 ? now + time : 0);
    }

    public static Task<List<OrderRow>> ForAccountAsync(Session s, long account) =>
        s.QueryAsync("SELECT " + OrderRow.Columns + " FROM orders WHERE account_id = @a ORDER BY id", OrderRow.Read, ("a", account));

    public static async Task<OrderRow> ReloadAsync(Session s, long id) =>
        await s.QueryOneAsync("SELECT " + OrderRow.Columns + " FROM orders WHERE id = @o", OrderRow.Read, ("o", id))
        ?? throw new InvalidOperationException("order vanished inside its transaction");

    /// <summary>Fails lapsed activations and gives their holds back; returns the account's orders as they now stand.</summary>
    public static async Task<List<OrderRow>> SettleAsync(Session s, long account, long now)
    {
        var orders = await ForAccountAsync(s, account);
        for (var i = 0; i < orders.Count; i++)
        {
            var o = orders[i];
            if (!ActivationLapsed(o, now))
                continue;
            var changed = await s.ExecAsync(
                "UPDATE orders SET state = @f, step_start_ms = 0, step_ends_ms = 0, updated_ms = @t WHERE id = @o AND state = @p",
                ("f", (long)Failed), ("t", now), ("o", o.Id), ("p", (long)InProgress));
            if (changed == 1)
            {
                await Ledger.CreditAsync(s, account, o.Currency, o.Hold, "withdraw_release", "order:" + o.Id, now);
                orders[i] = await ReloadAsync(s, o.Id);
            }
        }
        return orders;
    }

    /// <summary>The order the client shows per option: the newest one of each, and the phone order.</summary>
    public static List<OrderRow> Visible(List<OrderRow> orders) =>
        orders.GroupBy(o => (o.IsPhone, o.CashId)).Select(g => g.MaxBy(o => o.Id)!).OrderBy(o => o.Id).ToList();

    /// <summary>
    /// A watched video counts toward the current step of every open order of the account whose step clock
    /// has not run out (see <see cref="RewardService"/> for when a claim counts as a watched video). The
    /// account's own count of videos is its caller's to move.
    /// </summary>
    public static async Task CountVideoAsync(Session s, long account, long now)
    {
        await s.ExecAsync(
            "UPDATE orders SET ads_left = ads_left - 1, updated_ms = @t " +
            "WHERE account_id = @a AND state IN (0, 1) AND ads_left > 0 AND (step_ends_ms = 0 OR step_ends_ms > @t)",
            ("t", now), ("a", account));
    }

    public static IReadOnlyList<int> AdsOf(EconomyRules econ, CountryRules country, OrderRow o)
    {
        if (o.IsPhone)
            return econ.phone.ad;
        var option = country.Option(o.CashId);
        return option is null ? [] : econ.TemplateFor(option)?.ad ?? [];
    }
}
