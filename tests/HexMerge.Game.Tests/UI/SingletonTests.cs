/*
 * Checks the rules of several singleton base classes: when an instance is created, where its
 * object sits in the scene, what happens to a second copy and what a read returns after
 * destruction. The small nested classes at the end derive from those bases, and some count the
 * callbacks they receive. Instances belong to a world, so each test creates one before its first
 * read, and uses MakeCurrent to read from a different world or from worker threads. Destruction is
 * followed by a tick before its effects are asserted.
 */
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.TestKit;
using HexMerge.Game.UI.Tamsu.UIFramework;
using Tamsu = HexMerge.Game.UI.Tamsu;

namespace HexMerge.Game.Tests.UI;

public sealed class SingletonTests
{
    [Fact]
    public void FirstReadCreatesOnePersistentObjectAndLogsOnce()
    {
        using var t = TestWorld.Create();

        var first = Board.Instance;
        var second = Board.Instance;

        Assert.Same(first, second);
        Assert.Equal("Board", first.GameObject.Name);
        Assert.True(first.GameObject.Persistent);
        Assert.Equal(1, t.Log.Entries.Count(e => e.Level == LogLevel.Info && e.Message == "Create singleton object: Board"));
        // Two reads, but the acceptance callback runs only for the one real instance.
        Assert.Equal(1, first.Accepted);
        Assert.True(Board.IsInstantiated());
    }

    [Fact]
    public void ASceneCopyIsFoundInsteadOfCreated()
    {
        using var t = TestWorld.Create();
        var placed = new GameObject(t.World, "scene board").AddComponent<Board>();

        Assert.Same(placed, Board.Instance);
        Assert.Equal(0, t.Log.Entries.Count(e => e.Level == LogLevel.Info && e.Message == "Create singleton object: Board"));
    }

    [Fact]
    public void ASceneCopyTheRegistryDoesNotKnowIsStillFoundButNotOneOfAnotherWorldOrADestroyedOne()
    {
        using var t = TestWorld.Create();
        // This world logs to its own logger, so the Board created in it does not add to the
        // creation messages counted in t.
        using var other = new World(new WorldOptions { Logger = new Logger { Sink = null } });
        using (other.MakeCurrent())
        {
            _ = Board.Instance;
        }

        var gone = new GameObject(t.World, "gone board").AddComponent<Board>();
        // Forget removes the object from the registry while it remains in the scene, so the next
        // read has to search the world itself. That search must pass over this destroyed board and
        // the other world's board and find the placed one.
        HexMerge.Game.UI.SingletonRegistry.Forget(t.World, gone);
        t.World.Destroy(gone.GameObject);
        t.World.Tick();
        var placed = new GameObject(t.World, "scene board").AddComponent<Board>();
        HexMerge.Game.UI.SingletonRegistry.Forget(t.World, placed);

        Assert.Same(placed, Board.Instance);

        // With the last scene copy forgotten and destroyed as well, nothing is left to find, and
        // only now may a new object be created and logged.
        HexMerge.Game.UI.SingletonRegistry.Forget(t.World, placed);
        t.World.Destroy(placed.GameObject);
        t.World.Tick();

        var made = Board.Instance;
        Assert.NotSame(placed, made);
        Assert.Equal("Board", made.GameObject.Name);
        Assert.Equal(1, t.Log.Entries.Count(e => e.Level == LogLevel.Info && e.Message == "Create singleton object: Board"));
    }

    [Fact]
    public void ASecondCopyRemovesItselfButNotItsObject()
    {
        using var t = TestWorld.Create();
        var first = Board.Instance;
        var other = new GameObject(t.World, "other");
        // The instance already exists, so this copy is rejected: it is never accepted, is gone
        // after one tick without a single Update, and leaves its host object alive because other
        // components could live there.
        var copy = other.AddComponent<Board>();
        t.World.Tick();

        Assert.Equal(0, copy.Accepted);
        Assert.True(copy.IsDestroyed);
        Assert.False(other.IsDestroyed);
        Assert.Same(first, Board.Instance);
        Assert.Equal(0, copy.Updates);
    }

    [Fact]
    public void EachWorldHasItsOwnInstance()
    {
        using var a = TestWorld.Create();
        var inA = Board.Instance;
        using var b = new World(new WorldOptions { Logger = new Logger { Sink = null } });
        Board inB;
        using (b.MakeCurrent())
        {
            inB = Board.Instance;
        }

        Assert.NotSame(inA, inB);
        Assert.Same(inA, Board.Instance);
    }

    [Fact]
    public void PlainSingletonIsMadeOnceUnderConcurrentReadsAndDeposeStartsAgain()
    {
        using var t = TestWorld.Create();
        var world = t.World;
        var seen = new Counter[16];
        Parallel.For(0, seen.Length, i =>
        {
            // Instance is resolved against the current world, so each worker has to enter the
            // world itself before reading.
            using var _ = world.MakeCurrent();
            seen[i] = Counter.Instance;
        });

        Assert.All(seen, c => Assert.Same(seen[0], c));
        // A race that built two counters and discarded one could still pass the identity check if
        // all reads got the same winner; the init count shows that the visible one was set up just
        // once.
        Assert.Equal(1, seen[0].Inits);
        Counter.Depose();
        Assert.NotSame(seen[0], Counter.Instance);
    }

    [Fact]
    public void AfterTheLockedInstanceIsDestroyedReadsAnswerNullAndMakeNothing()
    {
        using var t = TestWorld.Create();
        var spin = Spin.Instance;
        Assert.Equal("(singleton) Spin", spin.GameObject.Name);
        Assert.True(spin.GameObject.Persistent);

        spin.GameObject.Destroy();
        t.World.Tick();
        // The root count is taken after the destruction has gone through, so an equal count after
        // the read proves that no replacement object was made. Unlike Board, this family does not
        // start again once its instance is gone.
        var roots = t.World.Roots.Count;

        Assert.Null(Spin.Instance);
        Assert.Equal(roots, t.World.Roots.Count);
        Assert.Equal(1, t.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message == "[Singleton] Instance 'Spin' already destroyed on application quit. Won't create again - returning null."));
    }

    [Fact]
    public void TwoSceneCopiesOfTheLockedFamilyAreReported()
    {
        using var t = TestWorld.Create();
        var a = new GameObject(t.World, "a").AddComponent<Spin>();
        new GameObject(t.World, "b").AddComponent<Spin>();

        // The duplicate is reported as an error but not fatal: the read still answers with the
        // copy that was added first.
        Assert.Same(a, Spin.Instance);
        Assert.Equal(1, t.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it."));
    }

    [Fact]
    public void GlobalObjectComesFromItsTemplateUnderGameManagers()
    {
        using var t = TestWorld.Create();
        // The template is looked up by class name and receives the parent to attach to. Building
        // under that parent is what places the result below GameManagers.
        t.World.Templates.Register(nameof(Texts), (w, parent) =>
        {
            var go = new GameObject(w, "texts copy", parent);
            go.AddComponent<Texts>();
            return go;
        });

        var texts = Texts.GetInstance();

        Assert.Same(texts, Texts.GetInstance());
        Assert.Equal("GameManagers", texts.Transform.Parent!.GameObject.Name);
        Assert.True(t.World.Find("GameManagers")!.Persistent);
    }

    [Fact]
    public void GlobalObjectWithoutTemplateLogsOnEveryRead()
    {
        using var t = TestWorld.Create();

        Assert.Null(MissingTexts.GetInstance());
        // The failed lookup is not remembered, so a second read tries again and logs a second
        // error.
        Assert.Null(MissingTexts.GetInstance());
        Assert.Equal(2, t.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == "Prefab for game manager MissingTexts is not found"));
    }

    [Fact]
    public void MonoSingletonLivesUnderUIFrameworkAndACopyElsewhereRemovesItsObject()
    {
        using var t = TestWorld.Create();
        var ui = Frame.GetInstance();
        Assert.Equal("UIFramework", ui.Transform.Parent!.GameObject.Name);
        Assert.Equal(1, ui.Inits);

        var other = new GameObject(t.World, "stray");
        // A copy outside UIFramework takes its whole object down with it, whereas a rejected Board
        // removes just the component. Neither hook runs for it, so Init and OnRemoved are seen
        // only by the real instance.
        var copy = other.AddComponent<Frame>();
        t.World.Tick();

        Assert.True(other.IsDestroyed);
        Assert.Equal(0, copy.Inits);
        Assert.Equal(0, copy.Removals);
        Assert.Same(ui, Frame.GetInstance());

        // An explicit destroy does run OnRemoved, once, and the next read builds a fresh instance
        // instead of answering null.
        Frame.DestroyInstance();
        t.World.Tick();
        Assert.Equal(1, ui.Removals);
        Assert.NotSame(ui, Frame.GetInstance());
    }

    [Fact]
    public void ManagerIsTheSameObjectOnEveryRead()
    {
        using var t = TestWorld.Create();
        Assert.Same(Network.Instance, Network.Instance);
    }

    /// <summary>
    /// The counters show whether a copy was accepted as the instance and whether it lived long
    /// enough to be updated.
    /// </summary>
    private sealed class Board : HexMerge.Game.UI.Singleton.SingletonBehaviour<Board>
    {
        public int Accepted { get; private set; }

        public int Updates { get; private set; }

        protected override void OnAcceptedValidly() => Accepted++;

        protected override void Update() => Updates++;
    }

    private sealed class Counter : HexMerge.Game.UI.Singleton.Singleton<Counter>
    {
        public int Inits { get; private set; }

        /// <summary>
        /// Runs during creation; the count tells whether concurrent first reads initialised the
        /// instance more than once.
        /// </summary>
        protected override void Init() => Inits++;
    }

    /// <summary>
    /// The class name matters: it appears in the expected object name "(singleton) Spin" and in the
    /// warning text.
    /// </summary>
    private sealed class Spin : Tamsu.SingletonBehaviour<Spin>
    {
    }

    private sealed class Network : Tamsu.Manager<Network>
    {
    }

    private sealed class Texts : Tamsu.GlobalObject<Texts>
    {
    }

    /// <summary>
    /// No template is ever registered under this name, which is what makes the lookup fail.
    /// </summary>
    private sealed class MissingTexts : Tamsu.GlobalObject<MissingTexts>
    {
    }

    /// <summary>
    /// Counting both hooks separates the real instance, which gets one Init and later one removal,
    /// from the stray copy, which gets neither.
    /// </summary>
    private sealed class Frame : MonoSingleton<Frame>
    {
        public int Inits { get; private set; }

        public int Removals { get; private set; }

        protected override void Init() => Inits++;

        protected override void OnRemoved() => Removals++;
    }
}
