using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.TestKit;

namespace HexMerge.Engine.Tests.Core;

public sealed class WorldTests
{
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 120)]
    [InlineData(0f, 60)]   // paused: the run lasts as long in real time instead of forever
    public void RunForCountsGameTimeAndEndsWhilePaused(float timeScale, int expectedTicks)
    {
        using var t = TestWorld.Create();
        t.World.Time.TimeScale = timeScale;

        t.RunFor(1);

        Assert.Equal(expectedTicks, t.World.Time.FrameCount);
    }

    [Fact]
    public void FixedStepsFollowGameTime()
    {
        using var t = TestWorld.Create();
        var steps = 0;
        new GameObject(t.World, "fixed").AddComponent<FixedCounter>().Step = () => steps++;

        t.RunFor(1);

        Assert.InRange(steps, 49, 50);   // 0.02 s steps in one second, the first tick only starts the behaviour
    }

    [Fact]
    public void ABrokenLogSinkNeverBreaksTheCaller()
    {
        var logger = new Logger { Sink = new BrokenWriter() };
        using var log = new LogRecorder(logger);

        logger.Error("still delivered");

        Assert.True(log.Contains("still delivered", LogLevel.Error));
    }

    private sealed class BrokenWriter : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void WriteLine(string? value) => throw new ObjectDisposedException("console");
    }

    private sealed class FixedCounter : Behaviour
    {
        public Action? Step { get; set; }

        protected internal override void FixedUpdate() => Step?.Invoke();
    }
}
