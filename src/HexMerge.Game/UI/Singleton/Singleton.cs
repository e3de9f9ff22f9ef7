using HexMerge.Engine;
using HexMerge.Engine.Logging;

namespace HexMerge.Game.UI.Singleton;

/// <summary>
/// A plain manager object that exists once per world, created under a lock on first read (readers may be on
/// other threads). <see cref="Depose"/> drops it so the next read makes a fresh one.
/// </summary>
public abstract class Singleton<T>
    where T : Singleton<T>, new()
{
    private static readonly object objLock = new();

    protected Singleton() => Init();

    /// <summary>The instance of the current world; null only when no world is current (logged).</summary>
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

            var instance = SingletonRegistry.Get<T>(world);
            if (instance is not null)
            {
                return instance;
            }

            lock (objLock)
            {
                instance = SingletonRegistry.Get<T>(world);
                if (instance is null)
                {
                    instance = new T();
                    SingletonRegistry.Set(world, instance);
                }

                return instance;
            }
        }
    }

    /// <summary>Drops the instance of the current world.</summary>
    public static void Depose()
    {
        var world = World.CurrentOrNull;
        if (world is null)
        {
            return;
        }

        lock (objLock)
        {
            var instance = SingletonRegistry.Get<T>(world);
            if (instance is not null)
            {
                SingletonRegistry.Forget(world, instance);
            }
        }
    }

    /// <summary>Runs from the constructor.</summary>
    protected virtual void Init()
    {
    }
}
