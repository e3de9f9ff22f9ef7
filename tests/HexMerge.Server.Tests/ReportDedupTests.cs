/*
 * Checks how the event collector treats repeated, malformed and oversized batches. Batch and
 * Record build the JSON, a client posts it, and the answer's counts are compared with the rows in
 * report_events. Identical events within one request all count, while the same request sent again
 * adds nothing.
 */
using System.Net;
using System.Text.Json;
using HexMerge.Server.Tests.Support;

namespace HexMerge.Server.Tests;

public sealed class ReportDedupTests
{
    /// <summary>
    /// Records are plain objects so that a test can mix valid ones with wrong shapes, even a bare
    /// string.
    /// </summary>
    private static byte[] Batch(string device, params object[] records) => JsonSerializer.SerializeToUtf8Bytes(new
    {
        version = "1.0", gamePackage = "com.hexmerge.game", deviceUDID = device, userType = "", playerId = "",
        batchTrackData = records,
    });

    private static object Record(string name, long time, string level) =>
        new { eventName = name, clientTime = time, extendParams = new Dictionary<string, string> { ["level"] = level } };

    [Theory, SqliteBackend, PostgresBackend]
    public async Task AResentBatchIsStoredOnceAndBadRecordsAreCountedWhileTheRestIsStored(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var client = server.Client();
        // The first four records are valid, the repeated one included. The other five are refused:
        // a numeric name, a 300-character name, a missing time, a bare string and extendParams
        // given as text.
        var batch = Batch(
            "dev-d",
            Record("EnterGame", 1000, "1"),
            Record("EnterGame", 1000, "1"), // the same event twice in one request: both count
            Record("EnterGame", 1000, "2"),
            Record("Level_Start", 1000, "1"),
            new { eventName = 5, clientTime = 1001 },
            new { eventName = new string('n', 300), clientTime = 1002 },
            new { eventName = "NoTime" },
            "not a record",
            new { eventName = "Other", clientTime = 1003, extendParams = "text" });

        var (status, first) = await client.SendAsync("/report/batch/event", batch);
        var (againStatus, again) = await client.SendAsync("/report/batch/event", batch);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(HttpStatusCode.OK, againStatus);
        // The resend gets the same counts as the first send, so a client that missed the first
        // answer learns the same result.
        Assert.Equal(first, again);
        var answer = JsonDocument.Parse(first).RootElement;
        Assert.Equal(4, answer.GetProperty("accepted").GetInt32());
        Assert.Equal(5, answer.GetProperty("rejected").GetInt32());
        Assert.Equal(4, await server.ScalarAsync("SELECT COUNT(*) FROM report_events WHERE device_udid = 'dev-d'"));

        // Another installation's identical records are its own.
        await client.SendAsync("/report/batch/event", Batch("dev-e", Record("EnterGame", 1000, "1")));
        // Four rows of dev-d and one of dev-e make five.
        Assert.Equal(5, await server.ScalarAsync("SELECT COUNT(*) FROM report_events"));
    }

    [Fact]
    public async Task ABatchOfMoreRecordsThanTheCollectorTakesIsTooLarge()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        // Each record has its own time, so the 5001 cannot be reduced as duplicates.
        var records = Enumerable.Range(0, 5001).Select(i => Record("E", i, "")).ToArray();
        var (status, _) = await server.Client().SendAsync("/report/batch/event", Batch("dev-f", records));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        // The batch is refused whole; no leading part of it is stored.
        Assert.Equal(0, await server.ScalarAsync("SELECT COUNT(*) FROM report_events"));
    }
}
