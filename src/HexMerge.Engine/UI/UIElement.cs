using System.Numerics;
using HexMerge.Engine.Scene;

namespace HexMerge.Engine.UI;

/// <summary>
/// A drawable rectangle in canvas units, centred on its transform's position by default.
/// <see cref="Pivot"/> (0..1 in each axis, 0.5 = centre) says which point of the rectangle sits on the position.
/// </summary>
public abstract class UIElement : Behaviour
{
    public Vector2 Size { get; set; } = new(100, 100);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Tint and opacity.</summary>
    public Color Color { get; set; } = Color.White;

    private bool _raycastTarget;

    /// <summary>Whether the pointer can hit this element (and be blocked by it).</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget != value)
            {
                _raycastTarget = value;
                PointerTargetChanged();
            }
        }
    }

    /// <summary>The rectangle in this transform's local space: (left, bottom, width, height).</summary>
    public (float X, float Y, float W, float H) LocalRect => (-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);

    /// <summary>True when the canvas point lies inside the rectangle (rotation and scale respected).</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        var p = Transform.InverseTransformPoint(canvasPoint);
        var (x, y, w, h) = LocalRect;
        return p.X >= x && p.X <= x + w && p.Y >= y && p.Y <= y + h;
    }

    /// <summary>Opacity after the <see cref="CanvasGroup"/>s above it.</summary>
    public float EffectiveAlpha
    {
        get
        {
            var a = Color.A;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var g = t.GameObject.GetComponent<CanvasGroup>();
                if (g is not null)
                {
                    a *= g.Alpha;
                }
            }

            return a;
        }
    }
}

/// <summary>Fades a whole subtree and can make it ignore the pointer.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    public bool BlocksRaycasts { get; set; } = true;

    public bool Interactable { get; set; } = true;
}

/// <summary>
/// Root of something drawn: children are drawn in tree order, canvases by sorting layer then order.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortingLayer;
    private int _sortingOrder;
    private bool _overrideSorting = true;

    /// <summary>Sorting layer; higher layers draw on top.</summary>
    public int SortingLayer
    {
        get => _sortingLayer;
        set
        {
            if (_sortingLayer != value)
            {
                _sortingLayer = value;
                SceneChanged();
            }
        }
    }

    /// <summary>Order within the layer; higher draws on top.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder != value)
            {
                _sortingOrder = value;
                SceneChanged();
            }
        }
    }

    /// <summary>When set, this canvas keeps its own order even when nested (an override canvas).</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set
        {
            if (_overrideSorting != value)
            {
                _overrideSorting = value;
                SceneChanged();
            }
        }
    }
}
