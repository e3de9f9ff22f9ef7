using System.Numerics;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Tweens;

namespace HexMerge.Game.Puzzle.Anim;

/// <summary>Grows its element by 0.2 on each axis over <see cref="durationTime"/> and back, forever.</summary>
public sealed class ImageBreathAnim : Behaviour
{
    public float durationTime { get; set; } = 1f;

    protected override void Start() =>
        Transform.ScaleTo(Transform.LocalScale + new Vector2(0.2f, 0.2f), durationTime).SetLoops(-1, LoopType.Yoyo);
}
