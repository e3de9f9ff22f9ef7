/*
 * Checks the helpers the other tests lean on: a clock that moves by hand, a scripted HTTP handler
 * and a ready-made world. The tests are independent, and each drives its helper through a short
 * scenario, then compares what was recorded. No real time or network server is needed.
 */
using System.Net;
using HexMerge.Engine.Logging;
using HexMerge.TestKit;

namespace HexMerge.Engine.Tests.TestKit;

public sealed class TestKitTests
{
    [Fact]
    public async Task ManualClockFiresTimersOnlyWhenAdvancedInDueOrder()
    {
        // The due times are 5, 7 and 10 seconds. The first advance reaches 6 and the second 12, so
        // the timer made first fires last.
        var clock = new ManualTimeProvider(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        var fired = new List<string>();
        using var late = clock.CreateTimer(_ => fired.Add("late"), null, TimeSpan.FromSeconds(10), Timeout.InfiniteTimeSpan);
        using var early = clock.CreateTimer(_ => fired.Add("early"), null, TimeSpan.FromSeconds(5), Timeout.InfiniteTimeSpan);
        var delay = Task.Delay(TimeSpan.FromSeconds(7), clock);

        clock.AdvanceSeconds(6);
        Assert.Equal(["early"], fired);
        Assert.False(delay.IsCompleted);

        clock.AdvanceSeconds(6);
        // Awaiting lets the delay's completion finish; were the 7-second timer missed, the test
        // would hang here instead of failing.
        await delay;
        Assert.Equal(["early", "late"], fired);
        Assert.Equal(new DateTimeOffset(2026, 3, 1, 12, 0, 12, TimeSpan.Zero), clock.GetUtcNow());
    }

    [Fact]
    public async Task FakeHttpHandlerScriptsRepliesFailuresAndHoldsAndRecordsRequests()
    {
        // Rules are tried in order: the one-time reply answers the first request for /config, then
        // the second rule takes over.
        var handler = new FakeHttpHandler()
            .ReplyJson("/config", "{\"v\":1}", once: true)
            .ReplyJson("/config", "{\"v\":2}")
            .Fail(r => FakeHttpHandler.PathEndsWith(r, "/down"))
            .Hold(r => FakeHttpHandler.PathEndsWith(r, "/slow"), HttpStatusCode.Accepted);
        using var http = new HttpClient(handler) { BaseAddress = new Uri("http://127.0.0.1:1/") };

        Assert.Equal("{\"v\":1}", await http.GetStringAsync("config"));
        Assert.Equal("{\"v\":2}", await http.GetStringAsync("config"));
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync("down"));
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("other")).StatusCode);

        var slow = http.PostAsync("slow", new StringContent("payload"));
        await Task.Yield();
        Assert.False(slow.IsCompleted);
        handler.Release();
        Assert.Equal(HttpStatusCode.Accepted, (await slow).StatusCode);

        // The failed and the unmatched request are recorded too: two for config, then down, other
        // and slow.
        Assert.Equal(5, handler.Requests.Count);
        Assert.Equal("payload", handler.Requests[^1].Body);
        Assert.Equal(HttpMethod.Post, handler.Requests[^1].Method);
    }

    [Fact]
    public void TestWorldIsCurrentQuietAndRecordsItsLog()
    {
        using var t = TestWorld.Create(seed: 42);

        // The static log call names no world, so it reaches t.Log through the current one.
        Log.Warning("recorded");

        Assert.Same(t.World, World.Current);
        Assert.Null(t.World.Logger.Sink);
        Assert.True(t.Log.Contains("recorded", LogLevel.Warning));
        Assert.Same(t.Clock, t.World.Clock);
        Assert.Equal(42, t.World.Seed);
    }
}
