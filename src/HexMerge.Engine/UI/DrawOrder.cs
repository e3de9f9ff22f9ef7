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
    private static List<Entry>? t_entries;

    [ThreadStatic]
    private static Stack<List<UIElement>>? t_spare;

    /// <summary>Fills <paramref name="into"/> (cleared first) with the visible elements in draw order.</summary>
    public static void Collect(World world, List<UIElement> into)
    {
        into.Clear();
        var entries = t_entries ??= new();
        var spare = t_spare ??= new();
        entries.Clear();

        // One walk lists every canvas entry with its own elements, in the order they are met; the entries
        // are then put in canvas order and joined. (Listing the canvases first and walking under each
        // again would visit every object twice.)
        foreach (var root in world.Roots)
        {
            if (root.ActiveInHierarchy)
            {
                Walk(root, entries, spare, null, null);
            }
        }

        entries.Sort(static (a, b) =>
        {
            var c = a.Canvas.SortingLayer.CompareTo(b.Canvas.SortingLayer);
            if (c == 0)
            {
                c = a.Canvas.SortingOrder.CompareTo(b.Canvas.SortingOrder);
            }

            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });

        foreach (var entry in entries)
        {
            into.AddRange(entry.Elements);
            entry.Elements.Clear();
            spare.Push(entry.Elements);
        }

        entries.Clear();
    }

    private readonly record struct Entry(Canvas Canvas, int Index, List<UIElement> Elements);

    // The walk goes down from active objects only, so a child is active in the hierarchy exactly when it is
    // active itself: no walk back up to the root for every object. It carries whether a canvas lies above
    // and the entry whose elements it is listing (none above the first entry canvas).
    // A canvas starts an entry of its own when it is enabled and either keeps its own sorting or has no
    // canvas above it; everything else under it belongs to the entry it lies in.
    private static void Walk(GameObject go, List<Entry> entries, Stack<List<UIElement>> spare, Canvas? above, List<UIElement>? into)
    {
        var canvas = CanvasOf(go);
        if (canvas is not null && canvas.Enabled && (canvas.OverrideSorting || above is null))
        {
            into = spare.Count > 0 ? spare.Pop() : new List<UIElement>();
            entries.Add(new Entry(canvas, entries.Count, into));
        }

        if (into is not null)
        {
            var components = go.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is UIElement e && e.Enabled && !e.IsDestroyed)
                {
                    into.Add(e);
                }
            }
        }

        above ??= canvas;
        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (IsActiveUnderActiveParent(child))
            {
                Walk(child, entries, spare, above, into);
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
}
