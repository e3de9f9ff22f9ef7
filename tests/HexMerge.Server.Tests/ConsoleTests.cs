/*
 * Checks the operator console over plain HTTP: how orders are settled, how balances are corrected,
 * and who is let in. A typical test logs an operator in, has a player create an order or hold a
 * balance, and posts a form. It then compares three views of the result: the code in the redirect
 * address, what the player's next login shows, and the ledger, order and audit rows. Two tests
 * need no server and call the key lookup and the local-address check directly. AcceptedOrderAsync
 * and WireTypeAsync also serve the browser tests.
 */
using System.Net;
using System.Text.Json;
using HexMerge.Server.Operator;
using HexMerge.Server.Tests.Support;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging.Abstractions;

namespace HexMerge.Server.Tests;

/// <summary>
/// Operator actions answer with a redirect whose m= value names the outcome, so most assertions
/// look at the end of Location. Player amounts are decimals on the wire, while the ledger stores
/// them in hundredths.
/// </summary>
public sealed class ConsoleTests
{
    /// <summary>A player with 2.00 whose first cash option (cost 1.00, no steps) is accepted for payment at once.</summary>
    internal static async Task<(WireClient Client, long Order)> AcceptedOrderAsync(TestServer server, string payeeName = "Ana Lima")
    {
        // Starting without the shipped brakes, a new account can be paid at once, which is why two
        // claims suffice here.
        var client = await server.LoggedInAsync();
        await client.EarnAsync();
        await client.EarnAsync();
        var reply = WireClient.Ok(await client.PaymentAsync(1, 1, payeeName: payeeName, payeePhone: "+1 555 0100 22"));
        Assert.Equal(4, reply.GetProperty("order").GetProperty("type").GetInt32());
        // Order ids grow, so the highest one for this account is the order just placed.
        return (client, await server.ScalarAsync("SELECT MAX(id) FROM orders WHERE account_id = @a", ("a", client.UserId)));
    }

    /// <summary>
    /// Logs the player in again and reads the order as the game sees it. The list is JSON inside a
    /// JSON string, so it is parsed a second time. Single also requires exactly one entry per cash
    /// option, even after several orders for it.
    /// </summary>
    internal static async Task<int> WireTypeAsync(WireClient client, int cashId)
    {
        var login = await client.LoginAsync();
        var orders = JsonDocument.Parse(login.GetProperty("countDownList").GetString()!).RootElement;
        return orders.EnumerateArray().Single(o => o.GetProperty("cashId").GetInt32() == cashId).GetProperty("type").GetInt32();
    }

    /// <summary>
    /// Reads the balance from a fresh login, so it shows what the server has stored and not a value
    /// kept by the client.
    /// </summary>
    private static async Task<decimal> BalanceAsync(WireClient client) =>
        (await client.LoginAsync()).GetProperty("sumCash").GetDecimal();

    [Theory, SqliteBackend, PostgresBackend]
    public async Task PaidAndRejectedOrdersSettleOnceAndMoveTheLedgerAsTheySay(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, operatorKey: ConsoleClient.Key);
        using var op = new ConsoleClient(server.Address);
        Assert.Equal(HttpStatusCode.SeeOther, await op.LoginAsync());
        var (paidPlayer, paidOrder) = await AcceptedOrderAsync(server);
        var (rejectedPlayer, rejectedOrder) = await AcceptedOrderAsync(server);

        // Paid: the hold stays taken, the player still sees "accepted", and the option takes no new order.
        await op.GetAsync($"/operator/orders/{paidOrder}");
        // One value is sent twice below, as a double click would do; the second post is reported
        // as repeated and not carried out.
        var once = ConsoleClient.NewOnce();
        Assert.EndsWith("m=paid", (await op.ActOnceAsync($"/operator/orders/{paidOrder}/paid", once, ("ref", "PAY-991"))).Location);
        Assert.EndsWith("m=repeated", (await op.ActOnceAsync($"/operator/orders/{paidOrder}/paid", once, ("ref", "PAY-991"))).Location);
        // This is a separate action on an order that is already settled, so the answer is stale
        // and not repeated. Rejecting it is refused the same way, which keeps a paid order from
        // giving its hold back.
        Assert.EndsWith("m=stale", (await op.ActAsync($"/operator/orders/{paidOrder}/paid", ("ref", "PAY-992"))).Location);
        Assert.EndsWith("m=stale", (await op.ActAsync($"/operator/orders/{paidOrder}/reject", ("reason", "late"), ("hold", "release"))).Location);
        // 2.00 less the 1.00 hold, unchanged by payment.
        Assert.Equal(1.00m, await BalanceAsync(paidPlayer));
        Assert.Equal(4, await WireTypeAsync(paidPlayer, 1));
        // The balance of 1.00 would cover the cost, so the refusal comes from the option already
        // having been paid out.
        WireClient.Refused(await paidPlayer.PaymentAsync(1, 1, payeeName: "Ana Lima", payeePhone: "+1 555 0100 22"));
        // The stored state moves to 5 although the player is still shown 4.
        Assert.Equal(5, await server.ScalarAsync("SELECT state FROM orders WHERE id = @o", ("o", paidOrder)));

        // Rejected with the hold released: the cost comes back once, the player sees a failed order and may apply again.
        Assert.EndsWith("m=rejected_release", (await op.ActAsync($"/operator/orders/{rejectedOrder}/reject", ("reason", "duplicate payee"), ("hold", "release"))).Location);
        Assert.EndsWith("m=stale", (await op.ActAsync($"/operator/orders/{rejectedOrder}/reject", ("reason", "again"), ("hold", "release"))).Location);
        // 2.00 - 1.00 + 1.00. The second rejection was stale; had it released again, this would be
        // 3.00.
        Assert.Equal(2.00m, await BalanceAsync(rejectedPlayer));
        Assert.Equal(2, await WireTypeAsync(rejectedPlayer, 1));
        Assert.Equal("rejected: duplicate payee", await NoteAsync(server, rejectedPlayer.UserId, "withdraw_release"));

        // Applying again takes a new hold; rejecting that one with the hold forfeited gives nothing back, and the
        // next application again only takes.
        WireClient.Ok(await rejectedPlayer.PaymentAsync(1, 1, payeeName: "Ana Lima", payeePhone: "+1 555 0100 22"));
        // The new application is a new order with its own id; the first rejected order stays as it
        // was.
        var second = await server.ScalarAsync("SELECT MAX(id) FROM orders WHERE account_id = @a", ("a", rejectedPlayer.UserId));
        Assert.EndsWith("m=rejected_forfeit", (await op.ActAsync($"/operator/orders/{second}/reject", ("reason", "fraud ring"), ("hold", "forfeit"))).Location);
        // The second hold took the balance from 2.00 to 1.00, and forfeiting leaves it there.
        Assert.Equal(1.00m, await BalanceAsync(rejectedPlayer));
        Assert.Equal(2, await WireTypeAsync(rejectedPlayer, 1));
        var again = WireClient.Ok(await rejectedPlayer.PaymentAsync(1, 1, payeeName: "Ana Lima", payeePhone: "+1 555 0100 22"));
        // The third hold takes the last 1.00, so a late release of the forfeited one would show up
        // here as 1.00.
        Assert.Equal((4, 0.00m), (again.GetProperty("order").GetProperty("type").GetInt32(), again.GetProperty("sumCash").GetDecimal()));
        Assert.Equal(4, await WireTypeAsync(rejectedPlayer, 1));
        // 100 is 1.00 in hundredths: over three applications and two rejections, just one release
        // was booked.
        Assert.Equal(100, await server.ScalarAsync("SELECT SUM(amount) FROM ledger WHERE account_id = @a AND reason = 'withdraw_release'", ("a", rejectedPlayer.UserId)));
        // The forfeit is written down with an amount of zero, because the hold had already taken
        // the money. The row exists for its note.
        Assert.Equal(0, await server.ScalarAsync("SELECT amount FROM ledger WHERE reason = 'withdraw_forfeit' AND reference = @r", ("r", "order:" + second)));
        Assert.Equal("hold of 1.00 money kept: fraud ring", await NoteAsync(server, rejectedPlayer.UserId, "withdraw_forfeit"));

        // One audit row per action that acted, with the operator's words.
        foreach (var (action, count) in new[] { ("login", 1), ("order_paid", 1), ("order_rejected_release", 1), ("order_rejected_forfeit", 1) })
            Assert.Equal(count, await server.ScalarAsync("SELECT COUNT(*) FROM operator_audit WHERE action = @x", ("x", action)));
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM operator_audit WHERE order_id = @o AND detail = 'payout reference: PAY-991'", ("o", paidOrder)));

        // Every page draws over these rows, on either storage.
        foreach (var path in new[] { "/operator", "/operator/accounts", "/operator/accounts?q=dev-", $"/operator/accounts/{rejectedPlayer.UserId}",
                     "/operator/payouts", $"/operator/orders/{second}", "/operator/events?days=30", "/operator/audit" })
            Assert.True((await op.GetAsync(path)).Status == HttpStatusCode.OK, path);
    }

    /// <summary>
    /// Returns the newest note for this account and reason. If there is no such row the result is
    /// null, and the caller's comparison fails.
    /// </summary>
    private static async Task<string> NoteAsync(TestServer server, long account, string reason)
    {
        // Opens its own connection to the server's database, on whichever backend the test runs.
        await using var conn = await TestServer.OpenAsync(server.DataDir, server.ConnectionString);
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT note FROM ledger WHERE account_id = " + account + " AND reason = '" + reason + "' ORDER BY id DESC";
        return (string)(await cmd.ExecuteScalarAsync())!;
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task CorrectionsAndOfferwallCreditsAreLedgerEntriesMadeOnce(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, operatorKey: ConsoleClient.Key);
        using var op = new ConsoleClient(server.Address);
        await op.LoginAsync();
        var player = await server.LoggedInAsync();
        var page = $"/operator/accounts/{player.UserId}";
        await op.GetAsync(page);

        var once = ConsoleClient.NewOnce();
        (string, string)[] credit = [("amount", "2.50"), ("currency", "money"), ("reason", "support ticket 12")];
        Assert.EndsWith("m=corrected", (await op.ActOnceAsync(page + "/correction", once, credit)).Location);
        Assert.EndsWith("m=repeated", (await op.ActOnceAsync(page + "/correction", once, credit)).Location);
        // Taking 3 from 2.50 would go below zero, so the correction is refused whole and not cut
        // down to the balance.
        Assert.EndsWith("m=low_balance", (await op.ActAsync(page + "/correction", ("amount", "-3"), ("currency", "money"), ("reason", "too much"))).Location);
        // Finer than a hundredth, the smallest amount the ledger can hold.
        Assert.EndsWith("m=bad_amount", (await op.ActAsync(page + "/correction", ("amount", "0.001"), ("currency", "money"), ("reason", "x"))).Location);
        // A reason of only spaces counts as missing.
        Assert.EndsWith("m=need_reason", (await op.ActAsync(page + "/correction", ("amount", "1"), ("currency", "money"), ("reason", " "))).Location);
        // Just the first credit counted; the repeat and the three refused forms changed nothing.
        Assert.Equal(2.50m, await BalanceAsync(player));
        Assert.Equal("support ticket 12", await NoteAsync(server, player.UserId, "operator_correction"));

        // The credit is the offer a provider's report creates: the player's close pays it, once.
        (string, string)[] reward = [("amount", "3"), ("currency", "money"), ("txn", "ow-77"), ("reason", "provider missed it")];
        Assert.EndsWith("m=credited", (await op.ActAsync(page + "/offerwall", reward)).Location);
        // Here the transaction id, not the once value, marks the duplicate, so a second operator
        // entering ow-77 would be stopped too.
        Assert.EndsWith("m=duplicate_txn", (await op.ActAsync(page + "/offerwall", reward)).Location);
        // Crediting does not touch the balance yet; the player has to claim it.
        Assert.Equal(2.50m, await BalanceAsync(player));
        // 2.50 + 3.00. The second claim below is still answered normally, but with the same total.
        Assert.Equal(5.50m, WireClient.Ok(await player.ReceiveAsync(8, 0)).GetProperty("sumCash").GetDecimal());
        Assert.Equal(5.50m, WireClient.Ok(await player.ReceiveAsync(8, 0)).GetProperty("sumCash").GetDecimal());
        // The stored detail shows the sign, two decimals, currency and reason, so both the amount
        // and its wording are checked.
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM operator_audit WHERE action = 'ledger_correction' AND detail = '+2.50 money: support ticket 12'"));
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM operator_audit WHERE action = 'offerwall_credit' AND detail = '3.00 money, transaction ow-77: provider missed it'"));
    }

    [Fact]
    public async Task TheConsoleIsOffWithoutAKey()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        using var op = new ConsoleClient(server.Address);
        // Without a key even the login page does not exist, and posting an empty key must not be
        // taken as a match for the missing one.
        Assert.Equal(HttpStatusCode.NotFound, (await op.GetAsync("/operator/login")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await op.PostAsync("/operator/login", ("key", ""))).Status);
    }

    [Theory]
    [InlineData(null, false, "off: no key")]
    [InlineData("short-key", false, "off: too short")]
    [InlineData("  a-long-enough-operator-key  \nsecond line", true, "on: first line, trimmed")]
    public void TheKeyFileInTheDataFolderTurnsTheConsoleOn(string? fileText, bool on, string why)
    {
        var dir = Directory.CreateTempSubdirectory("hexmerge-key-").FullName;
        try
        {
            if (fileText is not null)
                File.WriteAllText(Path.Combine(dir, OperatorKey.FileName), fileText);
            // No key is passed in, so only the file in the folder can supply one.
            var key = OperatorKey.Resolve(null, dir, NullLogger.Instance);
            // With on true the key must equal the trimmed first line. With on false this would
            // also accept some other key, such as the short one itself, so the next line requires
            // null.
            Assert.True(on == (key == "a-long-enough-operator-key"), why);
            Assert.True(on || key is null, why);
        }
        finally
        {
            // Runs after a failed assertion too, so no key folder is left behind.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("127.0.0.1", null, true)]
    [InlineData("::1", null, true)]
    [InlineData("::ffff:127.0.0.1", null, true)]
    [InlineData("10.1.2.3", null, false)]
    [InlineData("192.168.0.20", null, false)]
    [InlineData("::ffff:10.1.2.3", null, false)]
    [InlineData("127.0.0.1", "X-Forwarded-For", false)]
    [InlineData("127.0.0.1", "Forwarded", false)]
    public void OnlyThisMachineReachesTheConsole(string remote, string? proxyHeader, bool local)
    {
        var ctx = new DefaultHttpContext();
        ctx.Connection.RemoteIpAddress = IPAddress.Parse(remote);
        // The presence of the header decides the case; both names are tried with the same value.
        if (proxyHeader is not null)
            ctx.Request.Headers[proxyHeader] = "203.0.113.9";
        Assert.Equal(local, OperatorAccess.IsLocal(ctx));
    }

    [Fact]
    public async Task LoginsAreBrakedAndEveryFormNeedsItsSessionsToken()
    {
        await using var server = await TestServer.StartAsync("sqlite", operatorKey: ConsoleClient.Key);
        var (_, order) = await AcceptedOrderAsync(server);
        using var op = new ConsoleClient(server.Address);
        await op.LoginAsync();
        await op.GetAsync($"/operator/orders/{order}");

        // A form without the token, or with another session's, does nothing.
        Assert.Equal(HttpStatusCode.Forbidden, (await op.PostAsync($"/operator/orders/{order}/paid", ("once", ConsoleClient.NewOnce()), ("ref", "X"))).Status);
        using var other = new ConsoleClient(server.Address);
        await other.LoginAsync();
        // Both sessions are live and the token is a real one, which shows that a token is tied to
        // the session it was issued for.
        Assert.Equal(HttpStatusCode.Forbidden, (await op.PostAsync($"/operator/orders/{order}/paid", ("csrf", other.Csrf), ("once", ConsoleClient.NewOnce()), ("ref", "X"))).Status);
        // Neither refused form moved the order out of its accepted state.
        Assert.Equal(4, await server.ScalarAsync("SELECT state FROM orders WHERE id = @o", ("o", order)));

        // Five wrong keys from one address, then even the right key waits.
        using var guesser = new ConsoleClient(server.Address);
        // Each wrong key is answered 401 up to the fifth; the brake shows only on the attempt
        // after that.
        for (var i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, await guesser.LoginAsync("wrong-key-" + i));
        Assert.Equal((HttpStatusCode)429, await guesser.LoginAsync());
        // The attempt turned away with 429 is not recorded as a failed login, so the count stays
        // at five.
        Assert.Equal(5, await server.ScalarAsync("SELECT COUNT(*) FROM operator_audit WHERE action = 'login_failed'"));
        // After 16 minutes without further attempts, the same client and the right key get in.
        server.Clock.Advance(TimeSpan.FromMinutes(16));
        Assert.Equal(HttpStatusCode.SeeOther, await guesser.LoginAsync());
    }
}
