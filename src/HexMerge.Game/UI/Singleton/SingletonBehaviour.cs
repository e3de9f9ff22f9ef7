using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;

namespace HexMerge.Game.UI.Singleton;

/// <summary>
/// A manager component that exists once per world. Reading <see cref="Instance"/> finds it in the scene or
/// creates a persistent object named after the class; a second copy that comes to life removes itself.
/// Subclasses initialise in <see cref="OnAcceptedValidly"/>, which only the accepted instance runs.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour
    where T : SingletonBehaviour<T>, new()
{
    // Every instance ever made of this class, held weakly. The walk of the whole scene for an instance the
    // registry does not know yet (one placed in the scene) can only find one alive in that world; with none,
    // it is left out. It cost a few tenths of a millisecond in the frames that open the reward windows.
    private static readonly List<WeakReference<T>> s_made = new();
    private static readonly Lock s_madeLock = new();

    protected SingletonBehaviour()
    {
        if (this is T self)
        {
            lock (s_madeLock)
            {
                s_made.RemoveAll(static made => !made.TryGetTarget(out _));
                s_made.Add(new WeakReference<T>(self));
            }
        }
    }

    /// <summary>The instance of the current world, created on first read; null only when it cannot be made (logged).</summary>
    public static T Instance
    {
        get
        {
            var world = World.CurrentOrNull;
            if (world is null)
            {
                return Fail();
            }

            var instance = SingletonRegistry.Get<T>(world);
            if (instance is not null)
            {
                return instance;
            }

            instance = AnyAliveIn(world) ? world.FindObjectOfType<T>() : null;
            if (instance is not null && instance.IsAlive)
            {
                SingletonRegistry.Set(world, instance);
                return instance;
            }

            Log.Info(string.Format("Create singleton object: {0}", typeof(T).Name));
            var go = new GameObject(world, typeof(T).Name) { Persistent = true };
            go.AddComponent<T>();
            instance = SingletonRegistry.Get<T>(world);
            return instance ?? Fail();
        }
    }

    /// <summary>True when the current world already holds an instance (never creates one).</summary>
    public static bool IsInstantiated()
    {
        var world = World.CurrentOrNull;
        return world is not null && SingletonRegistry.Get<T>(world) is not null;
    }

    /// <summary>Keeps the instance's object when another scene loads.</summary>
    public static void KeepAcrossScenes()
    {
        var instance = Instance;
        if (instance is not null)
        {
            instance.GameObject.Persistent = true;
        }
    }

    protected sealed override void Awake()
    {
        var registered = SingletonRegistry.Get<T>(World);
        if (registered is null)
        {
            SingletonRegistry.Set(World, (T)this);
            GameObject.Persistent = true;
        }
        else if (!ReferenceEquals(registered, this))
        {
            // A copy: only the component goes, its object may carry other things.
            Enabled = false;
            World.Destroy(this);
            return;
        }

        OnAcceptedValidly();
    }

    protected override void OnDestroy() => SingletonRegistry.Forget(World, (T)this);

    /// <summary>Runs once the component has been accepted as the instance.</summary>
    protected virtual void OnAcceptedValidly()
    {
    }

    // Whether the world holds a live instance of this class, known to the registry or not.
    private static bool AnyAliveIn(World world)
    {
        lock (s_madeLock)
        {
            foreach (var made in s_made)
            {
                if (made.TryGetTarget(out var instance) && instance.IsAlive && ReferenceEquals(instance.World, world))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static T Fail()
    {
        Log.Warning("Can't find singleton object: " + typeof(T).Name);
        Log.Error("Can't create singleton object: " + typeof(T).Name);
        return null!;
    }
}
