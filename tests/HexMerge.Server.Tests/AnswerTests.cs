using System.Net;
using System.Text;
using System.Text.Json;
using HexMerge.Server.Hosting;
using HexMerge.Server.Tests.Support;
using Microsoft.AspNetCore.Http;

namespace HexMerge.Server.Tests;

/// <summary>
/// What the server answers when it does not serve a request. The game shows a 200 reply holding the refusal
/// marker as the server's text and anything else as a network error, so the reward routes answer every such
/// request with 200; the collectors' senders keep or drop a batch by the status, so they get the real one.
/// </summary>
public sealed class AnswerTests
{
    private static readonly JsonElement EnglishTexts = LoadEnglishTexts();

    private static JsonElement LoadEnglishTexts()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "server", "messages.json")));
        return doc.RootElement.GetProperty("texts").GetProperty("US").Clone();
    }

    private const string Batch =
        """{"version":"1.0","gamePackage":"com.hexmerge.game","deviceUDID":"dev-1","userType":"","playerId":"1","batchTrackData":[{"eventName":"EnterGame","clientTime":1700000000000,"extendParams":{}}]}""";

    private static string Pad(int n) => "{\"userID\":{id},\"pad\":\"" + new string('x', n) + "\"}";

    public static TheoryData<string, string, string, string, string?, HttpStatusCode, string> Cases => new()
    {
        // case, how it is sent ("POST", "POST chunked" without a length, "GET"), route, body ({id} is the
        // client's user id), the table whose inserts fail, expected status, key of the expected text
        { "reward: a rule", "POST", "/b/receive/reward", "{\"userID\":{id},\"id\":0,\"operateType\":1}", null, HttpStatusCode.OK, "no_offer" },
        { "reward: bad input", "POST", "/b/game/pass", "{\"userID\":", null, HttpStatusCode.OK, "bad_request" },
        { "reward: too large", "POST", "/b/cash", Pad(20000), null, HttpStatusCode.OK, "too_large" },
        { "reward: too large, no length", "POST chunked", "login/v2", Pad(20000), null, HttpStatusCode.OK, "too_large" },
        { "reward: storage failure", "POST", "/b/game/pass", "{\"userID\":{id}}", "offers", HttpStatusCode.OK, "busy" },
        { "reward: home-market route", "POST", "gold/list", "{\"userID\":{id}}", null, HttpStatusCode.OK, "unknown_route" },
        { "reward: unknown route", "POST", "/b/jackpot", "{\"userID\":{id}}", null, HttpStatusCode.NotFound, "unknown_route" },
        { "collector: bad batch", "POST", "/report/batch/event", "{\"batchTrackData\":5}", null, HttpStatusCode.BadRequest, "bad_request" },
        { "collector: unframed error report", "POST", "/MusicError", "no framing", null, HttpStatusCode.BadRequest, "bad_request" },
        { "collector: too large", "POST", "/MusicError", new string('e', 300_000) + "\0\0\0\0", null, HttpStatusCode.RequestEntityTooLarge, "too_large" },
        { "collector: too large, no length", "POST chunked", "/MusicError", new string('e', 300_000) + "\0\0\0\0", null, HttpStatusCode.RequestEntityTooLarge, "too_large" },
        { "collector: storage failure, batch", "POST", "/report/batch/event", Batch, "report_events", HttpStatusCode.ServiceUnavailable, "busy" },
        { "collector: storage failure, track", "GET", "/track/event/?eventId=100&deviceid=dev-1", "", "track_events", HttpStatusCode.ServiceUnavailable, "busy" },
        { "collector: storage failure, error report", "POST", "/MusicError", "ErrorCondition:boom\0\0\0\0", "error_reports", HttpStatusCode.ServiceUnavailable, "busy" },
        { "collector: unknown route", "POST", "/report/nothing", Batch, null, HttpStatusCode.NotFound, "unknown_route" },
        { "callback: unsigned", "POST", "/ad/reward/callback", "network=sim&transaction_id=1", null, HttpStatusCode.BadRequest, "bad_request" },
        { "callback: unknown key", "POST", "/ad/reward/callback", "key_id=nobody&signature=AAAA", null, HttpStatusCode.Unauthorized, "bad_signature" },
        { "config: unknown document", "GET", "/config/missing", "", null, HttpStatusCode.NotFound, "unknown_route" },
    };

    private static async Task<(HttpStatusCode Status, string Text, HttpResponseMessage Response)> SendAsync(TestServer server, WireClient client, string how, string route, string body)
    {
        using var req = new HttpRequestMessage(how == "GET" ? HttpMethod.Get : HttpMethod.Post, server.Address.ToString().TrimEnd('/') + "/" + route);
        if (how != "GET")
            req.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body.Replace("{id}", client.UserId.ToString(), StringComparison.Ordinal)));
        // Without a length the server only learns the size while reading, which is a path of its own.
        req.Headers.TransferEncodingChunked = how == "POST chunked";
        req.Headers.TryAddWithoutValidation("gamePackage", WireClient.Package);
        req.Headers.TryAddWithoutValidation("deviceudid", client.Device);
        var resp = await TestServer.SharedHttp.SendAsync(req);
        return (resp.StatusCode, await resp.Content.ReadAsStringAsync(), resp);
    }

    [Theory, MemberData(nameof(Cases))]
    public async Task EveryRouteKindAnswersByTheTable(string @case, string how, string route, string body, string? failingTable, HttpStatusCode status, string key)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var client = await server.LoggedInAsync();
        if (failingTable is not null)
            await server.ExecAsync($"CREATE TRIGGER fail_writes BEFORE INSERT ON {failingTable} BEGIN SELECT RAISE(ABORT, 'disk I/O error'); END");

        var (code, text, response) = await SendAsync(server, client, how, route, body);
        using (response)
        {
            Assert.True(status == code, $"{@case}: {code}");
            // Exactly what the game shows: the text behind the five marker characters.
            Assert.Equal("TIPS:" + EnglishTexts.GetProperty(key).GetString(), text);
            Assert.False(response.Headers.Contains("Retry-After"), @case);
        }

        if (failingTable is not null)
        {
            Assert.Contains(server.Log, l => l.StartsWith("failed", StringComparison.Ordinal));
            // A busy answer is worth trying again: the same request goes through once the storage is back.
            await server.ExecAsync("DROP TRIGGER fail_writes");
            var (again, againText, againResponse) = await SendAsync(server, client, how, route, body);
            againResponse.Dispose();
            Assert.Equal(HttpStatusCode.OK, again);
            Assert.DoesNotContain("TIPS", againText, StringComparison.Ordinal);
        }
    }

    public static TheoryData<string, string, int> Table => new()
    {
        // route kind, answer kind, status (the kinds are the server's own, named here as text)
        { "Reward", "Refusal", 200 },
        { "Reward", "TooLarge", 200 },
        { "Reward", "TooMany", 200 },
        { "Reward", "Busy", 200 },
        { "Reward", "UnknownRoute", 404 },
        { "Collector", "Refusal", 400 },
        { "Collector", "TooLarge", 413 },
        { "Collector", "TooMany", 429 },
        { "Collector", "Busy", 503 },
        { "Collector", "UnknownRoute", 404 },
        { "Collector", "Unauthorized", 401 },
        { "Callback", "Refusal", 400 },
        { "Callback", "TooLarge", 413 },
        { "Callback", "TooMany", 429 },
        { "Callback", "Busy", 503 },
        { "Callback", "UnknownRoute", 404 },
        { "Callback", "Unauthorized", 401 },
        { "Reward", "Unauthorized", 200 },
    };

    [Theory, MemberData(nameof(Table))]
    public async Task TheTableWritesTheStatusTheTextAndOnlyARateLimitedServerSenderIsToldWhenToComeBack(string routeKind, string answerKind, int status)
    {
        var route = Enum.Parse<RouteKind>(routeKind);
        var kind = Enum.Parse<AnswerKind>(answerKind);
        var ctx = new DefaultHttpContext();
        ctx.Response.Body = new MemoryStream();

        await ServerAnswers.WriteAsync(ctx, ServerAnswers.For(route, kind, "no_offer", TimeSpan.FromSeconds(2.2)), "Try later.");

        Assert.Equal(status, ctx.Response.StatusCode);
        Assert.Equal("TIPS:Try later.", Encoding.UTF8.GetString(((MemoryStream)ctx.Response.Body).ToArray()));
        var limited = route != RouteKind.Reward && kind == AnswerKind.TooMany;
        // Rounded up: a sender told to come back early would only be refused again.
        Assert.Equal(limited ? "3" : "", ctx.Response.Headers.RetryAfter.ToString());
    }

    [Fact]
    public void EveryAnswerSpeaksAShippedText()
    {
        // A key without a text would reach the player as the bare key.
        Assert.All(Enum.GetValues<AnswerKind>(), k => Assert.True(EnglishTexts.TryGetProperty(ServerAnswers.For(RouteKind.Reward, k).Key, out _), k.ToString()));
    }
}
