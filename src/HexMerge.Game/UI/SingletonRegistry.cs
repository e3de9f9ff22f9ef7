using HexMerge.Engine;
using HexMerge.Engine.Scene;

namespace HexMerge.Game.UI;

/// <summary>
/// The per-world slot every single-instance family keeps its instance in (<see cref="World.Singletons"/>).
/// The dictionary is guarded by locking it, because plain-object families may be read from other threads.
/// </summary>
internal static class SingletonRegistry
{
    // Moves on (under the changed world's lock) whenever any world's slots change. Each family remembers its
    // last answer with the world and the value of this counter it was read under, and gives it again while
    // both stand: managers read one another's instances many times a frame, and the lock and the lookup were
    // a real part of a frame. The answer is one immutable record swapped whole, so a thread reads either the
    // old record or the new one, never a mix; a thread (or world) that finds another's record looks it up again.
    private static int s_version;

    public static T? Get<T>(World world)
        where T : class
    {
        var last = Volatile.Read(ref Last<T>.Entry);
        if (last is not null && ReferenceEquals(last.World, world) && last.Version == Volatile.Read(ref s_version) &&
            (last.Component is null || last.Component.IsAlive))
        {
            return last.Value;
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

            Volatile.Write(ref Last<T>.Entry, new Remembered<T>(world, answer, Volatile.Read(ref s_version)));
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

    /// <summary>The last answer for one family, the world it holds for and the registry version it was read under.</summary>
    private sealed class Remembered<T>(World world, T? value, int version)
        where T : class
    {
        public readonly World World = world;

        public readonly T? Value = value;

        public readonly int Version = version;

        // Tested once here rather than on every read: the type test was a visible part of a lookup.
        public readonly Component? Component = value as Component;
    }

    /// <summary>One slot per family.</summary>
    private static class Last<T>
        where T : class
    {
        public static Remembered<T>? Entry;
    }
}
