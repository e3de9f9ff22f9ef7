using HexMerge.Engine;
using HexMerge.Engine.Logging;

namespace HexMerge.Game.UI.Tamsu;

/// <summary>A plain manager object, one per world, made with its default constructor when the world first asks.</summary>
public abstract class Singleton<T>
    where T : Singleton<T>, new()
{
    private static readonly object creationLock = new();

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

            lock (creationLock)
            {
                var instance = SingletonRegistry.Get<T>(world);
                if (instance is null)
                {
                    instance = new T();
                    SingletonRegistry.Set(world, instance);
                }

                return instance;
            }
        }
    }
}

/// <summary>What every <see cref="Manager{T}"/> offers.</summary>
public interface IManager
{
    void Init();
}

/// <summary>A plain single-instance manager with an initialisation step its owner calls.</summary>
public abstract class Manager<T> : Singleton<T>, IManager
    where T : Manager<T>, new()
{
    public virtual void Init()
    {
    }
}
