/*
 * Opens, reports and advances withdrawal orders and the phone prize order for one account at a
 * time. CashAsync and PaymentAsync are the entry points: both resolve the account, then inside a
 * single WriteAsync transaction lock its row, settle its orders, act, and build the reply from the
 * balances left afterwards. A Refusal thrown in that transaction rolls back everything it wrote,
 * so a check may follow an insert. Withdrawals start in OpenOrderAsync and move on in
 * AdvanceAsync, the phone prize does both in PhoneAsync, and the two share MoveAsync, which writes
 * the step change only if the order is still where it was read.
 */
using HexMerge.Server.Economy;
using HexMerge.Server.Storage;
using HexMerge.Server.Wire;

namespace HexMerge.Server.Services;

/// <summary>
/// Withdrawal orders and the phone prize. An order holds its cost from the right balance when it is made;
/// it then walks its option's step template, advancing on the client's request once the step is done; a
/// lapsed activation fails the order and gives the hold back; leaving the last step accepts it for payment.
/// Payee details are checked against the chosen payment type and stored for the operator; they are never
/// written to the log.
/// </summary>
internal sealed class WithdrawService(Database db, Accounts accounts, EconomyRules econ, TimeProvider time)
{
    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Serves five operations by operateType: 0 opens a withdrawal with an account as payee, 2
    /// reports the newest order of the option, 3 advances it, and 4 and 5 go to the phone prize,
    /// where 5 only queries. The reply carries the order and both balances in every case.
    /// </summary>
    public async Task<string> CashAsync(WireRequest req, CancellationToken ct)
    {
        var body = req.Body;
        var userId = body.UserId();
        var op = body.Int("operateType");
        var cashId = body.Int("cashId");
        var account = body.Str("account", 128);
        var addr = body.Str("addr", 256);
        var name = body.Str("name", 128);
        var phone = body.Str("phoneNum", 64);
        // For the phone prize cashId carries the step the client believes it is on, so zero is
        // valid here and only negative values are refused.
        if (op is not (0 or 2 or 3 or 4 or 5) || cashId < 0)
            throw new Refusal("bad_request");
        var id = await accounts.RequireAsync(req.Device, userId, ct);
        // Read once, before the write is queued, so all timestamps and limits within the request
        // agree, and a run repeated after a database conflict uses the same time.
        var now = Now;
        return await db.WriteAsync(async s =>
        {
            // The row lock comes before the orders are read, so two requests for one account
            // cannot both find no open order and each make one.
            var a = await Accounts.LockAsync(s, id);
            var country = econ.Country((int)a.CountryId);
            // Settling comes before the operation so that the cases below see the orders as they
            // stand at this time, with lapsed ones already dealt with.
            var orders = await Orders.SettleAsync(s, id, now);
            var reply = new GCBCash { operateType = op };
            switch (op)
            {
                case 0:
                {
                    var option = country.Option(cashId) ?? throw new Refusal("unknown_option");
                    if (!Payee.IsAccount(account))
                        throw new Refusal("account_invalid");
                    // The order must exist first because the payee details are stored under its
                    // id; both are in the same transaction, so neither is kept without the other.
                    var order = await OpenOrderAsync(s, a, country, cashId, option, orders, now);
                    await Payee.StoreAsync(s, order.Id, id, 0, new PayeeDetails(Account: account.Trim()), now);
                    reply.order = order.ToWire(now);
                    break;
                }
                case 2:
                {
                    // An option can have several orders over time, for example a failed one and
                    // its successor, so the highest id is taken. With none, MaxBy gives null and
                    // the request is refused.
                    var order = orders.Where(o => !o.IsPhone && o.CashId == cashId).MaxBy(o => o.Id) ?? throw new Refusal("no_order");
                    reply.order = order.ToWire(now);
                    break;
                }
                case 3:
                {
                    var order = orders.Where(o => !o.IsPhone && o.CashId == cashId).MaxBy(o => o.Id) ?? throw new Refusal("no_order");
                    reply.order = (await AdvanceAsync(s, country, order, now)).ToWire(now);
                    break;
                }
                default:
                {
                    var order = await PhoneAsync(s, a, orders, op, cashId, addr, name, phone, now);
                    reply.order = order.ToWire(now);
                    reply.draw_phone_ranking = await PhoneRankAsync(s, order);
                    break;
                }
            }
            // Read after the operation, so a hold just taken is already missing from the balances
            // the client is shown.
            var (money, gold) = await Ledger.BalancesAsync(s, id);
            reply.sumCash = Ledger.FromMinor(money);
            reply.currentGold = Ledger.GoldFromMinor(gold);
            return WireJson.Serialize(reply);
        }, ct);
    }

    /// <summary>
    /// Opens an order for an option marked for automatic payment, with payee details in place of a
    /// plain account. It takes the same path through OpenOrderAsync as operation 0 of CashAsync;
    /// querying and advancing the order afterwards go through CashAsync.
    /// </summary>
    public async Task<string> PaymentAsync(WireRequest req, CancellationToken ct)
    {
        var body = req.Body;
        var userId = body.UserId();
        var cashId = body.Int("cashId");
        var payType = body.Int("payType");
        var details = new PayeeDetails(
            Name: body.Str("payeeName", 128), Phone: body.Str("payeePhone", 64), Account: body.Str("account", 128),
            AccountType: body.Str("payeeAccountType", 64), BankBranch: body.Str("payeeBankBranch", 64),
            CheckDigit: body.Str("checkDigit", 16), DocumentId: body.Str("payeeDocumentId", 64));
        var id = await accounts.RequireAsync(req.Device, userId, ct);
        var now = Now;
        return await db.WriteAsync(async s =>
        {
            var a = await Accounts.LockAsync(s, id);
            var country = econ.Country((int)a.CountryId);
            var option = country.Option(cashId) ?? throw new Refusal("unknown_option");
            // Payee details with automatic payment belong to the options marked for it; others take an account.
            if (option.auto != 1)
                throw new Refusal("unknown_option");
            // An unknown payment type and one that is switched off get the same refusal. The
            // switch is text, so only the exact string "1" counts as on.
            var type = country.payTypes.FirstOrDefault(p => p.id == payType) ?? throw new Refusal("paytype_closed");
            if (type.on != "1")
                throw new Refusal("paytype_closed");
            // What Validate returns is stored below, not the details as the client sent them.
            var required = Payee.Validate(type, details);
            var orders = await Orders.SettleAsync(s, id, now);
            var order = await OpenOrderAsync(s, a, country, cashId, option, orders, now);
            await Payee.StoreAsync(s, order.Id, id, type.id, required, now);
            var (money, gold) = await Ledger.BalancesAsync(s, id);
            return WireJson.Serialize(new GCBPayment
            {
                result = 1,
                order = order.ToWire(now),
                sumCash = Ledger.FromMinor(money),
                currentGold = Ledger.GoldFromMinor(gold),
            });
        }, ct);
    }

    /// <summary>
    /// Makes the order row, takes its cost from the balance and returns the row as stored. The
    /// caller must hold the account's lock and pass its settled orders, since the duplicate checks
    /// rely on that list.
    /// </summary>
    private async Task<OrderRow> OpenOrderAsync(Session s, AccountRow a, CountryRules country, int cashId, CashOption option, List<OrderRow> orders, long now)
    {
        // An accepted or paid order closes this option to the account, and one in progress blocks
        // a second beside it. An order in any other state does not stand in the way of a new one.
        var mine = orders.Where(o => !o.IsPhone && o.CashId == cashId).ToList();
        if (mine.Any(o => o.State is Orders.Accepted or Orders.Paid))
            throw new Refusal("order_accepted");
        if (mine.Any(o => o.State == Orders.InProgress))
            throw new Refusal("order_open");

        var currency = option.cashType == 2 ? Ledger.Gold : Ledger.Money;
        var hold = Ledger.ToMinor(option.cost);
        var template = econ.TemplateFor(option);
        // An option without a template has no steps: its order is accepted at once with zero step
        // fields, so the account age and video limits are checked here. With a template that check
        // waits until AdvanceAsync leaves the last step.
        var (ads, start, ends) = template is null ? (0, 0L, 0L) : Orders.StepStart(template.ad, template.time, 0, now);
        var state = template is null ? Orders.Accepted : Orders.InProgress;
        if (template is null)
            RequireBrakesPassed(a, now);

        // The balance check and the hold are one conditional update, so the cost can never be taken twice.
        var balanceColumn = currency == Ledger.Gold ? a.Gold : a.Money;
        // A balance equal to the cost is enough: with 500 minor units to hold, 500 passes and 499
        // is refused.
        if (balanceColumn < hold)
            throw new Refusal("low_balance");
        // Hold and payout are copied into the row, so later changes to the option's cost or amount
        // do not alter an order already made. The insert precedes the debit because the ledger
        // entry names the order's id.
        var orderId = await s.ScalarAsync(
            "INSERT INTO orders (account_id, is_phone, cash_id, state, step, ads_left, step_start_ms, step_ends_ms, currency, hold, payout, created_ms, updated_ms) " +
            "VALUES (@a, 0, @c, @st, 0, @ad, @s0, @e0, @cu, @h, @p, @t, @t) RETURNING id",
            ("a", a.Id), ("c", (long)cashId), ("st", (long)state), ("ad", (long)ads), ("s0", start), ("e0", ends),
            ("cu", (long)currency), ("h", hold), ("p", Ledger.ToMinor(option.cashAmount)), ("t", now))
            ?? throw new InvalidOperationException("order insert");
        await Ledger.DebitAsync(s, a.Id, currency, hold, "withdraw_hold", "order:" + orderId, now);
        return await Orders.ReloadAsync(s, orderId);
    }

    /// <summary>
    /// Moves an in-progress withdrawal one step on. An order in another state is returned
    /// unchanged, so repeating the request after the last step reports the order instead of
    /// failing.
    /// </summary>
    private async Task<OrderRow> AdvanceAsync(Session s, CountryRules country, OrderRow order, long now)
    {
        if (order.State != Orders.InProgress)
            return order;
        // The template is looked up again on each call, so an order whose option has since left
        // the country's rules, or lost its template, cannot advance.
        var option = country.Option(order.CashId);
        var template = option is null ? null : econ.TemplateFor(option);
        if (template is null)
            throw new Refusal("no_order");
        if (!Orders.StepDone(order, template.ad, now))
            throw new Refusal("step_not_done");
        // True only when leaving the last step: with three steps, numbered 0 to 2, it holds at
        // step 2. A refusal leaves the order on that step, and the client can ask again later.
        if (order.Step + 1 >= template.ad.Count)
            RequireBrakesPassed(await Accounts.LockAsync(s, order.AccountId), now);
        return await MoveAsync(s, order, template.ad, template.time, Orders.Accepted, now);
    }

    /// <summary>
    /// An order is accepted for payment only for an account old enough that has watched enough videos. Both
    /// only grow, so in effect this holds back the first withdrawal; a refusal here changes nothing.
    /// </summary>
    private void RequireBrakesPassed(AccountRow a, long now)
    {
        var b = econ.brakes;
        // Both limits must be met, and reaching one exactly is enough: 60 minutes means an age of
        // at least 3,600,000 ms. The long factor keeps the product from overflowing an int.
        if (now - a.CreatedMs < b.firstWithdrawalMinAccountAgeMinutes * 60_000L || a.Videos < b.firstWithdrawalMinVideos)
            throw new Refusal("withdraw_too_early");
    }

    /// <summary>Moves an order into its next step, or into <paramref name="finalState"/> after its last one.</summary>
    private static async Task<OrderRow> MoveAsync(Session s, OrderRow order, IReadOnlyList<int> ads, IReadOnlyList<int> times, int finalState, long now)
    {
        var next = order.Step + 1;
        int changed;
        if (next >= ads.Count)
        {
            // The step number is left at the last index and only the state changes, so code that
            // compares progress must look at the state too, as PhoneRankAsync does.
            changed = await s.ExecAsync(
                "UPDATE orders SET state = @f, ads_left = 0, step_start_ms = 0, step_ends_ms = 0, updated_ms = @t WHERE id = @o AND step = @s AND state = @st",
                ("f", (long)finalState), ("t", now), ("o", order.Id), ("s", (long)order.Step), ("st", (long)order.State));
        }
        else
        {
            var (adsLeft, start, ends) = Orders.StepStart(ads, times, next, now);
            changed = await s.ExecAsync(
                "UPDATE orders SET step = @n, ads_left = @ad, step_start_ms = @s0, step_ends_ms = @e0, updated_ms = @t WHERE id = @o AND step = @s AND state = @st",
                ("n", (long)next), ("ad", (long)adsLeft), ("s0", start), ("e0", ends), ("t", now), ("o", order.Id), ("s", (long)order.Step), ("st", (long)order.State));
        }
        // No row matched when the order had already left the step or state it was read in;
        // refusing here keeps one completed step from being counted twice.
        if (changed != 1)
            throw new Refusal("step_not_done");
        return await Orders.ReloadAsync(s, order.Id);
    }

    // ---------------------------------------------------------------- phone prize

    private async Task<OrderRow> PhoneAsync(Session s, AccountRow a, List<OrderRow> orders, int op, int step, string addr, string name, string phone, long now)
    {
        var rules = econ.phone;
        var order = orders.FirstOrDefault(o => o.IsPhone);
        if (order is null)
        {
            // The window limits only the start, and closes exactly durationDays after the account
            // was made: 7 days is 604,800,000 ms. An order begun in time can still be finished
            // later.
            if (now >= a.CreatedMs + rules.durationDays * 86_400_000L)
                throw new Refusal("phone_closed");
            var (ads, start, ends) = Orders.StepStart(rules.ad, rules.time, 0, now);
            // The first request makes the order, even if it is only a query. Its currency, hold
            // and payout are zero and no ledger entry is written.
            var newId = await s.ScalarAsync(
                "INSERT INTO orders (account_id, is_phone, cash_id, state, step, ads_left, step_start_ms, step_ends_ms, currency, hold, payout, created_ms, updated_ms) " +
                "VALUES (@a, 1, 0, @st, 0, @ad, @s0, @e0, 0, 0, 0, @t, @t) RETURNING id",
                ("a", a.Id), ("st", (long)Orders.PhoneInProgress), ("ad", (long)ads), ("s0", start), ("e0", ends), ("t", now))
                ?? throw new InvalidOperationException("phone order insert");
            order = await Orders.ReloadAsync(s, newId);
        }
        // A query, a completed campaign, or a request for a step the order has already left only reads.
        if (op == 5 || order.State == Orders.PhoneDone || step != order.Step)
            return order;
        if (!Orders.StepDone(order, rules.ad, now))
            throw new Refusal("step_not_done");
        // The address is demanded and stored only on leaving step 0; later steps ignore these
        // fields.
        if (order.Step == 0)
        {
            if (string.IsNullOrWhiteSpace(addr) || string.IsNullOrWhiteSpace(name) || !Payee.IsPhone(phone) || Payee.HasControl(addr + name))
                throw new Refusal("phone_address");
            await Payee.StoreAsync(s, order.Id, a.Id, 0, new PayeeDetails(Name: name.Trim(), Phone: phone.Trim(), Address: addr.Trim()), now);
            // The queue place is taken when the address is given.
            await s.ExecAsync("UPDATE orders SET queue_ms = @t WHERE id = @o", ("t", now), ("o", order.Id));
            order = order with { QueueMs = now };
        }
        return await MoveAsync(s, order, rules.ad, rules.time, Orders.PhoneDone, now);
    }

    /// <summary>1 + the queued players ahead: further along, or as far along and queued earlier.</summary>
    private async Task<int> PhoneRankAsync(Session s, OrderRow order)
    {
        var steps = (long)econ.phone.ad.Count;
        // A finished order keeps its last step number, so it is ranked by the step count instead:
        // with five steps, done counts as 5 and the last step as 4.
        var mine = order.State == Orders.PhoneDone ? steps : order.Step;
        // An order without a queue place gets the latest possible time, which puts it behind all
        // queued orders at the same step.
        var queue = order.QueueMs > 0 ? order.QueueMs : long.MaxValue;
        var ahead = await s.ScalarAsync(
            "SELECT COUNT(*) FROM orders WHERE is_phone = 1 AND queue_ms > 0 AND id <> @o AND " +
            "((CASE WHEN state = 3 THEN @n ELSE step END) > @m OR ((CASE WHEN state = 3 THEN @n ELSE step END) = @m AND queue_ms < @q))",
            ("o", order.Id), ("n", steps), ("m", mine), ("q", queue)) ?? 0;
        // With nobody ahead the rank is 1, and orders level in both step and queue time share a
        // rank. The count is capped one below int.MaxValue so that adding 1 cannot overflow.
        return (int)Math.Min(int.MaxValue - 1, ahead) + 1;
    }
}
