using HexMerge.Engine;
using HexMerge.Engine.Scene;

namespace HexMerge.Game.UI;

/// <summary>
/// The per-world slot every single-instance family keeps its instance in (<see cref="World.Singletons"/>).
/// The dictionary is guarded by locking it, because plain-object families may be read from other threads.
/// </summary>
internal static class SingletonRegistry
{
    public static T? Get<T>(World world)
        where T : class
    {
        lock (world.Singletons)
        {
            if (!world.Singletons.TryGetValue(typeof(T), out var found))
            {
                return null;
            }

            // A component that has been destroyed no longer answers for its class.
            if (found is Component c && !c.IsAlive)
            {
                world.Singletons.Remove(typeof(T));
                return null;
            }

            return (T)found;
        }
    }

    public static void Set<T>(World world, T instance)
        where T : class
    {
        lock (world.Singletons)
        {
            world.Singletons[typeof(T)] = instance;
        }
    }

    public static void Forget<T>(World world, T instance)
        where T : class
    {
        lock (world.Singletons)
        {
            if (world.Singletons.TryGetValue(typeof(T), out var found) && ReferenceEquals(found, instance))
            {
                world.Singletons.Remove(typeof(T));
            }
        }
    }

    /// <summary>Per-world state of one family and type, kept beside the instance.</summary>
    public static TState State<TState>(World world, Type key)
        where TState : class, new()
        => State(world, key, static _ => new TState());

    /// <summary>
    /// The per-world value under <paramref name="key"/>, made by <paramref name="make"/> on first use. The maker
    /// is given the world, so it need not capture it.
    /// </summary>
    public static TState State<TState>(World world, Type key, Func<World, TState> make)
        where TState : class
    {
        lock (world.Statics)
        {
            if (!world.Statics.TryGetValue(key, out var state))
            {
                state = make(world);
                world.Statics[key] = state;
            }

            return (TState)state;
        }
    }
}
