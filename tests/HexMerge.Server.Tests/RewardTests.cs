/*
 * Plays real servers through their client protocol to check that each reward is offered, paid once
 * and refused otherwise. Every test starts its own TestServer, logs a client in, brings an offer
 * into being (a level pass, a wheel spin, a bubble page or an inserted offerwall row) and claims
 * it with ReceiveAsync, whose first argument picks the kind of reward and whose second picks the
 * item. Replies are checked against the database too, through ledger counts or a footprint that
 * must not change. Time moves only through server.Clock, so pauses, expiry and day changes are
 * exact. Disposing the server also compares every balance with its ledger sum, so each test ends
 * with that check as well.
 */
using System.Text.Json;
using HexMerge.Server.Tests.Support;

namespace HexMerge.Server.Tests;

public sealed class RewardTests
{
    [Theory, SqliteBackend, PostgresBackend]
    public async Task OneDeviceLogsInToOneAccountAndCannotSpeakForAnother(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var phone = server.Client();
        var first = await phone.LoginAsync(language: 4);
        var again = await phone.LoginAsync(language: 4);
        // The same id twice and a single row show that the second login finds the account instead
        // of inserting another.
        Assert.Equal(first.GetProperty("id").GetInt32(), again.GetProperty("id").GetInt32());
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM accounts"));
        Assert.Equal(4, again.GetProperty("language").GetInt32());
        // Lists travel as JSON text inside strings.
        Assert.Equal(JsonValueKind.String, again.GetProperty("countDownList").ValueKind);
        // One entry per wheel box of the shipped economy, which TestEconomy leaves as it is, so
        // changing the boxes there changes this count.
        Assert.Equal(3, JsonDocument.Parse(again.GetProperty("turntableExtraList").GetString()!).RootElement.GetArrayLength());

        var other = await server.LoggedInAsync();
        Assert.NotEqual(phone.UserId, other.UserId);

        // A body naming the other device's account is refused, on the login and on every later message.
        var footprint = await server.FootprintAsync();
        var impostor = server.Client(phone.Device);
        impostor.UserId = other.UserId;
        WireClient.Refused(await impostor.PostAsync("login/v2", ("deviceudid", phone.Device), ("language", 1)));
        WireClient.Refused(await impostor.GamePassAsync());
        WireClient.Refused(await impostor.ReceiveAsync(1, 0));
        WireClient.Refused(await impostor.TurnTableAsync());
        WireClient.Refused(await impostor.CashAsync(2, 1));
        WireClient.Refused(await impostor.InitModelAsync(1, 1));
        // The device field of the login body must be the header's device.
        var forged = server.Client();
        WireClient.Refused(await forged.PostAsync("login/v2", ("deviceudid", phone.Device), ("language", 1)));
        Assert.Equal(footprint, await server.FootprintAsync());

        // A stored id this server does not know (its database was reset) gets the device a fresh account.
        var returning = server.Client();
        returning.UserId = 987654;
        var fresh = await returning.LoginAsync();
        Assert.NotEqual(987654, fresh.GetProperty("id").GetInt32());
    }

    /// <summary>
    /// Follows one offer from absent to paid to spent. Amounts are exact because TestEconomy gives
    /// level passes a single tier with min and max both 1.
    /// </summary>
    [Theory, SqliteBackend, PostgresBackend]
    public async Task LevelPassCreditsOnceAndRepeatClaimIsRefused(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var client = await server.LoggedInAsync();

        WireClient.Refused(await client.ReceiveAsync(1, 0)); // nothing offered yet
        var pass = WireClient.Ok(await client.GamePassAsync());
        Assert.Equal(1.00m, pass.GetProperty("unclaimedRed").GetDecimal());
        var claim = WireClient.Ok(await client.ReceiveAsync(1, 0));
        Assert.Equal(1.00m, claim.GetProperty("sumCash").GetDecimal());
        Assert.Equal(1, claim.GetProperty("operateType").GetInt32());

        // Taken after the paid claim, so the repeats below must add neither a ledger row nor a
        // claimed offer.
        var footprint = await server.FootprintAsync();
        WireClient.Refused(await client.ReceiveAsync(1, 0));
        WireClient.Refused(await client.ReceiveAsync(1, 5)); // a stale item id does not open anything either
        Assert.Equal(footprint, await server.FootprintAsync());
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM ledger"));

        // A new level pass replaces an unclaimed one: only the newest is paid.
        WireClient.Ok(await client.GamePassAsync());
        WireClient.Ok(await client.GamePassAsync());
        // 1.00 from the first claim plus 1.00 for one of the two passes; paying both would give
        // 3.00.
        Assert.Equal(2.00m, WireClient.Ok(await client.ReceiveAsync(1, 0)).GetProperty("sumCash").GetDecimal());
        WireClient.Refused(await client.ReceiveAsync(1, 0));

        // A new login must report the balance that the claims left in storage, not just what their
        // replies said.
        var login = await client.LoginAsync();
        Assert.Equal(2.00m, login.GetProperty("sumCash").GetDecimal());
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task LevelPassesAreRateLimitedAndOffersExpire(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, e =>
        {
            // With these limits the accepted passes fall at 0, 5 and 66 seconds. The refused one
            // at 0 must not use up the daily count, or the pass at 66 would be the fourth and
            // fail.
            e["levelPass"]!["minIntervalSeconds"] = 5;
            e["levelPass"]!["dailyLimit"] = 3;
            e["levelPass"]!["offerTtlSeconds"] = 60;
        });
        var client = await server.LoggedInAsync();
        WireClient.Ok(await client.GamePassAsync());
        WireClient.Refused(await client.GamePassAsync());
        server.Clock.Advance(TimeSpan.FromSeconds(5));
        WireClient.Ok(await client.GamePassAsync());

        // Left unclaimed past its lifetime, the offer is gone.
        server.Clock.Advance(TimeSpan.FromSeconds(61));
        WireClient.Refused(await client.ReceiveAsync(1, 0));
        Assert.Equal(0, await server.ScalarAsync("SELECT COUNT(*) FROM ledger"));

        WireClient.Ok(await client.GamePassAsync());
        // The full 5 second pause has gone by, which leaves the daily limit as the only reason for
        // the refusal.
        server.Clock.Advance(TimeSpan.FromSeconds(5));
        WireClient.Refused(await client.GamePassAsync()); // three a day
        // A whole day also outlives the pending offer, so the claim below can be paid only from
        // the pass made after it.
        server.Clock.Advance(TimeSpan.FromDays(1));
        WireClient.Ok(await client.GamePassAsync());
        WireClient.Ok(await client.ReceiveAsync(1, 0));
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task TwentyParallelClaimsOfOneOfferCreditExactlyOnce(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var client = await server.LoggedInAsync();
        WireClient.Ok(await client.GamePassAsync());

        // Task.Run starts the claims on pool threads so that they overlap; awaiting them in turn
        // would test only the plain repeat claim.
        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Task.Run(() => client.ReceiveAsync(1, 0))));

        // Replies are raw text here, and a refusal is told by the word TIPS in it. Exactly one
        // reply may lack it, and the rest must be proper refusals rather than errors of another
        // sort.
        Assert.Equal(1, replies.Count(r => !r.Contains("TIPS", StringComparison.Ordinal)));
        Assert.All(replies.Where(r => r.Contains("TIPS", StringComparison.Ordinal)), WireClient.Refused);
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM ledger"));
        // Money is stored in hundredths, so 100 is the 1.00 of a single level pass.
        Assert.Equal(100, await server.ScalarAsync("SELECT money FROM accounts"));
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task WheelSpinsRunOutAndItsBoxesPayOncePerDay(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, e =>
        {
            e["wheel"]!["spinsPerDay"] = 3;
            e["wheel"]!["boxes"] = JsonNode("""[{ "id": 2, "reward": 0.5 }, { "id": 3, "reward": 1 }]""");
        });
        var client = await server.LoggedInAsync();
        Assert.Equal(3, (await client.LoginAsync()).GetProperty("surplusTurntableNum").GetInt32());

        WireClient.Refused(await client.ReceiveAsync(5, 0)); // no prize before a spin
        decimal money = 0, gold = 0;
        // Counts the spins left after each turn: 2, 1, 0 out of the 3 configured.
        for (var left = 2; left >= 0; left--)
        {
            var spin = WireClient.Ok(await client.TurnTableAsync());
            Assert.Equal(left, spin.GetProperty("surplusTurntableNum").GetInt32());
            Assert.InRange(spin.GetProperty("areaId").GetInt32(), 1, 6);
            var bonus = spin.GetProperty("bonusNum").GetDecimal();
            Assert.True(bonus > 0);
            // Type 2 is paid in gold and anything else in money. The prize is random, so the test
            // keeps running totals and compares them with the whole balances that a claim returns.
            if (spin.GetProperty("bonusType").GetInt32() == 2)
                gold += bonus;
            else
                money += bonus;
            var claim = WireClient.Ok(await client.ReceiveAsync(5, 0));
            Assert.Equal(money, claim.GetProperty("sumCash").GetDecimal());
            Assert.Equal(gold, claim.GetProperty("currentGold").GetDecimal());
            WireClient.Refused(await client.ReceiveAsync(5, 0));
        }
        WireClient.Refused(await client.TurnTableAsync());

        // Box 3 unlocked by three spins: asking shows its amount, the claim pays it once and marks it.
        var offer = WireClient.Ok(await client.ReceiveAsync(7, 3));
        Assert.Equal(7, offer.GetProperty("operateType").GetInt32());
        Assert.Equal(1.00m, offer.GetProperty("bonusNum").GetDecimal());
        // Operation 7 only shows the box, so the balance is still what the spins paid; operation 6
        // below does the paying.
        Assert.Equal(money, offer.GetProperty("sumCash").GetDecimal());
        var box = WireClient.Ok(await client.ReceiveAsync(6, 3));
        Assert.Equal(money + 1.00m, box.GetProperty("sumCash").GetDecimal());
        Assert.Equal(3, box.GetProperty("ExtraReward").GetProperty("id").GetInt32());
        Assert.Equal(1, box.GetProperty("ExtraReward").GetProperty("state").GetInt32());
        WireClient.Refused(await client.ReceiveAsync(6, 3));
        WireClient.Refused(await client.ReceiveAsync(7, 3));
        WireClient.Refused(await client.ReceiveAsync(7, 4)); // no such box
        var extras = JsonDocument.Parse((await client.LoginAsync()).GetProperty("turntableExtraList").GetString()!).RootElement;
        // States follow the configured order: box 2 is unclaimed (0), box 3 is claimed (1).
        Assert.Equal([0, 1], extras.EnumerateArray().Select(x => x.GetProperty("state").GetInt32()));

        // A new day brings the spins back and locks the boxes again.
        server.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(3, (await client.LoginAsync()).GetProperty("surplusTurntableNum").GetInt32());
        // Box 2 was never claimed, so this refusal comes from the new day's missing spins and not
        // from an earlier payment.
        WireClient.Refused(await client.ReceiveAsync(7, 2));
        WireClient.Ok(await client.TurnTableAsync());
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task BubbleCardsOpenOnceEachThenTheExtraPaysOnce(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, e =>
        {
            // Type 1 cards pay money and type 2 cards pay gold, so a full page is worth 0.75 money
            // and 40 gold before the extra.
            e["bubbles"]!["cards"] = JsonNode("""[{ "type": 1, "amount": 0.25 }, { "type": 2, "amount": 40 }, { "type": 1, "amount": 0.5 }]""");
            e["bubbles"]!["extra"] = 0.75;
            e["bubbles"]!["pagesPerDay"] = 1;
        });
        var client = await server.LoggedInAsync();
        var page = WireClient.Ok(await client.InitModelAsync(3, 1));
        Assert.Equal(3, page.GetProperty("operateType").GetInt32());
        var cards = page.GetProperty("bubblePage").EnumerateArray().ToList();
        Assert.Equal([1, 2, 3], cards.Select(c => c.GetProperty("id").GetInt32()));
        Assert.All(cards, c => Assert.Equal(0, c.GetProperty("status").GetInt32()));

        WireClient.Refused(await client.ReceiveAsync(4, 0)); // extra before every card is open
        var before = 0m;
        foreach (var card in cards)
        {
            var id = card.GetProperty("id").GetInt32();
            var reply = WireClient.Ok(await client.ReceiveAsync(3, id));
            var model = reply.GetProperty("model");
            Assert.Equal(id, model.GetProperty("id").GetInt32());
            Assert.Equal(1, model.GetProperty("status").GetInt32());
            Assert.True(model.GetProperty("amount").GetDecimal() > 0);
            // Each card raises just one of the two balances, so their sum must grow whichever card
            // holds which amount.
            var after = reply.GetProperty("sumCash").GetDecimal() + reply.GetProperty("currentGold").GetDecimal();
            Assert.True(after > before, "the window waits for a balance to rise");
            before = after;
            WireClient.Refused(await client.ReceiveAsync(3, id));
        }
        // The page's ids run from 1 to 3, so 9 and -5 name no card.
        WireClient.Refused(await client.ReceiveAsync(3, 9));
        WireClient.Refused(await client.ReceiveAsync(3, -5));
        // With the extra still unclaimed, asking again returns the same page with its cards open
        // and does not count as a second page.
        var reopened = WireClient.Ok(await client.InitModelAsync(3, 1));
        Assert.All(reopened.GetProperty("bubblePage").EnumerateArray(), c => Assert.Equal(1, c.GetProperty("status").GetInt32()));

        var extra = WireClient.Ok(await client.ReceiveAsync(4, 0));
        // Both money cards plus the extra make 1.50; the 40 gold stays apart.
        Assert.Equal(0.25m + 0.5m + 0.75m, extra.GetProperty("sumCash").GetDecimal());
        Assert.Equal(40, extra.GetProperty("currentGold").GetInt32());
        WireClient.Refused(await client.ReceiveAsync(4, 0));
        WireClient.Refused(await client.InitModelAsync(3, 1)); // one page a day in this economy
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task OfferwallCloseCreditsOnlyWhatTheProviderReported(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var client = await server.LoggedInAsync();
        // Unlike the other kinds, closing the offerwall with nothing owed is accepted: it reports
        // the balance and writes no ledger row.
        var empty = WireClient.Ok(await client.ReceiveAsync(8, -1));
        Assert.Equal(0m, empty.GetProperty("sumCash").GetDecimal());
        Assert.Equal(0, await server.ScalarAsync("SELECT COUNT(*) FROM ledger"));

        // The operator's record of a provider payout: 150 gold.
        await server.ExecAsync(
            "INSERT INTO offers (account_id, kind, ref, currency, amount, status, created_ms, expires_ms) VALUES (@a, 'offerwall', 'p1', 2, 15000, 0, 0, 9000000000000)",
            ("a", client.UserId));
        // The inserted amount of 15000 is in hundredths, hence 150 gold. Its expiry lies far
        // beyond the test clock, so age cannot hide it.
        Assert.Equal(150, WireClient.Ok(await client.ReceiveAsync(8, -1)).GetProperty("currentGold").GetInt32());
        // A second close is accepted too, but the balance stays at 150 because the offer is
        // already spent.
        Assert.Equal(150, WireClient.Ok(await client.ReceiveAsync(8, -1)).GetProperty("currentGold").GetInt32());
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM ledger"));
    }

    /// <summary>
    /// Parses a literal for assignment into the economy. It shares its name with the type, hence
    /// the full names.
    /// </summary>
    private static System.Text.Json.Nodes.JsonNode JsonNode(string json) => System.Text.Json.Nodes.JsonNode.Parse(json)!;
}
