using HexMerge.Engine.Scene;
using HexMerge.Engine.Tweens;

namespace HexMerge.Game.Puzzle.Anim;

/// <summary>Kinds of looping pulse an element can carry.</summary>
public enum AnimType
{
    None = 0,

    /// <summary>A slow breathing pulse.</summary>
    HuXi = 1,
}

/// <summary>Pulses its element's scale to <see cref="animValue"/> and back, forever.</summary>
public sealed class ImageAnim : Behaviour
{
    public AnimType currAnimType { get; set; } = AnimType.None;

    public float animValue { get; set; } = 1.1f;

    public float animDuration { get; set; } = 1.2f;

    protected override void Start()
    {
        if (currAnimType == AnimType.HuXi)
        {
            Transform.ScaleTo(animValue, animDuration).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        }
    }
}
