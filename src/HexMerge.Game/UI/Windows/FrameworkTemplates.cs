using HexMerge.Engine;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;

namespace HexMerge.Game.UI.Windows;

/// <summary>The window framework's own templates: the root drawing layer and the dimming mask.</summary>
public static class FrameworkTemplates
{
    public const string UIRoot = "UIRoot";
    public const string UIAutoMask = "UIAutoMask";

    /// <summary>Canvas size the mask covers.</summary>
    public static readonly System.Numerics.Vector2 ScreenSize = new(1080, 1920);

    /// <summary>Registers the framework templates a world does not have yet (a game may supply its own).</summary>
    public static void RegisterMissing(World world)
    {
        world.Templates.RegisterIfMissing(UIRoot, BuildRoot);

        world.Templates.RegisterIfMissing(UIAutoMask, BuildMask);
    }

    /// <summary>A full-screen canvas with one child per window layer, named after the layer.</summary>
    public static GameObject BuildRoot(World world, Transform? parent)
    {
        var root = new GameObject(world, UIRoot, parent);
        root.AddComponent<Canvas>();
        foreach (var layer in Enum.GetValues<EWindowPriority>())
        {
            _ = new GameObject(layer.ToString(), root.Transform);
        }

        return root;
    }

    /// <summary>A full-screen dimming image that swallows taps and reports them as clicks.</summary>
    public static GameObject BuildMask(World world, Transform? parent)
    {
        var mask = new GameObject(world, UIAutoMask, parent);
        var image = mask.AddComponent<Image>();
        image.Size = ScreenSize;
        image.Color = Color.Black.WithAlpha(0.75f);
        image.RaycastTarget = true;
        mask.AddComponent<Button>().PressedScale = 1f;
        return mask;
    }
}
