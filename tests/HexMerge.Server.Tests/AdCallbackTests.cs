/*
 * Starts a test server that knows chosen callback keys, posts signed callbacks to it, and checks
 * the replies and the rows left in the database. CallbackSigner plays the ad network and
 * WireClient the player. With verification on, a claim needs an offer opened beforehand, here by
 * GamePassAsync or InitModelAsync, and a stored callback that is recent and unused. Callbacks are
 * stamped from the server's clock, so the tests age them by advancing that clock instead of
 * waiting.
 */
using System.Net;
using System.Text.Json.Nodes;
using HexMerge.Server.Tests.Support;

namespace HexMerge.Server.Tests;

/// <summary>
/// The ad networks' signed reward callbacks and the ad-gated claims they pay. These tests turn verification
/// on (the test economy lifts it for everyone else) and shorten the claim's wait for a callback.
/// </summary>
public sealed class AdCallbackTests
{
    /// <summary>
    /// Edits the economy before the server starts. The short default wait keeps refused claims
    /// quick, as each one waits for its callback in real time; a test whose callback arrives during
    /// the claim passes a longer one.
    /// </summary>
    private static void Verified(JsonObject e, int waitMs = 500)
    {
        e["adRewards"]!["requireVerified"] = true;
        e["adRewards"]!["claimWaitMs"] = waitMs;
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task ACallbackIsStoredOnceAndPaysOneAdGatedClaimAndAClaimWithoutOneLeavesTheOfferOpen(string backend)
    {
        using var network = new CallbackSigner("sim-1");
        await using var server = await TestServer.StartAsync(backend, e => Verified(e), callbackKeys: [network.PublicKey]);
        var client = await server.LoggedInAsync();
        WireClient.Ok(await client.GamePassAsync());

        // No video on record: the claim waits, then is refused with its own text, and nothing moves.
        var footprint = await server.FootprintAsync();
        var refused = await client.ReceiveAsync(1, 0);
        Assert.Equal("TIPS:The video has not been confirmed yet. Please try again in a moment.", refused);
        Assert.Equal(footprint, await server.FootprintAsync());

        // A prop video never pays a claim.
        Assert.Equal(HttpStatusCode.OK, (await CallbackSigner.PostAsync(server.Address, network.Reward(client, server.Clock.GetUtcNow(), "prop_hammer"))).Status);
        WireClient.Refused(await client.ReceiveAsync(1, 0));

        var video = network.Reward(client, server.Clock.GetUtcNow());
        var stored = await CallbackSigner.PostAsync(server.Address, video);
        Assert.Equal((HttpStatusCode.OK, """{"result":"stored"}"""), stored);
        // The network repeats it: acknowledged, nothing added, even once its time is long past.
        server.Clock.Advance(TimeSpan.FromMinutes(11));
        // A new callback 11 minutes late is refused as stale, so the answer "replay" shows that a
        // known callback is recognised before its age counts against it.
        Assert.Equal((HttpStatusCode.OK, """{"result":"replay"}"""), await CallbackSigner.PostAsync(server.Address, video));
        // One row is the prop video and the other the money video; the repeat added none.
        Assert.Equal(2, await server.ScalarAsync("SELECT COUNT(*) FROM ad_callbacks"));

        // The same offer, still open, is paid now, and the callback is used up.
        Assert.Equal(1.00m, WireClient.Ok(await client.ReceiveAsync(1, 0)).GetProperty("sumCash").GetDecimal());
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM ad_callbacks WHERE consumed_ms > 0 AND placement = 'getMoney'"));
        // This offer is new, so the refusal can only come from the lack of a callback: the money
        // video is spent and the prop video, though unused, does not count.
        WireClient.Ok(await client.GamePassAsync());
        WireClient.Refused(await client.ReceiveAsync(1, 0));

        // A callback older than the claim window pays nothing either.
        Assert.Equal(HttpStatusCode.OK, (await CallbackSigner.PostAsync(server.Address, network.Reward(client, server.Clock.GetUtcNow()))).Status);
        server.Clock.Advance(TimeSpan.FromMinutes(16));
        // The offer is opened after the clock has moved, so only the callback is old. At 11
        // minutes a callback still paid above; at 16 it no longer does.
        WireClient.Ok(await client.GamePassAsync());
        WireClient.Refused(await client.ReceiveAsync(1, 0));
        // Of all the claims in this test only one was paid, so the ledger holds one row.
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM ledger"));

        // Neither the token, the ids nor the signature reach the log.
        var log = string.Join("\n", server.Log);
        Assert.DoesNotContain("tok-secret-1", log, StringComparison.Ordinal);
        Assert.DoesNotContain(video["transaction_id"], log, StringComparison.Ordinal);
        Assert.DoesNotContain(video["signature"], log, StringComparison.Ordinal);
        Assert.DoesNotContain(client.Device, log, StringComparison.Ordinal);
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task AClaimWaitsForACallbackOnItsWayAndTwoClaimsRacingOnOneCallbackArePaidOnce(string backend)
    {
        using var network = new CallbackSigner("sim-1");
        // The wait of 3000 ms leaves ample room for the callback that is sent 300 ms into the
        // claim.
        await using var server = await TestServer.StartAsync(backend, e => Verified(e, waitMs: 3000), callbackKeys: [network.PublicKey]);
        var client = await server.LoggedInAsync();

        WireClient.Ok(await client.GamePassAsync());
        // Deliberately not awaited: the claim has to be pending while the callback is posted.
        var claim = client.ReceiveAsync(1, 0);
        await Task.Delay(300);
        // A claim that did not wait would already have been refused by now.
        Assert.False(claim.IsCompleted);
        await CallbackSigner.PostAsync(server.Address, network.Reward(client, server.Clock.GetUtcNow()));
        Assert.Equal(1.00m, WireClient.Ok(await claim).GetProperty("sumCash").GetDecimal());

        // A level pass and a bubble card, both payable by a "getMoney" video, race for the one callback.
        WireClient.Ok(await client.GamePassAsync());
        WireClient.Ok(await client.InitModelAsync(3, 1));
        await CallbackSigner.PostAsync(server.Address, network.Reward(client, server.Clock.GetUtcNow()));
        var money = await server.ScalarAsync("SELECT money FROM accounts");
        // Both claims run at once, and either may win. The loser finds the callback taken and is
        // refused, so exactly one answer lacks the "TIPS:" marker.
        var answers = await Task.WhenAll(client.ReceiveAsync(1, 0), client.ReceiveAsync(3, 1));
        Assert.Single(answers, a => !a.StartsWith("TIPS:", StringComparison.Ordinal));
        // One row comes from the first claim and one from the winner of the race.
        Assert.Equal(2, await server.ScalarAsync("SELECT COUNT(*) FROM ledger"));
        // Only growth is checked, because the test does not fix which of the two claims wins.
        Assert.True(await server.ScalarAsync("SELECT money FROM accounts") > money);
        Assert.Equal(0, await server.ScalarAsync("SELECT COUNT(*) FROM ad_callbacks WHERE consumed_ms = 0"));
    }

    public static TheoryData<string, int, string> Refusals => new()
    {
        // case, status, expected text key (the callback is signed after the edit unless the case says "after signing")
        { "forged signature", 401, "bad_signature" },
        { "field changed after signing", 401, "bad_signature" },
        { "unknown key id", 401, "bad_signature" },
        { "11 minutes early", 400, "callback_stale" },
        { "11 minutes late", 400, "callback_stale" },
        { "user of another installation", 400, "callback_user" },
        { "unknown user", 400, "callback_user" },
        { "another app", 400, "callback_package" },
        { "no transaction id", 400, "bad_request" },
        { "a field twice", 400, "bad_request" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public async Task ACallbackThatDoesNotHoldIsRefusedAndStoresNothing(string what, int status, string key)
    {
        using var network = new CallbackSigner("sim-1");
        // Shares the key id the server knows but signs with a key of its own, so the key is found
        // and the signature itself must fail. The signer below it has an id the server does not
        // know.
        using var stranger = new CallbackSigner("sim-1");
        using var other = new CallbackSigner("other");
        await using var server = await TestServer.StartAsync("sqlite", e => Verified(e), callbackKeys: [network.PublicKey]);
        var client = await server.LoggedInAsync();
        var neighbour = await server.LoggedInAsync();
        var now = server.Clock.GetUtcNow();

        // Changes passed as edit are made before signing, so the signature holds and the request
        // reaches the check under test. Edited changes a field after signing, which must break the
        // signature. The last arm gives a valid callback for the case that is completed below.
        var fields = what switch
        {
            "forged signature" => stranger.Reward(client, now),
            "field changed after signing" => Edited(network.Reward(client, now), f => f["placement"] = "getGold"),
            "unknown key id" => other.Reward(client, now),
            "11 minutes early" => network.Reward(client, now.AddMinutes(11)),
            "11 minutes late" => network.Reward(client, now.AddMinutes(-11)),
            "user of another installation" => network.Reward(client, now, edit: f => f["custom_data"] = f["custom_data"].Replace(client.Device, neighbour.Device)),
            "unknown user" => network.Reward(client, now, edit: f => f["custom_data"] = f["custom_data"].Replace("\"" + client.UserId + "\"", "\"999999\"")),
            "another app" => network.Reward(client, now, edit: f => f["custom_data"] = f["custom_data"].Replace(WireClient.Package, "com.other.app")),
            "no transaction id" => network.Reward(client, now, edit: f => f.Remove("transaction_id")),
            _ => network.Reward(client, now),
        };
        // A dictionary cannot hold a key twice, so the fields become a list of pairs to which a
        // second "placement" can be added.
        var pairs = fields.ToList();
        if (what == "a field twice")
            pairs.Add(new("placement", "getGold"));

        var (code, text) = await CallbackSigner.PostAsync(server.Address, pairs);

        Assert.Equal(status, (int)code);
        Assert.StartsWith("TIPS:", text, StringComparison.Ordinal);
        Assert.Equal(0, await server.ScalarAsync("SELECT COUNT(*) FROM ad_callbacks"));
        // The reply carries only the player's text, so the log is where the exact reason can be
        // told apart.
        Assert.Contains(server.Log, l => l.Contains("refused ad/reward/callback: " + key, StringComparison.Ordinal));
    }

    [Fact]
    public async Task KeysComeFromTheEconomyTheDataFolderAndTheHostAndAreFoundByTheirId()
    {
        // One signer for each place a key can come from, each with its own id, so a callback is
        // accepted only if its own source was read.
        using var fromEconomy = new CallbackSigner("2026-01");
        using var fromFile = new CallbackSigner("2026-02");
        using var fromHost = new CallbackSigner("2026-03");
        // The key file is written by prepareDataDir, so it lies in the data folder when the server
        // reads its keys. The economy entry uses the PEM form of a key, the file the form that is
        // also handed to the host.
        await using var server = await TestServer.StartAsync("sqlite", e =>
        {
            Verified(e);
            e["adRewards"]!["publicKeys"] = new JsonArray(new JsonObject { ["keyId"] = fromEconomy.KeyId, ["publicKey"] = fromEconomy.PublicKeyPem });
        }, callbackKeys: [fromHost.PublicKey], prepareDataDir: dataDir => File.WriteAllText(Path.Combine(dataDir, "callback-keys.json"),
            new JsonObject { ["keys"] = new JsonArray(new JsonObject { ["keyId"] = fromFile.KeyId, ["publicKey"] = fromFile.PublicKey.PublicKey }) }.ToJsonString()));
        var client = await server.LoggedInAsync();
        foreach (var network in new[] { fromEconomy, fromFile, fromHost })
            Assert.Equal(HttpStatusCode.OK, (await CallbackSigner.PostAsync(server.Address, network.Reward(client, server.Clock.GetUtcNow()))).Status);
        // Three accepted callbacks leave three rows, so none was taken for a repeat of another.
        Assert.Equal(3, await server.ScalarAsync("SELECT COUNT(*) FROM ad_callbacks"));
    }

    [Fact]
    public async Task WithVerificationLiftedAClaimIsPaidOnTheClientsWord()
    {
        // Started without Verified and without callback keys, so the claim is paid although no
        // callback was ever posted.
        await using var server = await TestServer.StartAsync("sqlite");
        var client = await server.LoggedInAsync();
        Assert.Equal(1.00m, (await client.EarnAsync()).GetProperty("sumCash").GetDecimal());
    }

    /// <summary>
    /// Changes the given dictionary in place and returns it, leaving the signature already in it as
    /// it was.
    /// </summary>
    private static Dictionary<string, string> Edited(Dictionary<string, string> fields, Action<Dictionary<string, string>> edit)
    {
        edit(fields);
        return fields;
    }
}
