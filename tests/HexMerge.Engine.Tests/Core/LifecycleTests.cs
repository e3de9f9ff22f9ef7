/*
 * Tests when the engine calls the hooks of behaviours attached to game objects. Small behaviours
 * record their calls, and the tests tick a world and compare the records. Awake and OnEnable come
 * as soon as a component is added to an active object, Start and Update come with ticks, and
 * destruction waits for the end of the tick. The tests also cover inherited hooks, creation order
 * and hooks that throw.
 */
using HexMerge.Engine.Scene;
using HexMerge.TestKit;

namespace HexMerge.Engine.Tests.Core;

public sealed class LifecycleTests
{
    private sealed class Probe : Behaviour
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// Runs after the call is recorded, so a callback that throws or destroys the object still
        /// leaves its "Update" entry.
        /// </summary>
        public Action? OnUpdate { get; set; }

        protected internal override void Awake() => Calls.Add("Awake");

        protected internal override void OnEnable() => Calls.Add("OnEnable");

        protected internal override void Start() => Calls.Add("Start");

        protected internal override void Update()
        {
            Calls.Add("Update");
            OnUpdate?.Invoke();
        }

        protected internal override void OnDisable() => Calls.Add("OnDisable");

        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    private sealed class Recorder : Behaviour
    {
        public List<string> Order { get; set; } = new();

        public string Tag { get; set; } = "";

        /// <summary>
        /// Gets the behaviour itself, so a callback can clear this property and run only once. The
        /// returned value is not used.
        /// </summary>
        public Func<Behaviour, Behaviour?>? Spawn { get; set; }

        protected internal override void Update()
        {
            Order.Add(Tag);
            Spawn?.Invoke(this);
        }
    }

    private class Stepper : Behaviour
    {
        /// <summary>
        /// Nothing increments this, since Update is not overridden here; the test expects it to
        /// stay 0.
        /// </summary>
        public int Updates { get; set; }

        public int FixedSteps { get; set; }

        protected internal override void FixedUpdate() => FixedSteps++;
    }

    /// <summary>
    /// Declares no hook of its own, so its fixed steps are counted only if the engine also finds
    /// overrides on base classes.
    /// </summary>
    private sealed class InheritsItsHooks : Stepper;

    private class CountsUpdates : Behaviour
    {
        public int Updates { get; set; }

        protected internal override void Update() => Updates++;
    }

    private sealed class OverridesAgain : CountsUpdates
    {
        /// <summary>
        /// Does not call the base method, so six ticks give 60; running both overrides would give
        /// 66.
        /// </summary>
        protected internal override void Update() => Updates += 10;
    }

    [Fact]
    public void TickHooksReachOverridesDeclaredOnABaseClassOrOverriddenAgain()
    {
        using var t = TestWorld.Create();
        var inherits = new GameObject(t.World, "a").AddComponent<InheritsItsHooks>();
        var again = new GameObject(t.World, "b").AddComponent<OverridesAgain>();

        t.Tick(6);

        // Six 60 Hz frames are a tenth of a second: five fixed steps of 20 ms.
        Assert.Equal(5, inherits.FixedSteps);
        Assert.Equal(0, inherits.Updates);
        Assert.Equal(60, again.Updates);
    }

    [Fact]
    public void HooksRunInOrderAcrossDeactivationAndDeferredDestroy()
    {
        using var t = TestWorld.Create();
        var go = new GameObject(t.World, "probe");
        var probe = go.AddComponent<Probe>();
        // Both hooks have run inside AddComponent, before any tick; Start waits for the first one.
        Assert.Equal(["Awake", "OnEnable"], probe.Calls);

        t.Tick(2);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "Update"], probe.Calls);

        probe.Calls.Clear();
        go.SetActive(false);
        // This tick passes while the object is inactive and must add no "Update" to the list.
        t.Tick();
        go.SetActive(true);
        t.Tick();
        Assert.Equal(["OnDisable", "OnEnable", "Update"], probe.Calls);   // no second Awake or Start

        probe.Calls.Clear();
        // The object destroys itself in the middle of its own Update. That call still finishes,
        // and the two closing hooks follow within the same tick.
        probe.OnUpdate = go.Destroy;
        t.Tick();
        Assert.Equal(["Update", "OnDisable", "OnDestroy"], probe.Calls);
        Assert.True(go.IsDestroyed);
        // The reference is not null, yet a destroyed behaviour converts to false.
        Assert.False(probe);
        t.Tick();
        Assert.Equal(3, probe.Calls.Count);
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheTickAndReachesDescendants()
    {
        using var t = TestWorld.Create();
        var parent = new GameObject(t.World, "parent");
        var child = new GameObject("child", parent.Transform).AddComponent<Probe>();
        var watcher = new GameObject(t.World, "watcher").AddComponent<Probe>();
        var seenAlive = false;
        watcher.OnUpdate = () =>
        {
            parent.Destroy();
            // Has to be captured inside the tick, because both objects are gone by the time it
            // returns.
            seenAlive = !parent.IsDestroyed && child.IsAlive;   // later updates of this tick still see them
        };

        t.Tick();

        Assert.True(seenAlive);
        Assert.True(parent.IsDestroyed);
        Assert.Contains("OnDestroy", child.Calls);
        Assert.Null(t.World.Find("parent"));
    }

    [Fact]
    public void InactiveObjectsAreNotAwokenUntilActivatedAndDisabledBehavioursSkipUpdate()
    {
        using var t = TestWorld.Create();
        var go = new GameObject(t.World, "hidden");
        // Deactivated before the component is added, since adding it to an active object would
        // call Awake at once.
        go.SetActive(false);
        var probe = go.AddComponent<Probe>();
        t.Tick();
        Assert.Empty(probe.Calls);

        go.SetActive(true);
        t.Tick();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], probe.Calls);

        probe.Enabled = false;
        t.Tick();
        Assert.Equal("OnDisable", probe.Calls[^1]);
        // Skips the four calls of the first activation, whose "Update" is legitimate, and looks
        // only at what came after disabling.
        Assert.DoesNotContain("Update", probe.Calls.Skip(4));
    }

    [Fact]
    public void UpdatesRunInCreationOrderAndObjectsMadeDuringUpdateStartNextTick()
    {
        using var t = TestWorld.Create();
        var order = new List<string>();
        // The object named "b" is created before "a", so an engine that sorted by name would fail
        // the expected order.
        var b = new GameObject(t.World, "b").AddComponent<Recorder>();
        b.Tag = "first";
        b.Order = order;
        var a = new GameObject(t.World, "a").AddComponent<Recorder>();
        a.Tag = "second";
        a.Order = order;
        a.Spawn = self =>
        {
            ((Recorder)self).Spawn = null;
            var spawned = new GameObject(t.World, "late").AddComponent<Recorder>();
            spawned.Tag = "late";
            spawned.Order = order;
            return spawned;
        };

        t.Tick();
        Assert.Equal(["first", "second"], order);
        t.Tick();
        // The object made in tick 1 has its first update in tick 2, after the two older ones.
        Assert.Equal(["first", "second", "first", "second", "late"], order);
    }

    [Fact]
    public void AHookThatThrowsIsLoggedAndTheOthersStillRun()
    {
        using var t = TestWorld.Create();
        var bad = new GameObject(t.World, "bad").AddComponent<Probe>();
        bad.OnUpdate = () => throw new InvalidOperationException("broken update");
        var good = new GameObject(t.World, "good").AddComponent<Probe>();

        t.Tick(2);

        Assert.Equal(2, good.Calls.Count(c => c == "Update"));
        // One error per tick: a behaviour that throws is not switched off and is called again in
        // the next tick.
        Assert.Equal(2, t.Log.Errors.Count(e => e.Message.Contains("broken update", StringComparison.Ordinal)));
    }
}
