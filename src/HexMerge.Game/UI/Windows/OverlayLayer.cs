using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Puzzle;

namespace HexMerge.Game.UI.Windows;

/// <summary>
/// The layer above everything else in the window (every window, the loading screen, the toasts), where
/// full-screen ads and the offerwall page are drawn. While it holds content, a transparent sheet under that
/// content takes every tap, so neither the board nor a window beneath can be played; the content's own
/// controls still get theirs. Empty, it draws nothing and blocks nothing.
/// </summary>
/// <remarks>
/// One per world, made on first use and kept across scene changes:
/// <code>
/// var overlay = OverlayLayer.For(world);
/// overlay.Add(adView);      // adView is parented under the layer, drawn on top, input below is blocked
/// overlay.Remove(adView);   // destroyed; the layer blocks nothing once it is empty
/// </code>
/// Content destroyed by its owner leaves the layer by itself (by the next frame).
/// </remarks>
public sealed class OverlayLayer : Behaviour
{
    /// <summary>The sorting layer of the overlay's canvas: above every window and the loading screen.</summary>
    public const int SortingLayer = 1000;

    public const string RootName = "OverlayLayer";

    private readonly List<GameObject> _content = new();
    private GameObject? _blocker;

    /// <summary>The content on the layer now, bottom first.</summary>
    public IReadOnlyList<GameObject> Content
    {
        get
        {
            Prune();
            return _content;
        }
    }

    /// <summary>True while the layer holds content (and so blocks input below it).</summary>
    public bool HasContent => Content.Count > 0;

    /// <summary>The overlay of <paramref name="world"/>, made the first time it is asked for.</summary>
    public static OverlayLayer For(World world)
    {
        var found = world.Find(RootName)?.GetComponent<OverlayLayer>();
        if (found is { IsAlive: true })
        {
            return found;
        }

        var root = new GameObject(world, RootName) { Persistent = true };
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingLayer = SortingLayer;
        canvas.OverrideSorting = true;
        return root.AddComponent<OverlayLayer>();
    }

    /// <summary>
    /// Puts <paramref name="content"/> on top of the layer (parented under it, in front of earlier content)
    /// and makes the layer block input below it. Content already on the layer moves to the top.
    /// </summary>
    public void Add(GameObject content)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (content.IsDestroyed || content.World != World)
        {
            World.Logger.Warning($"overlay: '{content.Name}' is destroyed or of another world; not added");
            return;
        }

        _content.Remove(content);
        content.Transform.SetParent(Transform);
        content.Transform.SetAsLastSibling();
        _content.Add(content);
        Refresh();
    }

    /// <summary>
    /// Takes <paramref name="content"/> off the layer: destroys it, or when <paramref name="destroy"/> is false
    /// only unparents it. False when it was not on the layer.
    /// </summary>
    public bool Remove(GameObject content, bool destroy = true)
    {
        if (content is null || !_content.Remove(content))
        {
            return false;
        }

        if (!content.IsDestroyed)
        {
            if (destroy)
            {
                // Inactive at once, so it takes no tap in the frames before it is gone.
                content.SetActive(false);
                World.Destroy(content);
            }
            else
            {
                content.Transform.SetParent(null);
            }
        }

        Refresh();
        return true;
    }

    protected override void Awake() => Refresh();

    protected override void Update() => Prune();

    private void Prune()
    {
        if (_content.RemoveAll(static c => c.IsDestroyed) > 0)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        if (_blocker is null || _blocker.IsDestroyed)
        {
            _blocker = new GameObject("blocker", Transform);
            _blocker.Transform.SetAsFirstSibling();
            var sheet = _blocker.AddComponent<Image>();
            // Twice the canvas, so a tap at any edge of a stretched window still lands on it.
            sheet.Size = new Vector2(BoardScene.CanvasWidth * 2, BoardScene.CanvasHeight * 2);
            sheet.Color = Color.Clear;
            sheet.RaycastTarget = true;
        }

        _blocker.SetActive(_content.Count > 0);
    }
}
