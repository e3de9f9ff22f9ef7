namespace HexMerge.Engine.Scene;

/// <summary>A node of the scene tree: a name, a transform, an active flag and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private long _activeVersion = -1;
    private bool _destroyed;

    /// <summary>Creates a root object in the current world.</summary>
    public GameObject(string name)
        : this(World.Current, name, null)
    {
    }

    /// <summary>Creates an object under <paramref name="parent"/>, in the parent's world.</summary>
    public GameObject(string name, Transform parent)
        : this(parent.GameObject.World, name, parent)
    {
    }

    /// <summary>Creates an object in <paramref name="world"/>, under <paramref name="parent"/> when given.</summary>
    public GameObject(World world, string name, Transform? parent = null)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        if (parent is null)
        {
            world.AddRoot(this);
        }
        else
        {
            Transform.SetParent(parent);
        }
    }

    public World World { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>Survives <see cref="World.LoadScene"/> (only meaningful on roots).</summary>
    public bool Persistent { get; set; }

    public bool IsDestroyed
    {
        get => _destroyed;
        internal set
        {
            if (_destroyed != value)
            {
                _destroyed = value;
                World.SceneChanged();
                World.TargetsChangedUnder(this);
            }
        }
    }

    internal bool DestroyPending { get; set; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The components as the list itself, for the engine's own scene walks.</summary>
    internal List<Component> ComponentList => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Active itself and under active parents. The answer is kept until the scene's shape changes (every
    /// (de)activation, re-parenting and destruction moves <see cref="World.SceneVersion"/> on): the world asks
    /// it of every behaviour every frame, and the walk up to the root would be repeated each time.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            var version = World.SceneVersion;
            if (_activeVersion == version)
            {
                return _activeInHierarchy;
            }

            var active = _activeSelf && !IsDestroyed && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);
            _activeInHierarchy = active;
            _activeVersion = version;
            return active;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        var was = ActiveInHierarchy;
        _activeSelf = active;
        World.SceneChanged();
        World.TargetsChangedUnder(this);
        OnHierarchyActiveMaybeChanged(was);
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        AddComponent(component);
        return component;
    }

    /// <summary>Attaches an already constructed component.</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        }

        component.Attach(this);
        _components.Add(component);
        component.SceneChanged();

        if (component is Behaviour behaviour)
        {
            World.RegisterBehaviour(behaviour);
        }

        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public IEnumerable<T> GetComponents<T>()
        where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>();

    /// <summary>The first component of type T on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var go in SelfAndDescendants())
        {
            if (!includeInactive && !go.ActiveInHierarchy)
            {
                continue;
            }

            var c = go.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            yield break;
        }

        // Depth first in sibling order, like SelfAndDescendants. Below an inactive object everything is
        // inactive, so a walk for active objects leaves such a branch at once, and an object whose parent is
        // known to be active is active exactly when it is active itself: no walk back up for each object.
        var stack = new Stack<GameObject>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            if (!includeInactive && go != this && (!go._activeSelf || go.IsDestroyed))
            {
                continue;
            }

            // Indexed rather than through GetComponents: the scene walks of a frame would otherwise make a
            // pair of query objects for every object they pass.
            var components = go._components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T t && !components[i].IsDestroyed)
                {
                    yield return t;
                }
            }

            var children = go.Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                stack.Push(children[i].GameObject);
            }
        }
    }

    /// <summary>This object and every descendant, depth first in sibling order.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        var stack = new Stack<GameObject>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            yield return go;
            var children = go.Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                stack.Push(children[i].GameObject);
            }
        }
    }

    /// <summary>
    /// Adds this object and its descendants to <paramref name="into"/>, depth first in sibling order like
    /// <see cref="SelfAndDescendants"/>; with <paramref name="activeOnly"/> an inactive branch below this object is left out.
    /// </summary>
    internal void CollectSelfAndDescendants(List<GameObject> into, bool activeOnly)
    {
        into.Add(this);
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!activeOnly || (child._activeSelf && !child.IsDestroyed))
            {
                child.CollectSelfAndDescendants(into, activeOnly);
            }
        }
    }

    /// <summary>
    /// True when this object or one below it holds an element that takes the pointer, or a canvas (which decides
    /// the order of the elements below it): only then can showing, hiding or moving it change what the pointer hits.
    /// </summary>
    internal bool HoldsPointerTargets()
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (Component.ShapesPointerTargets(_components[i]))
            {
                return true;
            }
        }

        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject.HoldsPointerTargets())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Destroys this object and its descendants at the end of the current tick.</summary>
    public void Destroy() => World.Destroy(this);

    internal void RemoveComponent(Component component)
    {
        if (_components.Remove(component))
        {
            component.SceneChanged();
        }
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now != wasActive)
        {
            World.PropagateActive(this, now);
        }
    }

    public override string ToString() => Name;
}
