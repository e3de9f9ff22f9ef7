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
            FindCanvases(root, canvases);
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
    }

    private static void FindCanvases(GameObject go, List<(Canvas, int)> canvases)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var canvas = go.GetComponent<Canvas>();
        if (canvas is not null && canvas.Enabled && (canvas.OverrideSorting || IsTopCanvas(go)))
        {
            canvases.Add((canvas, canvases.Count));
        }

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            FindCanvases(children[i].GameObject, canvases);
        }
    }

    private static bool IsTopCanvas(GameObject go)
    {
        for (var t = go.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is not null)
            {
                return false;
            }
        }

        return true;
    }

    private static void CollectUnder(GameObject go, Canvas owner, List<UIElement> into)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var canvas = go.GetComponent<Canvas>();
        if (canvas is not null && canvas != owner && canvas.Enabled && canvas.OverrideSorting)
        {
            // Drawn as its own entry, in its own place in the canvas order.
            return;
        }

        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIElement e && e.Enabled && !e.IsDestroyed)
            {
                into.Add(e);
            }
        }

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectUnder(children[i].GameObject, owner, into);
        }
    }
}
