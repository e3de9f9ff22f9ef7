using HexMerge.Engine.Scene;

namespace HexMerge.Engine.UI;

/// <summary>
/// The order in which UI elements are drawn (and, reversed, hit by the pointer): canvases by sorting
/// layer, then sorting order, then the order they were found in; inside a canvas, depth first in sibling
/// order, a parent before its children. A nested canvas with its own sorting is drawn as its own entry.
/// Only active objects and enabled elements are listed.
/// </summary>
public static class DrawOrder
{
    [ThreadStatic]
    private static List<(Canvas Canvas, int Index)>? t_canvases;

    /// <summary>Fills <paramref name="into"/> (cleared first) with the visible elements in draw order.</summary>
    public static void Collect(World world, List<UIElement> into)
    {
        into.Clear();
        var canvases = t_canvases ??= new();
        canvases.Clear();
        foreach (var root in world.Roots)
        {
            if (root.ActiveInHierarchy)
            {
                FindCanvases(root, canvases, null);
            }
        }

        canvases.Sort(static (a, b) =>
        {
            var c = a.Canvas.SortingLayer.CompareTo(b.Canvas.SortingLayer);
            if (c == 0)
            {
                c = a.Canvas.SortingOrder.CompareTo(b.Canvas.SortingOrder);
            }

            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });

        foreach (var (canvas, _) in canvases)
        {
            CollectUnder(canvas.GameObject, canvas, into);
        }

        canvases.Clear();
    }

    // The walks go down from active objects only, so a child is active in the hierarchy exactly when it is
    // active itself: no walk back up to the root for every object. Likewise the walk carries whether a
    // canvas lies above, instead of looking up the parents of every canvas it meets.
    private static void FindCanvases(GameObject go, List<(Canvas, int)> canvases, Canvas? above)
    {
        var canvas = CanvasOf(go);
        if (canvas is not null && canvas.Enabled && (canvas.OverrideSorting || above is null))
        {
            canvases.Add((canvas, canvases.Count));
        }

        above ??= canvas;
        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (IsActiveUnderActiveParent(child))
            {
                FindCanvases(child, canvases, above);
            }
        }
    }

    private static bool IsActiveUnderActiveParent(GameObject go) => go.ActiveSelf && !go.IsDestroyed;

    /// <summary>The object's first live canvas, as <see cref="GameObject.GetComponent{T}"/> finds it, without the generic lookup.</summary>
    private static Canvas? CanvasOf(GameObject go)
    {
        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Canvas canvas && !canvas.IsDestroyed)
            {
                return canvas;
            }
        }

        return null;
    }

    private static void CollectUnder(GameObject go, Canvas owner, List<UIElement> into)
    {
        var canvas = CanvasOf(go);
        if (canvas is not null && canvas != owner && canvas.Enabled && canvas.OverrideSorting)
        {
            // Drawn as its own entry, in its own place in the canvas order.
            return;
        }

        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIElement e && e.Enabled && !e.IsDestroyed)
            {
                into.Add(e);
            }
        }

        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (IsActiveUnderActiveParent(child))
            {
                CollectUnder(child, owner, into);
            }
        }
    }
}
