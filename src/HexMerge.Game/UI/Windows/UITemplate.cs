using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;

namespace HexMerge.Game.UI.Windows;

/// <summary>
/// Small helpers for writing window templates as code: a window root with its controller, and the
/// panels, images, labels and buttons inside it. A template reads as its layout, next to its controller.
/// </summary>
public static class UITemplate
{
    /// <summary>Name of the first child of every window root, the part the open and close animations scale.</summary>
    public const string AnimRootName = "Root";

    /// <summary>
    /// Builds a window root carrying <typeparamref name="TCtrl"/> and a drawing layer, with the animated
    /// root as its first child. The tree stays inactive while <paramref name="build"/> runs, so the
    /// controller comes to life (and binds its controls) only once the whole tree exists.
    /// </summary>
    public static GameObject Window<TCtrl>(World world, Transform? parent, string name, Action<TCtrl, Transform> build)
        where TCtrl : UICtrlBase, new()
    {
        var root = new GameObject(world, name, parent);
        root.SetActive(false);
        root.AddComponent<Canvas>();
        var ctrl = root.AddComponent<TCtrl>();
        var anim = root.Transform.Node(AnimRootName);
        build(ctrl, anim);
        root.SetActive(true);
        return root;
    }

    /// <summary>An empty child object, for grouping.</summary>
    public static Transform Node(this Transform parent, string name, float x = 0, float y = 0)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector2(x, y);
        return go.Transform;
    }

    /// <summary>A child image: a sprite, or a plain tinted rectangle when there is none.</summary>
    public static Image Image(this Transform parent, string name, Vector2 size, Color? color = null, Sprite? sprite = null, bool raycast = false)
    {
        var image = new GameObject(name, parent).AddComponent<Image>();
        image.Size = size;
        image.Color = color ?? Color.White;
        image.Sprite = sprite;
        image.Type = sprite is { Border: not (0, 0, 0, 0) } ? ImageType.Sliced : ImageType.Simple;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>A child label.</summary>
    public static Label Label(this Transform parent, string name, string text, float fontSize = 40, Vector2? size = null, Color? color = null)
    {
        var label = new GameObject(name, parent).AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Size = size ?? new Vector2(600, fontSize * 1.5f);
        label.Color = color ?? Color.White;
        return label;
    }

    /// <summary>A child button on an image that takes the pointer, with an optional caption "Text".</summary>
    public static Button Button(this Transform parent, string name, Vector2 size, Color? color = null, Sprite? sprite = null, string? text = null, float fontSize = 44)
    {
        var image = parent.Image(name, size, color, sprite, raycast: true);
        var button = image.AddComponent<Button>();
        if (text is not null)
        {
            image.Transform.Label("Text", text, fontSize, size);
        }

        return button;
    }

    /// <summary>The component of type T on the object at <paramref name="path"/> below <paramref name="root"/> ("Root/closeBtn"), or null.</summary>
    public static T? FindControl<T>(this Component root, string path)
        where T : class => root.Transform.Find(path)?.GameObject.GetComponent<T>();

    /// <summary>Places a component's object at a local position; chains after the helpers above.</summary>
    public static T At<T>(this T component, float x, float y)
        where T : Component
    {
        component.Transform.LocalPosition = new Vector2(x, y);
        return component;
    }
}
