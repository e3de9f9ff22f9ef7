/*
 * Runs tweens and sequences in a fresh test world and compares positions, scales, colours, flags
 * and callback logs at chosen moments. A test builds its tweens, advances the world with Tick or
 * RunFor, then asserts; nothing moves between those calls. One tick is a sixtieth of a second, so
 * many durations and checkpoints are picked to land on a known frame or safely past an end.
 * Callback and setter exceptions do not reach the test: they show up in t.Log.Errors, which is why
 * several tests check that list.
 */
using System.Numerics;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Tweens;
using HexMerge.Engine.UI;
using HexMerge.TestKit;

namespace HexMerge.Engine.Tests.Tweens;

public sealed class TweenTests
{
    private const float Frame = World.FrameDelta;

    /// <summary>
    /// Built from the enum itself, so a newly added ease is covered without touching this test.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
        {
            data.Add(e);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndLandsExactlyOnTheTarget(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));

        // The start, target and duration are deliberately uneven: 0.37 seconds is 22.2 frames, so
        // the last step overshoots the end. The equality below has no tolerance, so a final value
        // that is off by a rounding error fails.
        using var t = TestWorld.Create();
        var go = new GameObject(t.World, "tile") { Transform = { Position = new Vector2(0.1f, -7.3f) } };
        var target = new Vector2(123.456f, -987.654f);
        var tween = go.Transform.MoveTo(target, 0.37f).SetEase(ease);

        t.RunFor(0.37 + Frame);

        Assert.Equal(target, go.Transform.Position);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// The expected values can be worked by hand. InQuad at 0.5 is 0.5 squared, 0.25; OutCubic is 1
    /// - 0.5 cubed, 0.875; InOutCubic at 0.25 is 4 times 0.25 cubed, 0.0625. They are compared to
    /// four decimals.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void EaseShapes(Ease ease, float at, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, at), 4);

    /// <summary>
    /// These curves leave the 0 to 1 range on the way, so code fed by them must accept values
    /// outside it. The sample points sit inside the overshoot: near the start for InBack and
    /// OutElastic, near the end for OutBack.
    /// </summary>
    [Fact]
    public void BackAndElasticEasesOvershoot()
    {
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1f);
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.1f) > 1f);
    }

    [Fact]
    public void StartValueIsReadOnTheFirstStepAfterTheDelay()
    {
        using var t = TestWorld.Create();
        var go = new GameObject(t.World, "panel");
        // The target equals the default scale of one. Had the start been read here, the tween
        // would run from one to one and the check for a half-grown panel below would fail.
        var tween = go.Transform.ScaleTo(1f, 0.25f).SetEase(Ease.Linear).SetDelay(0.5f);
        go.Transform.LocalScale = Vector2.Zero;   // set after the tween was made, before it starts

        // 29 frames are 0.483 seconds, one frame short of the 0.5-second delay.
        t.Tick(29);
        Assert.Equal(Vector2.Zero, go.Transform.LocalScale);
        Assert.False(tween.IsStarted);

        // Now about 0.12 seconds into a 0.25-second tween, so the scale is near a half. The range
        // leaves room for a frame of rounding.
        t.RunFor(0.125);
        Assert.True(tween.IsStarted);
        Assert.InRange(go.Transform.LocalScale.X, 0.4f, 0.6f);

        t.RunFor(0.125 + Frame);
        Assert.Equal(Vector2.One, go.Transform.LocalScale);
    }

    [Fact]
    public void OnCompleteRunsOnceAndAThrowingCallbackIsLoggedWithoutBreakingTheFrame()
    {
        using var t = TestWorld.Create();
        var a = new GameObject(t.World, "a");
        var b = new GameObject(t.World, "b");
        var calls = 0;
        // The throwing tween is made before the counting one and has the same length, so both end
        // in the same frame. The counter shows that the exception did not stop the other tween
        // from finishing.
        a.Transform.MoveTo(new Vector2(10, 0), 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        b.Transform.MoveTo(new Vector2(20, 0), 0.1f).OnComplete(() => calls++);

        // Runs far beyond 0.1 seconds, so a callback that repeated after completion would push the
        // count above one.
        t.RunFor(1);

        Assert.Equal(1, calls);
        Assert.Equal(new Vector2(20, 0), b.Transform.Position);
        Assert.Contains(t.Log.Errors, e => e.Message.Contains("boom", StringComparison.Ordinal));
    }

    /// <summary>
    /// An odd number of yoyo rounds ends at the far value and an even number back at the start: two
    /// rounds go 0, 10, 0, and three go 0, 10, 0, 10. Restart finishes at the far value whatever
    /// the count.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 10f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 10f)]
    public void FiniteLoopsEndWhereTheirLastRoundEnds(LoopType type, int loops, float end)
    {
        using var t = TestWorld.Create();
        var completed = 0;
        // Starts outside the 0 to 10 range, so the expected end of 0 can't pass unless the setter
        // wrote it.
        var value = -1f;
        var tween = t.World.Tweens.Value(0, 10, 0.5f, v => value = v).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completed++);

        // Stops 0.1 seconds before the last round ends, then runs 0.1 past it. With three loops
        // that is 1.4 and 1.6 seconds around an end at 1.5.
        t.RunFor(0.5 * loops - 0.1);
        Assert.True(tween.IsActive);
        t.RunFor(0.2);

        Assert.Equal(end, value);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void YoyoPlaysBackAndRestartJumpsBack()
    {
        using var t = TestWorld.Create();
        float yoyo = 0, restart = 0;
        // A loop count of -1 repeats without end. After 1.25 rounds the yoyo value is a quarter of
        // the way back, 0.75, while the restarted one is a quarter of the way up, 0.25.
        t.World.Tweens.Value(0, 1, 1f, v => yoyo = v).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        t.World.Tweens.Value(0, 1, 1f, v => restart = v).SetEase(Ease.Linear).SetLoops(-1);

        t.World.RunFor(1.25);

        Assert.Equal(0.75f, yoyo, 2);
        Assert.Equal(0.25f, restart, 2);
    }

    /// <summary>
    /// Covers three kinds of owner: the object's transform, a component on it and the transform of
    /// a child. Destroying the parent must end all three tweens without completing them.
    /// </summary>
    [Fact]
    public void TweensDieWithTheirTarget()
    {
        using var t = TestWorld.Create();
        var go = new GameObject(t.World, "tile");
        var image = go.AddComponent<Image>();
        var move = go.Transform.MoveTo(new Vector2(100, 0), 1f).OnComplete(() => throw new InvalidOperationException("must not complete"));
        var fade = image.FadeTo(0f, 1f);
        var child = new GameObject("child", go.Transform);
        var spin = child.Transform.RotateTo(90, 1f);

        t.RunFor(0.5);
        go.Destroy();
        Assert.True(move.IsActive);   // destroy is deferred to the end of the tick
        t.Tick();

        Assert.False(move.IsActive);
        Assert.False(fade.IsActive);
        Assert.False(spin.IsActive);
        Assert.False(move.IsComplete);
        // Running past the one-second length proves that the move's callback stays silent: had it
        // thrown, its exception would be in the error log.
        t.RunFor(1);
        Assert.Empty(t.Log.Errors);
        Assert.Equal(0, t.World.Tweens.Count);
    }

    [Fact]
    public void KillWithCompleteJumpsToTheEndAndKillInsideACallbackIsSafe()
    {
        using var t = TestWorld.Create();
        var go = new GameObject(t.World, "a");
        var done = 0;
        var tween = go.Transform.MoveTo(new Vector2(50, 50), 1f).OnComplete(() => done++);
        t.Tick();

        tween.Kill(complete: true);
        // The second call finds an ended tween and must do nothing, which keeps the completion
        // count at one.
        tween.Kill(complete: true);

        Assert.Equal(new Vector2(50, 50), go.Transform.Position);
        Assert.Equal(1, done);

        // Declared before the tween because the callback captures the variable. The callback runs
        // in a later tick, when the assignment is done, so the null-forgiving use holds.
        Tween? self = null;
        var other = go.Transform.ScaleTo(2f, 1f);
        self = t.World.Tweens.Value(0, 1, 0.1f, _ => { }).OnComplete(() =>
        {
            self!.Kill();
            other.Kill();
        });
        t.RunFor(0.2);

        Assert.False(other.IsActive);
        // Killing a tween from its own completion callback does not take back its completed state.
        Assert.True(self.IsComplete);
        Assert.Empty(t.Log.Errors);
    }

    [Fact]
    public void UnscaledTweensIgnoreTheTimeScale()
    {
        using var t = TestWorld.Create();
        float scaled = 0, unscaled = 0;
        t.World.Time.TimeScale = 0;
        t.World.Tweens.Value(0, 1, 0.5f, v => scaled = v);
        t.World.Tweens.Value(0, 1, 0.5f, v => unscaled = v).SetUnscaled();

        // 40 ticks are 0.67 seconds of unscaled time, enough for the 0.5-second tween, while
        // scaled time stands still.
        for (var i = 0; i < 40; i++)
        {
            t.Tick();
        }

        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
    }

    /// <summary>
    /// Progress is measured by distance, not by segment. Sharing the time equally between the two
    /// segments would put the coin at (10, 0) at half time instead of (10, 10).
    /// </summary>
    [Fact]
    public void MovePathKeepsUniformSpeedAcrossUnevenSegments()
    {
        using var t = TestWorld.Create();
        var go = new GameObject(t.World, "coin");
        var points = new List<Vector2> { new(10, 0), new(10, 30) };   // 10 then 30 units: 40 in all
        var tween = go.Transform.MovePath(points, 1f).SetEase(Ease.Linear);
        points.Clear();   // the path was copied

        t.World.RunFor(0.5);
        Assert.Equal(10f, go.Transform.Position.X, 3);
        Assert.Equal(10f, go.Transform.Position.Y, 1);   // half of 40 units: 10 along x, 10 up

        t.World.RunFor(0.6);
        Assert.Equal(new Vector2(10, 30), go.Transform.Position);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void ColorFadeAndGroupTweensReachTheirTargets()
    {
        using var t = TestWorld.Create();
        var go = new GameObject(t.World, "panel");
        var image = go.AddComponent<Image>();
        var group = go.AddComponent<CanvasGroup>();
        var label = new GameObject("text", go.Transform).AddComponent<Label>();
        label.Color = new Color(0.2f, 0.4f, 0.6f, 1f);

        image.ColorTo(Color.FromHex("#FF8000"), 0.2f);
        // A fade changes alpha alone, so the label's red, green and blue must come out as they
        // were set above.
        label.FadeTo(0.25f, 0.2f);
        group.FadeTo(0f, 0.3f);
        t.RunFor(0.35);

        Assert.Equal(Color.FromHex("#FF8000"), image.Color);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), label.Color);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void SequencePlaysAppendsInTurnJoinsTogetherAndRunsCallbacksInOrder()
    {
        using var t = TestWorld.Create();
        var go = new GameObject(t.World, "tile");
        var log = new List<string>();
        // The timeline: the move runs from 0 to 0.5 with the scale beside it until 0.25, the
        // callback falls at 0.5, the pause lasts until 1.0 and the second move until 1.5. The
        // joined scale is shorter than the move, so it adds nothing to the duration.
        var seq = t.World.Tweens.Sequence()
            .Append(go.Transform.MoveTo(new Vector2(100, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("moved")))
            .Join(go.Transform.ScaleTo(2f, 0.25f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("callback"))
            .AppendInterval(0.5f)
            .Append(go.Transform.MoveTo(new Vector2(100, 100), 0.5f).SetEase(Ease.Linear));
        seq.OnComplete(() => log.Add("done"));
        Assert.Equal(1.5f, seq.Duration, 4);

        t.RunFor(0.25);
        Assert.Equal(50f, go.Transform.Position.X, 2);
        Assert.Equal(new Vector2(2, 2), go.Transform.LocalScale);

        t.RunFor(0.5);
        Assert.Equal(new Vector2(100, 0), go.Transform.Position);   // still in the pause
        // Both entries belong to the 0.5-second mark; the ending tween's own callback comes before
        // the step appended after it.
        Assert.Equal(["moved", "callback"], log);

        t.RunFor(0.5);
        Assert.Equal(50f, go.Transform.Position.Y, 2);   // the second move started from where the first ended
        t.RunFor(0.5);

        Assert.Equal(new Vector2(100, 100), go.Transform.Position);
        Assert.Equal(["moved", "callback", "done"], log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void ALoopingSequenceRewindsItsTweensEachRound()
    {
        using var t = TestWorld.Create();
        var go = new GameObject(t.World, "hint");
        var rounds = 0;
        var seq = t.World.Tweens.Sequence()
            .Append(go.Transform.MoveTo(new Vector2(0, 40), 0.5f).SetEase(Ease.Linear))
            .Append(go.Transform.MoveTo(new Vector2(40, 40), 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => rounds++);
        seq.SetLoops(3);

        // One round lasts a second, so this is 0.25 seconds into the second. The tile is back from
        // (40, 40) and halfway through the first move, at (0, 20); without the rewind, x would
        // still be 40.
        t.RunFor(1.25);
        Assert.Equal(0f, go.Transform.Position.X, 3);
        Assert.Equal(20f, go.Transform.Position.Y, 3);
        Assert.Equal(1, rounds);

        t.RunFor(2);
        Assert.Equal(new Vector2(40, 40), go.Transform.Position);
        Assert.Equal(3, rounds);
        Assert.True(seq.IsComplete);
    }

    /// <summary>
    /// A sequence owns its tweens in one direction: killing it kills them, but losing one tween's
    /// target leaves the rest running and the sequence can still complete.
    /// </summary>
    [Fact]
    public void KillingASequenceKillsItsTweensAndATargetDeathOnlyDropsThatPart()
    {
        using var t = TestWorld.Create();
        var a = new GameObject(t.World, "a");
        var b = new GameObject(t.World, "b");
        var moveA = a.Transform.MoveTo(new Vector2(10, 0), 0.5f);
        var moveB = b.Transform.MoveTo(new Vector2(10, 0), 0.5f);
        var seq = t.World.Tweens.Sequence().Append(moveA).Join(moveB);

        t.RunFor(0.1);
        a.Destroy();
        // Reaches 0.6 seconds, past the 0.5-second step, so the surviving move has had time to
        // finish.
        t.RunFor(0.5);
        Assert.False(moveA.IsComplete);
        Assert.Equal(new Vector2(10, 0), b.Transform.Position);
        Assert.True(seq.IsComplete);

        var c = new GameObject(t.World, "c");
        var moveC = c.Transform.MoveTo(new Vector2(10, 0), 1f);
        var second = t.World.Tweens.Sequence().Append(moveC).SetLoops(-1);
        t.RunFor(0.2);
        second.Kill();
        Assert.False(moveC.IsActive);
        // Remembers the place where the kill stopped the move, to show that later frames no longer
        // push it.
        var at = c.Transform.Position;
        t.RunFor(0.5);
        Assert.Equal(at, c.Transform.Position);
    }

    [Fact]
    public void ThenChainsIntoASequence()
    {
        using var t = TestWorld.Create();
        var go = new GameObject(t.World, "overlay");
        var group = go.AddComponent<CanvasGroup>();
        var seen = new List<float>();
        // A round takes 1.5 seconds: fade down, fade up, wait, then the call, which reads the
        // alpha the second fade left.
        var chain = group.FadeTo(0.3f, 0.5f)
            .Then(() => group.FadeTo(1f, 0.5f))
            .ThenWait(0.5f)
            .ThenCall(() => seen.Add(group.Alpha))
            .Loop();

        // The extra frame carries every later checkpoint just past a boundary, so the calls due at
        // 1.5 and 3.0 seconds have run by the time they are counted.
        t.RunFor(0.5 + Frame);
        Assert.InRange(group.Alpha, 0.29f, 0.35f);
        t.RunFor(1.0);
        Assert.Equal([1f], seen);
        t.RunFor(1.5);
        Assert.Equal([1f, 1f], seen);
        Assert.True(chain.IsActive);
    }

    [Fact]
    public void ASetterThatThrowsEndsOnlyItsOwnTween()
    {
        using var t = TestWorld.Create();
        var good = 0f;
        var bad = t.World.Tweens.Value(0, 1, 0.5f, _ => throw new InvalidOperationException("setter"));
        t.World.Tweens.Value(0, 1, 0.5f, v => good = v);

        t.RunFor(1);

        Assert.False(bad.IsActive);
        Assert.Equal(1f, good);
        // A single error for a tween that would have taken about 30 steps shows that the first
        // throw ended it; a tween kept alive would log again in the next frame.
        Assert.Single(t.Log.Errors);

        var after = 0f;
        var inner = t.World.Tweens.Value(0, 1, 0.1f, _ => throw new InvalidOperationException("inner setter"));
        // Inside a sequence the failed tween counts as a finished step, so the one appended after
        // it still plays and the sequence completes.
        var seq = t.World.Tweens.Sequence().Append(inner).Append(t.World.Tweens.Value(0, 1, 0.1f, v => after = v));
        t.RunFor(0.5);
        Assert.False(inner.IsActive);
        Assert.Equal(1f, after);
        Assert.True(seq.IsComplete);
        Assert.Equal(2, t.Log.Errors.Count);
    }

    [Fact]
    public void AYoyoSequencePlaysItsStepsBackwardsOnTheReturnRound()
    {
        using var t = TestWorld.Create();
        var go = new GameObject(t.World, "arrow");
        var calls = new List<string>();
        var seq = t.World.Tweens.Sequence()
            .Append(go.Transform.MoveTo(new Vector2(10, 0), 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => calls.Add("middle"))
            .Append(go.Transform.MoveTo(new Vector2(10, 10), 0.5f).SetEase(Ease.Linear));
        seq.SetLoops(2, LoopType.Yoyo);

        // The outward round takes one second, so this is 0.25 seconds into the return, with the
        // second move half undone: (10, 5).
        t.RunFor(1.25);
        Assert.Equal(10f, go.Transform.Position.X, 3);
        Assert.Equal(5f, go.Transform.Position.Y, 2);   // the second move is undone first

        t.RunFor(0.5);
        Assert.Equal(5f, go.Transform.Position.X, 2);
        Assert.Equal(0f, go.Transform.Position.Y, 3);

        t.RunFor(0.5);
        Assert.Equal(Vector2.Zero, go.Transform.Position);
        // The callback sits between the moves and is passed once on the way out and once on the
        // way back.
        Assert.Equal(["middle", "middle"], calls);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void SequencesNestAndADelayedSequenceWaitsBeforeReadingStartValues()
    {
        using var t = TestWorld.Create();
        var go = new GameObject(t.World, "nested");
        var inner = t.World.Tweens.Sequence()
            .Append(go.Transform.MoveTo(new Vector2(20, 0), 0.25f).SetEase(Ease.Linear))
            .Append(go.Transform.MoveTo(new Vector2(20, 20), 0.25f).SetEase(Ease.Linear));
        var outer = t.World.Tweens.Sequence()
            .Append(inner)
            .Append(go.Transform.ScaleTo(3f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f));
        outer.SetDelay(0.5f);
        // The inner sequence gives 0.5, the scale's delay 0.25 and the scale 0.5. The outer
        // sequence's own 0.5-second delay is not part of its duration.
        Assert.Equal(1.25f, outer.Duration, 4);

        t.Tick(29);
        go.Transform.Position = new Vector2(-20, 0);   // moved before the delayed sequence starts
        t.Tick(9);   // 8 frames into the sequence: 8/15 of the first move, which starts from -20
        Assert.Equal(-20f + 40f * 8 / 15, go.Transform.Position.X, 2);

        // Now 38 frames into the sequence. The inner one ended at frame 30 and the scale's delay
        // runs until frame 45.
        t.RunFor(0.5);
        Assert.Equal(new Vector2(20, 20), go.Transform.Position);
        Assert.Equal(Vector2.One, go.Transform.LocalScale);   // the scale still waits out its own delay

        t.RunFor(0.7);
        Assert.Equal(new Vector2(3, 3), go.Transform.LocalScale);
        Assert.True(outer.IsComplete);
        Assert.True(inner.IsComplete);
    }

    [Fact]
    public void AZeroLengthTweenLandsOnItsFirstStepAndCompletesOnce()
    {
        using var t = TestWorld.Create();
        var go = new GameObject(t.World, "snap");
        var done = 0;
        go.Transform.MoveTo(new Vector2(7, 7), 0f).OnComplete(() => done++);
        // A sequence holding nothing but a callback has no length either, so it supplies the
        // second of the two completions counted below.
        t.World.Tweens.Sequence().AppendCallback(() => done++);

        t.Tick(3);

        Assert.Equal(new Vector2(7, 7), go.Transform.Position);
        Assert.Equal(2, done);
    }

    private sealed class Starter : Behaviour
    {
        public Tween? Made { get; private set; }

        /// <summary>
        /// Creates the move in the first update and keeps it, so later updates do not start
        /// another.
        /// </summary>
        protected internal override void Update() => Made ??= Transform.MoveTo(new Vector2(60, 0), 1f).SetEase(Ease.Linear);
    }

    [Fact]
    public void ATweenMadeInAnUpdateStepsInThatSameTickAndDestroyingItsComponentTargetKillsIt()
    {
        using var t = TestWorld.Create();
        var go = new GameObject(t.World, "mover");
        var starter = go.AddComponent<Starter>();
        t.Tick();
        // The tween has already stepped, so tweens run after updates within a tick; otherwise x
        // would still be 0.
        Assert.Equal(1f, go.Transform.Position.X, 3);   // one frame of a 60-unit, one-second move

        var image = go.AddComponent<Image>();
        var fade = image.FadeTo(0, 1f);
        // Removes the image but leaves its object alive, so the fade ends while the move on the
        // same object's transform goes on.
        t.World.Destroy(image);
        t.Tick();
        Assert.False(fade.IsActive);
        Assert.True(starter.Made!.IsActive);
    }

    /// <summary>
    /// Four restart rounds pass both callbacks four times. With yoyo, a callback at a turning point
    /// is shared by the two rounds that meet there: the first round gives start and end, and the
    /// other three add one call each, five in all.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, "start,end,start,end,start,end,start,end")]
    [InlineData(LoopType.Yoyo, "start,end,start,end,start")]
    public void SequenceCallbacksRunOncePerPassOverThem(LoopType type, string expected)
    {
        using var t = TestWorld.Create();
        var calls = new List<string>();
        t.World.Tweens.Sequence()
            .AppendCallback(() => calls.Add("start"))
            .AppendInterval(0.25f)
            .AppendCallback(() => calls.Add("end"))
            .SetLoops(4, type);

        t.RunFor(2);

        Assert.Equal(expected, string.Join(",", calls));
    }

    [Fact]
    public void ATweenAddedToAnEndedSequenceEndsToo()
    {
        using var t = TestWorld.Create();
        var go = new GameObject(t.World, "late");
        var seq = t.World.Tweens.Sequence().AppendInterval(0.1f);
        t.RunFor(0.2);

        var late = go.Transform.MoveTo(new Vector2(5, 5), 0.1f);
        // The sequence ended at 0.1 seconds and can't play new steps. The added tween is ended
        // rather than left to run alone, so the object stays at the origin and no tween remains in
        // the world's count.
        seq.Append(late);
        t.RunFor(0.2);

        Assert.False(late.IsActive);
        Assert.Equal(Vector2.Zero, go.Transform.Position);
        Assert.Equal(0, t.World.Tweens.Count);
    }
}
