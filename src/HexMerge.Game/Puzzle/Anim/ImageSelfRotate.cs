using HexMerge.Engine.Scene;

namespace HexMerge.Game.Puzzle.Anim;

/// <summary>Spins its element clockwise at <see cref="rotateSpeed"/> degrees per second.</summary>
public sealed class ImageSelfRotate : Behaviour
{
    public float rotateSpeed { get; set; } = 60f;

    /// <summary>The current angle; kept within one turn so it never loses precision.</summary>
    public float rotateCount { get; set; }

    protected override void Update()
    {
        rotateCount -= World.Time.DeltaTime * rotateSpeed;
        Transform.LocalRotation = rotateCount;
        if (rotateCount < -360f)
        {
            rotateCount += 360f;
        }
    }
}
