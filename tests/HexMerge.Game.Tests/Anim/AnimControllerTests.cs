/*
 * Runs the sprite animations of AnimController frame by frame and checks which sprite, size and
 * scale the image has at each stage. Make builds a tile with the controller and a separate host
 * object; the host runs the sequences, and a test then ticks the world and reads the image. The
 * level, goal and tile animations end on a final sprite, while the eat effect ends with a
 * callback.
 */
using System.Numerics;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Puzzle.Anim;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Anim;

public sealed class AnimControllerTests
{
    /// <summary>
    /// The host sits on its own object so that the sequence has an active owner even when the tile
    /// starts inactive, which is the default here.
    /// </summary>
    private static (AnimController anim, Image image, Behaviour host) Make(TestWorld t, bool active = false)
    {
        var hostObject = new GameObject(t.World, "host");
        var host = hostObject.AddComponent<Host>();
        var go = new GameObject(t.World, "tile");
        var image = go.AddComponent<Image>();
        var anim = go.AddComponent<AnimController>();
        go.SetActive(active);
        return (anim, image, host);
    }

    [Fact]
    public void OneFrameShowsOnlyTheFinalSpriteAtNativeSizeAndScaleOne()
    {
        using var t = TestWorld.Create();
        var (anim, image, host) = Make(t);
        var frame = AnimTestArt.Sprite("frame0", 8, 8);
        var final = AnimTestArt.Sprite("tile", 120, 104);
        anim.animationSprites = [frame];
        anim.tileSprite = final;

        var run = host.StartSequence(anim.PlayTileAnimation());

        // Nothing has ticked yet: the first step of the sequence runs inside StartSequence, and it
        // also activates the tile.
        Assert.True(anim.GameObject.ActiveSelf);
        Assert.Same(final, image.Sprite);
        Assert.Equal(new Vector2(120, 104), image.Size);
        Assert.Equal(Vector2.One, anim.Transform.LocalScale);
        t.World.Tick();
        Assert.True(run.IsDone);
    }

    /// <summary>
    /// The last entry in the frame list gives way to the final sprite: f0, f1, f2 show as f0, f1,
    /// final. The reduced scale holds while frames play and returns to 1 with the final sprite.
    /// </summary>
    [Theory]
    [InlineData(nameof(AnimController.PlayTileAnimation), 0.55f)]
    [InlineData(nameof(AnimController.PlayGoalAnimation), 1f)]
    [InlineData(nameof(AnimController.PlayLevelUpAAnimation), 0.9f)]
    public void FramesPlayAtTheirScaleUntilTheFinalSprite(string operation, float size)
    {
        using var t = TestWorld.Create();
        var (anim, image, host) = Make(t);
        var frames = new[] { AnimTestArt.Sprite("f0", 10, 10), AnimTestArt.Sprite("f1", 20, 20), AnimTestArt.Sprite("f2") };
        var final = AnimTestArt.Sprite("final", 30, 30);
        anim.animationSprites = frames.ToList();
        anim.tileSprite = anim.goalSprite = anim.levelSprite = final;
        var routine = operation switch
        {
            nameof(AnimController.PlayTileAnimation) => anim.PlayTileAnimation(),
            nameof(AnimController.PlayGoalAnimation) => anim.PlayGoalAnimation(),
            _ => anim.PlayLevelUpAAnimation(),
        };

        var run = host.StartSequence(routine);
        // The first frame is recorded before any tick because it is already showing; the loop then
        // adds an entry when the sprite changes.
        var seen = new List<(Sprite?, Vector2 size, float scale)> { (image.Sprite, image.Size, anim.Transform.LocalScale.X) };
        while (!run.IsDone)
        {
            t.World.Tick();
            if (seen[^1].Item1 != image.Sprite)
            {
                seen.Add((image.Sprite, image.Size, anim.Transform.LocalScale.X));
            }
        }

        Assert.Equal([frames[0], frames[1], final], seen.Select(s => s.Item1));
        Assert.Equal(new Vector2(20, 20), seen[1].size);
        Assert.Equal(size, seen[0].scale);
        Assert.Equal(size, seen[1].scale);
        Assert.Equal(1f, seen[2].scale);
    }

    [Fact]
    public void EatEffectWithAnInactiveImageNeverCallsBack()
    {
        using var t = TestWorld.Create();
        var (anim, _, host) = Make(t, active: true);
        // The controller's own object stays active and just the child that carries the image is
        // off, so the test isolates the image's state.
        var effect = new GameObject("effect", anim.Transform);
        var childImage = effect.AddComponent<Image>();
        effect.SetActive(false);
        anim.Image = childImage;
        anim.eatSprites1 = [AnimTestArt.Sprite("e0"), AnimTestArt.Sprite("e1")];
        var called = 0;

        var run = host.StartSequence(anim.PlayEatThreeAnimation(true, () => called++));
        t.World.RunFor(0.5);

        // The sequence finishes rather than waiting for the image to become active, so a caller
        // cannot count on the callback to continue.
        Assert.True(run.IsDone);
        Assert.Equal(0, called);
        Assert.Null(childImage.Sprite);
    }

    /// <summary>
    /// The flag picks the set: true plays eatSprites1, false plays eatSprites2.
    /// </summary>
    [Theory]
    [InlineData(true, "full")]
    [InlineData(false, "short")]
    public void EatEffectPlaysItsSetThenCallsBackOnce(bool isAll, string expectedLast)
    {
        using var t = TestWorld.Create();
        var (anim, image, host) = Make(t);
        anim.eatSprites1 = [AnimTestArt.Sprite("full0"), AnimTestArt.Sprite("full")];
        anim.eatSprites2 = [AnimTestArt.Sprite("short")];
        var called = 0;
        string? shownAtCallback = null;

        host.StartSequence(anim.PlayEatThreeAnimation(isAll, () =>
        {
            called++;
            // Taking the name inside the callback shows that the last sprite of the set is still
            // on the image at that moment.
            shownAtCallback = image.Sprite?.Name;
        }));
        // Even a set of one sprite does not call back within StartSequence.
        Assert.Equal(0, called);
        t.World.RunFor(0.2);

        Assert.Equal(1, called);
        Assert.Equal(expectedLast, shownAtCallback);
    }

    private sealed class Host : Behaviour
    {
    }
}
