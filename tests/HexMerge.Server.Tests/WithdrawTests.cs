/*
 * Drives the server's cash-out messages over HTTP and checks the replies, the stored rows and the
 * log. A test starts its own TestServer, in some cases after editing the configuration JSON, logs
 * in, builds a balance with EarnAsync and then works on an order. The operateType given to
 * CashAsync picks the action: 0 applies, 2 reads and 3 advances a cash order, while 4 submits or
 * advances the phone prize and 5 reads it. PaymentAsync covers the country with payment methods.
 * Deadlines and waits are reached by advancing server.Clock, not by sleeping, so an order must be
 * opened before the clock is moved.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using HexMerge.Server.Tests.Support;

namespace HexMerge.Server.Tests;

public sealed class WithdrawTests
{
    private const string Account = "player@example.com";

    /// <summary>Option 2 of the first country costs 3.00 and walks three steps: 2 videos in a minute, 30 s, 1 video.</summary>
    private static void ShortSteps(JsonObject e)
    {
        // The two arrays run in parallel, one entry per step, with times in milliseconds. A time
        // beside a video count is a deadline (2 videos within 60 s), a time beside 0 videos is a
        // wait (30 s), and a time of 0 sets no limit.
        e["stepTemplates"]!["standard"] = JsonNode.Parse("""{ "ad": [2, 0, 1], "time": [60000, 30000, 0] }""");
        // Index 1 is the option the tests address as cashId 2. With a cost of 3 and 1.00 earned
        // per round, three rounds cover it exactly and five leave 2.00.
        var option = e["countries"]![0]!["cashOptions"]![1]!;
        option["cost"] = 3;
        option["cashAmount"] = 3;
    }

    /// <summary>
    /// Goes through Ok first, so a refusal fails with the server's text instead of a JSON parsing
    /// error.
    /// </summary>
    private static JsonElement Order(string reply) => WireClient.Ok(reply).GetProperty("order");

    /// <summary>
    /// Rounds run one after another because a claim belongs to the level pass sent just before it.
    /// A round adds 1.00 in the default country and 5.00 in the one reached with language 4.
    /// </summary>
    private static async Task EarnAsync(WireClient client, int times)
    {
        for (var i = 0; i < times; i++)
            await client.EarnAsync();
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task AnOrderHoldsItsCostAndWalksItsStepsToAccepted(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, ShortSteps);
        var client = await server.LoggedInAsync();
        await EarnAsync(client, 5);

        // The balance of 5.00 covers the cost of 3.00, so only the empty account can cause this
        // refusal.
        WireClient.Refused(await client.CashAsync(0, 2, account: ""));
        var submitted = WireClient.Ok(await client.CashAsync(0, 2, account: Account));
        Assert.Equal(0, submitted.GetProperty("operateType").GetInt32());
        // The cost leaves the balance on applying, not on acceptance: 5.00 - 3.00 = 2.00.
        Assert.Equal(2.00m, submitted.GetProperty("sumCash").GetDecimal());
        var order = submitted.GetProperty("order");
        // The order's id is the index of its current step, starting at 0. The surplus is in
        // seconds (60000 ms gives 60), whereas st below is in Unix milliseconds.
        Assert.Equal((2, 0, 2, 60, 0), (order.GetProperty("cashId").GetInt32(), order.GetProperty("id").GetInt32(),
            order.GetProperty("ad").GetInt32(), order.GetProperty("surplus").GetInt32(), order.GetProperty("type").GetInt32()));
        Assert.Equal(server.Clock.GetUtcNow().ToUnixTimeMilliseconds(), order.GetProperty("st").GetInt64());

        WireClient.Refused(await client.CashAsync(0, 2, account: Account)); // one open order per option
        WireClient.Refused(await client.CashAsync(3, 2)); // videos still to watch

        // The two claims that follow videos count toward the current step.
        await EarnAsync(client, 2);
        // Watching the last video brings the count to 0 but does not change the step; the explicit
        // advance on the next line does that.
        Assert.Equal(0, Order(await client.CashAsync(2, 2)).GetProperty("ad").GetInt32());
        var step1 = Order(await client.CashAsync(3, 2));
        Assert.Equal((1, 0, 30), (step1.GetProperty("id").GetInt32(), step1.GetProperty("ad").GetInt32(), step1.GetProperty("surplus").GetInt32()));

        WireClient.Refused(await client.CashAsync(3, 2)); // a waiting step waits for its time
        // Exactly 30 s is enough, so the end of the wait is inclusive.
        server.Clock.Advance(TimeSpan.FromSeconds(30));
        var step2 = Order(await client.CashAsync(3, 2));
        // The last step has a time of 0, and its start time is reported as 0 as well.
        Assert.Equal((2, 1, 0L), (step2.GetProperty("id").GetInt32(), step2.GetProperty("ad").GetInt32(), step2.GetProperty("st").GetInt64()));
        await EarnAsync(client, 1);
        var accepted = Order(await client.CashAsync(3, 2));
        Assert.Equal(4, accepted.GetProperty("type").GetInt32());

        // An accepted order still blocks its option. The balance is 5.00 here (8 rounds less
        // 3.00), so the refusal does not come from a lack of funds.
        WireClient.Refused(await client.CashAsync(0, 2, account: Account));
        var login = await client.LoginAsync();
        Assert.Equal(5.00m, login.GetProperty("sumCash").GetDecimal());
        // The list arrives as a string that itself holds JSON, so it needs a second parse.
        var orders = JsonDocument.Parse(login.GetProperty("countDownList").GetString()!).RootElement;
        Assert.Equal(4, orders.EnumerateArray().Single().GetProperty("type").GetInt32());
        // The ledger counts in hundredths, so 3.00 is -300. A second hold written while the steps
        // advance would make it -600.
        Assert.Equal(-300, await server.ScalarAsync("SELECT SUM(amount) FROM ledger WHERE reason = 'withdraw_hold'"));
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task ALapsedActivationFailsTheOrderAndGivesTheHoldBack(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, ShortSteps);
        var client = await server.LoggedInAsync();
        await EarnAsync(client, 3);
        // A balance equal to the cost is enough: 3.00 - 3.00 = 0.
        Assert.Equal(0m, WireClient.Ok(await client.CashAsync(0, 2, account: Account)).GetProperty("sumCash").GetDecimal());
        await EarnAsync(client, 1); // one of two videos

        // One second past the 60 s deadline of the first step, with one video still missing.
        server.Clock.Advance(TimeSpan.FromSeconds(61));
        var failed = WireClient.Ok(await client.CashAsync(2, 2));
        Assert.Equal(2, failed.GetProperty("order").GetProperty("type").GetInt32());
        // Three rounds less the hold, plus one round, plus the returned hold: 3 - 3 + 1 + 3 =
        // 4.00.
        Assert.Equal(4.00m, failed.GetProperty("sumCash").GetDecimal());
        // Advancing a failed order is answered with that order, not refused, and must not release
        // the hold again.
        Assert.Equal(2, Order(await client.CashAsync(3, 2)).GetProperty("type").GetInt32());
        // A video after the failure moves nothing, and the release is written once.
        await EarnAsync(client, 1);
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM ledger WHERE reason = 'withdraw_release'"));

        // Applying again opens a new order with a new hold.
        var again = WireClient.Ok(await client.CashAsync(0, 2, account: Account));
        Assert.Equal(0, again.GetProperty("order").GetProperty("type").GetInt32());
        // The round after the failure raised the balance to 5.00, and the new hold takes 3.00.
        // Unlike an accepted order, a failed one leaves its option open.
        Assert.Equal(2.00m, again.GetProperty("sumCash").GetDecimal());

        // An option the balance does not cover is refused and changes nothing.
        var footprint = await server.FootprintAsync();
        WireClient.Refused(await client.CashAsync(0, 5, account: Account));
        WireClient.Refused(await client.CashAsync(0, 99, account: Account));
        // Reading an option for which no order was opened is refused too.
        WireClient.Refused(await client.CashAsync(2, 3));
        Assert.Equal(footprint, await server.FootprintAsync());
    }

    [Fact]
    public async Task OnlyClaimsThatFollowAVideoCountTowardTheStep()
    {
        await using var server = await TestServer.StartAsync("sqlite", e =>
        {
            ShortSteps(e);
            // The first five claims fund the order, so exactly two free ones remain to be made
            // while its first step is open.
            e["claims"]!["freeClaims"] = 7;
            e["bubbles"]!["cards"] = JsonNode.Parse("""[{ "type": 2, "amount": 10 }, { "type": 2, "amount": 10 }]""");
        });
        var client = await server.LoggedInAsync();
        await EarnAsync(client, 5);
        WireClient.Ok(await client.CashAsync(0, 2, account: Account));
        // Reads with operateType 2, which leaves the step where it is, so it can be called between
        // claims.
        async Task<int> AdsLeft() => Order(await client.CashAsync(2, 2)).GetProperty("ad").GetInt32();

        await EarnAsync(client, 2); // claims 6 and 7 are still free: no video was shown
        Assert.Equal(2, await AdsLeft());
        WireClient.Ok(await client.ReceiveAsync(8, -1)); // closing the offerwall is no video either
        WireClient.Ok(await client.InitModelAsync(3, 1));
        WireClient.Ok(await client.ReceiveAsync(3, 1)); // a bubble card always follows a video
        Assert.Equal(1, await AdsLeft());
        WireClient.Ok(await client.ReceiveAsync(3, 2));
        WireClient.Ok(await client.ReceiveAsync(4, 0)); // the extra is claimed by the window itself
        Assert.Equal(0, await AdsLeft());
        await EarnAsync(client, 1); // claim 8 follows a video; nothing is left to count in this step
        // The count stops at 0 and does not go negative, and the surplus video does not move the
        // order to the next step.
        Assert.Equal(0, await AdsLeft());
    }

    /// <summary>
    /// The values reach the test by position, so the column order must match its parameters. The
    /// last column is passed as the document id; the check digit is set in the test.
    /// </summary>
    public static TheoryData<string, int, int, string, string, string, string, string, string> BadPayees => new()
    {
        // case, cashId, payType, name, phone, account, accountType, branch, checkDigit/documentId
        { "closed method", 1, 3, "Maria Silva", "", "12345", "", "", "" },
        { "unknown method", 1, 99, "Maria Silva", "+55 11 91234-5678", "", "", "", "" },
        { "missing name", 1, 1, " ", "+55 11 91234-5678", "", "", "", "" },
        { "phone with letters", 1, 1, "Maria Silva", "11 9abc-5678", "", "", "", "" },
        { "phone too short", 1, 1, "Maria Silva", "1234", "", "", "", "" },
        { "missing document", 1, 2, "Maria Silva", "", "000123456", "checking", "0001", "" },
        { "not an automatic option", 2, 1, "Maria Silva", "+55 11 91234-5678", "", "", "", "" },
    };

    [Theory, MemberData(nameof(BadPayees))]
    public async Task PayeeDetailsAreCheckedAgainstThePaymentType(string @case, int cashId, int payType, string name, string phone,
        string account, string accountType, string branch, string document)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var client = await server.LoggedInAsync(language: 4); // the country with payment methods
        // One round yields 5.00, the cost of option 1, so rows using that option are refused for
        // their payee details and not for the balance.
        await EarnAsync(client, 1);
        var footprint = await server.FootprintAsync();
        // The check digit is always filled in, which leaves the document as the only empty field
        // in the "missing document" row.
        var reply = await client.PaymentAsync(cashId, payType, name, phone, account, accountType, branch, checkDigit: "7", payeeDocumentId: document);
        WireClient.Refused(reply);
        // Assert.True is used because it takes a message, so a failure names the case.
        Assert.True(footprint == await server.FootprintAsync(), @case);
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task AcceptedPayeeDetailsAreStoredForTheOperatorAndNeverLogged(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var client = await server.LoggedInAsync(language: 4);
        await EarnAsync(client, 1); // 5.00 in this country, the cost of its automatic option

        const string name = "Maria Silva";
        const string phone = "+55 11 91234-5678";
        var paid = WireClient.Ok(await client.PaymentAsync(1, 1, payeeName: name, payeePhone: phone, account: "ignored"));
        Assert.Equal(1, paid.GetProperty("result").GetInt32());
        // The automatic option is accepted at once, with no steps to walk.
        Assert.Equal(4, paid.GetProperty("order").GetProperty("type").GetInt32());
        Assert.Equal(0m, paid.GetProperty("sumCash").GetDecimal());
        // Payment type 1 does not use the account, so the value sent is dropped and the column
        // stays empty.
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM payees WHERE payee_name = @n AND payee_phone = @p AND account = ''", ("n", name), ("p", phone)));

        // The refused requests carry the name too, so the log check below covers the refusal path
        // as well as the accepted one.
        WireClient.Refused(await client.PaymentAsync(1, 1, payeeName: name, payeePhone: phone));
        WireClient.Refused(await client.PaymentAsync(1, 3, payeeName: name, account: "12345"));
        // Without this, an empty log would let the next check pass without proving anything.
        Assert.NotEmpty(server.Log);
        // Short fragments are searched for, so a partly logged name or phone number is caught as
        // well.
        Assert.DoesNotContain(server.Log, line => line.Contains("Maria", StringComparison.Ordinal) || line.Contains("91234", StringComparison.Ordinal)
            || line.Contains(client.Device, StringComparison.Ordinal));
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task ThePhonePrizeRunsItsStepsAndKeepsAQueuePlace(string backend)
    {
        // With all times at 0, only the video counts hold a step back: 2 to submit, then 1 for
        // each of the three that follow.
        await using var server = await TestServer.StartAsync(backend, e =>
            e["phone"] = JsonNode.Parse("""{ "level": 5, "ad": [2, 1, 1, 1], "time": [0, 0, 0, 0], "durationDays": 7 }"""));
        var first = await server.LoggedInAsync();
        var second = await server.LoggedInAsync();

        var query = WireClient.Ok(await first.CashAsync(5, 0));
        Assert.Equal((0, 2, 1), (query.GetProperty("order").GetProperty("id").GetInt32(), query.GetProperty("order").GetProperty("ad").GetInt32(),
            query.GetProperty("order").GetProperty("type").GetInt32()));
        Assert.Equal(1, query.GetProperty("draw_phone_ranking").GetInt32());

        WireClient.Refused(await first.CashAsync(4, 0, addr: "1 Main St", name: "Ann Lee", phoneNum: "5551234567")); // videos first
        await EarnAsync(first, 2);
        // The videos are done by now, so this refusal and the next one depend on the delivery
        // details alone.
        WireClient.Refused(await first.CashAsync(4, 0)); // the address is needed
        WireClient.Refused(await first.CashAsync(4, 0, addr: "1 Main St", name: "Ann Lee", phoneNum: "call me"));
        var step1 = WireClient.Ok(await first.CashAsync(4, 0, addr: "1 Main St", name: "Ann Lee", phoneNum: "5551234567"));
        Assert.Equal((1, 1), (step1.GetProperty("order").GetProperty("id").GetInt32(), step1.GetProperty("order").GetProperty("ad").GetInt32()));
        Assert.Equal(1, step1.GetProperty("draw_phone_ranking").GetInt32());
        Assert.Equal(2, WireClient.Ok(await second.CashAsync(5, 0)).GetProperty("draw_phone_ranking").GetInt32());

        // For the phone prize the second argument is the step, not a cash option. A step is
        // refused until its video is watched, and the address is not sent again.
        for (var step = 1; step <= 3; step++)
        {
            WireClient.Refused(await first.CashAsync(4, step));
            await EarnAsync(first, 1);
            WireClient.Ok(await first.CashAsync(4, step));
        }
        // Repeating the last step after it was completed returns the finished order instead of a
        // refusal.
        var done = Order(await first.CashAsync(4, 3));
        Assert.Equal(3, done.GetProperty("type").GetInt32());
        Assert.Equal(3, Order(await first.CashAsync(5, 3)).GetProperty("type").GetInt32());
        // One row shows that the refused submissions stored no address and that the later steps
        // added none.
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM payees WHERE address = '1 Main St'"));

        // The campaign lasts a number of days from the account's creation.
        server.Clock.Advance(TimeSpan.FromDays(8));
        var late = await server.LoggedInAsync();
        // Eight days exceed the durationDays of 7 counted from this account's own creation, and
        // then even reading the prize is refused.
        server.Clock.Advance(TimeSpan.FromDays(8));
        WireClient.Refused(await late.CashAsync(5, 0));
    }
}
