using System.Numerics;
using HexMerge.Engine.Scene;

namespace HexMerge.Engine.UI;

/// <summary>
/// Clips everything below its object to a rectangle: <see cref="Size"/> around the transform's position,
/// placed by <see cref="Pivot"/> as a <see cref="UIElement"/> is. The clip is the rectangle's bounds in
/// canvas space (upright, even under rotation), and masks nested inside each other clip to their overlap.
/// Clipped parts are neither drawn nor hit by the pointer; the mask's own object is not clipped by itself.
/// </summary>
public sealed class RectMask : Behaviour
{
    public Vector2 Size { get; set; } = new(100, 100);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The mask's rectangle in canvas space: (left, bottom, right, top).</summary>
    public CanvasRect CanvasBounds
    {
        get
        {
            var x = -Pivot.X * Size.X;
            var y = -Pivot.Y * Size.Y;
            var a = Transform.TransformPoint(new Vector2(x, y));
            var b = Transform.TransformPoint(new Vector2(x + Size.X, y));
            var c = Transform.TransformPoint(new Vector2(x, y + Size.Y));
            var d = Transform.TransformPoint(new Vector2(x + Size.X, y + Size.Y));
            return new CanvasRect(
                MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)),
                MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
                MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)),
                MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
        }
    }

    /// <summary>
    /// The clip that applies to <paramref name="element"/>: the overlap of the enabled masks on the objects
    /// above it (not on its own object), or null when none applies.
    /// </summary>
    public static CanvasRect? ClipFor(UIElement element)
    {
        CanvasRect? clip = null;
        for (var t = element.Transform.Parent; t is not null; t = t.Parent)
        {
            var mask = t.GameObject.GetComponent<RectMask>();
            if (mask is { Enabled: true })
            {
                var bounds = mask.CanvasBounds;
                clip = clip is { } c ? c.Intersect(bounds) : bounds;
            }
        }

        return clip;
    }

    /// <summary>True when <paramref name="canvasPoint"/> is not cut away by a mask above <paramref name="element"/>.</summary>
    public static bool Shows(UIElement element, Vector2 canvasPoint) =>
        ClipFor(element) is not { } clip || clip.Contains(canvasPoint);
}

/// <summary>An upright rectangle in canvas space (y up).</summary>
public readonly record struct CanvasRect(float Left, float Bottom, float Right, float Top)
{
    public float Width => MathF.Max(0, Right - Left);

    public float Height => MathF.Max(0, Top - Bottom);

    public bool IsEmpty => Width <= 0 || Height <= 0;

    public bool Contains(Vector2 p) => p.X >= Left && p.X <= Right && p.Y >= Bottom && p.Y <= Top;

    public CanvasRect Intersect(CanvasRect o) =>
        new(MathF.Max(Left, o.Left), MathF.Max(Bottom, o.Bottom), MathF.Min(Right, o.Right), MathF.Min(Top, o.Top));
}
