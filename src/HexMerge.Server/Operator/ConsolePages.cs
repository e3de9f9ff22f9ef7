/*
 * Renders the operator console as HTML, turning the records that ConsoleData reads into complete
 * pages. Each page method builds its rows and cards from the small helpers for tables, stats,
 * badges and forms, then hands the body to Layout, which adds the header, navigation and notice.
 * The methods do no reading or writing themselves; actions leave the page as POST forms that carry
 * the session's token. Payee details are masked in lists and appear in full only when the order
 * page is told they were revealed. Country rules from econ decide how money and payment types are
 * worded.
 */
using System.Globalization;
using HexMerge.Server.Economy;
using HexMerge.Server.Services;
using static HexMerge.Server.Operator.Html;

namespace HexMerge.Server.Operator;

/// <summary>The console's pages, drawn on the server; no script runs in them.</summary>
internal sealed class ConsolePages(EconomyRules econ)
{
    /// <summary>
    /// Layout looks up its notice argument here, so these keys are the full set of outcomes a page
    /// can report. Ok only picks the style, "ok" or "warn"; it does not influence what happened.
    /// </summary>
    public static readonly Dictionary<string, (bool Ok, string Text)> Notices = new(StringComparer.Ordinal)
    {
        ["paid"] = (true, "Marked paid. The player keeps seeing the order as accepted for payment."),
        ["rejected_release"] = (true, "Rejected. The held cost went back to the player's balance."),
        ["rejected_forfeit"] = (true, "Rejected. The held cost was kept; applying again starts a new order."),
        ["corrected"] = (true, "Correction written to the ledger."),
        ["credited"] = (true, "Offerwall reward created; the player's next offerwall close pays it."),
        ["repeated"] = (false, "That form had already been submitted; it acted once."),
        ["stale"] = (false, "The order is no longer awaiting payout; nothing changed."),
        ["low_balance"] = (false, "The balance does not cover that debit; nothing changed."),
        ["duplicate_txn"] = (false, "That transaction id was already credited to this account; nothing changed."),
        ["need_ref"] = (false, "A payout reference (1 to 128 characters) is needed to mark an order paid."),
        ["need_reason"] = (false, "A reason (1 to 500 characters) is needed."),
        ["bad_amount"] = (false, "The amount must be a non-zero number: hundredths at most for money, whole numbers for gold."),
        ["bad_txn"] = (false, "A transaction id is printable text of at most 128 characters."),
    };

    // ---------------------------------------------------------------- frame

    public static Markup Layout(string title, string active, OperatorSession? session, Markup body, string? notice = null)
    {
        // Without a session, as on the login and refusal pages, both parts stay empty and the
        // header shows the brand alone.
        var nav = Markup.Empty;
        var logout = Markup.Empty;
        if (session is not null)
        {
            // The third item is the key compared with active, so a page's active argument must
            // repeat it exactly or no link is highlighted. An order page passes "payouts" and an
            // account page "accounts" to light up their parent section.
            nav = Markup.Join(new[] { ("Overview", "/operator", "overview"), ("Accounts", "/operator/accounts", "accounts"),
                    ("Payout queue", "/operator/payouts", "payouts"), ("Events", "/operator/events", "events"), ("Audit", "/operator/audit", "audit") }
                .Select(n => H($"<a href=\"{n.Item2}\" class=\"{(n.Item3 == active ? "on" : "")}\">{n.Item1}</a>")));
            logout = H($"""<form method="post" action="/operator/logout" class="logout"><input type="hidden" name="csrf" value="{session.Csrf}"><span class="who">{session.Actor}</span><button type="submit" class="ghost">Log out</button></form>""");
        }
        var flash = Markup.Empty;
        // An unknown key shows nothing, so the text in the box is always one of the fixed messages
        // above and never the argument itself.
        if (notice is not null && Notices.TryGetValue(notice, out var n))
            flash = H($"<div class=\"notice {(n.Ok ? "ok" : "warn")}\" role=\"status\">{n.Text}</div>");
        return H($"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{title} · HexMerge operator</title><link rel="stylesheet" href="/operator/console.css"></head>
            <body><header><div class="brand"><span class="logo">⬢</span> HexMerge <span>operator</span></div><nav>{nav}</nav>{logout}</header>
            <main><h1>{title}</h1>{flash}{body}</main></body></html>
            """);
    }

    /// <summary>
    /// Each call draws a new once value, so two forms on a page, or the same form after a reload,
    /// count as separate submissions, while sending one rendered form twice repeats its value. The
    /// session's Csrf goes along as a second hidden field. Action forms should be built here so
    /// that they carry both.
    /// </summary>
    public static Markup Form(string action, OperatorSession session, Markup fields, string submit, string css = "", string buttonCss = "") =>
        H($"""<form method="post" action="{action}" class="{css}"><input type="hidden" name="csrf" value="{session.Csrf}"><input type="hidden" name="once" value="{OperatorAccess.NewOnce()}">{fields}<button type="submit" class="{buttonCss}">{submit}</button></form>""");

    /// <summary>
    /// There is no session yet, so preToken fills the csrf field that session.Csrf fills elsewhere.
    /// The wait is rounded up to whole minutes: 61 seconds reads as 2 min, and a remaining wait
    /// never reads as 0. The form stays visible during a wait.
    /// </summary>
    public static Markup Login(string preToken, bool failed, TimeSpan wait) => Layout("Log in", "", null, H($"""
        <div class="card narrow">
        {(failed ? H($"<div class=\"notice warn\" role=\"alert\">That key is not the operator key.</div>") : Markup.Empty)}
        {(wait > TimeSpan.Zero ? H($"<div class=\"notice warn\" role=\"alert\">Too many failed logins; try again in {(int)Math.Ceiling(wait.TotalMinutes)} min.</div>") : Markup.Empty)}
        <form method="post" action="/operator/login"><input type="hidden" name="csrf" value="{preToken}">
        <label>Operator key<input type="password" name="key" autocomplete="current-password" autofocus required></label>
        <button type="submit">Log in</button></form>
        <p class="muted">The key is set on the server, in the environment or in the data folder.</p></div>
        """));

    public static Markup Refused(string title, string text) =>
        Layout(title, "", null, H($"""<div class="card narrow"><p>{text}</p><p><a href="/operator/login">Log in</a></p></div>"""));

    // ---------------------------------------------------------------- formatting

    private CountryRules? Country(long id) => econ.HasCountry((int)id) ? econ.Country((int)id) : null;

    /// <summary>
    /// Formats minor units in a country's own style, with symbol in front and country code behind.
    /// When the rules do not know the country, the bare number with two decimals is shown, so an
    /// old or odd country id does not break a page.
    /// </summary>
    public string Money(long minor, long country)
    {
        var c = Country(country);
        var amount = Ledger.FromMinor(minor);
        // A missing country makes the comparison false, which selects two decimals. The invariant
        // culture keeps commas and points the same whatever the server's locale.
        var text = amount.ToString(c?.parities == 1 ? "#,0" : "#,0.00", CultureInfo.InvariantCulture);
        return (c is null ? "" : c.currencySymbol) + text + (c is null ? "" : " " + c.countryCode);
    }

    /// <summary>
    /// Whole division drops the fraction instead of rounding: 123,456 minor units show as "1,234
    /// gold" and 199 as "1 gold".
    /// </summary>
    public static string Gold(long minor) => (minor / 100).ToString("#,0", CultureInfo.InvariantCulture) + " gold";

    /// <summary>
    /// The kind decides which formatter applies; the country matters only for money.
    /// </summary>
    public string Amount(int kind, long minor, long country) => kind == Ledger.Gold ? Gold(minor) : Money(minor, country);

    /// <summary>
    /// The sign is written by hand in front of the absolute value, so credits get a plus and debits
    /// a true minus sign; zero gets neither. A gold amount of -250 shows as "−2 gold". Money
    /// carries no symbol here because no country is passed in.
    /// </summary>
    public static string SignedAmount(int kind, long minor) =>
        (minor > 0 ? "+" : minor < 0 ? "−" : "") + (kind == Ledger.Gold
            ? (Math.Abs(minor) / 100).ToString("#,0", CultureInfo.InvariantCulture) + " gold"
            : Ledger.FromMinor(Math.Abs(minor)).ToString("#,0.00", CultureInfo.InvariantCulture));

    /// <summary>
    /// A state without a name still renders, as "state 42" for 42, so a page can show rows whose
    /// state this list does not know. Add a new state here to give it a readable badge.
    /// </summary>
    public static string StateName(int state, bool phone) => (state, phone) switch
    {
        (Orders.InProgress, _) => "in progress",
        (Orders.PhoneInProgress, _) => "phone prize in progress",
        (Orders.Failed, _) => "failed",
        (Orders.PhoneDone, _) => "phone prize done",
        (Orders.Accepted, _) => "awaiting payout",
        (Orders.Paid, _) => "paid",
        (Orders.Rejected, _) => "rejected",
        _ => "state " + state,
    };

    /// <summary>
    /// Only a rejected order has a decision about its held cost, so only there is the outcome added
    /// to the badge.
    /// </summary>
    private static Markup StateBadge(OrderView o) =>
        StateBadge(o.State, o.IsPhone, o.State == Orders.Rejected ? (o.HoldForfeited ? ", hold kept" : ", hold released") : "");

    /// <summary>
    /// The state number becomes part of the CSS class, s{state}, so the stylesheet's colours depend
    /// on the numeric values.
    /// </summary>
    private static Markup StateBadge(int state, bool phone, string suffix = "") =>
        H($"<span class=\"badge s{state}\">{StateName(state, phone)}{suffix}</span>");

    /// <summary>Enough to tell payees apart in a list, never enough to pay or reach one.</summary>
    public static string Mask(string value, bool name = false)
    {
        // Returning an empty string keeps "nothing on record" distinct from a hidden value;
        // callers trim or filter the blanks out.
        if (string.IsNullOrEmpty(value))
            return "";
        // Each word keeps its first letter and a fixed three dots, so word lengths stay hidden:
        // "ana maria" becomes "A••• M•••". Dropping empty entries is what makes w[0] valid when
        // the name has double or outer spaces.
        if (name)
            return string.Join(' ', value.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => char.ToUpperInvariant(w[0]) + "•••"));
        // The last four characters show only when at least three others stay hidden: "1234567"
        // becomes "••••4567", while "123456" becomes "••••". The run of dots has a fixed length,
        // so it does not give away the real one.
        return value.Length > 6 ? new string('•', 4) + value[^4..] : "••••";
    }

    /// <summary>
    /// Looks the type up among the country's payTypes. If the country or the type is not found, 0
    /// reads as "account only" and any other value as its number.
    /// </summary>
    private string PayTypeName(int payType, long country) =>
        Country(country)?.payTypes.FirstOrDefault(t => t.id == payType) is { } t ? t.payPlatform + " (" + payType.ToString(CultureInfo.InvariantCulture) + ")"
        : payType == 0 ? "account only" : payType.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Masks each field unless full is set, which the order page does only for a revealed view. The
    /// payment type is printed unmasked in both cases.
    /// </summary>
    private Markup PayeeTable(PayeeView? p, bool full, long country)
    {
        if (p is null)
            return H($"<p class=\"muted\">No payee details on record.</p>");
        // The third item marks a name, which Mask shortens to initials; the other fields may show
        // their last four characters. Even the address and the document go through that second
        // form.
        var rows = new List<(string, string, bool)>
        {
            ("Name", p.Name, true), ("Phone", p.Phone, false), ("Account", p.Account, false), ("Account type", p.AccountType, false),
            ("Bank branch", p.BankBranch, false), ("Check digit", p.CheckDigit, false), ("Document", p.DocumentId, false), ("Address", p.Address, false),
        };
        // Fields with no value are left out altogether, so a masked row tells the operator that
        // something is on record. The CSS class says which of the two forms is shown.
        return H($"<dl class=\"facts payee\">{Markup.Join(rows.Where(r => r.Item2.Length > 0).Select(r => H($"<dt>{r.Item1}</dt><dd class=\"{(full ? "revealed" : "masked")}\">{(full ? r.Item2 : Mask(r.Item2, r.Item3))}</dd>")))}<dt>Payment type</dt><dd>{PayTypeName(p.PayType, country)}</dd></dl>");
    }

    /// <summary>
    /// Callers give one finished row per item, with as many cells as there are heads; nothing here
    /// checks that the two agree.
    /// </summary>
    private static Markup Table(string[] heads, IEnumerable<Markup> rows, string empty)
    {
        // The rows arrive as lazy queries, so this is where their markup is built. Keeping the
        // list avoids building it twice, once to count and once to print.
        var body = rows.ToList();
        if (body.Count == 0)
            return H($"<p class=\"muted\">{empty}</p>");
        return H($"<div class=\"scroll\"><table><thead><tr>{Markup.Join(heads.Select(h => H($"<th>{h}</th>")))}</tr></thead><tbody>{Markup.Join(body)}</tbody></table></div>");
    }

    /// <summary>
    /// A null sub leaves out the small line below the value, while an empty string would still
    /// print an empty one.
    /// </summary>
    private static Markup Stat(string label, string value, string? sub = null) =>
        H($"<div class=\"stat\"><div class=\"label\">{label}</div><div class=\"value\">{value}</div>{(sub is null ? Markup.Empty : H($"<div class=\"sub\">{sub}</div>"))}</div>");

    // ---------------------------------------------------------------- overview

    public Markup Overview(OperatorSession session, Overview o, long now)
    {
        // Has to give the same first hour as OverviewAsync, which holds if both get the same now.
        // A later now that has crossed into the next hour would drop the oldest bar and show an
        // empty newest one.
        var hour0 = now / ConsoleData.Hour - 23;
        // The query returns no row for an hour without claims, so all 24 hours are generated and a
        // missing one sums to 0. Hour number 100 since the epoch is four hours into a UTC day and
        // is labelled "04h".
        var perHour = Enumerable.Range(0, 24).Select(i =>
        {
            var h = hour0 + i;
            return (DateTimeOffset.FromUnixTimeMilliseconds(h * ConsoleData.Hour).UtcDateTime.ToString("HH", CultureInfo.InvariantCulture) + "h",
                o.ClaimsPerHour.Where(c => c.Hour == h).Sum(c => c.Count));
        }).ToList();
        // Balances of different countries are in different currencies, so they are listed side by
        // side and never added up.
        var owed = o.MoneyByCountry.Count == 0 ? "0" : string.Join(" · ", o.MoneyByCountry.Select(m => Money(m.Money, m.Country)));
        // One entry stands for each country and order currency. The payout is money of the country
        // either way, so a country whose orders were paid for in both money and gold appears
        // twice.
        var awaiting = o.AwaitingPayout.Count == 0 ? "none"
            : string.Join(" · ", o.AwaitingPayout.Select(a => Money(a.Payout, a.Country) + " in " + Count(a.Count) + (a.Count == 1 ? " order" : " orders")));
        var states = o.OrdersByState.Select(s => H($"<tr><td>{(s.Phone ? "phone prize" : "withdrawal")}</td><td>{StateBadge(s.State, s.Phone)}</td><td class=\"num\">{Count(s.Count)}</td></tr>"));
        var collectors = o.Collectors.Select(c => H($"<tr><td>{c.Collector}</td><td class=\"num\">{Count(c.Day)}</td><td class=\"num\">{Count(c.Total)}</td></tr>"));
        // The headline number under "Awaiting payout" adds the order counts of those groups, which
        // is sound where adding their amounts would not be. "Today" figures start at UTC midnight,
        // but the claims chart and the collectors cover the last 24 hours.
        return Layout("Overview", "overview", session, H($"""
            <section class="stats">
            {Stat("Accounts", Count(o.Accounts), Count(o.NewToday) + " new today (UTC)")}
            {Stat("Active today", Count(o.ActiveToday), "logged in since 00:00 UTC")}
            {Stat("Owed to players", owed, Gold(o.Gold) + " in gold balances")}
            {Stat("Awaiting payout", Count(o.AwaitingPayout.Sum(a => a.Count)), awaiting)}
            </section>
            <section class="card"><h2>Claims per hour <span class="muted">last 24 hours, UTC</span></h2>{BarChart(perHour, "Claims per hour")}</section>
            <div class="cols">
            <section class="card"><h2>Orders by state</h2>{Table(["Kind", "State", "Orders"], states, "No orders yet.")}</section>
            <section class="card"><h2>Collector volume</h2>{Table(["Collector", "Last 24 h", "Stored"], collectors, "")}</section>
            </div>
            """));
    }

    // ---------------------------------------------------------------- accounts

    private Markup AccountRows(IEnumerable<AccountView> list, long now) => Table(["Id", "Installation id", "Country", "Created", "Last login", "Money", "Gold"],
        list.Select(a => H($"<tr><td><a href=\"/operator/accounts/{a.Id}\">{a.Id}</a></td><td class=\"mono\">{a.Device}</td><td>{Country(a.CountryId)?.countryCode ?? a.CountryId.ToString(CultureInfo.InvariantCulture)}</td><td>{Time(a.CreatedMs)}</td><td>{Time(a.LastLoginMs)}</td><td class=\"num\">{Money(a.Money, a.CountryId)}</td><td class=\"num\">{Gold(a.Gold)}</td></tr>")),
        "No account matches.");

    /// <summary>
    /// An empty q gets the heading for newest accounts because SearchAsync answers an empty search
    /// with the latest 50. The form uses GET, so a search can be bookmarked or reloaded without
    /// acting on anything.
    /// </summary>
    public Markup Accounts(OperatorSession session, string q, List<AccountView> found, long now) => Layout("Accounts", "accounts", session, H($"""
        <form method="get" action="/operator/accounts" class="search"><input type="search" name="q" value="{q}" placeholder="Account id or installation id" aria-label="Account id or installation id"><button type="submit">Find</button></form>
        <section class="card">{(q.Length == 0 ? H($"<h2>Newest accounts</h2>") : H($"<h2>Results for “{q}”</h2>"))}{AccountRows(found, now)}</section>
        """));

    /// <summary>
    /// Shared by the correction and offerwall forms so that both post amount, currency and reason
    /// under the same names; only the offerwall form adds txn. The maxlength and required
    /// attributes are browser hints that mirror the limits named in Notices.
    /// </summary>
    private static Markup AmountFields(bool transaction) => H($"""
        <div class="row"><label>Amount<input name="amount" inputmode="decimal" placeholder="e.g. 2.50 or -1" required></label>
        <label>Currency<select name="currency"><option value="money">money</option><option value="gold">gold</option></select></label></div>
        {(transaction ? H($"<label>Provider transaction id <span class=\"muted\">(optional)</span><input name=\"txn\" maxlength=\"128\"></label>") : Markup.Empty)}
        <label>Reason<input name="reason" maxlength="500" required></label>
        """);

    /// <summary>
    /// Combines everything known about one account from data the caller has already read; now
    /// should be the value given to RiskAsync, so that ages and claim counts refer to the same
    /// moment. Payees are keyed by order id, and only their values are used here.
    /// </summary>
    public Markup Account(OperatorSession session, AccountView a, List<LedgerView> ledger, List<OrderView> orders, Dictionary<long, PayeeView> payees,
        RiskSignals risk, List<AuditView> audit, long now, string? notice)
    {
        var age = now - a.CreatedMs;
        // An account younger than an hour is judged by what it did in that first hour.
        var perHour = risk.ClaimsAll / Math.Max(1.0, age / (double)ConsoleData.Hour);
        // The class colours debits and credits, and a zero amount gets neither. SignedAmount shows
        // no currency symbol; the account's country appears elsewhere on the page.
        var ledgerRows = ledger.Select(l => H($"<tr><td>{Time(l.CreatedMs)}</td><td>{l.Reason}</td><td class=\"mono\">{l.Reference}</td><td class=\"num {(l.Amount < 0 ? "neg" : l.Amount > 0 ? "pos" : "")}\">{SignedAmount(l.Kind, l.Amount)}</td><td>{l.Note}</td></tr>"));
        // Phone prizes have no cash payout or held cost to show, so those two cells stay blank
        // instead of showing a zero.
        var orderRows = orders.Select(o => H($"<tr><td><a href=\"/operator/orders/{o.Id}\">#{o.Id}</a></td><td>{(o.IsPhone ? "phone prize" : "option " + o.CashId)}</td><td>{StateBadge(o)}</td><td class=\"num\">{(o.IsPhone ? "" : Money(o.Payout, o.CountryId))}</td><td class=\"num\">{(o.IsPhone ? "" : Amount(o.Currency, o.Hold, o.CountryId))}</td><td>{Time(o.CreatedMs)}</td></tr>"));
        // The account number identifies a payee, with the phone as fallback when it is empty.
        // Distinct runs on the masked text: a payee used for several orders is listed once, but so
        // are two different payees whose masks look the same.
        var payeeList = payees.Values.Select(p => (Mask(p.Name, name: true) + " " + Mask(p.Account.Length > 0 ? p.Account : p.Phone)).Trim())
            .Where(x => x.Length > 0).Distinct().ToList();
        // RiskAsync stops at 50 matches, so at that count the true number may be higher and a plus
        // is added. If the query's limit changes, this one must follow.
        var same = risk.SameAddress.Count == 0 ? H($"<p class=\"muted\">No other account from its addresses.</p>")
            : H($"<p><b>{risk.SameAddress.Count}{(risk.SameAddress.Count >= 50 ? "+" : "")}</b> other accounts from the same address:</p>{Table(["Id", "Installation id", "Created", "Money"],
                risk.SameAddress.Select(x => H($"<tr><td><a href=\"/operator/accounts/{x.Id}\">{x.Id}</a></td><td class=\"mono\">{x.Device}</td><td>{Time(x.CreatedMs)}</td><td class=\"num\">{Money(x.Money, x.CountryId)}</td></tr>")), "")}");
        // The shared account is masked as well; Others is the number of other accounts that use
        // it, not of orders.
        var shared = Markup.Join(risk.SharedPayees.Select(p => H($"<li>payee account {Mask(p.Account)} is also used by <b>{p.Others}</b> other account(s)</li>")));
        var auditRows = audit.Select(x => H($"<tr><td>{Time(x.AtMs)}</td><td>{x.Actor}</td><td>{x.Action}</td><td>{x.Detail}</td></tr>"));
        // The ledger heading prints the number of rows received, which is at most the limit the
        // caller asked LedgerAsync for. Both forms post to paths that contain the account id, and
        // the notice shows the result of the previous action.
        return Layout("Account " + a.Id, "accounts", session, H($"""
            <section class="stats">
            {Stat("Money", Money(a.Money, a.CountryId))}
            {Stat("Gold", Gold(a.Gold))}
            {Stat("Account age", Age(age), "created " + Time(a.CreatedMs) + " UTC")}
            {Stat("Claims", Count(risk.ClaimsLastHour) + " in the last hour", Count(risk.ClaimsLastDay) + " in 24 h · " + perHour.ToString("0.0", CultureInfo.InvariantCulture) + " per hour on average")}
            </section>
            <div class="cols">
            <section class="card"><h2>Bindings</h2><dl class="facts">
              <dt>Installation id</dt><dd class="mono">{a.Device}</dd>
              <dt>Game package</dt><dd class="mono">{a.Package}</dd>
              <dt>Country</dt><dd>{Country(a.CountryId)?.countryCode ?? "unknown"} ({a.CountryId})</dd>
              <dt>Last login</dt><dd>{Time(a.LastLoginMs)} UTC</dd>
              <dt>Payees</dt><dd>{(payeeList.Count == 0 ? "none" : string.Join(" · ", payeeList))} <span class="muted">(masked; reveal on an order)</span></dd>
            </dl></section>
            <section class="card"><h2>Risk signals</h2><dl class="facts">
              <dt>Account age</dt><dd>{Age(age)}</dd>
              <dt>Claims per hour</dt><dd>{Count(risk.ClaimsLastHour)} last hour · {perHour:0.0} average</dd>
              <dt>Videos counted</dt><dd>{Count(a.Videos)} <span class="muted">(claims made after a video)</span></dd>
              <dt>Verified videos</dt><dd>{Count(risk.VerifiedVideos)} <span class="muted">confirmed by the ad network, {Count(risk.VerifiedUsed)} used by claims</span></dd>
              <dt>Created from</dt><dd class="mono">{(a.CreatedAddr.Length == 0 ? "not kept" : a.CreatedAddr)}</dd>
              <dt>Last seen from</dt><dd class="mono">{(a.LastAddr.Length == 0 ? "not kept" : a.LastAddr)}</dd>
            </dl>{same}{(risk.SharedPayees.Count == 0 ? Markup.Empty : H($"<ul class=\"warnlist\">{shared}</ul>"))}</section>
            </div>
            <section class="card"><h2>Orders</h2>{Table(["Order", "Option", "State", "Payout", "Hold", "Created"], orderRows, "No orders.")}</section>
            <section class="card"><h2>Ledger <span class="muted">newest first, last {ledger.Count}</span></h2>{Table(["Time (UTC)", "Reason", "Reference", "Amount", "Note"], ledgerRows, "No ledger rows.")}</section>
            <div class="cols">
            <section class="card"><h2>Manual correction</h2><p class="muted">One ledger row with your reason; a debit never takes the balance below zero.</p>
            {Form($"/operator/accounts/{a.Id}/correction", session, AmountFields(false), "Write correction")}</section>
            <section class="card"><h2>Offerwall credit</h2><p class="muted">Creates the offer the provider's report would; the player's next offerwall close pays it once.</p>
            {Form($"/operator/accounts/{a.Id}/offerwall", session, AmountFields(true), "Credit offerwall reward")}</section>
            </div>
            <section class="card"><h2>Operator actions on this account</h2>{Table(["Time (UTC)", "Operator", "Action", "Detail"], auditRows, "None yet.")}</section>
            """), notice);
    }

    // ---------------------------------------------------------------- payouts

    public Markup Payouts(OperatorSession session, List<OrderView> queue, List<OrderView> settled, Dictionary<long, PayeeView> payees, long now, string? notice)
    {
        // Waiting time runs from the order's last update, the same value QueueAsync sorts by, so
        // the longest wait is on top. An order without payee details is missing from the map and
        // gets an empty cell.
        var rows = queue.Select(o => H($"<tr><td><a href=\"/operator/orders/{o.Id}\">#{o.Id}</a></td><td><a href=\"/operator/accounts/{o.AccountId}\">{o.AccountId}</a></td><td class=\"num\">{Money(o.Payout, o.CountryId)}</td><td class=\"num\">{Amount(o.Currency, o.Hold, o.CountryId)}</td><td>{(payees.TryGetValue(o.Id, out var p) ? Mask(p.Name, true) + " " + Mask(p.Account.Length > 0 ? p.Account : p.Phone) : "")}</td><td>{Time(o.UpdatedMs)}</td><td>{Age(now - o.UpdatedMs)}</td><td><a class=\"button small\" href=\"/operator/orders/{o.Id}\">Open</a></td></tr>"));
        // One column serves two outcomes: a paid order shows its payout reference, a rejected one
        // the reason.
        var done = settled.Select(o => H($"<tr><td><a href=\"/operator/orders/{o.Id}\">#{o.Id}</a></td><td><a href=\"/operator/accounts/{o.AccountId}\">{o.AccountId}</a></td><td class=\"num\">{Money(o.Payout, o.CountryId)}</td><td>{StateBadge(o)}</td><td>{(o.State == Orders.Paid ? o.PayoutRef : o.RejectReason)}</td><td>{Time(o.SettledMs)}</td></tr>"));
        return Layout("Payout queue", "payouts", session, H($"""
            <section class="card"><h2>Accepted for payment <span class="muted">{queue.Count} waiting, oldest first</span></h2>
            {Table(["Order", "Account", "Payout", "Hold", "Payee", "Accepted (UTC)", "Waiting", ""], rows, "Nothing is waiting for payout.")}</section>
            <section class="card"><h2>Recently settled</h2>{Table(["Order", "Account", "Payout", "State", "Reference or reason", "Settled (UTC)"], done, "Nothing settled yet.")}</section>
            """), notice);
    }

    /// <summary>
    /// The revealed flag only affects how the payee is drawn; recording the reveal in the audit is
    /// not done here. The notice is looked up by Layout.
    /// </summary>
    public Markup Order(OperatorSession session, OrderView o, PayeeView? payee, bool revealed, List<AuditView> audit, string? notice)
    {
        var auditRows = audit.Select(x => H($"<tr><td>{Time(x.AtMs)}</td><td>{x.Actor}</td><td>{x.Action}</td><td>{x.Detail}</td></tr>"));
        // Only a withdrawal that is awaiting payout can be settled, so other orders show no forms.
        // This page may be out of date by the time it is submitted; the "stale" notice covers an
        // order that was settled in between. Giving the held cost back is preselected, so keeping
        // it takes a deliberate choice.
        var actions = o.State == Orders.Accepted && !o.IsPhone
            ? H($"""
                <div class="cols">
                <section class="card"><h2>Mark paid</h2><p class="muted">After paying outside the server. The hold stays taken.</p>
                {Form($"/operator/orders/{o.Id}/paid", session, H($"<label>Payout reference<input name=\"ref\" maxlength=\"128\" required placeholder=\"the payment's id at your provider\"></label>"), "Mark paid", "", "primary")}</section>
                <section class="card"><h2>Reject</h2><p class="muted">The player sees the order as failed and may apply again.</p>
                {Form($"/operator/orders/{o.Id}/reject", session, H($"""<label>Reason<input name="reason" maxlength="500" required></label><fieldset><legend>Held cost</legend><label class="inline"><input type="radio" name="hold" value="release" checked> give it back to the balance</label><label class="inline"><input type="radio" name="hold" value="forfeit"> keep it (forfeit)</label></fieldset>"""), "Reject order", "", "danger")}</section>
                </div>
                """)
            : Markup.Empty;
        // There are three cases: hidden details get the reveal button, revealed ones get the note
        // about the audit, and an order with no payee gets neither. Revealing is a POST form and
        // not a link, so merely following a URL does not request it.
        var reveal = payee is not null && !revealed
            ? Form($"/operator/orders/{o.Id}/reveal", session, Markup.Empty, "Reveal payee details", "inline-form", "ghost")
            : revealed ? H($"<p class=\"muted\">Shown in full; this reveal is in the audit.</p>") : Markup.Empty;
        // Adds the facts that exist only after settlement. In other states nothing is printed,
        // which avoids showing an empty reference or a settlement time that has no meaning yet.
        var settled = o.State switch
        {
            Orders.Paid => H($"<dt>Payout reference</dt><dd class=\"mono\">{o.PayoutRef}</dd><dt>Paid</dt><dd>{Time(o.SettledMs)} UTC</dd>"),
            Orders.Rejected => H($"<dt>Reason</dt><dd>{o.RejectReason}</dd><dt>Held cost</dt><dd>{(o.HoldForfeited ? "kept" : "given back")}</dd><dt>Rejected</dt><dd>{Time(o.SettledMs)} UTC</dd>"),
            _ => Markup.Empty,
        };
        // The heading reuses the "payouts" section because orders have no navigation entry of
        // their own. Payout and held cost stay blank for phone prizes.
        return Layout("Order #" + o.Id, "payouts", session, H($"""
            <div class="cols">
            <section class="card"><h2>Order</h2><dl class="facts">
              <dt>State</dt><dd>{StateBadge(o)}</dd>
              <dt>Account</dt><dd><a href="/operator/accounts/{o.AccountId}">{o.AccountId}</a></dd>
              <dt>Option</dt><dd>{(o.IsPhone ? "phone prize" : "cash option " + o.CashId)}</dd>
              <dt>Payout</dt><dd>{(o.IsPhone ? "" : Money(o.Payout, o.CountryId))}</dd>
              <dt>Held cost</dt><dd>{(o.IsPhone ? "" : Amount(o.Currency, o.Hold, o.CountryId))}</dd>
              <dt>Created</dt><dd>{Time(o.CreatedMs)} UTC</dd>
              <dt>Last change</dt><dd>{Time(o.UpdatedMs)} UTC</dd>{settled}
            </dl></section>
            <section class="card"><h2>Payee</h2>{PayeeTable(payee, revealed, o.CountryId)}{reveal}</section>
            </div>
            {actions}
            <section class="card"><h2>Operator actions on this order</h2>{Table(["Time (UTC)", "Operator", "Action", "Detail"], auditRows, "None yet.")}</section>
            """), notice);
    }

    // ---------------------------------------------------------------- events and audit

    public static Markup Events(OperatorSession session, EventCounts e, long now, int days)
    {
        // Matches the first day that EventsAsync selects, provided both get the same now and days.
        // For 7 days with today as day 100, the columns run from 94 to 100.
        var day0 = now / ConsoleData.Day - (days - 1);
        var dayList = Enumerable.Range(0, days).Select(i => day0 + i).ToList();
        static string DayLabel(long d) => DateTimeOffset.FromUnixTimeMilliseconds(d * ConsoleData.Day).UtcDateTime.ToString("MM-dd", CultureInfo.InvariantCulture);
        // Adds up the event names for each day and keeps days without events as 0, so the chart
        // has an even time axis.
        var totals = dayList.Select(d => (DayLabel(d), e.ByName.Where(x => x.Day == d).Sum(x => x.Count))).ToList();
        // Turns flat (key, day, count) rows into a table with one line per key and one column per
        // day; it serves both event names and user types.
        Markup Grid(IEnumerable<(string Key, long Day, long Count)> rows, string head, string empty)
        {
            // Keeps the 100 keys with the highest totals. Equal totals are ordered by ordinal
            // comparison, so the order does not change between reloads. A key beyond the hundredth
            // is missing from the table but still counts in the chart above it.
            var keys = rows.GroupBy(r => r.Key).Select(g => (g.Key, Total: g.Sum(r => r.Count))).OrderByDescending(k => k.Total).ThenBy(k => k.Key, StringComparer.Ordinal).Take(100).ToList();
            // ToDictionary throws on a repeated key, so each key and day may occur only once; the
            // GROUP BY in EventsAsync provides that.
            var cells = rows.ToDictionary(r => (r.Key, r.Day), r => r.Count);
            // A day without events stays blank rather than showing 0, which makes gaps easy to
            // see. Events recorded with an empty name or user type are listed as "(none)".
            return Table([head, .. dayList.Select(DayLabel), "Total"], keys.Select(k => H($"<tr><td class=\"mono\">{(k.Key.Length == 0 ? "(none)" : k.Key)}</td>{Markup.Join(dayList.Select(d => H($"<td class=\"num\">{(cells.TryGetValue((k.Key, d), out var c) ? Count(c) : "")}</td>")))}<td class=\"num\"><b>{Count(k.Total)}</b></td></tr>")), empty);
        }
        // Offers the three usual periods; a days value outside them still works here but
        // highlights no link.
        var picker = Markup.Join(new[] { 7, 14, 30 }.Select(d => H($"<a class=\"{(d == days ? "on" : "")}\" href=\"/operator/events?days={d}\">{d} days</a>")));
        // Filled with zeros like the totals, so the list is never empty for a positive days value.
        // That is why the page tests whether all values are 0 to decide between the chart and the
        // message.
        var tracks = dayList.Select(d => (DayLabel(d), e.Tracks.Where(x => x.Day == d).Sum(x => x.Count))).ToList();
        return Layout("Events", "events", session, H($"""
            <div class="picker">{picker}</div>
            <section class="card"><h2>Report events per day <span class="muted">UTC days, by the server's receipt time</span></h2>{BarChart(totals, "Report events per day")}</section>
            <section class="card"><h2>Per event name</h2>{Grid(e.ByName, "Event", "No events in this period.")}</section>
            <section class="card"><h2>Per user type</h2>{Grid(e.ByUserType, "User type", "No events in this period.")}</section>
            <section class="card"><h2>Track mirror per day</h2>{(tracks.All(t => t.Item2 == 0) ? H($"<p class=\"muted\">No track events in this period.</p>") : BarChart(tracks, "Track events per day", 720, 140))}</section>
            """));
    }

    /// <summary>
    /// The pageSize must equal the limit used for AuditAsync, because a full page is the only sign
    /// that older entries may exist.
    /// </summary>
    public static Markup Audit(OperatorSession session, List<AuditView> rows, int pageSize)
    {
        // An entry that does not concern an account or an order has 0 there and gets an empty cell
        // instead of a link.
        var body = rows.Select(x => H($"<tr><td>{x.Id}</td><td>{Time(x.AtMs)}</td><td>{x.Actor}</td><td class=\"mono\">{x.Address}</td><td>{x.Action}</td><td>{(x.AccountId > 0 ? H($"<a href=\"/operator/accounts/{x.AccountId}\">{x.AccountId}</a>") : Markup.Empty)}</td><td>{(x.OrderId > 0 ? H($"<a href=\"/operator/orders/{x.OrderId}\">#{x.OrderId}</a>") : Markup.Empty)}</td><td>{x.Detail}</td></tr>"));
        // The last row has the lowest id, and AuditAsync treats before as exclusive, so a page
        // ending at id 151 continues with 150 and below. If the entries end exactly at a page
        // boundary, the link leads to an empty page.
        var more = rows.Count == pageSize ? H($"<p><a href=\"/operator/audit?before={rows[^1].Id}\">Older entries</a></p>") : Markup.Empty;
        return Layout("Audit", "audit", session, H($"""
            <section class="card"><h2>Operator actions <span class="muted">append-only, newest first</span></h2>
            {Table(["#", "Time (UTC)", "Operator", "Address", "Action", "Account", "Order", "Detail"], body, "No operator actions yet.")}{more}</section>
            """));
    }
}
