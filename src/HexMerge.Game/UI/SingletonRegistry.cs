using HexMerge.Engine;
using HexMerge.Engine.Scene;

namespace HexMerge.Game.UI;

/// <summary>
/// The per-world slot every single-instance family keeps its instance in (<see cref="World.Singletons"/>).
/// The dictionary is guarded by locking it, because plain-object families may be read from other threads.
/// </summary>
internal static class SingletonRegistry
{
    // Moves on (under the changed world's lock) whenever any world's slots change. Each thread remembers its
    // last answer per family with the value of this counter it was read under, and gives it again while the
    // counter stands: managers read one another's instances many times a frame, and the lock and the lookup
    // were a real part of a frame.
    private static int s_version;

    public static T? Get<T>(World world)
        where T : class
    {
        var slot = Last<T>.Slot ??= new Remembered<T>();
        if (ReferenceEquals(slot.World, world) && slot.Version == Volatile.Read(ref s_version))
        {
            var last = slot.Value;
            if (last is not Component component || component.IsAlive)
            {
                return last;
            }
        }

        lock (world.Singletons)
        {
            T? answer = null;
            if (world.Singletons.TryGetValue(typeof(T), out var found))
            {
                // A component that has been destroyed no longer answers for its class.
                if (found is Component c && !c.IsAlive)
                {
                    world.Singletons.Remove(typeof(T));
                    Interlocked.Increment(ref s_version);
                }
                else
                {
                    answer = (T)found;
                }
            }

            slot.World = world;
            slot.Value = answer;
            slot.Version = Volatile.Read(ref s_version);
            return answer;
        }
    }

    public static void Set<T>(World world, T instance)
        where T : class
    {
        lock (world.Singletons)
        {
            world.Singletons[typeof(T)] = instance;
            Interlocked.Increment(ref s_version);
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
                Interlocked.Increment(ref s_version);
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

    /// <summary>The last answer this thread got for one family, and the registry version it holds for.</summary>
    private sealed class Remembered<T>
        where T : class
    {
        public World? World;

        public T? Value;

        public int Version;
    }

    /// <summary>One thread-static per family: a lookup then reads one thread-local slot instead of three.</summary>
    private static class Last<T>
        where T : class
    {
        [ThreadStatic]
        public static Remembered<T>? Slot;
    }
}
