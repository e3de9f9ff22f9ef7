using HexMerge.Engine.Timing;

namespace HexMerge.Engine.Scene;

/// <summary>A part of a scene object. Plain components carry data; behaviours get the frame hooks.</summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _destroyed;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => GameObject.Transform;

    public World World => GameObject.World;

    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed
    {
        get => _destroyed;
        internal set
        {
            if (_destroyed != value)
            {
                _destroyed = value;
                SceneChanged();
            }
        }
    }

    /// <summary>True when the component is live: not destroyed.</summary>
    public bool IsAlive => !IsDestroyed && _gameObject is not null && !_gameObject.IsDestroyed;

    internal void Attach(GameObject owner) => _gameObject = owner;

    /// <summary>Tells the world that something the draw order depends on changed here (also when the component came or went).</summary>
    internal void SceneChanged()
    {
        if (ShapesDrawOrder(this))
        {
            _gameObject?.World.SceneChanged();
            if (ShapesPointerTargets(this))
            {
                _gameObject?.World.TargetsChanged();
            }
        }
    }

    /// <summary>An element's pointer flag was set: it joins or leaves the elements the pointer can hit.</summary>
    private protected void PointerTargetChanged() => _gameObject?.World.TargetsChanged();

    /// <summary>
    /// Elements that take the pointer and canvases (any of them may reorder elements) are what the pointer's list
    /// of targets depends on; other UI elements only draw.
    /// </summary>
    internal static bool ShapesPointerTargets(Component component) => component is UI.Canvas or UI.UIElement { RaycastTarget: true };

    /// <summary>
    /// Only UI elements and canvases are listed in the draw order (a canvas found by type, elements in
    /// component order), so other components can come, go or switch without the order changing.
    /// </summary>
    internal static bool ShapesDrawOrder(Component component) => component is UI.UIElement or UI.Canvas;

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public T AddComponent<T>()
        where T : Component, new() => GameObject.AddComponent<T>();

    public static implicit operator bool(Component? component) => component is not null && component.IsAlive;
}

/// <summary>
/// A component with lifecycle hooks: <see cref="Awake"/> when it first comes to life in an active object,
/// <see cref="OnEnable"/>/<see cref="OnDisable"/>, <see cref="Start"/> before its first update,
/// <see cref="Update"/> every tick, <see cref="FixedUpdate"/> every fixed step and <see cref="OnDestroy"/>.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private TickHooks? _hooks;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool EnabledCalled { get; set; }

    internal long CreationOrder { get; set; }

    /// <summary>Which of the per-tick hooks this behaviour's type overrides; the others are never called.</summary>
    internal TickHooks Hooks => _hooks ??= TickHookCache.For(GetType());

    /// <summary>Whether this behaviour takes part in updates.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            SceneChanged();
            if (GameObject.ActiveInHierarchy && !IsDestroyed)
            {
                World.SetEnabledState(this, value);
            }
        }
    }

    /// <summary>Enabled and in an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Starts a timed sequence hosted by this behaviour; it runs up to its first wait now.</summary>
    public Sequence StartSequence(IEnumerator<Wait?> routine) => World.Sequences.Start(this, routine);

    /// <summary>Stops every sequence hosted by this behaviour.</summary>
    public void StopAllSequences() => World.Sequences.StopAll(this);
}

/// <summary>The per-tick hooks a behaviour type overrides.</summary>
[Flags]
internal enum TickHooks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
}

/// <summary>
/// Remembers per type which per-tick hooks it overrides. Most behaviours (images, labels, buttons) override
/// neither, and calling their empty hooks, after checking that their object is active, was most of a tick.
/// </summary>
internal static class TickHookCache
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, TickHooks> s_hooks = new();

    public static TickHooks For(Type type) => s_hooks.GetOrAdd(type, static t =>
        (Overrides(t, nameof(Behaviour.Update)) ? TickHooks.Update : TickHooks.None) |
        (Overrides(t, nameof(Behaviour.FixedUpdate)) ? TickHooks.FixedUpdate : TickHooks.None));

    private static bool Overrides(Type type, string name)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            if (t.GetMethod(name, flags | System.Reflection.BindingFlags.DeclaredOnly, Type.EmptyTypes) is { } m && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
            {
                return true;
            }
        }

        return false;
    }
}
