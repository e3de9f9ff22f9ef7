/*
 * Drives the small looping decorations on simulated time and reads their transform or colour at
 * chosen moments. Each test adds the component to a fresh object, ticks once before measuring,
 * then runs the world for a known span. The expected values follow from the durations and speeds
 * set on the component, or from the duration the arrow drew for itself.
 */
using System.Numerics;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Puzzle.Anim;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Anim;

public sealed class DecorationTests
{
    [Fact]
    public void BreathingPulseGoesToItsValueAndBackForever()
    {
        using var t = TestWorld.Create();
        var go = new GameObject(t.World, "badge");
        var pulse = go.AddComponent<ImageAnim>();
        pulse.currAnimType = AnimType.HuXi;
        t.World.Tick();

        // One way takes 1.2 s, so a round is 2.4 s; three rounds show that the pulse repeats and
        // does not drift.
        for (var round = 0; round < 3; round++)
        {
            t.World.RunFor(1.2);
            Assert.Equal(1.1f, go.Transform.LocalScale.X, 2);
            t.World.RunFor(1.2);
            Assert.Equal(1f, go.Transform.LocalScale.X, 2);
        }

        // Linear easing: halfway out is halfway in scale.
        t.World.RunFor(0.6);
        Assert.Equal(1.05f, go.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void NoneAndBreathAnimStartFromTheirOwnScale()
    {
        using var t = TestWorld.Create();
        var still = new GameObject(t.World, "still");
        still.AddComponent<ImageAnim>();
        var breath = new GameObject(t.World, "breath");
        breath.Transform.LocalScale = new Vector2(2f, 0.5f);
        // The duration covers one direction, so the peak comes at 0.5 s and the return at 1 s.
        breath.AddComponent<ImageBreathAnim>().durationTime = 0.5f;
        t.World.Tick();

        t.World.RunFor(0.5);
        Assert.Equal(Vector2.One, still.Transform.LocalScale);
        // The pulse adds 0.2 to each axis instead of multiplying: (2, 0.5) becomes (2.2, 0.7),
        // where a factor of 1.1 would give 0.55 in height.
        Assert.True(Vector2.Distance(new Vector2(2.2f, 0.7f), breath.Transform.LocalScale) < 0.02f);
        t.World.RunFor(0.5);
        Assert.True(Vector2.Distance(new Vector2(2f, 0.5f), breath.Transform.LocalScale) < 0.02f);
    }

    [Fact]
    public void SelfRotateTurnsClockwiseAndStaysWithinOneTurn()
    {
        using var t = TestWorld.Create();
        var go = new GameObject(t.World, "sun");
        var spin = go.AddComponent<ImageSelfRotate>();
        spin.rotateSpeed = 180f;
        t.World.Tick();
        var before = go.Transform.LocalRotation;

        t.World.RunFor(1);
        // Clockwise means a falling angle: one second at 180 degrees per second takes off half a
        // turn.
        Assert.Equal(before - 180f, go.Transform.LocalRotation, 1);

        // At 60 frames a second this is about ten seconds, or five turns, so the running count has
        // to wrap several times to stay in range.
        for (var i = 0; i < 600; i++)
        {
            t.World.Tick();
            Assert.InRange(spin.rotateCount, -360f, 0f);
        }
    }

    [Fact]
    public void ArrowRisesFadesAndRestartsFromWhereItBegan()
    {
        // The seed fixes the duration the arrow draws, which makes the test repeatable.
        using var t = TestWorld.Create(5);
        var go = new GameObject(t.World, "arrow");
        go.Transform.LocalPosition = new Vector2(10, 20);
        var image = go.AddComponent<Image>();
        var arrow = go.AddComponent<Arrow>();
        t.World.Tick();
        var d = arrow.Duration;
        Assert.InRange(d, 1f, 5f);

        // The 0.05 s margin keeps the check on the near side of the halfway point, where the arrow
        // has moved but is still opaque.
        t.World.RunFor(d / 2 - 0.05);
        Assert.True(go.Transform.LocalPosition.Y > 20);
        Assert.Equal(1f, image.Color.A, 2);

        t.World.RunFor(d / 2);
        // Close to d the arrow is 200 above its starting height of 20 and partly faded.
        Assert.Equal(220f, go.Transform.LocalPosition.Y, 0);
        Assert.True(image.Color.A is > 0f and < 1f);

        // Past one loop of 1.5·d the arrow starts over, opaque and low again.
        t.World.RunFor(d / 2 + 0.1);
        Assert.True(go.Transform.LocalPosition.Y < 20 + Arrow.Rise / 2);
        Assert.Equal(1f, image.Color.A, 2);
        Assert.Equal(10f, go.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// Equal seeds must give equal durations and different seeds different ones, which shows the
    /// pace is drawn from the world's random source.
    /// </summary>
    [Fact]
    public void ArrowPaceComesFromTheWorldSeed()
    {
        float Pace(int seed)
        {
            using var t = TestWorld.Create(seed);
            var arrow = new GameObject(t.World, "arrow").AddComponent<Arrow>();
            t.World.Tick();
            return arrow.Duration;
        }

        Assert.Equal(Pace(3), Pace(3));
        Assert.NotEqual(Pace(3), Pace(4));
    }
}
