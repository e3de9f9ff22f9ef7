/*
 * Starts a real test server for each test and checks that its limits refuse a request and later
 * let the same request through. Time moves mostly through server.Clock, so minutes and days pass
 * without waiting; only the retention test also polls in real time. Clients claim rewards and ask
 * for payment as the game would, and SQL counts on the server's database show whether a refusal
 * left anything behind. The order of steps matters, because each clock advance and each claim adds
 * to what the earlier ones built up.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using HexMerge.Server.Tests.Support;

namespace HexMerge.Server.Tests;

/// <summary>The fraud brakes of the shipped rules, and the collectors' rate limit and retention.</summary>
public sealed class BrakeTests
{
    /// <summary>
    /// Claims run one after another on the same account. Each adds 1.00, so the count gives both
    /// the activity and the balance: 30 calls leave 30.00.
    /// </summary>
    private static async Task EarnAsync(WireClient client, int times)
    {
        for (var i = 0; i < times; i++)
            await client.EarnAsync();
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task AFreshInstallationCannotGetAnOrderAcceptedInItsFirstMinutes(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, TestServer.ShippedBrakes);
        var client = await server.LoggedInAsync(language: 4); // the country with payment methods
        // Three claims are enough money for the 1.00 option, so the refusals below come from the
        // brakes and not from a low balance.
        await EarnAsync(client, 3);
        const string name = "Maria Silva";
        const string phone = "+55 11 91234-5678";

        // The automatic option, which has no steps: too new and too few videos, refused with nothing held.
        var footprint = await server.FootprintAsync();
        WireClient.Refused(await client.PaymentAsync(1, 1, payeeName: name, payeePhone: phone));
        // The account is now half an hour old, which still has to be refused.
        server.Clock.Advance(TimeSpan.FromMinutes(30));
        WireClient.Refused(await client.PaymentAsync(1, 1, payeeName: name, payeePhone: phone));
        // The footprint taken before both attempts must match exactly, so a refusal may leave no
        // order, hold or other counted trace.
        Assert.Equal(footprint, await server.FootprintAsync());
        Assert.Equal(0, await server.ScalarAsync("SELECT COUNT(*) FROM payees"));

        // Old enough, but still short of the watched videos.
        server.Clock.Advance(TimeSpan.FromHours(24));
        // The age is now 24 hours and 30 minutes, but the claims still number three, which
        // isolates the video condition.
        WireClient.Refused(await client.PaymentAsync(1, 1, payeeName: name, payeePhone: phone));
        // Seven more make ten claims in all, and nothing else changes before the same request is
        // accepted.
        await EarnAsync(client, 7);
        var paid = WireClient.Ok(await client.PaymentAsync(1, 1, payeeName: name, payeePhone: phone));
        Assert.Equal(4, paid.GetProperty("order").GetProperty("type").GetInt32());
    }

    [Fact]
    public async Task NewAccountsPerAddressAndClaimsPerMinuteAreCapped()
    {
        await using var server = await TestServer.StartAsync("sqlite", TestServer.ShippedBrakes);
        var players = new List<WireClient>();
        for (var i = 0; i < 5; i++)
            players.Add(await server.LoggedInAsync());
        var sixth = server.Client();
        // Posted directly so that the refused reply itself can be checked; the same device logs in
        // below once the hour is over.
        WireClient.Refused(await sixth.PostAsync("login/v2", ("deviceudid", sixth.Device), ("language", 1)));
        Assert.Equal(5, await server.ScalarAsync("SELECT COUNT(*) FROM accounts WHERE created_addr = '127.0.0.1' AND last_addr = '127.0.0.1'"));
        await players[0].LoginAsync(); // an existing account still logs in
        // One minute past the hour, so the five creations no longer count against the address.
        server.Clock.Advance(TimeSpan.FromMinutes(61));
        await sixth.LoginAsync();

        var client = players[0];
        // Fills the per-minute allowance of claims; the clock is not advanced until the next claim
        // has been refused.
        await EarnAsync(client, 30);
        WireClient.Ok(await client.GamePassAsync());
        // The 31st claim within the minute. A refusal travels in the body of an HTTP 200 reply, so
        // status and text are checked separately.
        var (status, text) = await client.SendAsync("/b/receive/reward", WireClient.Utf8($"{{\"userID\":{client.UserId},\"id\":0,\"operateType\":1}}"));
        Assert.Equal(HttpStatusCode.OK, status);
        WireClient.Refused(text);
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        // 30 accepted claims plus this one give 31.00; a refused claim that had paid would show as
        // 32.00.
        Assert.Equal(31.00m, WireClient.Ok(await client.ReceiveAsync(1, 0)).GetProperty("sumCash").GetDecimal());
    }

    [Fact]
    public async Task ACollectorSenderOverItsRateIsToldWhenToComeBack()
    {
        // With the limit lowered to two, the loop uses it up and the third request is the first
        // one over.
        await using var server = await TestServer.StartAsync("sqlite", e => e["collectors"]!["requestsPerAddressPerMinute"] = 2);
        var client = await server.LoggedInAsync();
        var track = new Uri(server.Address, "track/event?e=1");
        for (var i = 0; i < 2; i++)
        {
            using var ok = await TestServer.SharedHttp.GetAsync(track);
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        }
        using (var limited = await TestServer.SharedHttp.GetAsync(track))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
            // Retry-After must be a delay in seconds within the one-minute window, never zero.
            Assert.InRange(limited.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 60);
        }
        // The reward routes are not the collectors': the player's claims go on.
        await client.EarnAsync();
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        using var again = await TestServer.SharedHttp.GetAsync(track);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
    }

    /// <summary>
    /// Builds one report body with the given number of events; clientTime and level grow with the
    /// index, so no two records are equal.
    /// </summary>
    private static byte[] Batch(WireClient client, int events)
    {
        var records = new JsonArray();
        for (var i = 0; i < events; i++)
            records.Add(new JsonObject { ["eventName"] = "level_end", ["clientTime"] = 1000 + i, ["extendParams"] = new JsonObject { ["level"] = i } });
        var body = new JsonObject
        {
            ["deviceUDID"] = client.Device, ["playerId"] = client.UserId.ToString(), ["gamePackage"] = WireClient.Package,
            ["version"] = "1.0", ["userType"] = "new", ["batchTrackData"] = records,
        };
        return Encoding.UTF8.GetBytes(body.ToJsonString());
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task TheRetentionRemovesOldCollectorRowsAndAddressesInSmallBatches(string backend)
    {
        // At seven rows a batch, 40 events need at least six batches (five remove 35), so the test
        // fails if the cleanup stops after its first one.
        await using var server = await TestServer.StartAsync(backend, e => e["collectors"]!["cleanupBatch"] = 7,
            cleanupInterval: TimeSpan.FromMilliseconds(100));
        var client = await server.LoggedInAsync();
        Assert.Equal(HttpStatusCode.OK, (await client.SendAsync("report/batch/event", Batch(client, 40))).Status);
        for (var i = 0; i < 3; i++)
            (await TestServer.SharedHttp.GetAsync(new Uri(server.Address, "track/event?e=" + i))).Dispose();

        // Ages the first client's rows by 31 days; the rows written after this are the ones that
        // must survive.
        server.Clock.Advance(TimeSpan.FromDays(31));
        var newer = server.Client();
        await newer.LoginAsync();
        Assert.Equal(HttpStatusCode.OK, (await newer.SendAsync("report/batch/event", Batch(newer, 2))).Status);

        // Real time, because the cleanup is awaited while server.Clock stands still. Both loops
        // below share these 15 seconds, and the assertions after them report a timeout as a wrong
        // count.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < deadline && await server.ScalarAsync("SELECT COUNT(*) FROM report_events") > 2)
            await Task.Delay(50);
        Assert.Equal(2, await server.ScalarAsync("SELECT COUNT(*) FROM report_events"));
        // Addresses are blanked rather than accounts deleted, so the wait ends when only the newer
        // account still has one.
        while (DateTime.UtcNow < deadline && await server.ScalarAsync("SELECT COUNT(*) FROM accounts WHERE created_addr <> '' OR last_addr <> ''") > 1)
            await Task.Delay(50);
        Assert.Equal(0, await server.ScalarAsync("SELECT COUNT(*) FROM track_events"));
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM accounts WHERE created_addr <> '' OR last_addr <> ''"));
        // The old account has lost its address but still works: its first claim brings the balance
        // to 1.00.
        Assert.Equal(1.00m, (await client.EarnAsync()).GetProperty("sumCash").GetDecimal());
    }
}
