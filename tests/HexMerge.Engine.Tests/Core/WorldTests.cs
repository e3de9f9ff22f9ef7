/*
 * Checks engine basics: how ticks relate to game time and fixed steps, how components are found in
 * the scene, and how logging copes with a failing output. The scene tests build objects in a
 * TestWorld and advance it by hand. FixedCounter serves both as a step counter and as the
 * component to search for, while BrokenWriter stands for a log output that throws.
 */
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.TestKit;

namespace HexMerge.Engine.Tests.Core;

public sealed class WorldTests
{
    /// <summary>
    /// One second is 60 ticks at normal speed; at half speed each tick adds half as much game time,
    /// so 120 are needed.
    /// </summary>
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

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FindingIntoAListGivesWhatTheQueryGivesInTheSameOrder(bool includeInactive)
    {
        using var t = TestWorld.Create();
        var a = new GameObject(t.World, "a");
        var a1 = new GameObject("a1", a.Transform);
        var hidden = new GameObject("hidden", a.Transform);
        // Components are added in another order than the objects stand in the tree, so the
        // expected names prove a walk from parent to children. "under-hidden" is active itself but
        // counts as inactive through its parent.
        new GameObject("under-hidden", hidden.Transform).AddComponent<FixedCounter>();
        hidden.AddComponent<FixedCounter>();
        hidden.SetActive(false);
        new GameObject("a2", a.Transform).AddComponent<FixedCounter>();
        a1.AddComponent<FixedCounter>();
        a.AddComponent<FixedCounter>();
        var off = new GameObject(t.World, "off");
        off.AddComponent<FixedCounter>();
        off.SetActive(false);
        new GameObject(t.World, "b").AddComponent<FixedCounter>();
        // The list starts with a leftover entry, which the call must clear away. Destroy takes
        // effect at the end of a tick, hence the tick before the search.
        var list = new List<FixedCounter> { new GameObject(t.World, "stale").AddComponent<FixedCounter>() };
        list[0].GameObject.Destroy();
        t.World.Tick();

        t.World.FindObjectsOfType(list, includeInactive);

        var names = list.Select(c => c.GameObject.Name).ToList();
        Assert.Equal(t.World.FindObjectsOfType<FixedCounter>(includeInactive).Select(c => c.GameObject.Name), names);
        Assert.Equal(includeInactive ? ["a", "a1", "hidden", "under-hidden", "a2", "off", "b"] : ["a", "a1", "a2", "b"], names);
    }

    [Fact]
    public void ABrokenLogSinkNeverBreaksTheCaller()
    {
        // The sink throws on the write, yet the call must return and the recorder must still get
        // the entry.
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
