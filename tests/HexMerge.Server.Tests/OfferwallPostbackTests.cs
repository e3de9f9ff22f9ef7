/*
 * Checks that signed offerwall reports become offers and that the close claim turns them into
 * balance. Report builds and signs the form fields, PostAsync sends them to the postback route,
 * and the tests then claim through a logged-in client and count rows in offers and ledger. A
 * report only records an offer; the ledger grows when the client calls ReceiveAsync(8, -1).
 * Timestamps come from the server's own clock, so the tests can move time without waiting.
 */
using System.Globalization;
using System.Net;
using System.Text;
using HexMerge.Server.Tests.Support;

namespace HexMerge.Server.Tests;

/// <summary>The offerwall provider's signed reports and the offerwall close claim that pays them.</summary>
public sealed class OfferwallPostbackTests
{
    /// <summary>
    /// The defaults describe a payable report: amount 250 in currency 1, which the close claim pays
    /// as 2.50 cash.
    /// </summary>
    private static Dictionary<string, string> Report(CallbackSigner provider, long userId, DateTimeOffset at, string transaction, string amount = "250", string currency = "1")
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["user_id"] = userId.ToString(CultureInfo.InvariantCulture),
            ["transaction_id"] = transaction,
            ["currency"] = currency,
            ["amount"] = amount,
            ["timestamp"] = at.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture),
            ["key_id"] = provider.KeyId,
        };
        // Signing comes last because the signature covers the fields present at this moment; a
        // field changed afterwards no longer matches it.
        fields["signature"] = provider.Sign(fields);
        return fields;
    }

    /// <summary>
    /// Sends the fields as a form body. Names and values are escaped so that characters such as
    /// '+', '=' or '&amp;' in a signature reach the server unchanged.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Text)> PostAsync(Uri server, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var body = string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));
        using var content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded");
        using var resp = await TestServer.SharedHttp.PostAsync(server.ToString().TrimEnd('/') + "/offerwall/postback", content);
        return (resp.StatusCode, await resp.Content.ReadAsStringAsync());
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task AReportMakesOneOfferPerTransactionAndTheCloseClaimPaysItOnce(string backend)
    {
        using var provider = new CallbackSigner("wall-1");
        await using var server = await TestServer.StartAsync(backend, null, callbackKeys: [provider.PublicKey]);
        var client = await server.LoggedInAsync();
        var report = Report(provider, client.UserId, server.Clock.GetUtcNow(), "wall-tx-1");

        Assert.Equal((HttpStatusCode.OK, """{"result":"stored"}"""), await PostAsync(server.Address, report));
        // The repeat keeps its first timestamp, by now 20 minutes old, and must still be answered
        // as a replay rather than as an error.
        server.Clock.Advance(TimeSpan.FromMinutes(20));
        Assert.Equal((HttpStatusCode.OK, """{"result":"replay"}"""), await PostAsync(server.Address, report));

        // The first claim pays 250 as 2.50. The second finds nothing left to pay and returns the
        // same sum, which the single ledger row confirms.
        Assert.Equal(2.50m, WireClient.Ok(await client.ReceiveAsync(8, -1)).GetProperty("sumCash").GetDecimal());
        Assert.Equal(2.50m, WireClient.Ok(await client.ReceiveAsync(8, -1)).GetProperty("sumCash").GetDecimal());
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM offers WHERE kind = 'offerwall'"));
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM ledger"));

        // A later task of the same player pays in gold at the next close.
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(server.Address, Report(provider, client.UserId, server.Clock.GetUtcNow(), "wall-tx-2", "3000", "2"))).Status);
        // This claim raises the ledger from one row to two, so the earlier offer is not paid again
        // beside the new one.
        WireClient.Ok(await client.ReceiveAsync(8, -1));
        Assert.Equal(2, await server.ScalarAsync("SELECT COUNT(*) FROM ledger"));
    }

    [Theory, SqliteBackend]
    public async Task ReportsThatAreNotTheProvidersOrNotForAnAccountPayNothing(string backend)
    {
        using var provider = new CallbackSigner("wall-1");
        // Both signers are made with the same id, but the server is given only the first one's
        // public key, so the signature alone has to tell them apart.
        using var stranger = new CallbackSigner("wall-1");
        await using var server = await TestServer.StartAsync(backend, null, callbackKeys: [provider.PublicKey]);
        var client = await server.LoggedInAsync();
        var now = server.Clock.GetUtcNow();

        Assert.Equal(HttpStatusCode.Unauthorized, (await PostAsync(server.Address, Report(stranger, client.UserId, now, "t1"))).Status);
        var tampered = Report(provider, client.UserId, now, "t2");
        // Changing the amount after signing leaves the old signature in place, so the report must
        // fail verification.
        tampered["amount"] = "99999";
        Assert.Equal(HttpStatusCode.Unauthorized, (await PostAsync(server.Address, tampered)).Status);
        // From here the reports are correctly signed and each has one unacceptable value: an
        // hour-old timestamp, an unknown user, a zero amount, an unknown currency. The status is
        // therefore 400 and not 401.
        Assert.Equal(HttpStatusCode.BadRequest, (await PostAsync(server.Address, Report(provider, client.UserId, now - TimeSpan.FromHours(1), "t3"))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await PostAsync(server.Address, Report(provider, client.UserId + 1000, now, "t4"))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await PostAsync(server.Address, Report(provider, client.UserId, now, "t5", amount: "0"))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await PostAsync(server.Address, Report(provider, client.UserId, now, "t6", currency: "7"))).Status);

        Assert.Equal(0, await server.ScalarAsync("SELECT COUNT(*) FROM offers WHERE kind = 'offerwall'"));
        // The claim itself succeeds with nothing to pay; the empty ledger shows that no refused
        // report left anything behind.
        WireClient.Ok(await client.ReceiveAsync(8, -1));
        Assert.Equal(0, await server.ScalarAsync("SELECT COUNT(*) FROM ledger"));
    }
}
