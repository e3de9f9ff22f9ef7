using System.Globalization;
using System.Text.Json;
using HexMerge.Desktop.Hosting;
using HexMerge.Engine.Input;

namespace HexMerge.Desktop.Tests;

public sealed class FrameLoopTests
{
    [Theory]
    [InlineData(1.0 / 60, 60, 60)] // a 60 Hz display: one tick per frame
    [InlineData(1.0 / 144, 144, 60)] // a fast display: ticks only when due
    [InlineData(1.0 / 30, 30, 60)] // a slow display: two ticks per frame
    public void RunsSixtyTicksPerSecondWhateverTheFrameRate(double frameSeconds, int frames, int expectedTicks)
    {
        var scheduler = new TickScheduler();
        var ticks = 0;
        for (var i = 0; i < frames; i++)
        {
            ticks += scheduler.Advance(frameSeconds);
        }

        Assert.InRange(ticks, expectedTicks - 1, expectedTicks);
    }

    [Fact]
    public void AStallCatchesUpOnlyAFewTicksAndDropsTheRest()
    {
        var scheduler = new TickScheduler(maxTicksPerFrame: 4);

        Assert.Equal(4, scheduler.Advance(2.0));
        Assert.Equal(0, scheduler.Pending);
        Assert.Equal(1, scheduler.Advance(1.0 / 60));
        Assert.Equal(0, scheduler.Advance(double.NaN));
        Assert.Equal(0, scheduler.Advance(-1));
    }

    [Fact]
    public void StatsLeaveOutWarmUpAndUseNearestRankPercentiles()
    {
        var stats = new FrameStats(warmupFrames: 60) { StartupMs = 812.4567 };
        for (var i = 0; i < 60; i++)
        {
            stats.Record(500); // shader compiles and first uploads must not count
        }

        for (var i = 1; i <= 100; i++)
        {
            // The median frame (50 ms) drew 7 calls and kept 40 elements from the frame before.
            stats.Record(i, drawCalls: i == 50 ? 7 : 90, cachedElements: i == 50 ? 40 : 0);
        }

        Assert.Equal(160, stats.Frames);
        Assert.Equal(50, stats.Percentile(50));
        Assert.Equal(99, stats.Percentile(99));

        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // decimal commas must not leak into the JSON
        try
        {
            var json = stats.ToJson(12.5, 140.25);
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            Assert.Equal(
                ["frames", "startup_ms", "frame_ms_p50", "frame_ms_p99", "draw_calls", "cached_elements", "managed_mb", "rss_mb"],
                root.EnumerateObject().Select(p => p.Name).ToArray());
            Assert.Equal((7, 40), (root.GetProperty("draw_calls").GetInt32(), root.GetProperty("cached_elements").GetInt32()));
            Assert.Equal(160, root.GetProperty("frames").GetInt32());
            Assert.Equal(812.457, root.GetProperty("startup_ms").GetDouble());
            Assert.Equal(140.25, root.GetProperty("rss_mb").GetDouble());
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void StatsWithFewFramesReportZeroRatherThanFail()
    {
        var stats = new FrameStats(warmupFrames: 60);
        stats.Record(3);

        Assert.Equal(0, stats.Percentile(99));
        Assert.Contains("\"frame_ms_p99\":0", stats.ToJson(1, 1), StringComparison.Ordinal);
    }

    [Fact]
    public void FramesThatWaitedForTheBackendAreCountedButLeftOutOfTheTimes()
    {
        var stats = new FrameStats(warmupFrames: 0);
        stats.Record(2);
        stats.RecordWaited(30);
        stats.Record(4);
        stats.RecordWaited(50);

        Assert.Equal((4, 2, 80.0), (stats.Frames, stats.Waited, stats.WaitedMs));
        Assert.Equal(4, stats.Percentile(99));
        Assert.Equal(2, stats.Percentile(50));
    }

    [Fact]
    public void MouseBecomesPointerEventsInCanvasUnits()
    {
        var box = Letterbox.Fit(1920, 1080); // canvas 607.5 px wide from x = 656
        var feed = new MouseFeed();

        // A press on the bar is ignored; a press on the canvas goes down where it is.
        Assert.DoesNotContain(feed.Update(10, 500, leftDown: true, windowActive: true, box), e => e.Action == PointerAction.Down);
        feed.Update(10, 500, leftDown: false, windowActive: true, box);
        var down = feed.Update(960, 540, leftDown: true, windowActive: true, box);
        Assert.Equal(PointerAction.Down, down[^1].Action);
        Assert.InRange(down[^1].Position.X, -1f, 1f);
        Assert.InRange(down[^1].Position.Y, -1f, 1f);

        // Held and dragged off the canvas: moves still arrive, and the release ends the press there.
        var move = feed.Update(1800, 100, leftDown: true, windowActive: true, box);
        Assert.Equal([PointerAction.Move], move.Select(e => e.Action));
        Assert.True(move[0].Position.X > 540 && move[0].Position.Y > 0);
        var up = feed.Update(1800, 100, leftDown: false, windowActive: true, box);
        Assert.Equal([PointerAction.Up], up.Select(e => e.Action));

        // Losing the window while held releases the press instead of leaving it stuck.
        feed.Update(960, 540, leftDown: true, windowActive: true, box);
        Assert.Equal([PointerAction.Up], feed.Update(960, 540, leftDown: true, windowActive: false, box).Select(e => e.Action));
        Assert.Empty(feed.Update(960, 540, leftDown: true, windowActive: false, box));
    }
}
