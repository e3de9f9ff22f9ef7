using System.Numerics;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Tweens;
using HexMerge.Engine.UI;

namespace HexMerge.Game.Puzzle.Anim;

/// <summary>
/// A hint arrow that rises 200 units and fades out, over and over. Each arrow draws its own pace so a row
/// of arrows never moves in step.
/// </summary>
public sealed class Arrow : Behaviour
{
    public const float Rise = 200f;

    private TweenSequence? loop;

    /// <summary>Seconds one rise takes; drawn at start between 1 and 5.</summary>
    public float Duration { get; private set; }

    public Vector2 StartPosition { get; private set; }

    protected override void Start()
    {
        Duration = (float)(1 + (World.Random["effects"].NextDouble() * 4));
        StartPosition = Transform.LocalPosition;

        // A restarting sequence rewinds its tweens to their start values, which is exactly the arrow's reset.
        loop = World.Tweens.Sequence();
        loop.Append(Transform.MoveLocalTo(StartPosition + new Vector2(0, Rise), Duration));
        var element = GetComponent<UIElement>();
        if (element is not null)
        {
            loop.Join(element.FadeTo(0f, Duration).SetDelay(Duration / 2));
        }

        loop.SetTarget(Transform).SetLoops(-1, LoopType.Restart);
    }

    protected override void OnDestroy() => loop?.Kill();
}
