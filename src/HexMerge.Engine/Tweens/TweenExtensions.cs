using System.Numerics;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;

namespace HexMerge.Engine.Tweens;

/// <summary>Tweens started from the objects they animate. Each runs in the object's world and dies with it.</summary>
public static class TweenExtensions
{
    /// <summary>Moves to a canvas-space position.</summary>
    public static Tween MoveTo(this Transform transform, Vector2 canvasTarget, float seconds) =>
        new TransformTween(RunnerOf(transform), transform, TransformChannel.Position, canvasTarget, seconds);

    /// <summary>Moves to a position in the parent's space.</summary>
    public static Tween MoveLocalTo(this Transform transform, Vector2 localTarget, float seconds) =>
        new TransformTween(RunnerOf(transform), transform, TransformChannel.LocalPosition, localTarget, seconds);

    public static Tween ScaleTo(this Transform transform, Vector2 scale, float seconds) =>
        new TransformTween(RunnerOf(transform), transform, TransformChannel.Scale, scale, seconds);

    public static Tween ScaleTo(this Transform transform, float scale, float seconds) =>
        transform.ScaleTo(new Vector2(scale, scale), seconds);

    /// <summary>Turns to a local rotation in degrees, the long way round if that is what the numbers say.</summary>
    public static Tween RotateTo(this Transform transform, float localDegrees, float seconds) =>
        new TransformTween(RunnerOf(transform), transform, TransformChannel.Rotation, new Vector2(localDegrees, 0), seconds);

    /// <summary>Moves from the current canvas position through <paramref name="canvasPoints"/> at uniform speed.</summary>
    public static Tween MovePath(this Transform transform, IReadOnlyList<Vector2> canvasPoints, float seconds)
    {
        ArgumentNullException.ThrowIfNull(canvasPoints);
        return new PathTween(RunnerOf(transform), transform, canvasPoints, seconds);
    }

    public static Tween ColorTo(this UIElement element, Color color, float seconds) =>
        new ColorTween(element.World.Tweens, element, color, alphaOnly: false, seconds);

    /// <summary>Changes only the opacity of the element's colour.</summary>
    public static Tween FadeTo(this UIElement element, float alpha, float seconds) =>
        new ColorTween(element.World.Tweens, element, Color.White.WithAlpha(alpha), alphaOnly: true, seconds);

    public static Tween FadeTo(this CanvasGroup group, float alpha, float seconds) =>
        new GroupFadeTween(group.World.Tweens, group, alpha, seconds);

    private static TweenRunner RunnerOf(Transform transform) => transform.GameObject.World.Tweens;
}
