using HexMerge.Engine.Audio;
using HexMerge.Engine.Input;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Resources;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Storage;
using HexMerge.Engine.Threading;
using HexMerge.Engine.Timing;
using HexMerge.Engine.Tweens;

namespace HexMerge.Engine;

/// <summary>Everything one running game owns. Tests make one each; the desktop host makes one.</summary>
public sealed class WorldOptions
{
    public int Seed { get; init; }

    /// <summary>Folder for the settings store and local files; null keeps everything in memory.</summary>
    public string? DataDir { get; init; }

    /// <summary>Assets folder; defaults to the one next to the binaries.</summary>
    public string? AssetsRoot { get; init; }

    /// <summary>Wall clock (Unix time, local dates); the system clock by default.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>
    /// Run in <see cref="Timing.Lockstep"/>, so the run replays exactly: the wall clock is then
    /// <see cref="Clock"/> (which must be a <see cref="ManualClock"/>) or a new manual clock.
    /// </summary>
    public bool Lockstep { get; init; }

    /// <summary>How long a lockstep tick waits for the answers to its requests before they count as timed out.</summary>
    public TimeSpan? LockstepWaitLimit { get; init; }

    public Logger? Logger { get; init; }

    public IAudioBackend? Audio { get; init; }

    /// <summary>Source of unguessable ids; the operating system's cryptographic generator by default.</summary>
    public ISecureRandom? SecureRandom { get; init; }
}

/// <summary>
/// One game world: the scene tree, the frame and fixed-step clocks, the seeded random streams, the
/// settings store, resources, the single-instance registry, the main-thread queue, sequences, tweens,
/// pointer input and audio. <see cref="Tick"/> runs one frame: input, queued main-thread work, fixed
/// steps, updates, sequences, tweens, then the deferred destroys and the settings write.
/// </summary>
public sealed partial class World : IDisposable
{
    /// <summary>Length of one frame of the fixed 60 Hz loop.</summary>
    public const float FrameDelta = 1f / 60f;

    private static readonly AsyncLocal<World?> s_current = new();
    private static World? s_fallback;

    private readonly List<GameObject> _roots = new();

    // Only behaviours whose type overrides a per-tick hook are listed, each in the order it came to the world:
    // most behaviours (images, labels, buttons) have neither hook, and walking past them twice a tick was
    // much of an idle tick. A destroyed one leaves a hole that is closed at the end of the tick.
    private readonly List<Behaviour?> _updaters = new();
    private readonly List<Behaviour?> _fixedUpdaters = new();
    private bool _hooksHaveHoles;
    private readonly Stack<List<GameObject>> _freeNodes = new();
    private readonly Stack<List<Component>> _freeParts = new();
    private readonly Stack<List<Behaviour>> _freeStarts = new();
    private readonly List<Behaviour> _toStart = new();
    private readonly List<GameObject> _toDestroy = new();
    private readonly List<Component> _componentsToDestroy = new();
    private long _creationCounter;
    private double _fixedAccumulator;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Logger = options.Logger ?? new Logger();
        Seed = options.Seed;
        DataDir = options.DataDir;
        Requests = new RequestTracker();
        if (options.Lockstep)
        {
            var manual = options.Clock as ManualClock ?? (options.Clock is null
                ? new ManualClock(Timing.Lockstep.DefaultStart)
                : throw new ArgumentException("a lockstep world needs a manual clock", nameof(options)));
            Lockstep = new Lockstep(manual, Requests, Logger, options.LockstepWaitLimit);
        }

        Clock = options.Clock ?? Lockstep?.Clock ?? TimeProvider.System;
        Time = new FrameClock();
        Random = new RandomStreams(options.Seed);
        SecureRandom = options.SecureRandom ?? SystemSecureRandom.Instance;
        Settings = new SettingsStore(options.DataDir is null ? null : Path.Combine(options.DataDir, "settings.json"), Logger);
        Resources = new ResourceStore(options.AssetsRoot ?? ResourceStore.DefaultRoot);
        Dispatcher = new MainThreadQueue(Logger);
        Sequences = new SequenceRunner(Time, Logger);
        Tweens = new TweenRunner(this);
        Pointer = new PointerInput(this);
        Keyboard = new KeyboardInput(this);
        Audio = new AudioPlayerPool(options.Audio ?? new NullAudioBackend(), Logger);
        Templates = new TemplateRegistry(this);
    }

    /// <summary>The world of the running code (flows with async calls). Throws when there is none.</summary>
    public static World Current => CurrentOrNull ?? throw new InvalidOperationException("no world is current");

    /// <summary>The world of the running code, or null.</summary>
    public static World? CurrentOrNull => s_current.Value ?? s_fallback;

    public int Seed { get; }

    public string? DataDir { get; }

    public Logger Logger { get; }

    public TimeProvider Clock { get; }

    /// <summary>Set when the world runs in lockstep (seeded headless runs); null when it keeps real time.</summary>
    public Lockstep? Lockstep { get; }

    /// <summary>Requests sent by the game and not yet seen through; a lockstep tick waits for them.</summary>
    public RequestTracker Requests { get; }

    public FrameClock Time { get; }

    public RandomStreams Random { get; }

    /// <summary>Unseeded, unguessable random bytes, for credentials only; everything else draws from <see cref="Random"/>.</summary>
    public ISecureRandom SecureRandom { get; }

    public SettingsStore Settings { get; }

    public ResourceStore Resources { get; }

    public MainThreadQueue Dispatcher { get; }

    public SequenceRunner Sequences { get; }

    public TweenRunner Tweens { get; }

    public PointerInput Pointer { get; }

    public KeyboardInput Keyboard { get; }

    public AudioPlayerPool Audio { get; }

    public TemplateRegistry Templates { get; }

    /// <summary>Single-instance managers by type (one per class per world).</summary>
    public Dictionary<Type, object> Singletons { get; } = new();

    /// <summary>Free-form per-world state for static facades of the game (keyed by their type).</summary>
    public Dictionary<Type, object> Statics { get; } = new();

    /// <summary>Frame rate the host aims for (the game asks for 60).</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Set when the game asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>
    /// Moves on whenever the scene's shape changes in a way the draw order can see: an object made,
    /// destroyed, re-parented, re-ordered or (de)activated, a UI element or canvas added, removed, enabled,
    /// disabled or destroyed, a canvas re-sorted. Lists built from the scene keep while it stands still;
    /// other components coming and going (a tile's behaviours, effects) leave the draw order as it was.
    /// </summary>
    internal long SceneVersion { get; private set; }

    /// <summary>
    /// Moves on whenever the live elements that take the pointer (<see cref="UI.UIElement.RaycastTarget"/>), or
    /// their order, may have changed: such an element, or an object holding one, made, destroyed, moved,
    /// (de)activated or switched, its flag set, or any canvas changed. Most of what a move does (tiles made,
    /// landed, merged, the landing marks shown and hidden) holds no such element and leaves it standing.
    /// </summary>
    internal long TargetVersion { get; private set; }

    /// <summary>Makes this world current for the calling flow until the result is disposed.</summary>
    public IDisposable MakeCurrent()
    {
        var previous = s_current.Value;
        s_current.Value = this;
        return new Restore(previous);
    }

    /// <summary>
    /// Makes this world the fallback for threads that have no current world (the desktop host's single world).
    /// </summary>
    public void MakeProcessDefault() => s_fallback = this;

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> (the fixed 60 Hz step by default).</summary>
    public void Tick(float deltaSeconds = FrameDelta)
    {
        using var scope = CurrentOrNull == this ? null : MakeCurrent();
        Time.Advance(deltaSeconds);
        Lockstep?.BeginTick(deltaSeconds);
        Pointer.BeginFrame();
        Keyboard.BeginFrame();
        Dispatcher.Drain();

        _fixedAccumulator += Time.DeltaTime;
        var steps = 0;
        while (_fixedAccumulator >= FrameClock.FixedDeltaTime - 1e-7 && steps < 10)
        {
            _fixedAccumulator -= FrameClock.FixedDeltaTime;
            steps++;
            ForEachActive(_fixedUpdaters, fixedStep: true);
        }

        RunStarts();
        ForEachActive(_updaters, fixedStep: false);
        Sequences.Step();
        Tweens.Step(Time.DeltaTime, Time.UnscaledDeltaTime);
        FlushDestroys();
        CompactBehaviours();
        Settings.SaveInBackground();
        Lockstep?.EndTick();
    }

    /// <summary>Runs ticks until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(double seconds, float deltaSeconds = FrameDelta)
    {
        if (!(deltaSeconds > 0) || !float.IsFinite(deltaSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(deltaSeconds), "a frame must have a positive length");
        }

        var end = Time.Time + seconds - 1e-9;
        var realEnd = Time.UnscaledTime + seconds - 1e-9;
        while (Time.Time < end)
        {
            Tick(deltaSeconds);

            // While the game is paused (time scale 0) game time stands still; the run then lasts as long in real time.
            if (Time.DeltaTime <= 0 && Time.UnscaledTime >= realEnd)
            {
                break;
            }
        }
    }

    /// <summary>The root object with this name, or null.</summary>
    public GameObject? Find(string name) => _roots.FirstOrDefault(r => r.Name == name && !r.IsDestroyed);

    /// <summary>The first live component of type T in the scene (active objects unless asked).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public IEnumerable<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class => _roots.ToArray().SelectMany(r => r.GetComponentsInChildren<T>(includeInactive));

    /// <summary>Fills <paramref name="into"/> (cleared first) with what <see cref="FindObjectsOfType{T}(bool)"/> lists, in the same order.</summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false)
        where T : class
    {
        into.Clear();
        foreach (var root in _roots)
        {
            if (includeInactive || root.ActiveInHierarchy)
            {
                CollectComponents(root, into, activeOnly: !includeInactive);
            }
        }
    }

    // Depth first in sibling order, as CollectSelfAndDescendants lists the objects, but without listing the
    // objects first: a search runs over the whole scene, and the list of objects was half of its cost.
    private static void CollectComponents<T>(GameObject go, List<T> into, bool activeOnly)
        where T : class
    {
        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsDestroyed)
            {
                into.Add(t);
            }
        }

        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!activeOnly || (child.ActiveSelf && !child.IsDestroyed))
            {
                CollectComponents(child, into, activeOnly);
            }
        }
    }

    /// <summary>Destroys every root that is not persistent (a scene change).</summary>
    public void LoadScene()
    {
        foreach (var root in _roots.ToArray())
        {
            if (!root.Persistent)
            {
                Destroy(root);
            }
        }

        FlushDestroys();
    }

    /// <summary>Destroys an object (and its descendants) at the end of the current tick.</summary>
    public void Destroy(GameObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyPending)
        {
            return;
        }

        obj.DestroyPending = true;
        _toDestroy.Add(obj);
    }

    /// <summary>Destroys one component at the end of the current tick; its object stays.</summary>
    public void Destroy(Component component)
    {
        if (!component.IsDestroyed && !_componentsToDestroy.Contains(component))
        {
            _componentsToDestroy.Add(component);
        }
    }

    /// <summary>Destroys an object now (used for rejected copies and at shutdown).</summary>
    public void DestroyImmediate(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        var wasActive = obj.ActiveInHierarchy;
        var all = Rent(_freeNodes);
        obj.CollectSelfAndDescendants(all, activeOnly: false);
        var parts = Rent(_freeParts);
        if (wasActive)
        {
            foreach (var go in all)
            {
                SnapshotComponents(go, parts, behavioursOnly: true);
                foreach (var c in parts)
                {
                    CallDisable((Behaviour)c);
                }
            }
        }

        foreach (var go in all)
        {
            SnapshotComponents(go, parts, behavioursOnly: false);
            foreach (var c in parts)
            {
                DestroyComponentCore(c, callDisable: false);
            }

            go.IsDestroyed = true;
            Tweens.KillTarget(go.Transform);
        }

        GiveBack(_freeParts, parts);
        GiveBack(_freeNodes, all);

        if (obj.Transform.Parent is null)
        {
            _roots.Remove(obj);
        }
        else
        {
            obj.Transform.SetParent(null);
            _roots.Remove(obj);
        }

        obj.IsDestroyed = true;
    }

    public void Dispose()
    {
        // Quitting listeners and shutdown hooks still see the whole scene, and what they store is in the last write.
        ShutDown();
        foreach (var root in _roots.ToArray())
        {
            DestroyImmediate(root);
        }

        Settings.Save();
        if (s_fallback == this)
        {
            s_fallback = null;
        }
    }

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void SceneChanged() => SceneVersion++;

    internal void TargetsChanged() => TargetVersion++;

    /// <summary>Something happened to <paramref name="go"/> and everything below it (shown, hidden, moved).</summary>
    internal void TargetsChangedUnder(GameObject go)
    {
        if (go.HoldsPointerTargets())
        {
            TargetVersion++;
        }
    }

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go))
        {
            _roots.Add(go);
            SceneChanged();
            TargetsChangedUnder(go);
        }
    }

    internal void RemoveRoot(GameObject go)
    {
        if (_roots.Remove(go))
        {
            SceneChanged();
            TargetsChangedUnder(go);
        }
    }

    internal void RegisterBehaviour(Behaviour b)
    {
        b.CreationOrder = _creationCounter++;
        var hooks = b.Hooks;
        if ((hooks & TickHooks.Update) != 0)
        {
            _updaters.Add(b);
        }

        if ((hooks & TickHooks.FixedUpdate) != 0)
        {
            _fixedUpdaters.Add(b);
        }

        if (b.GameObject.ActiveInHierarchy)
        {
            WakeAndEnable(b);
        }
    }

    internal void SetEnabledState(Behaviour b, bool enabled)
    {
        if (enabled)
        {
            WakeAndEnable(b);
        }
        else
        {
            CallDisable(b);
        }
    }

    internal void PropagateActive(GameObject go, bool active)
    {
        var nodes = Rent(_freeNodes);
        go.CollectSelfAndDescendants(nodes, activeOnly: false);
        var parts = Rent(_freeParts);
        foreach (var node in nodes)
        {
            if (!node.ActiveSelf && node != go)
            {
                continue;
            }

            SnapshotComponents(node, parts, behavioursOnly: true);
            foreach (var c in parts)
            {
                var b = (Behaviour)c;
                if (active && node.ActiveInHierarchy)
                {
                    WakeAndEnable(b);
                }
                else if (!active)
                {
                    CallDisable(b);
                }
            }
        }

        GiveBack(_freeParts, parts);
        GiveBack(_freeNodes, nodes);
    }

    /// <summary>The live components of <paramref name="go"/> (or its live behaviours) as they stand now, into <paramref name="into"/>.</summary>
    private static void SnapshotComponents(GameObject go, List<Component> into, bool behavioursOnly)
    {
        into.Clear();
        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!behavioursOnly || (c is Behaviour && !c.IsDestroyed))
            {
                into.Add(c);
            }
        }
    }

    // Scratch lists for the scene walks above. Hooks they call may walk again (a disable that destroys, an
    // enable that activates), so each walk takes lists of its own from a small stack and gives them back.
    private static List<T> Rent<T>(Stack<List<T>> free) => free.Count > 0 ? free.Pop() : new List<T>();

    private static void GiveBack<T>(Stack<List<T>> free, List<T> list)
    {
        list.Clear();
        free.Push(list);
    }

    private void WakeAndEnable(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            Guard(b, static x => x.Awake(), "Awake");
            if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy)
            {
                return;
            }
        }

        if (b.Enabled && !b.EnabledCalled && !b.IsDestroyed)
        {
            b.EnabledCalled = true;
            Guard(b, static x => x.OnEnable(), "OnEnable");
            if (!b.Started)
            {
                _toStart.Add(b);
            }
        }
    }

    private void CallDisable(Behaviour b)
    {
        if (b.EnabledCalled)
        {
            b.EnabledCalled = false;
            Guard(b, static x => x.OnDisable(), "OnDisable");
        }
    }

    private void RunStarts()
    {
        while (_toStart.Count > 0)
        {
            // A Start that makes objects queues their Starts for the next round, so each round runs a copy.
            var batch = Rent(_freeStarts);
            batch.AddRange(_toStart);
            _toStart.Clear();
            foreach (var b in batch)
            {
                if (!b.Started && b.IsActiveAndEnabled)
                {
                    b.Started = true;
                    Guard(b, static x => x.Start(), "Start");
                }
            }

            GiveBack(_freeStarts, batch);
        }
    }

    private void ForEachActive(List<Behaviour?> hooked, bool fixedStep)
    {
        // The hooks are called straight from the loop (no delegate per behaviour): this walk runs every tick.
        var count = hooked.Count;
        for (var i = 0; i < count; i++)
        {
            var b = hooked[i];
            if (b is null || !b.Started || !b.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                if (fixedStep)
                {
                    b.FixedUpdate();
                }
                else
                {
                    b.Update();
                }
            }
            catch (Exception e)
            {
                // A hook that throws is logged and never stops the frame.
                Logger.Exception(e, $"{b.GetType().Name}.update on '{b.GameObject.Name}'");
            }
        }
    }

    private void Guard(Behaviour b, Action<Behaviour> hook, string what)
    {
        try
        {
            hook(b);
        }
        catch (Exception e)
        {
            // A hook that throws is logged and never stops the frame.
            Logger.Exception(e, $"{b.GetType().Name}.{what} on '{b.GameObject.Name}'");
        }
    }

    private void FlushDestroys()
    {
        while (_componentsToDestroy.Count > 0 || _toDestroy.Count > 0)
        {
            // Destroy hooks may destroy more: what they queue is taken in the next round.
            var components = Rent(_freeParts);
            components.AddRange(_componentsToDestroy);
            _componentsToDestroy.Clear();
            foreach (var c in components)
            {
                DestroyComponentCore(c, callDisable: true);
            }

            GiveBack(_freeParts, components);
            var objects = Rent(_freeNodes);
            objects.AddRange(_toDestroy);
            _toDestroy.Clear();
            foreach (var go in objects)
            {
                DestroyImmediate(go);
            }

            GiveBack(_freeNodes, objects);
        }
    }

    private void DestroyComponentCore(Component c, bool callDisable)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c is Behaviour b)
        {
            if (callDisable)
            {
                CallDisable(b);
            }

            if (b.Awoken)
            {
                Guard(b, static x => x.OnDestroy(), "OnDestroy");
            }

            Sequences.StopAll(b);
            var hooks = b.Hooks;
            if ((hooks & TickHooks.Update) != 0)
            {
                Unlist(_updaters, b);
            }

            if ((hooks & TickHooks.FixedUpdate) != 0)
            {
                Unlist(_fixedUpdaters, b);
            }
        }

        c.IsDestroyed = true;
        Tweens.KillTarget(c);
        c.GameObject.RemoveComponent(c);
    }

    private void Unlist(List<Behaviour?> hooked, Behaviour b)
    {
        var index = hooked.IndexOf(b);
        if (index >= 0)
        {
            hooked[index] = null;
            _hooksHaveHoles = true;
        }
    }

    private void CompactBehaviours()
    {
        if (!_hooksHaveHoles)
        {
            return;
        }

        _hooksHaveHoles = false;
        _updaters.RemoveAll(static b => b is null);
        _fixedUpdaters.RemoveAll(static b => b is null);
    }

    private sealed class Restore(World? previous) : IDisposable
    {
        public void Dispose() => s_current.Value = previous;
    }
}
