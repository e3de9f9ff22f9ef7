/*
 * Sends malformed, out-of-range and unusual requests to a running server and checks the answer,
 * the stored rows and the log. A bad request must change nothing, which is seen by comparing a
 * footprint taken before it with one taken after, and must leave the waiting reward claimable. The
 * other tests cover the tables and messages a client reads, the configuration documents, a start
 * on an occupied port and the collectors that store reports. Each test has its own SQLite server,
 * so rows and log lines can be counted exactly.
 */
using System.Buffers.Binary;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using HexMerge.Server.Tests.Support;

namespace HexMerge.Server.Tests;

public sealed class InputTests
{
    /// <summary>
    /// The status is part of each row because the reward routes refuse with 200 and put the refusal
    /// in the text, while an unknown route gives 404 and a collector 400. Rows aim to be wrong in
    /// one respect: with user id 1, "user id as text" sends "1" in quotes, a good number of the
    /// wrong type, and the oversized body is valid JSON. The surrogate rows are plain ASCII on the
    /// wire; the escape becomes half a character pair only when decoded, and such a half cannot be
    /// written as UTF-8.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode> BadRequests => new()
    {
        // case, route, body ({id} is the client's user id), expected status
        { "not JSON", "/b/receive/reward", "{\"userID\":", HttpStatusCode.OK },
        { "not an object", "/b/receive/reward", "[1, 2]", HttpStatusCode.OK },
        { "user id as text", "/b/receive/reward", "{\"userID\":\"{id}\",\"id\":0,\"operateType\":1}", HttpStatusCode.OK },
        { "kind as text", "/b/receive/reward", "{\"userID\":{id},\"id\":0,\"operateType\":\"1\"}", HttpStatusCode.OK },
        { "kind with a fraction", "/b/receive/reward", "{\"userID\":{id},\"id\":0,\"operateType\":1.5}", HttpStatusCode.OK },
        { "unknown kind", "/b/receive/reward", "{\"userID\":{id},\"id\":0,\"operateType\":9}", HttpStatusCode.OK },
        { "negative id", "/b/receive/reward", "{\"userID\":{id},\"id\":-7,\"operateType\":3}", HttpStatusCode.OK },
        { "negative option", "/b/cash", "{\"userID\":{id},\"operateType\":0,\"account\":\"a@b.c\",\"cashId\":-1,\"addr\":\"\",\"name\":\"\",\"phoneNum\":\"\"}", HttpStatusCode.OK },
        { "unknown order operation", "/b/cash", "{\"userID\":{id},\"operateType\":7,\"account\":\"\",\"cashId\":2,\"addr\":\"\",\"name\":\"\",\"phoneNum\":\"\"}", HttpStatusCode.OK },
        { "account as number", "/b/cash", "{\"userID\":{id},\"operateType\":0,\"account\":12,\"cashId\":2}", HttpStatusCode.OK },
        { "unknown table operation", "/init/template", "{\"userID\":{id},\"operateType\":2,\"language\":1}", HttpStatusCode.OK },
        { "home-market route", "cash/v2", "{\"userID\":{id}}", HttpStatusCode.OK },
        { "unknown route", "/b/jackpot", "{\"userID\":{id}}", HttpStatusCode.NotFound },
        { "lone surrogate", "/b/cash", "{\"userID\":{id},\"operateType\":0,\"account\":\"a\\ud800@b.c\",\"cashId\":2}", HttpStatusCode.OK },
        { "lone surrogate in a name", "/b/receive/reward", "{\"userID\":{id},\"\\udc00\":1,\"id\":0,\"operateType\":1}", HttpStatusCode.OK },
        { "lone surrogate to a collector", "report/login", "{\"deviceUDID\":\"d\",\"playerId\":\"\\ud83d\"}", HttpStatusCode.BadRequest },
        { "oversized body", "/b/receive/reward", "{\"userID\":{id},\"pad\":\"" + new string('x', 20000) + "\"}", HttpStatusCode.OK },
    };

    [Theory, MemberData(nameof(BadRequests))]
    public async Task BadInputIsRefusedChangesNothingAndLogsOneLineWithoutTheBody(string @case, string route, string body, HttpStatusCode status)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var client = await server.LoggedInAsync();
        // Passing a game leaves a reward unclaimed, so a bad request that was wrongly accepted
        // would have something to pay out.
        Assert.True(WireClient.Ok(await client.GamePassAsync()).GetProperty("unclaimedRed").GetDecimal() > 0);
        // Footprint and line count are taken after the set-up, so the differences below come from
        // the one bad request.
        var footprint = await server.FootprintAsync();
        var linesBefore = server.Log.Count;

        var (code, text) = await client.SendAsync(route, WireClient.Utf8(body.Replace("{id}", client.UserId.ToString(), StringComparison.Ordinal)));

        Assert.Equal(status, code);
        WireClient.Refused(text);
        // Compared inside Assert.True so that a failure prints the name of the case.
        Assert.True(footprint == await server.FootprintAsync(), @case);
        var lines = server.Log.Skip(linesBefore).ToList();
        Assert.Single(lines);
        Assert.StartsWith("refused", lines[0], StringComparison.Ordinal);
        // A field name of the reward bodies; finding it in the log line would mean that the body
        // had been logged.
        Assert.DoesNotContain("userID", lines[0], StringComparison.Ordinal);
        // The offer is still there to claim.
        WireClient.Ok(await client.ReceiveAsync(1, 0));
    }

    [Theory]
    [InlineData("")]
    [InlineData("has space")]
    public async Task ARequestWithoutAUsableDeviceIsRefused(string device)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var client = server.Client();
        // The device in the body is empty too, so the server cannot fall back on it when the
        // header is unusable.
        var (_, text) = await client.SendAsync("login/v2", WireClient.Utf8("{\"userID\":0,\"deviceudid\":\"\",\"language\":1}"), deviceHeader: device);
        WireClient.Refused(text);
        // The refusal must come before an account is created.
        Assert.Equal(0, await server.ScalarAsync("SELECT COUNT(*) FROM accounts"));
    }

    [Fact]
    public async Task TheCountryTableComesBeforeLoginAndRefusalsSpeakTheAccountsLanguage()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var client = server.Client();
        // Asked before any login, since the client needs a country's id to log in with.
        var countries = WireClient.Ok(await client.InitModelAsync(4, 0)).GetProperty("countryPage").EnumerateArray().ToList();
        Assert.Equal(11, countries.Count);
        // The order counts as well as the content, because the two sequences are compared item by
        // item.
        Assert.Equal(["US", "CN", "JP", "BR", "KR", "ID", "TH", "PH", "VN", "MY", "MX"], countries.Select(c => c.GetProperty("countryCode").GetString()));
        var japan = countries.Single(c => c.GetProperty("countryCode").GetString() == "JP");
        Assert.Equal(1, japan.GetProperty("parities").GetInt32());

        // The id from the country table serves as the login language and settles the language of
        // later refusals.
        await client.LoginAsync(language: japan.GetProperty("id").GetInt32());
        // No game has been passed yet, so there is nothing to claim and a refusal is certain.
        var refusal = await client.ReceiveAsync(1, 0);
        WireClient.Refused(refusal);
        Assert.Contains("報酬", refusal, StringComparison.Ordinal);

        var tables = WireClient.Ok(await client.InitModelAsync(1, 3));
        var options = tables.GetProperty("cashPage").EnumerateArray().ToList();
        // The ids must run from 1 without gaps in page order: three options have to be 1, 2, 3.
        Assert.Equal(Enumerable.Range(1, options.Count), options.Select(o => o.GetProperty("cashId").GetInt32()));
        // Whole-number currency: amounts carry no fraction.
        Assert.All(options, o => Assert.Equal(decimal.Truncate(o.GetProperty("cashAmount").GetDecimal()), o.GetProperty("cashAmount").GetDecimal()));
        // The two lists of a template must be equally long, or a step would have one value without
        // the other.
        Assert.All(tables.GetProperty("BCashLoopTemplate").EnumerateArray(),
            t => Assert.Equal(t.GetProperty("ad").GetArrayLength(), t.GetProperty("time").GetArrayLength()));
        // Matches the parser's rule of exactly six wheel segments.
        Assert.Equal(6, tables.GetProperty("turntablePage").GetArrayLength());
        Assert.True(tables.GetProperty("BPhoneTemplate").GetProperty("ad").GetArrayLength() > 0);
    }

    [Fact]
    public async Task ANormalReplyNeverCarriesTheRefusalMarkerEvenWhenATableNameDoes()
    {
        // The edited country is at index 3 and the login below uses language 4, so the position is
        // one less than the id.
        await using var server = await TestServer.StartAsync("sqlite", e => e["countries"]![3]!["payTypes"]![0]!["payPlatform"] = "TIPS wallet");
        var client = await server.LoggedInAsync(language: 4);
        var text = await client.InitModelAsync(1, 4);
        var reply = WireClient.Ok(text);
        // Checked after parsing: the name must reach the client unchanged although it contains the
        // text that marks a refusal.
        Assert.Equal("TIPS wallet", reply.GetProperty("payTypePage")[0].GetProperty("payPlatform").GetString());
    }

    [Fact]
    public async Task ConfigurationDocumentsNameThisServerAsTheRewardServer()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var http = TestServer.SharedHttp;
        var text = await http.GetStringAsync(string.Format(System.Globalization.CultureInfo.InvariantCulture, server.ConfigUrlFormat, "1.0.0", 1700000000000L));
        var doc = JsonNode.Parse(text)!;
        var configs = doc["configs"]!.AsArray();
        // The shares of the configurations must add up to 100 across the document.
        Assert.Equal(100, configs.Sum(c => (int)c!["labelRatio"]!));
        Assert.Equal(2, configs.Select(c => (string)c!["userLabel"]!).Distinct().Count());
        // Uri.ToString ends in a slash, but the documents hold the address without one.
        var expected = server.Address.ToString().TrimEnd('/');
        Assert.All(configs, c => Assert.Equal(expected, (string)c!["redPacketConfig"]!["redPacketServerUrl"]![0]!));
        Assert.All(configs, c => Assert.Equal(expected + "/ocean", (string)c!["trackIoConfig"]!["TamsuReYunTrackerUrl"]!));

        // The configured address really serves the reward routes, with the client's double slash.
        var client = new WireClient(http, new Uri(expected), "dev-config-check");
        // A login through the address just read shows that it leads to working reward routes, not
        // merely to matching text.
        await client.LoginAsync();

        // The slash is sent encoded because a plain "../" would be folded away by the client's Uri
        // and would not reach the server.
        foreach (var bad in new[] { "config/..%2Feconomy", "config/missing", "config/GameConfig.json.bak" })
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.Address + bad)).StatusCode);
        // A name only ever picks a file inside the configuration folder.
        Assert.All(new[] { "../economy", "..", "a/b", "a\\b", "", "C:x" }, n => Assert.False(HexMerge.Server.Services.ConfigDocuments.IsValidName(n)));
    }

    [Fact]
    public async Task APortInUseFailsTheStartAndTheFirstServerKeepsServing()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var dataDir = Path.Combine(Path.GetTempPath(), "hexmerge-server-tests", Guid.NewGuid().ToString("N"));
        // ThrowsAny also accepts exceptions derived from IOException, so the test does not depend
        // on the exact type raised for an occupied port.
        await Assert.ThrowsAnyAsync<IOException>(() => HexMerge.Server.Hosting.EmbeddedServer.StartAsync(new HexMerge.Server.Hosting.EmbeddedServerOptions
        {
            DataDir = dataDir,
            Port = server.Address.Port,
            ConfigureLogging = _ => { },
        }));
        // Delete throws if the folder is missing, so this relies on the failed start having
        // created it; on Windows it would also fail on files left open.
        Directory.Delete(dataDir, recursive: true);
        // A complete login proves that the first server was not disturbed.
        await server.LoggedInAsync();
    }

    /// <summary>
    /// The short form is the text followed by four zero bytes, so 100 bytes of text make a frame of
    /// 104.
    /// </summary>
    private static byte[] ShortFrame(byte[] text) => [.. text, 0, 0, 0, 0];

    /// <summary>
    /// The long form is two zero bytes, the length in four bytes, the text from offset 6 and two
    /// zero bytes at the end. The length is big-endian and counts the whole frame: 40000 bytes of
    /// text give 40008, written as 00 00 9C 48.
    /// </summary>
    private static byte[] LongFrame(byte[] text)
    {
        var framed = new byte[text.Length + 8];
        BinaryPrimitives.WriteUInt32BigEndian(framed.AsSpan(2), (uint)framed.Length);
        text.CopyTo(framed, 6);
        return framed;
    }

    [Fact]
    public async Task CollectorsStoreEveryRecordAndAnswerWhatTheReporterReads()
    {
        // Replaces the event keys so that the id expected in the login answer, 17, is known to the
        // test and can be used as an event name in the batch.
        await using var server = await TestServer.StartAsync("sqlite", e =>
            e["report"]!["eventKeys"] = JsonNode.Parse("""[{ "id": 17, "name": "Level_Start", "off": 0 }, { "id": 0, "name": "Noise", "off": 1 }]"""));
        var client = server.Client();

        // The shipped base address ends with a slash, so the reporter's routes arrive after two.
        var (_, login) = await client.SendAsync("/report/login", WireClient.Utf8(
            """{"device":"android","deviceModel":"pc","operatingSystem":"Linux","version":"1.0","deviceIdfa":"","internet":"ReachableViaLocalAreaNetwork","gamePackage":"com.hexmerge.game","deviceUDID":"dev-1","channel":"desktop","AndroidID":"","IMEI":"","OAID":"","playerId":"","userType":""}"""));
        var answer = JsonDocument.Parse(login).RootElement;
        Assert.Equal(30, answer.GetProperty("intervalTime").GetInt32());
        Assert.Equal(30, answer.GetProperty("poolSize").GetInt32());
        Assert.Equal(3, answer.GetProperty("loginRetryCount").GetInt32());
        Assert.Equal(17, answer.GetProperty("data")[0].GetProperty("id").GetInt32());

        // The first of the three records uses the key "17" as its name and the other two a plain
        // name, so both forms are stored from one batch.
        var batch = new
        {
            version = "1.0", gamePackage = "com.hexmerge.game", deviceUDID = "dev-1", userType = "", playerId = "12",
            batchTrackData = Enumerable.Range(0, 3).Select(i => new
            {
                eventName = i == 0 ? "17" : "EnterGame", clientTime = 1700000000000L + i, extendParams = new Dictionary<string, string> { ["level"] = i.ToString() },
            }),
        };
        var (_, batchAnswer) = await client.SendAsync("/report/batch/event", JsonSerializer.SerializeToUtf8Bytes(batch));
        Assert.Equal(2, JsonDocument.Parse(batchAnswer).RootElement.GetProperty("data").GetArrayLength());
        Assert.Equal(3, await server.ScalarAsync("SELECT COUNT(*) FROM report_events WHERE device_udid = 'dev-1' AND player_id = '12'"));
        // One record alone has the name 17; the LIKE shows that its parameters were stored with
        // it.
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM report_events WHERE event_name = '17' AND params LIKE '%level%'"));
        WireClient.Refused((await client.SendAsync("/report/batch/event", WireClient.Utf8("{\"batchTrackData\":5}"))).Text);
        // Still three: the batch whose data is a number was refused without adding a row.
        Assert.Equal(3, await server.ScalarAsync("SELECT COUNT(*) FROM report_events"));

        // The address already ends in a slash, so the first route arrives with two. The second has
        // the /ocean prefix that the configuration documents give as the tracker's address.
        foreach (var mirror in new[] { "/track/event/", "ocean/track/event/" })
        {
            var track = await TestServer.SharedHttp.GetAsync(server.Address + mirror + "?eventId=100&deviceid=dev-1&level=3");
            Assert.Equal(HttpStatusCode.OK, track.StatusCode);
        }
        // Two rows, one for each mirror, so both lead to the same table.
        Assert.Equal(2, await server.ScalarAsync("SELECT COUNT(*) FROM track_events WHERE query LIKE '%eventId=100%'"));

        var shortText = "APPIdentifier:com.hexmerge.game\nAppVersion:1.0\nErrorCondition:boom\nErrorStackTrace at x\n";
        // The first line takes 32 bytes with its line break and the last break one more, so 39967
        // letters bring the text to exactly 40000 bytes.
        var longText = "APPIdentifier:com.hexmerge.game\n" + new string('s', 40000 - 33) + "\n";
        Assert.Equal(40000, Encoding.UTF8.GetByteCount(longText));
        foreach (var framed in new[] { ShortFrame(WireClient.Utf8(shortText)), LongFrame(WireClient.Utf8(longText)) })
        {
            var (status, text) = await client.SendAsync("/MusicError", framed);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.DoesNotContain("TIPS", text, StringComparison.Ordinal);
        }
        // Comparing the whole body shows that the framing bytes are stripped and the text is
        // stored uncut, for the short form here and the long one next.
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM error_reports WHERE body = @b", ("b", shortText)));
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM error_reports WHERE body = @b", ("b", longText)));
        WireClient.Refused((await client.SendAsync("/MusicError", WireClient.Utf8("no framing"))).Text);
        // The unframed report was refused, so the two framed ones remain the only rows.
        Assert.Equal(2, await server.ScalarAsync("SELECT COUNT(*) FROM error_reports"));
    }
}
