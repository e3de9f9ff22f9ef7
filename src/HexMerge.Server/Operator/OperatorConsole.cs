/*
 * Lets an operator watch the game's economy in a browser, settle payout orders, correct balances
 * and credit offerwall rewards by hand. Map builds one instance and puts its routes behind
 * GateAsync. Page and Post wrap the handlers: they look up the session that LoginAsync opened and,
 * for a POST, check the form before the handler runs. Reads go through ConsoleData, changes
 * through ConsoleActions, and ConsolePages draws the HTML. Actions end in a redirect carrying a
 * short notice code that the next page reads back, except a successful reveal, which is drawn at
 * once.
 */
using System.Globalization;
using HexMerge.Server.Economy;
using HexMerge.Server.Services;
using HexMerge.Server.Storage;

namespace HexMerge.Server.Operator;

/// <summary>
/// The operator console under /operator: server-drawn pages over the live database, on only when an operator
/// key is configured. Every page answers this machine only unless remote use was allowed; every POST needs the
/// session's anti-forgery token; sessions are HttpOnly, SameSite=Strict cookies that die at logout.
/// </summary>
internal sealed class OperatorConsole
{
    /// <summary>
    /// Shared by the route group, the gate's path test, the cookie path and the redirects, so they
    /// have to change together.
    /// </summary>
    public const string Prefix = "/operator";

    /// <summary>
    /// Login opens sessions in this one instance, and Page, Post and logout look them up in it, so
    /// the handlers must share it.
    /// </summary>
    private readonly OperatorAccess access;
    private readonly ConsoleData data;
    private readonly ConsoleActions actions;
    private readonly ConsolePages pages;
    private readonly TimeProvider time;
    private readonly ILogger log;
    private readonly bool allowRemote;

    private OperatorConsole(string key, Database db, EconomyRules econ, TimeProvider time, ILogger log, bool allowRemote)
    {
        access = new OperatorAccess(key, time);
        data = new ConsoleData(db);
        actions = new ConsoleActions(db, time);
        pages = new ConsolePages(econ);
        this.time = time;
        this.log = log;
        this.allowRemote = allowRemote;
    }

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Maps the console when a key is configured; without one its addresses are unknown routes like any other.</summary>
    public static void Map(WebApplication app, string? key, bool allowRemote, Database db, EconomyRules econ, TimeProvider time, ILogger log)
    {
        if (key is null)
            return;
        var console = new OperatorConsole(key, db, econ, time, log, allowRemote);
        // This middleware is added to the whole app, not to the group, which is why GateAsync has
        // to let other paths through itself.
        app.Use(console.GateAsync);
        var g = app.MapGroup(Prefix);
        // Served without a session because the login page needs it too; the content policy set in
        // GateAsync allows styles only from this server.
        g.MapGet("/console.css", (HttpContext ctx) => Write(ctx, 200, ConsoleStyle.Css, "text/css; charset=utf-8"));
        g.MapGet("/login", console.LoginPageAsync);
        g.MapPost("/login", console.LoginAsync);
        g.MapPost("/logout", console.LogoutAsync);
        // From here on each GET goes through Page and each POST through Post. A new route mapped
        // without its wrapper would run with no session or form check; only the stylesheet, login
        // and logout do without, the last two making their own checks.
        g.MapGet("", console.Page((c, s, ct) => console.OverviewAsync(c, s, ct)));
        g.MapGet("/accounts", console.Page(console.AccountsAsync));
        g.MapGet("/accounts/{id:long}", console.Page(console.AccountAsync));
        g.MapGet("/payouts", console.Page(console.PayoutsAsync));
        g.MapGet("/orders/{id:long}", console.Page(console.OrderAsync));
        g.MapGet("/events", console.Page(console.EventsAsync));
        g.MapGet("/audit", console.Page(console.AuditAsync));
        g.MapPost("/orders/{id:long}/paid", console.Post(console.PaidAsync));
        g.MapPost("/orders/{id:long}/reject", console.Post(console.RejectAsync));
        g.MapPost("/orders/{id:long}/reveal", console.Post(console.RevealAsync));
        g.MapPost("/accounts/{id:long}/correction", console.Post(console.CorrectionAsync));
        g.MapPost("/accounts/{id:long}/offerwall", console.Post(console.OfferwallAsync));
    }

    // ---------------------------------------------------------------- plumbing

    private static bool IsConsolePath(HttpContext ctx) =>
        ctx.Request.Path.StartsWithSegments(Prefix, StringComparison.OrdinalIgnoreCase);

    private async Task GateAsync(HttpContext ctx, RequestDelegate next)
    {
        // Requests for the game's own routes leave here untouched, with neither the machine check
        // nor the console's headers.
        if (!IsConsolePath(ctx))
        {
            await next(ctx);
            return;
        }
        if (!allowRemote && !OperatorAccess.IsLocal(ctx))
        {
            log.LogWarning("operator console: refused a request from another machine");
            await Write(ctx, 403, "The operator console answers this machine only.", "text/plain; charset=utf-8");
            return;
        }
        // Headers have to be in place before the handler runs, since they can no longer change
        // once the body has started.
        var h = ctx.Response.Headers;
        // Nothing loads unless listed: no scripts at all, no inline styles, and images only from
        // this server or data URIs. A page that needs more has to have this line widened.
        h.ContentSecurityPolicy = "default-src 'none'; style-src 'self'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        h.XContentTypeOptions = "nosniff";
        h.XFrameOptions = "DENY";
        // Pages show account and payee data, so neither the browser nor a proxy may keep a copy.
        h.CacheControl = "no-store";
        h["Referrer-Policy"] = "no-referrer";
        await next(ctx);
    }

    private static Task Write(HttpContext ctx, int status, string body, string type = "text/html; charset=utf-8")
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = type;
        return ctx.Response.WriteAsync(body, ctx.RequestAborted);
    }

    private static Task Html(HttpContext ctx, Markup page, int status = 200) => Write(ctx, status, page.Value);

    private static Task Redirect(HttpContext ctx, string to)
    {
        // 303 makes the browser fetch the target with GET, so reloading the page after an action
        // does not send the form again.
        ctx.Response.StatusCode = StatusCodes.Status303SeeOther;
        ctx.Response.Headers.Location = to;
        return Task.CompletedTask;
    }

    private static string Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "";

    /// <summary>
    /// The path keeps these cookies off requests to the game's routes. No expiry is set, so the
    /// browser drops them when its session ends. Deleting a cookie uses these same options, because
    /// a browser removes it only when the path matches.
    /// </summary>
    private static CookieOptions Cookie(HttpContext ctx) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = ctx.Request.IsHttps,
        Path = Prefix,
        IsEssential = true,
    };

    private OperatorSession? SessionOf(HttpContext ctx) => access.Find(ctx.Request.Cookies[OperatorAccess.CookieName]);

    /// <summary>
    /// Gives 0 when the value is not plain digits: /accounts/-5 matches the long route constraint,
    /// but NumberStyles.None refuses the sign, so the lookup is made with 0.
    /// </summary>
    private static long Id(HttpContext ctx) =>
        long.TryParse(ctx.Request.RouteValues["id"]?.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0;

    private static string? Notice(HttpContext ctx) => ctx.Request.Query["m"].ToString() is { Length: > 0 } m ? m : null;

    /// <summary>
    /// Wraps a page handler so that it receives a live session; without one the browser is sent to
    /// the login page and the handler does not run.
    /// </summary>
    private RequestDelegate Page(Func<HttpContext, OperatorSession, CancellationToken, Task> page) => async ctx =>
    {
        var session = SessionOf(ctx);
        if (session is null)
        {
            await Redirect(ctx, Prefix + "/login");
            return;
        }
        await page(ctx, session, ctx.RequestAborted);
    };

    /// <summary>
    /// What an action handler gets once Post has accepted the form; Once is passed on to
    /// ConsoleActions so that a second sending can be told apart, as Outcome.Repeated.
    /// </summary>
    private sealed record PostForm(OperatorSession Session, IFormCollection Form, Actor Actor, string Once);

    /// <summary>A POST acts only for a live session whose anti-forgery token it carries; each form's one-time key names the action.</summary>
    private RequestDelegate Post(Func<HttpContext, PostForm, CancellationToken, Task> act) => async ctx =>
    {
        var session = SessionOf(ctx);
        // Answered with 403 instead of a redirect to login, so the operator learns that the
        // submitted action did not happen.
        if (session is null)
        {
            await Html(ctx, ConsolePages.Refused("Session ended", "This session has ended or was never opened; nothing was done."), 403);
            return;
        }
        // ReadFormAsync throws on a body that is not a form, so another content type becomes null
        // and is refused below like a missing token.
        var form = ctx.Request.HasFormContentType ? await ctx.Request.ReadFormAsync(ctx.RequestAborted) : null;
        if (form is null || !OperatorAccess.SameSecret(form["csrf"].ToString(), session.Csrf))
        {
            log.LogWarning("operator console: refused a form without its anti-forgery token");
            await Html(ctx, ConsolePages.Refused("Form refused", "The form did not carry this session's anti-forgery token; nothing was done."), 403);
            return;
        }
        var once = form["once"].ToString();
        // A missing field reads as an empty string and is judged here too, before any handler can
        // act without a key.
        if (!OperatorAccess.IsOnce(once))
        {
            await Html(ctx, ConsolePages.Refused("Form refused", "The form is incomplete; nothing was done. Reload the page and try again."), 400);
            return;
        }
        await act(ctx, new PostForm(session, form, new Actor(session.Actor, Address(ctx)), once), ctx.RequestAborted);
    };

    // ---------------------------------------------------------------- login

    private Task LoginPageAsync(HttpContext ctx)
    {
        if (SessionOf(ctx) is not null)
            return Redirect(ctx, Prefix);
        return ShowLogin(ctx, failed: false, TimeSpan.Zero, 200);
    }

    /// <summary>
    /// Each showing replaces the cookie, so a login form still open in another tab no longer
    /// matches and is refused when sent.
    /// </summary>
    private Task ShowLogin(HttpContext ctx, bool failed, TimeSpan wait, int status)
    {
        // The login form's own anti-forgery token: a random value in a cookie that the form must repeat.
        var pre = OperatorAccess.NewToken();
        ctx.Response.Cookies.Append(OperatorAccess.PreLoginCookie, pre, Cookie(ctx));
        // Retry-After takes whole seconds; rounding up keeps the browser from being told to return
        // too early, so 2.1 seconds becomes 3.
        if (wait > TimeSpan.Zero)
            ctx.Response.Headers.RetryAfter = ((int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        return Html(ctx, ConsolePages.Login(pre, failed, wait), status);
    }

    private async Task LoginAsync(HttpContext ctx)
    {
        var address = Address(ctx);
        var form = ctx.Request.HasFormContentType ? await ctx.Request.ReadFormAsync(ctx.RequestAborted) : null;
        var pre = ctx.Request.Cookies[OperatorAccess.PreLoginCookie];
        if (form is null || !OperatorAccess.SameSecret(form["csrf"].ToString(), pre))
        {
            await Html(ctx, ConsolePages.Refused("Form refused", "The login form did not carry its anti-forgery token."), 403);
            return;
        }
        var wait = access.LoginWait(address);
        // Checked before the key, so during a wait even the right key is answered with 429 and is
        // not compared.
        if (wait > TimeSpan.Zero)
        {
            await ShowLogin(ctx, failed: false, wait, 429);
            return;
        }
        if (!access.KeyMatches(form["key"].ToString()))
        {
            // Counts against the address that LoginWait is asked about on the next try.
            access.LoginFailed(address);
            log.LogWarning("operator console: a login with a wrong key");
            // No session exists yet, so the audit entry carries "-" as its actor and only the
            // address tells where the try came from.
            await actions.RecordAsync(new Actor("-", address), "login_failed", "wrong key", ctx.RequestAborted);
            await ShowLogin(ctx, failed: true, TimeSpan.Zero, 401);
            return;
        }
        var (token, session) = access.Open();
        // The pre-login token has done its work; from here forms are checked against the session's
        // own Csrf value.
        ctx.Response.Cookies.Delete(OperatorAccess.PreLoginCookie, Cookie(ctx));
        ctx.Response.Cookies.Append(OperatorAccess.CookieName, token, Cookie(ctx));
        await actions.RecordAsync(new Actor(session.Actor, address), "login", "session opened", ctx.RequestAborted);
        await Redirect(ctx, Prefix);
    }

    private async Task LogoutAsync(HttpContext ctx)
    {
        var token = ctx.Request.Cookies[OperatorAccess.CookieName];
        var session = access.Find(token);
        var form = ctx.Request.HasFormContentType ? await ctx.Request.ReadFormAsync(ctx.RequestAborted) : null;
        // Logout is mapped without Post, so it repeats the session and token checks itself; it
        // needs no one-time key.
        if (session is null || form is null || !OperatorAccess.SameSecret(form["csrf"].ToString(), session.Csrf))
        {
            await Html(ctx, ConsolePages.Refused("Form refused", "The form did not carry this session's anti-forgery token."), 403);
            return;
        }
        access.Close(token);
        ctx.Response.Cookies.Delete(OperatorAccess.CookieName, Cookie(ctx));
        // The session object found earlier still names the actor, although the session itself is
        // already closed.
        await actions.RecordAsync(new Actor(session.Actor, Address(ctx)), "logout", "session closed", ctx.RequestAborted);
        await Redirect(ctx, Prefix + "/login");
    }

    // ---------------------------------------------------------------- pages

    private async Task OverviewAsync(HttpContext ctx, OperatorSession s, CancellationToken ct)
    {
        // One clock reading serves both the query and the drawing, so the figures and the time
        // shown with them agree.
        var now = Now;
        await Html(ctx, pages.Overview(s, await data.OverviewAsync(now, ct), now));
    }

    private async Task AccountsAsync(HttpContext ctx, OperatorSession s, CancellationToken ct)
    {
        var q = ctx.Request.Query["q"].ToString();
        // The cut happens before the search, so the page shows the text that was really searched
        // for.
        if (q.Length > 128)
            q = q[..128];
        // A blank query is searched as well, but its result is always shown as a list, even when
        // it holds a single account.
        var found = await data.SearchAsync(q, ct);
        // One exact match opens the account itself.
        if (q.Trim().Length > 0 && found.Count == 1)
        {
            await Redirect(ctx, Prefix + "/accounts/" + found[0].Id.ToString(CultureInfo.InvariantCulture));
            return;
        }
        await Html(ctx, pages.Accounts(s, q, found, Now));
    }

    private async Task AccountAsync(HttpContext ctx, OperatorSession s, CancellationToken ct)
    {
        var account = await data.AccountAsync(Id(ctx), ct);
        if (account is null)
        {
            await Html(ctx, ConsolePages.Layout("No such account", "accounts", s, Markup.Empty), 404);
            return;
        }
        var now = Now;
        var orders = await data.OrdersOfAsync(account.Id, ct);
        // The arguments of data.AuditAsync are a starting point, an account, an order and a row
        // limit; 0 stands in the places a page does not use.
        await Html(ctx, pages.Account(s, account, await data.LedgerAsync(account.Id, 200, ct), orders,
            await data.PayeesAsync(orders.Select(o => o.Id), ct), await data.RiskAsync(account, now, ct),
            await data.AuditAsync(0, account.Id, 0, 50, ct), now, Notice(ctx)));
    }

    private async Task PayoutsAsync(HttpContext ctx, OperatorSession s, CancellationToken ct)
    {
        // Read once and used for both the rows and their payees, so the two belong to the same set
        // of orders.
        var queue = await data.QueueAsync(ct);
        await Html(ctx, pages.Payouts(s, queue, await data.SettledAsync(30, ct), await data.PayeesAsync(queue.Select(o => o.Id), ct), Now, Notice(ctx)));
    }

    private async Task OrderAsync(HttpContext ctx, OperatorSession s, CancellationToken ct) =>
        await ShowOrderAsync(ctx, s, Id(ctx), null, ct);

    /// <summary>
    /// Shared by the plain order page, which passes null, and by RevealAsync, which passes the
    /// payee it has just obtained. The page is told which case it is drawing.
    /// </summary>
    private async Task ShowOrderAsync(HttpContext ctx, OperatorSession s, long id, PayeeView? revealed, CancellationToken ct)
    {
        var order = await data.OrderAsync(id, ct);
        if (order is null)
        {
            await Html(ctx, ConsolePages.Layout("No such order", "payouts", s, Markup.Empty), 404);
            return;
        }
        var payee = revealed ?? await data.PayeeAsync(id, ct);
        await Html(ctx, pages.Order(s, order, payee, revealed is not null, await data.AuditAsync(0, 0, id, 50, ct), Notice(ctx)));
    }

    private async Task EventsAsync(HttpContext ctx, OperatorSession s, CancellationToken ct)
    {
        // Missing or unreadable values give 14 and numbers are held within 1 to 60: "90" becomes
        // 60, "0" becomes 1, and "-3" does not parse, so it gives 14.
        var days = int.TryParse(ctx.Request.Query["days"], NumberStyles.None, CultureInfo.InvariantCulture, out var d) ? Math.Clamp(d, 1, 60) : 14;
        var now = Now;
        await Html(ctx, ConsolePages.Events(s, await data.EventsAsync(now, days, ct), now, days));
    }

    private async Task AuditAsync(HttpContext ctx, OperatorSession s, CancellationToken ct)
    {
        var before = long.TryParse(ctx.Request.Query["before"], NumberStyles.None, CultureInfo.InvariantCulture, out var b) ? b : 0;
        // The limit goes to both the query and the page; keep the two numbers equal.
        await Html(ctx, ConsolePages.Audit(s, await data.AuditAsync(before, 0, 0, 100, ct), 100));
    }

    // ---------------------------------------------------------------- actions

    private static string? Text(IFormCollection form, string name, int max)
    {
        // Length is measured after trimming. Null stands for empty, too long or holding a control
        // character such as a line break, and callers turn it into a notice.
        var v = form[name].ToString().Trim();
        return v.Length is 0 || v.Length > max || v.Any(char.IsControl) ? null : v;
    }

    /// <summary>
    /// The notice goes into the address unescaped, so pass only fixed code words, never text from a
    /// form.
    /// </summary>
    private static string OrderPage(long id, string notice) => $"{Prefix}/orders/{id}?m={notice}";

    private static string AccountPage(long id, string notice) => $"{Prefix}/accounts/{id}?m={notice}";

    private static string Result(Outcome o, string done, string refused) => o switch
    {
        Outcome.Done => done,
        Outcome.Repeated => "repeated",
        _ => refused,
    };

    private async Task PaidAsync(HttpContext ctx, PostForm f, CancellationToken ct)
    {
        var id = Id(ctx);
        var reference = Text(f.Form, "ref", 128);
        // Checked before the action, so an order is not marked paid without a payment reference.
        if (reference is null)
        {
            await Redirect(ctx, OrderPage(id, "need_ref"));
            return;
        }
        var outcome = await actions.MarkPaidAsync(id, reference, f.Actor, f.Once, ct);
        await Redirect(ctx, OrderPage(id, Result(outcome, "paid", "stale")));
    }

    private async Task RejectAsync(HttpContext ctx, PostForm f, CancellationToken ct)
    {
        var id = Id(ctx);
        var reason = Text(f.Form, "reason", 500);
        var hold = f.Form["hold"].ToString();
        // The fate of the held amount has no default: a missing or unknown choice is sent back
        // with the same notice as a missing reason.
        if (reason is null || hold is not ("release" or "forfeit"))
        {
            await Redirect(ctx, OrderPage(id, "need_reason"));
            return;
        }
        var forfeit = hold == "forfeit";
        var outcome = await actions.RejectAsync(id, reason, forfeit, f.Actor, f.Once, ct);
        await Redirect(ctx, OrderPage(id, Result(outcome, forfeit ? "rejected_forfeit" : "rejected_release", "stale")));
    }

    private async Task RevealAsync(HttpContext ctx, PostForm f, CancellationToken ct)
    {
        var id = Id(ctx);
        // Goes through ConsoleActions with the actor and one-time key, unlike the plain read in
        // ShowOrderAsync.
        var payee = await actions.RevealPayeeAsync(id, f.Actor, f.Once, ct);
        if (payee is null)
        {
            await Redirect(ctx, OrderPage(id, "stale"));
            return;
        }
        // Drawn in the answer to the POST, because a redirect would have to carry the payee in the
        // address or lose it; opening the order again shows the ordinary view.
        await ShowOrderAsync(ctx, f.Session, id, payee, ct);
    }

    /// <summary>Hundredths of money (two decimals at most) or of gold (whole numbers), signed, within a sane range.</summary>
    private static (int Currency, long Amount)? ParseAmount(IFormCollection form, bool allowNegative)
    {
        var currency = form["currency"].ToString() switch
        {
            "money" => Ledger.Money,
            "gold" => Ledger.Gold,
            _ => 0,
        };
        // Only a leading sign and a decimal point are allowed, so "1,000", "1e3" and an empty
        // field are refused; 0 marks an unknown currency.
        if (currency == 0 || !decimal.TryParse(form["amount"].ToString().Trim(), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint,
                CultureInfo.InvariantCulture, out var amount))
            return null;
        var places = currency == Ledger.Gold ? 0 : 2;
        // Rounding must leave the amount unchanged: 12.345 money and 1.5 gold are refused, while
        // 12.340 passes as 12.34. The limit is in whole units, before conversion, and ten million
        // itself is still accepted.
        if (amount == 0 || Math.Round(amount, places) != amount || Math.Abs(amount) > 10_000_000m || (!allowNegative && amount < 0))
            return null;
        return (currency, Ledger.ToMinor(amount));
    }

    private async Task CorrectionAsync(HttpContext ctx, PostForm f, CancellationToken ct)
    {
        var id = Id(ctx);
        var reason = Text(f.Form, "reason", 500);
        // A correction may take away as well as add, hence the negative amounts.
        var amount = ParseAmount(f.Form, allowNegative: true);
        if (amount is null || reason is null)
        {
            // Only one notice fits in the address, so when both fields are bad the amount is
            // reported first.
            await Redirect(ctx, AccountPage(id, amount is null ? "bad_amount" : "need_reason"));
            return;
        }
        var outcome = await actions.CorrectAsync(id, amount.Value.Currency, amount.Value.Amount, reason, f.Actor, f.Once, ct);
        await Redirect(ctx, AccountPage(id, Result(outcome, "corrected", "low_balance")));
    }

    private async Task OfferwallAsync(HttpContext ctx, PostForm f, CancellationToken ct)
    {
        var id = Id(ctx);
        var reason = Text(f.Form, "reason", 500);
        var amount = ParseAmount(f.Form, allowNegative: false);
        var txnText = f.Form["txn"].ToString().Trim();
        // An empty field gets an id built from the form's one-time key, so sending the same form
        // again yields the same transaction id. A typed id that Text refuses stays null and is
        // reported, not replaced.
        var txn = txnText.Length == 0 ? "console-" + f.Once : Text(f.Form, "txn", 128);
        if (amount is null || reason is null || txn is null)
        {
            await Redirect(ctx, AccountPage(id, amount is null ? "bad_amount" : reason is null ? "need_reason" : "bad_txn"));
            return;
        }
        var outcome = await actions.CreditOfferwallAsync(id, amount.Value.Currency, amount.Value.Amount, txn, reason, f.Actor, f.Once, ct);
        await Redirect(ctx, AccountPage(id, Result(outcome, "credited", "duplicate_txn")));
    }
}
