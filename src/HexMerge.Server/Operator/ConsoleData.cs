/*
 * Reads accounts, ledger rows, orders, payees, audit entries and event counts for the operator
 * console, and defines the records that carry them to the pages. The public instance methods run
 * their SQL inside db.ReadAsync and map rows by column position, so a SELECT list and its reader
 * have to change together. Callers pass the clock in as Unix milliseconds, and days and hours are
 * whole divisions of it, which makes them UTC. Those day and hour numbers travel in the results,
 * and the pages work out the same numbers from their own clock value to line up bars and columns.
 */
using System.Data.Common;
using HexMerge.Server.Services;
using HexMerge.Server.Storage;

namespace HexMerge.Server.Operator;

/// <summary>
/// Money and Gold are minor units: the pages divide Gold by 100 and pass Money through
/// Ledger.FromMinor. An empty CreatedAddr or LastAddr is shown as an address that was not kept.
/// </summary>
internal sealed record AccountView(
    long Id, string Device, string Package, long CountryId, long CreatedMs, long LastLoginMs, long Money, long Gold,
    long Videos, string CreatedAddr, string LastAddr)
{
    /// <summary>
    /// Read takes values by ordinal, so this order is its contract: device_udid is 1 and last_addr
    /// is 10. A column put in the middle shifts the later ones, so add new ones at the end and
    /// extend Read with them.
    /// </summary>
    public const string Columns =
        "id, device_udid, game_package, country_id, created_ms, last_login_ms, money, gold, videos, created_addr, last_addr";

    public static AccountView Read(DbDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5), r.GetInt64(6), r.GetInt64(7),
        r.GetInt64(8), r.GetString(9), r.GetString(10));
}

/// <summary>
/// Amount is signed minor units; Kind selects the currency, with Ledger.Gold shown as gold and
/// other kinds as money.
/// </summary>
internal sealed record LedgerView(long Id, int Kind, long Amount, string Reason, string Reference, long CreatedMs, string Note);

/// <summary>
/// Hold is counted in the currency that Currency names, while the pages show Payout as money of
/// CountryId. SettledMs, PayoutRef and RejectReason are shown only once State is paid or rejected.
/// </summary>
internal sealed record OrderView(
    long Id, long AccountId, bool IsPhone, int CashId, int State, int Step, int AdsLeft, int Currency, long Hold, long Payout,
    long CreatedMs, long UpdatedMs, long SettledMs, string PayoutRef, string RejectReason, bool HoldForfeited, long CountryId)
{
    /// <summary>
    /// The prefixes need the aliases that From declares, so the two are used together. The country
    /// is the account's, read from the joined row, because it comes from accounts and not from
    /// orders.
    /// </summary>
    public const string Columns =
        "o.id, o.account_id, o.is_phone, o.cash_id, o.state, o.step, o.ads_left, o.currency, o.hold, o.payout, o.created_ms, o.updated_ms, " +
        "o.settled_ms, o.payout_ref, o.reject_reason, o.hold_forfeited, a.country_id";

    /// <summary>
    /// The spaces at both ends let callers put Columns before it and WHERE directly after it. As an
    /// inner join it leaves out an order whose account row does not exist.
    /// </summary>
    public const string From = " FROM orders o JOIN accounts a ON a.id = o.account_id ";

    public static OrderView Read(DbDataReader r) => new(
        r.GetInt64(0), r.GetInt64(1), r.GetInt64(2) != 0, (int)r.GetInt64(3), (int)r.GetInt64(4), (int)r.GetInt64(5), (int)r.GetInt64(6),
        (int)r.GetInt64(7), r.GetInt64(8), r.GetInt64(9), r.GetInt64(10), r.GetInt64(11), r.GetInt64(12), r.GetString(13), r.GetString(14),
        r.GetInt64(15) != 0, r.GetInt64(16));
}

internal sealed record PayeeView(int PayType, string Name, string Phone, string Account, string AccountType, string BankBranch,
    string CheckDigit, string DocumentId, string Address);

internal sealed record AuditView(long Id, long AtMs, string Actor, string Address, string Action, long AccountId, long OrderId, string Detail);

/// <summary>
/// Hour in ClaimsPerHour counts hours since the Unix epoch, but Day in Collectors is a number of
/// rows received in the last 24 hours, not a day number.
/// </summary>
internal sealed record Overview(
    long Accounts, long ActiveToday, long NewToday, List<(long Country, long Money)> MoneyByCountry, long Gold,
    List<(long Country, int Currency, long Payout, long Count)> AwaitingPayout, List<(int State, bool Phone, long Count)> OrdersByState,
    List<(long Hour, long Count)> ClaimsPerHour, List<(string Collector, long Day, long Total)> Collectors);

internal sealed record RiskSignals(long ClaimsLastHour, long ClaimsLastDay, long ClaimsAll, long VerifiedVideos, long VerifiedUsed,
    List<AccountView> SameAddress, List<(string Account, long Others)> SharedPayees);

/// <summary>
/// Day is the number of whole days since the Unix epoch. A day without rows has no entry, so
/// readers have to fill the gaps themselves.
/// </summary>
internal sealed record EventCounts(List<(string Name, long Day, long Count)> ByName, List<(string UserType, long Day, long Count)> ByUserType, List<(long Day, long Count)> Tracks);

/// <summary>The console's reads. Every value comes back as stored; the pages encode what they show.</summary>
internal sealed class ConsoleData(Database db)
{
    /// <summary>Ledger reasons of the claims players make (the rewards of level passes, the wheel, bubbles, boxes, the offerwall).</summary>
    public static readonly string[] ClaimReasons = ["levelpass", "coin", "wheel", "bubble", "bubble_extra", "wheel_box", "offerwall"];

    /// <summary>
    /// Static fields initialize in textual order, so this has to stay below ClaimReasons. The names
    /// go into the SQL as quoted literals, which works only while none of them contains an
    /// apostrophe.
    /// </summary>
    private static readonly string ClaimList = string.Join(", ", ClaimReasons.Select(r => "'" + r + "'"));

    public const long Hour = 3_600_000;
    public const long Day = 86_400_000;

    public Task<Overview> OverviewAsync(long now, CancellationToken ct) => db.ReadAsync(async s =>
    {
        // Whole division drops the time of day, giving the last UTC midnight: 200,000,000 /
        // 86,400,000 is 2, so today becomes 172,800,000.
        var today = now / Day * Day;
        var accounts = await s.ScalarAsync("SELECT COUNT(*) FROM accounts") ?? 0;
        var active = await s.ScalarAsync("SELECT COUNT(*) FROM accounts WHERE last_login_ms >= @d", ("d", today)) ?? 0;
        var fresh = await s.ScalarAsync("SELECT COUNT(*) FROM accounts WHERE created_ms >= @d", ("d", today)) ?? 0;
        // The sum is read through GetValue and Convert because its type can differ from the
        // column's; a null sum counts as 0.
        var money = await s.QueryAsync("SELECT country_id, SUM(money) FROM accounts GROUP BY country_id ORDER BY country_id",
            r => (r.GetInt64(0), r.IsDBNull(1) ? 0 : Convert.ToInt64(r.GetValue(1), System.Globalization.CultureInfo.InvariantCulture)));
        var gold = await s.ScalarAsync("SELECT COALESCE(SUM(gold), 0) FROM accounts") ?? 0;
        // Grouping by currency as well as country means one country can give several entries.
        // Phone prizes are left out, as they are in QueueAsync.
        var awaiting = await s.QueryAsync(
            "SELECT a.country_id, o.currency, SUM(o.payout), COUNT(*) FROM orders o JOIN accounts a ON a.id = o.account_id " +
            "WHERE o.state = @st AND o.is_phone = 0 GROUP BY a.country_id, o.currency ORDER BY a.country_id",
            r => (r.GetInt64(0), (int)r.GetInt64(1), Convert.ToInt64(r.GetValue(2), System.Globalization.CultureInfo.InvariantCulture), r.GetInt64(3)),
            ("st", (long)Orders.Accepted));
        var states = await s.QueryAsync("SELECT state, is_phone, COUNT(*) FROM orders GROUP BY state, is_phone ORDER BY is_phone, state",
            r => ((int)r.GetInt64(0), r.GetInt64(1) != 0, r.GetInt64(2)));
        // The window is the current, unfinished hour and the 23 before it: with now in hour 100,
        // it starts at hour 77. ConsolePages.Overview draws the same 24 hours.
        var since = (now / Hour - 23) * Hour;
        var claims = await s.QueryAsync(
            $"SELECT created_ms / {Hour} AS h, COUNT(*) FROM ledger WHERE created_ms >= @s AND reason IN ({ClaimList}) GROUP BY created_ms / {Hour}",
            r => (r.GetInt64(0), r.GetInt64(1)), ("s", since));
        var collectors = new List<(string, long, long)>();
        // A SQL parameter cannot stand for a table name, so the names are interpolated; they come
        // only from this fixed list.
        foreach (var (label, table) in new[] { ("Report events", "report_events"), ("Report logins", "report_logins"), ("Track events", "track_events"), ("Error reports", "error_reports") })
        {
            // This is a rolling 24 hours, unlike the counts above that start at UTC midnight.
            var day = await s.ScalarAsync($"SELECT COUNT(*) FROM {table} WHERE received_ms >= @s", ("s", now - Day)) ?? 0;
            var total = await s.ScalarAsync($"SELECT COUNT(*) FROM {table}") ?? 0;
            collectors.Add((label, day, total));
        }
        return new Overview(accounts, active, fresh, money, gold, awaiting, states, claims, collectors);
    }, ct);

    /// <summary>An account by its id or its installation id; otherwise installation ids that begin with the text.</summary>
    public Task<List<AccountView>> SearchAsync(string q, CancellationToken ct) => db.ReadAsync(async s =>
    {
        q = q.Trim();
        if (q.Length == 0)
            return await s.QueryAsync("SELECT " + AccountView.Columns + " FROM accounts ORDER BY id DESC LIMIT 50", AccountView.Read);
        // NumberStyles.None accepts digits alone, so "-5", "1,000" or a number too large for a
        // long gives -1 and the text is then matched only against installation ids.
        var id = long.TryParse(q, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : -1;
        // The backslash is doubled first; done later, it would double the ones just added before %
        // and _. A search for a_b becomes a\_b%, which matches a literal underscore and then
        // anything.
        var prefix = q.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("%", "\\%", StringComparison.Ordinal).Replace("_", "\\_", StringComparison.Ordinal) + "%";
        // Exact hits sort first, so the limit of 50 cannot push them out behind newer accounts
        // that only share the prefix.
        return await s.QueryAsync(
            "SELECT " + AccountView.Columns + " FROM accounts WHERE id = @id OR device_udid = @q OR device_udid LIKE @p ESCAPE '\\' " +
            "ORDER BY CASE WHEN id = @id OR device_udid = @q THEN 0 ELSE 1 END, id DESC LIMIT 50",
            AccountView.Read, ("id", id), ("q", q), ("p", prefix));
    }, ct);

    public Task<AccountView?> AccountAsync(long id, CancellationToken ct) =>
        db.ReadAsync(s => s.QueryOneAsync("SELECT " + AccountView.Columns + " FROM accounts WHERE id = @a", AccountView.Read, ("a", id)), ct);

    public Task<List<LedgerView>> LedgerAsync(long account, int limit, CancellationToken ct) => db.ReadAsync(s => s.QueryAsync(
        "SELECT id, kind, amount, reason, reference, created_ms, note FROM ledger WHERE account_id = @a ORDER BY id DESC LIMIT @n",
        r => new LedgerView(r.GetInt64(0), (int)r.GetInt64(1), r.GetInt64(2), r.GetString(3), r.GetString(4), r.GetInt64(5), r.GetString(6)),
        ("a", account), ("n", (long)limit)), ct);

    public Task<List<OrderView>> OrdersOfAsync(long account, CancellationToken ct) => db.ReadAsync(s => s.QueryAsync(
        "SELECT " + OrderView.Columns + OrderView.From + "WHERE o.account_id = @a ORDER BY o.id DESC", OrderView.Read, ("a", account)), ct);

    public Task<OrderView?> OrderAsync(long id, CancellationToken ct) => db.ReadAsync(s => s.QueryOneAsync(
        "SELECT " + OrderView.Columns + OrderView.From + "WHERE o.id = @o", OrderView.Read, ("o", id)), ct);

    /// <summary>Accepted withdrawals, oldest first: the order in which players have waited.</summary>
    public Task<List<OrderView>> QueueAsync(CancellationToken ct) => db.ReadAsync(s => s.QueryAsync(
        "SELECT " + OrderView.Columns + OrderView.From + "WHERE o.state = @st AND o.is_phone = 0 ORDER BY o.updated_ms, o.id LIMIT 500",
        OrderView.Read, ("st", (long)Orders.Accepted)), ct);

    public Task<List<OrderView>> SettledAsync(int limit, CancellationToken ct) => db.ReadAsync(s => s.QueryAsync(
        "SELECT " + OrderView.Columns + OrderView.From + "WHERE o.state IN (@p, @r) ORDER BY o.settled_ms DESC, o.id DESC LIMIT @n",
        OrderView.Read, ("p", (long)Orders.Paid), ("r", (long)Orders.Rejected), ("n", (long)limit)), ct);

    /// <summary>
    /// An order can have several payee rows; the one with the highest id wins. Taking the Session
    /// lets PayeesAsync call it repeatedly within one read.
    /// </summary>
    public static Task<PayeeView?> PayeeAsync(Session s, long order) => s.QueryOneAsync(
        "SELECT pay_type, payee_name, payee_phone, account, account_type, bank_branch, check_digit, document_id, address FROM payees WHERE order_id = @o ORDER BY id DESC LIMIT 1",
        r => new PayeeView((int)r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7), r.GetString(8)),
        ("o", order));

    public Task<PayeeView?> PayeeAsync(long order, CancellationToken ct) => db.ReadAsync(s => PayeeAsync(s, order), ct);

    /// <summary>
    /// Runs one query per order. An order without payee details gets no entry, so callers use
    /// TryGetValue or go through the values.
    /// </summary>
    public Task<Dictionary<long, PayeeView>> PayeesAsync(IEnumerable<long> orders, CancellationToken ct) => db.ReadAsync(async s =>
    {
        var map = new Dictionary<long, PayeeView>();
        foreach (var id in orders)
        {
            if (await PayeeAsync(s, id) is { } p)
                map[id] = p;
        }
        return map;
    }, ct);

    public Task<RiskSignals> RiskAsync(AccountView a, long now, CancellationToken ct) => db.ReadAsync(async s =>
    {
        // Counts the account's claims from a given moment on; passing 0 covers its whole ledger,
        // which the account page turns into an hourly average.
        async Task<long> Claims(long since) =>
            await s.ScalarAsync($"SELECT COUNT(*) FROM ledger WHERE account_id = @a AND created_ms >= @s AND reason IN ({ClaimList})", ("a", a.Id), ("s", since)) ?? 0;
        // With no address kept there is nothing to compare, so the query is skipped. When just one
        // is empty, the <> '' tests stop it from matching other accounts that have none. Either
        // address of this account may match either address of another.
        var same = a.CreatedAddr.Length == 0 && a.LastAddr.Length == 0 ? [] : await s.QueryAsync(
            "SELECT " + AccountView.Columns + " FROM accounts WHERE id <> @a AND " +
            "((created_addr <> '' AND created_addr IN (@c, @l)) OR (last_addr <> '' AND last_addr IN (@c, @l))) ORDER BY id DESC LIMIT 50",
            AccountView.Read, ("a", a.Id), ("c", a.CreatedAddr), ("l", a.LastAddr));
        // DISTINCT counts other accounts, not their payee rows: one other account with three
        // orders to the same payee counts as 1.
        var shared = await s.QueryAsync(
            "SELECT p.account, COUNT(DISTINCT q.account_id) FROM payees p JOIN payees q ON q.account = p.account AND q.account_id <> p.account_id " +
            "WHERE p.account_id = @a AND p.account <> '' GROUP BY p.account",
            r => (r.GetString(0), r.GetInt64(1)), ("a", a.Id));
        // Videos the ad networks confirmed server to server, and how many of them a claim has used.
        var verified = await s.ScalarAsync("SELECT COUNT(*) FROM ad_callbacks WHERE account_id = @a", ("a", a.Id)) ?? 0;
        var used = await s.ScalarAsync("SELECT COUNT(*) FROM ad_callbacks WHERE account_id = @a AND consumed_ms > 0", ("a", a.Id)) ?? 0;
        return new RiskSignals(await Claims(now - Hour), await Claims(now - Day), await Claims(0), verified, used, same, shared);
    }, ct);

    /// <summary>
    /// Pages backwards by id: before is exclusive, and 0 or less starts at the newest entry. An
    /// account or order of 0 turns that filter off.
    /// </summary>
    public Task<List<AuditView>> AuditAsync(long before, long account, long order, int limit, CancellationToken ct) => db.ReadAsync(s => s.QueryAsync(
        "SELECT id, at_ms, actor, address, action, account_id, order_id, detail FROM operator_audit " +
        "WHERE id < @b AND (@a = 0 OR account_id = @a) AND (@o = 0 OR order_id = @o) ORDER BY id DESC LIMIT @n",
        r => new AuditView(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetInt64(5), r.GetInt64(6), r.GetString(7)),
        ("b", before <= 0 ? long.MaxValue : before), ("a", account), ("o", order), ("n", (long)limit)), ct);

    public Task<EventCounts> EventsAsync(long now, int days, CancellationToken ct) => db.ReadAsync(async s =>
    {
        // The range includes today: with 7 days and today as day 100, it starts at the midnight
        // that opens day 94. ConsolePages.Events repeats this arithmetic, so both need the same
        // now and days.
        var since = (now / Day - (days - 1)) * Day;
        var byName = await s.QueryAsync(
            $"SELECT event_name, received_ms / {Day}, COUNT(*) FROM report_events WHERE received_ms >= @s GROUP BY event_name, received_ms / {Day}",
            r => (r.GetString(0), r.GetInt64(1), r.GetInt64(2)), ("s", since));
        var byType = await s.QueryAsync(
            $"SELECT user_type, received_ms / {Day}, COUNT(*) FROM report_events WHERE received_ms >= @s GROUP BY user_type, received_ms / {Day}",
            r => (r.GetString(0), r.GetInt64(1), r.GetInt64(2)), ("s", since));
        var tracks = await s.QueryAsync(
            $"SELECT received_ms / {Day}, COUNT(*) FROM track_events WHERE received_ms >= @s GROUP BY received_ms / {Day}",
            r => (r.GetInt64(0), r.GetInt64(1)), ("s", since));
        return new EventCounts(byName, byType, tracks);
    }, ct);
}
