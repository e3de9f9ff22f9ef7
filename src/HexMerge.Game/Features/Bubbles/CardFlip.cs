using System.Numerics;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Tweens;

namespace HexMerge.Game.Features.Bubbles;

/// <summary>
/// Turning a card face about its vertical axis. The engine turns things about the screen axis only, so a
/// face at an angle is drawn squeezed sideways by the angle's cosine: at 90 degrees it is edge-on and unseen.
/// </summary>
public static class CardFlip
{
    /// <summary>The sideways scale of a face turned <paramref name="degrees"/> about its vertical axis.</summary>
    public static float Squeeze(float degrees) => MathF.Max(0f, MathF.Cos(degrees * MathF.PI / 180f));

    /// <summary>Shows the face at <paramref name="degrees"/> at once.</summary>
    public static void Set(Transform face, float degrees) =>
        face.LocalScale = new Vector2(Squeeze(degrees), face.LocalScale.Y);

    /// <summary>Turns the face to <paramref name="degrees"/> over <paramref name="seconds"/>.</summary>
    public static Tween Turn(Transform face, float degrees, float seconds) =>
        face.ScaleTo(new Vector2(Squeeze(degrees), face.LocalScale.Y), seconds).SetEase(degrees >= 90 ? Ease.InSine : Ease.OutSine);

    /// <summary>True when the face is turned edge-on or further (not seen).</summary>
    public static bool Hidden(Transform face) => face.LocalScale.X <= 0.001f;
}
