using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;

namespace HexMerge.Game.UI.Tamsu;

/// <summary>
/// A manager component made under a lock on first read. Once its instance has been destroyed (the game is
/// shutting down) reads answer null rather than bringing a new one to life in the middle of teardown.
/// Subclasses use <see cref="OnAwake"/> and <see cref="OnDestroying"/> for their own set-up and clean-up.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour
    where T : SingletonBehaviour<T>, new()
{
    private static readonly object @lock = new();

    /// <summary>The instance of the current world, or null after it was destroyed (logged).</summary>
    public static T Instance
    {
        get
        {
            var world = World.CurrentOrNull;
            if (world is null)
            {
                Log.Error("Can't create singleton object: " + typeof(T).Name);
                return null!;
            }

            var state = SingletonRegistry.State<QuitState>(world, typeof(SingletonBehaviour<T>));
            if (state.applicationIsQuitting)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed on application quit. Won't create again - returning null.");
                return null!;
            }

            lock (@lock)
            {
                var instance = SingletonRegistry.Get<T>(world);
                if (instance is not null)
                {
                    return instance;
                }

                var found = world.FindObjectsOfType<T>().Where(t => t.IsAlive).Take(2).ToList();
                if (found.Count > 1)
                {
                    Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                    SingletonRegistry.Set(world, found[0]);
                    return found[0];
                }

                if (found.Count == 1)
                {
                    instance = found[0];
                }
                else
                {
                    var go = new GameObject(world, "(singleton) " + typeof(T).Name) { Persistent = true };
                    instance = go.AddComponent<T>();
                }

                SingletonRegistry.Set(world, instance);
                return instance;
            }
        }
    }

    protected sealed override void Awake()
    {
        SingletonRegistry.State<QuitState>(World, typeof(SingletonBehaviour<T>)).applicationIsQuitting = false;
        OnAwake();
    }

    protected sealed override void OnDestroy()
    {
        SingletonRegistry.State<QuitState>(World, typeof(SingletonBehaviour<T>)).applicationIsQuitting = true;
        OnDestroying();
    }

    /// <summary>Runs when the component comes to life.</summary>
    protected virtual void OnAwake()
    {
    }

    /// <summary>Runs when the component is destroyed.</summary>
    protected virtual void OnDestroying()
    {
    }

    private sealed class QuitState
    {
        public bool applicationIsQuitting;
    }
}
