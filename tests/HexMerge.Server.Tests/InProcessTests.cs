/*
 * Checks the transport that lets a client call the embedded server without a socket, by playing
 * one fixed session against two servers, one over each transport, and comparing the transcripts
 * line by line. Other tests cover its edges: addresses that belong elsewhere, a server that did
 * not start or has stopped, and a client that times out while the server waits for a database
 * lock. Two more cover the rehearsal at start, which must leave the store, the log and the request
 * limits untouched. The tests start their own servers, so footprints and account ids begin from an
 * empty store.
 */
using System.Net;
using System.Text;
using HexMerge.Server.Hosting;
using HexMerge.Server.Services;
using HexMerge.Server.Storage;
using HexMerge.Server.Tests.Support;
using Microsoft.Extensions.Logging.Abstractions;

namespace HexMerge.Server.Tests;

/// <summary>
/// The desktop game reaches its embedded server inside the process. What it sees must be what it would see over
/// the socket: the same statuses, texts, headers it reads and stored rows, for answers and refusals alike.
/// </summary>
public sealed class InProcessTests
{
    /// <summary>One session of a client: method, route and body ({id} is the client's user id, {device} its device).</summary>
    private static readonly (string Method, string Route, string Body)[] Session =
    [
        ("GET", "/config/GameConfig", ""),
        ("POST", "/init/template", """{"userID":0,"operateType":4}"""),
        ("POST", "/login/v2", """{"userID":0,"deviceudid":"{device}","language":1}"""),
        ("POST", "/init/template", """{"userID":{id},"operateType":1}"""),
        ("POST", "/b/game/pass", """{"userID":{id}}"""),
        ("POST", "/b/receive/reward", """{"userID":{id},"id":0,"operateType":1}"""),
        // Refused by a rule, then by input, then an unknown route: the reward kind answers 200 or 404.
        ("POST", "/b/receive/reward", """{"userID":{id},"id":0,"operateType":1}"""),
        ("POST", "//b/game/pass", """{"userID":"""),
        ("POST", "/b/jackpot", """{"userID":{id}}"""),
        ("POST", "/report/batch/event", """{"version":"1.0","gamePackage":"com.hexmerge.game","deviceUDID":"{device}","userType":"","playerId":"{id}","batchTrackData":[{"eventName":"EnterGame","clientTime":1700000000000,"extendParams":{}}]}"""),
        ("POST", "/report/batch/event", """{"batchTrackData":5}"""),
        // The collectors' cap per address is two a minute here: the third is told when to come back.
        ("GET", "/track/event/?eventId=100&deviceid={device}", ""),
        ("POST", "/ad/reward/callback", "key_id=nobody&signature=AAAA"),
        ("GET", "/config/missing", ""),
        ("GET", "/", ""),
    ];

    /// <summary>
    /// Turns a session into one line of text per request plus a last line for the stored data, so
    /// that comparing two lists compares statuses, headers, bodies and rows together. The id starts
    /// as "0" and is replaced by the one in the login reply, which the later bodies need.
    /// </summary>
    private static async Task<List<string>> PlayAsync(TestServer server, HttpClient http)
    {
        var seen = new List<string>();
        var id = "0";
        foreach (var (method, route, body) in Session)
        {
            // The route is joined as text to keep the double slash of "//b/game/pass"; resolved as
            // a relative address, it would name a host b.
            using var req = new HttpRequestMessage(new HttpMethod(method), server.Address.ToString().TrimEnd('/') + route.Replace("{device}", "dev-in-process", StringComparison.Ordinal));
            // Byte content carries no Content-Type header, whereas StringContent would add one.
            if (method == "POST")
                req.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body.Replace("{id}", id, StringComparison.Ordinal).Replace("{device}", "dev-in-process", StringComparison.Ordinal)));
            req.Headers.TryAddWithoutValidation("gamePackage", WireClient.Package);
            req.Headers.TryAddWithoutValidation("deviceudid", "dev-in-process");
            using var resp = await http.SendAsync(req);
            var text = await resp.Content.ReadAsStringAsync();
            if (route == "/login/v2")
                id = WireClient.Ok(text).GetProperty("id").GetInt64().ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The served configuration names the address the client came in by; both servers have their own port.
            text = text.Replace(server.Address.ToString().TrimEnd('/'), "{server}", StringComparison.Ordinal);
            // A missing Retry-After prints as nothing, leaving "retry-after= length=", a form the
            // caller's check on the 429 line relies on.
            seen.Add($"{method} {route}: {(int)resp.StatusCode} {resp.ReasonPhrase} [{resp.Content.Headers.ContentType}] " +
                     $"retry-after={resp.Headers.RetryAfter} length={resp.Content.Headers.ContentLength} {text}");
        }
        // The footprint goes in last, so servers that answer alike but store different rows still
        // compare as different.
        seen.Add(await server.FootprintAsync());
        return seen;
    }

    [Fact]
    public async Task ASessionInsideTheProcessGetsExactlyWhatItGetsOverTheSocket()
    {
        // Both servers share this setting; with different caps a different request of the session
        // would be refused.
        static void Economy(System.Text.Json.Nodes.JsonObject e) => e["collectors"]!["requestsPerAddressPerMinute"] = 2;
        await using var overSocket = await TestServer.StartAsync("sqlite", Economy);
        await using var inside = await TestServer.StartAsync("sqlite", Economy);
        using var inProcess = inside.InProcessClient();

        var expected = await PlayAsync(overSocket, TestServer.SharedHttp);
        var actual = await PlayAsync(inside, inProcess);

        Assert.Equal(expected, actual);
        // Equal transcripts could also be equally wrong, so these two checks make sure the session
        // really met the limit, with a time to come back, and the unknown route.
        Assert.Contains(expected, l => l.Contains(" 429 ", StringComparison.Ordinal) && !l.Contains("retry-after= ", StringComparison.Ordinal));
        Assert.Contains(expected, l => l.StartsWith("POST /b/jackpot: 404", StringComparison.Ordinal));
        // The refusal lines of the log are the same as well: one line per refusal, naming the route.
        Assert.Equal(overSocket.Log.Count(l => l.StartsWith("refused", StringComparison.Ordinal)), inside.Log.Count(l => l.StartsWith("refused", StringComparison.Ordinal)));
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task TheRehearsalAtStartLeavesNoTraceInTheStoreTheLogOrTheLimits(string backend)
    {
        // With a cap of one, a single rehearsal request counted against the live limit would turn
        // the client's request at the end into a 429.
        static void Economy(System.Text.Json.Nodes.JsonObject e) => e["collectors"]!["requestsPerAddressPerMinute"] = 1;
        await using var server = await TestServer.StartAsync(backend, Economy);
        // The rehearsal is a task of its own that may outlast the start; looking earlier could
        // find an empty store merely because nothing had run yet.
        await server.Rehearsal.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal("accounts=0 ledger=0 offers=0 orders=0 payees=0 bubble_pages=0 money=0 gold=0 claims=0 steps=0", await server.FootprintAsync());
        // The footprint text has no figures for these collector tables, so they are counted one by
        // one.
        foreach (var table in new[] { "report_logins", "report_events", "track_events", "error_reports", "ad_callbacks" })
            Assert.Equal(0, await server.ScalarAsync("SELECT COUNT(*) FROM " + table));
        Assert.Empty(server.Log);

        // The live server then serves as if nothing had come before: the first account, and the collectors'
        // one request a minute still free for the client.
        var client = await server.LoggedInAsync();
        // The first id being 1 shows that no account id was used up before this login.
        Assert.Equal(1, client.UserId);
        using var inProcess = server.InProcessClient();
        using var track = await inProcess.GetAsync(server.Address + "track/event?eventId=1");
        Assert.Equal(HttpStatusCode.OK, track.StatusCode);
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM track_events"));
    }

    [Fact]
    public async Task EveryRouteServesARehearsalRequestWithTheRehearsalsPartsNeverTheLiveOnes()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        await server.Rehearsal.WaitAsync(TimeSpan.FromSeconds(30));
        // Reads the same economy file as the live server, so the rehearsal's parts follow the same
        // rules.
        var (economy, messages) = ServerSetup.ReadDocuments(new EmbeddedServerOptions { DataDir = server.DataDir, EconomyFile = Path.Combine(server.DataDir, "economy.json") });
        // A separate store in memory takes whatever the handlers write; it needs its tables before
        // the first request.
        await using var store = SqliteDatabase.InMemory(new StorageSettings(false, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(30), true, StartCheck.None, NullLogger.Instance));
        await store.InitializeAsync(CancellationToken.None);
        using var ring = new CallbackKeyRing();
        // Store, key ring and logger all differ from the live ones, so a handler that reached for
        // a live part would show up in the live log or footprint below.
        var parts = new ServerParts(store, economy, messages, ring, TimeProvider.System, () => 0.5, NullLogger.Instance, TimeSpan.FromSeconds(10),
            ServerSetup.AssetPath("config"), () => server.Address.ToString());

        // Each would be refused (and logged) or stored by the live parts.
        foreach (var route in new[] { "login/v2", "b/cash", "b/abroad/payment", "b/turntable", "offerwall/postback", "ad/reward/callback", "cash/v2", "no/such/route" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, server.Address + route) { Content = new StringContent("""{"userID":1}""") };
            using var response = await server.ServeAsRehearsalAsync(request, new Rehearsal(parts));
            // The replies themselves are not judged; what counts is that the requests leave
            // nothing behind in the live server.
            _ = await response.Content.ReadAsStringAsync();
        }

        Assert.Empty(server.Log);
        Assert.Equal("accounts=0 ledger=0 offers=0 orders=0 payees=0 bubble_pages=0 money=0 gold=0 claims=0 steps=0", await server.FootprintAsync());
    }

    [Fact]
    public async Task OtherAddressesGoToTheNetworkAndAServerThatDidNotStartFailsLikeARefusedConnection()
    {
        // Stands in for the network and answers 202, so that status shows a request was passed on.
        var network = new Recorder();
        // A handle task that yields null represents a server that did not start.
        using (var http = new HttpClient(new InProcessHandler(new Uri("http://127.0.0.1:41234/"), Task.FromResult<EmbeddedServerHandle?>(null), network)))
        {
            // The address differs from the server's in the port alone, 41235 against 41234, so the
            // port has to be part of the match.
            using var other = await http.GetAsync("http://127.0.0.1:41235/config/GameConfig");
            Assert.Equal(HttpStatusCode.Accepted, other.StatusCode);
            Assert.Equal("http://127.0.0.1:41235/config/GameConfig", Assert.Single(network.Seen));

            var refused = await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync("http://127.0.0.1:41234/config/GameConfig"));
            // The same error kind as a refused socket connection, so a client needs no special
            // case for the embedded server.
            Assert.Equal(HttpRequestError.ConnectionError, refused.HttpRequestError);
            // Still one entry: the request for the server's own address failed without falling
            // through to the network.
            Assert.Single(network.Seen);
        }

        // A server that has stopped refuses the same way.
        var server = await TestServer.StartAsync("sqlite");
        // Created before the stop, so the client holds on to a server that then goes away under
        // it.
        using var afterStop = server.InProcessClient();
        await server.DisposeAsync();
        var stopped = await Assert.ThrowsAsync<HttpRequestException>(() => afterStop.GetAsync(server.Address + "config/GameConfig"));
        Assert.Equal(HttpRequestError.ConnectionError, stopped.HttpRequestError);
    }

    [Fact]
    public async Task ARequestTheClientGivesUpOnEndsThenEvenWhileTheServerStillWaits()
    {
        // The lock timeout is far longer than the client's 500 ms, so the client is sure to give
        // up first.
        await using var server = await TestServer.StartAsync("sqlite", lockTimeout: TimeSpan.FromSeconds(10));
        // Without pooling, disposing the connection really closes it and lets go of the file.
        await using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(server.DataDir, HexMerge.Server.Storage.Database.FileName)};Pooling=False");
        await other.OpenAsync();
        await using (var begin = other.CreateCommand())
        {
            // IMMEDIATE takes SQLite's write lock at once; a plain BEGIN would take no lock until
            // the first statement.
            begin.CommandText = "BEGIN IMMEDIATE";
            await begin.ExecuteNonQueryAsync();
        }

        // One write holds the writer while it waits for the lock; the in-process one queues behind it.
        var holding = TestServer.SharedHttp.GetAsync(new Uri(server.Address, "health"));
        // Gives the first request time to reach the lock. With the 500 ms below that makes about
        // 800 ms, well inside the 10 seconds it may wait.
        await Task.Delay(300);
        using var impatient = server.InProcessClient();
        impatient.Timeout = TimeSpan.FromMilliseconds(500);
        // HttpClient reports its own timeout as TaskCanceledException.
        await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.GetAsync(new Uri(server.Address, "health")));
        // Proves that the server was still waiting when the client was let go; otherwise the
        // timeout would show nothing.
        Assert.False(holding.IsCompleted);

        // Releases the lock so that the first request can finish.
        await using (var rollback = other.CreateCommand())
        {
            rollback.CommandText = "ROLLBACK";
            await rollback.ExecuteNonQueryAsync();
        }
        // Awaited so that the request ends before the next one is sent; its status is not checked.
        using (await holding)
        {
        }
        // A fresh client without the short timeout shows that the abandoned request does not block
        // those after it.
        using var again = server.InProcessClient();
        using var ok = await again.GetAsync(new Uri(server.Address, "health"));
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
    }

    private sealed class Recorder : HttpMessageHandler
    {
        public List<string> Seen { get; } = [];

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Seen.Add(request.RequestUri!.ToString());
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.Accepted));
        }
    }
}
