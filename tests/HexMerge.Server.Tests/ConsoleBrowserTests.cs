/*
 * Drives the operator console through Chromium against a test server filled with a week of events
 * and three accepted orders. One long test walks a single session through login, account search,
 * paying, rejecting, revealing a payee, the audit and events pages, and logout, so each step
 * relies on the state the earlier ones left. Page text is read only after a heading or message has
 * appeared, and some results are checked again through the game client or SQL. The last part sends
 * forms outside the page, with the browser's cookies, to show that the server refuses them.
 */
using System.Text.Json;
using HexMerge.Server.Tests.Support;
using Microsoft.Playwright;

namespace HexMerge.Server.Tests;

/// <summary>
/// The operator console in a real headless browser: the system's chromium driven through Playwright, nothing
/// downloaded. Set HEXMERGE_CONSOLE_SCREENSHOTS to a folder to keep pictures of the main pages.
/// </summary>
public sealed class ConsoleBrowserTests
{
    /// <summary>
    /// Used as a payee name. If a page wrote it out as markup it would run and open a dialog, which
    /// the test counts.
    /// </summary>
    private const string ScriptName = "<script>alert(1)</script>";

    /// <summary>
    /// Takes the first chromium found along PATH, then the usual system location, and fails the
    /// test with the install hint if neither exists.
    /// </summary>
    private static string Chromium()
    {
        // An unset PATH becomes an empty string, which yields no folders and leads to the
        // fallback.
        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "chromium")).FirstOrDefault(File.Exists);
        var path = onPath ?? "/usr/bin/chromium";
        Assert.True(File.Exists(path), "chromium is not installed: ./test.sh installs it (apt-get install -y chromium)");
        return path;
    }

    /// <summary>
    /// The Uid line of /proc/self/status lists several ids, and any of them being 0 counts as root.
    /// Whole tokens are compared, so 1000 does not match. Where /proc is missing the answer is
    /// false.
    /// </summary>
    private static bool IsRoot() =>
        File.Exists("/proc/self/status") && File.ReadLines("/proc/self/status").Any(l => l.StartsWith("Uid:", StringComparison.Ordinal) && l.Split('\t', ' ').Contains("0"));

    /// <summary>
    /// Fills seven days of events and then some hours of claims. It moves the server's clock
    /// forward by more than six days, so it must run before the accounts and orders under test are
    /// made.
    /// </summary>
    private static async Task SeedEventsAsync(TestServer server)
    {
        var names = new[] { ("level_pass", 40), ("claim_window_open", 26), ("video_shown", 22), ("withdraw_open", 6) };
        // Runs from the oldest day to today, because rows are written at the clock's present time
        // and the clock is only moved forward.
        for (var day = 6; day >= 0; day--)
        {
            foreach (var (userType, share) in new[] { ("organic", 3), ("paid", 2) })
            {
                // Integer arithmetic makes the counts grow towards today: level_pass for organic
                // users gives 40*3*3/20 = 18 on day 6 and 40*3*9/20 = 54 on day 0. The smallest
                // case, withdraw_open for paid users on day 6, is 36/20 = 1, so no event is
                // missing on any day.
                var records = names.SelectMany(n => Enumerable.Repeat(n.Item1, n.Item2 * share * (9 - day) / 20))
                    .Select(n => new { eventName = n, clientTime = server.Clock.GetUtcNow().ToUnixTimeMilliseconds(), extendParams = new { } }).ToList();
                var body = JsonSerializer.SerializeToUtf8Bytes(new
                {
                    deviceUDID = "seed-" + userType, playerId = "1", gamePackage = WireClient.Package, version = "1.0.0", userType, batchTrackData = records,
                });
                var (status, _) = await server.Client().SendAsync("report/batch/event", body);
                Assert.Equal(System.Net.HttpStatusCode.OK, status);
            }
            // Six requests on the oldest day, rising to twelve on the last.
            for (var t = 0; t < 12 - day; t++)
            {
                using var track = await TestServer.SharedHttp.GetAsync(new Uri(server.Address, "ocean/track/event?event=level_pass&day=" + day));
                Assert.True(track.IsSuccessStatusCode);
            }
            // Not after day 0, so that the newest events and the first claims fall at the same
            // clock time.
            if (day > 0)
                server.Clock.Advance(TimeSpan.FromDays(1));
        }
        // Claims spread over the last hours, for the overview's chart.
        var players = new[] { await server.LoggedInAsync(), await server.LoggedInAsync() };
        // Even rounds use one player and odd rounds both, with two to four claims each, which
        // gives the chart uneven bars. Ten steps of 55 minutes cover 9 hours and 10 minutes.
        for (var hour = 0; hour < 10; hour++)
        {
            foreach (var p in players.Take(1 + hour % 2))
            {
                for (var i = 0; i < 2 + hour % 3; i++)
                    await p.EarnAsync();
            }
            server.Clock.Advance(TimeSpan.FromMinutes(55));
        }
    }

    [Fact]
    public async Task AnOperatorWorksThePayoutQueueInABrowser()
    {
        await using var server = await TestServer.StartAsync("sqlite", operatorKey: ConsoleClient.Key);
        await SeedEventsAsync(server);
        // Three separate accounts, so that paying, rejecting and revealing do not disturb each
        // other's balance or order.
        var (scripted, scriptedOrder) = await ConsoleTests.AcceptedOrderAsync(server, ScriptName);
        var (paid, paidOrder) = await ConsoleTests.AcceptedOrderAsync(server, "Maria Souza");
        var (rejected, rejectedOrder) = await ConsoleTests.AcceptedOrderAsync(server, "Kenji Sato");
        for (var i = 0; i < 4; i++)
            await paid.EarnAsync();

        using var playwright = await Playwright.CreateAsync();
        string[] flags = ["--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"];
        // Chromium will not start its sandbox as root, as in many containers, so the sandbox is
        // turned off only in that case.
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Chromium(),
            Headless = true,
            Args = IsRoot() ? [.. flags, "--no-sandbox"] : flags,
        });
        // The base address lets the pages and the direct API requests below use plain paths.
        var context = await browser.NewContextAsync(new BrowserNewContextOptions
        {
            BaseURL = server.Address.ToString().TrimEnd('/'),
            ViewportSize = new ViewportSize { Width = 1280, Height = 860 },
        });
        // Generous: a loaded machine may be slow, and every wait ends as soon as its page is there.
        context.SetDefaultTimeout(60_000);
        var page = await context.NewPageAsync();
        var dialogs = 0;
        // Once a handler is attached, Playwright leaves dialogs to it, and an unanswered one would
        // block the page. Each is therefore counted and dismissed.
        page.Dialog += (_, d) =>
        {
            dialogs++;
            _ = d.DismissAsync();
        };
        var shots = Environment.GetEnvironmentVariable("HEXMERGE_CONSOLE_SCREENSHOTS");
        // Does nothing unless the screenshot folder is set, so the calls below cost nothing in a
        // normal run.
        async Task ShotAsync(string name)
        {
            if (!string.IsNullOrEmpty(shots))
                await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, name), FullPage = true });
        }
        // Only submits the form. The caller waits for the refusal or the overview, since both
        // outcomes are used.
        async Task LogInAsync(string key)
        {
            await page.GotoAsync("/operator/login");
            await page.FillAsync("input[name=key]", key);
            await page.ClickAsync("form[action='/operator/login'] button");
        }

        // A wrong key is refused; the right one opens the overview.
        await LogInAsync("not-the-operator-key");
        await page.GetByText("That key is not the operator key.").WaitForAsync();
        await LogInAsync(ConsoleClient.Key);
        await page.GetByRole(AriaRole.Heading, new() { Name = "Overview" }).WaitForAsync();
        Assert.Contains("Orders by state", await page.InnerTextAsync("main"));
        await ShotAsync("console-overview.png");

        // Find an account by its installation id.
        await page.ClickAsync("nav >> text=Accounts");
        await page.FillAsync("input[name=q]", paid.Device);
        await page.ClickAsync("form.search button");
        // Searching for a full installation id leads straight to the account page.
        await page.GetByRole(AriaRole.Heading, new() { Name = "Account " + paid.UserId }).WaitForAsync();
        Assert.Contains(paid.Device, await page.InnerTextAsync("main"));

        // The queue: open an order and mark it paid.
        await page.ClickAsync("nav >> text=Payout queue");
        await page.GetByRole(AriaRole.Heading, new() { Name = "Payout queue" }).WaitForAsync();
        // The exact href picks this order's button among the three in the queue.
        await page.ClickAsync($"a.button[href='/operator/orders/{paidOrder}']");
        await page.FillAsync("input[name=ref]", "BANK-2026-0042");
        await page.ClickAsync("button:has-text('Mark paid')");
        // The message appears only after the form has been handled, so the reference read next
        // comes from the updated page.
        await page.GetByText("Marked paid.").WaitForAsync();
        Assert.Contains("BANK-2026-0042", await page.InnerTextAsync("main"));

        // Reject another with its hold given back: the balance and the ledger show it.
        await page.ClickAsync("nav >> text=Payout queue");
        await page.ClickAsync($"a.button[href='/operator/orders/{rejectedOrder}']");
        // Scoped to the reject form, so the reason cannot land in another form's field.
        await page.FillAsync("form[action$='/reject'] input[name=reason]", "payee name does not match the account");
        await page.ClickAsync("button:has-text('Reject order')");
        await page.GetByText("Rejected. The held cost went back").WaitForAsync();
        await page.ClickAsync($"main a[href='/operator/accounts/{rejected.UserId}']");
        await page.GetByRole(AriaRole.Heading, new() { Name = "Account " + rejected.UserId }).WaitForAsync();
        var account = await page.InnerTextAsync("main");
        // Two claims made 2.00, the order held 1.00, and the rejection gave that 1.00 back.
        Assert.Contains("$2.00 US", account);
        Assert.Contains("withdraw_release", account);
        Assert.Contains("rejected: payee name does not match the account", account);
        await ShotAsync("console-account.png");
        await page.ClickAsync("nav >> text=Payout queue");
        await page.GetByRole(AriaRole.Heading, new() { Name = "Payout queue" }).WaitForAsync();
        await ShotAsync("console-payouts.png");
        // The player's side of the same decisions: 2 is a failed order, while a paid one keeps the
        // 4 it had when accepted.
        Assert.Equal(2, await ConsoleTests.WireTypeAsync(rejected, 1));
        Assert.Equal(4, await ConsoleTests.WireTypeAsync(paid, 1));

        // A payee is masked until revealed; the reveal is audited, and a script in a name is only text.
        await page.GotoAsync($"/operator/orders/{scriptedOrder}");
        // Checked before the reveal; afterwards the same text must appear.
        Assert.DoesNotContain(ScriptName, await page.InnerTextAsync("main"));
        await page.ClickAsync("button:has-text('Reveal payee details')");
        var revealed = page.Locator("dd.revealed").First;
        // The element's text equals the raw name, which holds only if the markup was escaped. The
        // two checks below confirm that no script element was created and that none ran.
        Assert.Equal(ScriptName, (await revealed.InnerTextAsync()).Trim());
        Assert.Equal(0, await page.Locator("main script").CountAsync());
        Assert.Equal(0, dialogs);
        await ShotAsync("console-order.png");
        await page.ClickAsync("nav >> text=Audit");
        await page.GetByRole(AriaRole.Heading, new() { Name = "Audit" }).WaitForAsync();
        var audit = await page.InnerTextAsync("main");
        Assert.Contains("payee_revealed", audit);
        Assert.Contains("order_paid", audit);
        // One click on reveal leaves exactly one audit row for this order.
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM operator_audit WHERE action = 'payee_revealed' AND order_id = @o", ("o", scriptedOrder)));

        await page.ClickAsync("nav >> text=Events");
        await page.GetByRole(AriaRole.Heading, new() { Name = "Per user type" }).WaitForAsync();
        Assert.Contains("level_pass", await page.InnerTextAsync("main"));
        await ShotAsync("console-events.png");

        // A form without its anti-forgery token is refused, with the session's own cookie.
        await page.GotoAsync($"/operator/orders/{scriptedOrder}");
        // Kept for the replay after logout, when this page can no longer be opened.
        var csrf = await page.GetAttributeAsync("form[action$='/paid'] input[name=csrf]", "value");
        // Carries the once value and a reference but no csrf field, so the missing token is what
        // sets it apart from the page's own form.
        var unsigned = context.APIRequest.CreateFormData();
        unsigned.Set("once", Guid.NewGuid().ToString("N"));
        unsigned.Set("ref", "FORGED");
        // Requests made through the context send its cookies, so the session is valid here.
        // Redirects are not followed, so the status is the action's own.
        var forged = await context.APIRequest.PostAsync($"/operator/orders/{scriptedOrder}/paid", new() { Form = unsigned, MaxRedirects = 0 });
        Assert.Equal(403, forged.Status);

        // After logout the old cookie opens nothing and acts on nothing.
        var cookies = await context.CookiesAsync();
        await page.ClickAsync("form.logout button");
        await page.Locator("input[name=key]").WaitForAsync();
        Assert.EndsWith("/operator/login", page.Url);
        // Restores the old cookies as they were; the server itself must have ended the session for
        // the next page to land on the login form.
        await context.AddCookiesAsync(cookies.Select(c => new Cookie
        {
            Name = c.Name, Value = c.Value, Domain = c.Domain, Path = c.Path, HttpOnly = c.HttpOnly, Secure = c.Secure, SameSite = c.SameSite,
        }));
        await page.GotoAsync("/operator/payouts");
        Assert.EndsWith("/operator/login", page.Url);
        var replay = context.APIRequest.CreateFormData();
        // The token was right for the old session, so the refusal must come from the session
        // having ended.
        replay.Set("csrf", csrf!);
        replay.Set("once", Guid.NewGuid().ToString("N"));
        replay.Set("ref", "REPLAYED");
        var replayed = await context.APIRequest.PostAsync($"/operator/orders/{scriptedOrder}/paid", new() { Form = replay, MaxRedirects = 0 });
        Assert.Equal(403, replayed.Status);
        // Still 4, the accepted state: neither the forged nor the replayed form marked the order
        // paid.
        Assert.Equal(4, await server.ScalarAsync("SELECT state FROM orders WHERE id = @o", ("o", scriptedOrder)));
        // HttpOnly hides the session cookie from page scripts, and Strict keeps it off requests
        // started by other sites.
        Assert.True(cookies.Single(c => c.Name == "hm_operator") is { HttpOnly: true, SameSite: SameSiteAttribute.Strict });
    }
}
