using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;

namespace HexMerge.Game.UI.Tamsu;

/// <summary>
/// A manager that comes from the packaged template named like its class, instantiated under the persistent
/// "GameManagers" object on first use.
/// </summary>
public abstract class GlobalObject<T> : Behaviour
    where T : GlobalObject<T>
{
    public static T GetInstance()
    {
        var world = World.CurrentOrNull;
        var name = typeof(T).Name;
        if (world is null)
        {
            Log.Error("Prefab for game manager " + name + " is not found");
            return null!;
        }

        var instance = SingletonRegistry.Get<T>(world);
        if (instance is not null)
        {
            return instance;
        }

        if (world.Templates.Has(name))
        {
            var managers = world.Find("GameManagers") ?? new GameObject(world, "GameManagers");
            managers.Persistent = true;
            var copy = world.Templates.Instantiate(name, managers.Transform);
            if (copy is not null)
            {
                if (copy.Transform.Parent != managers.Transform)
                {
                    copy.Transform.SetParent(managers.Transform);
                }

                instance = copy.GetComponentInChildren<T>(includeInactive: true);
                if (instance is not null)
                {
                    SingletonRegistry.Set(world, instance);
                    return instance;
                }

                // A template without the manager is no template for it; do not leave its copy around.
                world.DestroyImmediate(copy);
            }
        }

        Log.Error("Prefab for game manager " + name + " is not found");
        return null!;
    }
}
