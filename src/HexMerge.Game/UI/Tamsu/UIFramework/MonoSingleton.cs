using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;

namespace HexMerge.Game.UI.Tamsu.UIFramework;

/// <summary>
/// A UI-framework manager component, one per world, kept under the persistent "UIFramework" object.
/// A copy on another object removes that whole object. Subclasses set up in <see cref="Init"/> and clean up
/// in <see cref="OnRemoved"/>.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour
    where T : MonoSingleton<T>, new()
{
    private bool _accepted;

    public static T GetInstance()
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

        instance = world.FindObjectOfType<T>();
        if (instance is not null)
        {
            SingletonRegistry.Set(world, instance);
            return instance;
        }

        var root = world.Find("UIFramework") ?? new GameObject(world, "UIFramework");
        root.Persistent = true;
        var go = new GameObject(world, typeof(T).Name, root.Transform);
        go.AddComponent<T>();
        return SingletonRegistry.Get<T>(world) ?? go.GetComponent<T>()!;
    }

    /// <summary>Destroys the instance's object and forgets it; the next read makes a new one.</summary>
    public static void DestroyInstance()
    {
        var world = World.CurrentOrNull;
        var instance = world is null ? null : SingletonRegistry.Get<T>(world);
        if (world is null || instance is null)
        {
            return;
        }

        SingletonRegistry.Forget(world, instance);
        world.Destroy(instance.GameObject);
    }

    protected sealed override void Awake()
    {
        var registered = SingletonRegistry.Get<T>(World);
        if (registered is not null && registered.GameObject != GameObject)
        {
            Enabled = false;
            World.Destroy(GameObject);
            return;
        }

        if (registered is null)
        {
            SingletonRegistry.Set(World, (T)this);
        }

        _accepted = true;
        GameObject.Persistent = true;
        Init();
    }

    protected sealed override void OnDestroy()
    {
        if (_accepted)
        {
            OnRemoved();
            SingletonRegistry.Forget(World, (T)this);
        }
    }

    protected virtual void Init()
    {
    }

    protected virtual void OnRemoved()
    {
    }
}
