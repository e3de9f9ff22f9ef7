/*
 * Covers the toast box and the frame counter, using simulated time to land inside or after a
 * toast's life. ShowTips sets the text and shows the box at once, the fade follows as the world
 * runs, and tipIsPlaying guards against a second toast until the first is gone.
 */
using HexMerge.Game.Puzzle.Tips;
using HexMerge.Game.UI.Windows;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Anim;

public sealed class TipsTests
{
    [Fact]
    public void ATipAskedForWhileOneShowsIsDroppedAndTheNextAfterItShows()
    {
        using var t = TestWorld.Create();
        var tips = TipsManager.Instance;

        tips.ShowTips("first");
        t.World.RunFor(0.5);
        // By half a second both are fully faded in; the box tops out at 0.8 and the text at 1.
        Assert.Equal(0.8f, tips.tipsFather!.Color.A, 2);
        Assert.Equal(1f, tips.tips!.Color.A, 2);

        tips.ShowTips("second");
        // The total is now 1.2 s, just short of the end, so the first text must still be there.
        // The second is discarded and not queued.
        t.World.RunFor(0.7);
        Assert.Equal("first", tips.tips.Text);
        Assert.True(tips.tipIsPlaying);

        // Faded out 1.3 s after it began: box hidden, text transparent, free for the next one.
        t.World.RunFor(0.2);
        Assert.False(tips.tipIsPlaying);
        Assert.False(tips.tipsFather.GameObject.ActiveSelf);
        Assert.Equal(0f, tips.tips.Color.A);

        tips.ShowTips("third");
        // No time has passed since the call: text and box are set at once, and the text starts
        // transparent to fade in.
        Assert.Equal("third", tips.tips.Text);
        Assert.True(tips.tipsFather.GameObject.ActiveSelf);
        Assert.Equal(0f, tips.tips.Color.A);
    }

    /// <summary>
    /// The width stays at 900; the height is 100 for one line and 200 for text that wraps.
    /// </summary>
    [Theory]
    [InlineData("No video right now.", 100f)]
    [InlineData("A much longer message that does not fit on one line of the toast box", 200f)]
    public void TheBoxIsOneOrTwoLinesHigh(string text, float height)
    {
        using var t = TestWorld.Create();
        var tips = TipsManager.Instance;

        tips.ShowTips(text);

        Assert.Equal(900f, tips.tipsFather!.Size.X);
        Assert.Equal(height, tips.tipsFather.Size.Y);
    }

    [Fact]
    public void AToastDrawsAboveEveryWindowSoAnOpenPageDoesNotHideItsRefusal()
    {
        using var t = TestWorld.Create();
        var tips = TipsManager.Instance;

        tips.ShowTips("Not enough balance");

        var canvas = tips.tipsFather!.Transform.Parent!.GameObject.GetComponent<HexMerge.Engine.UI.Canvas>()!;
        // Comparing with the highest enum value means a window priority added later is covered
        // too.
        Assert.True(canvas.SortingLayer > Enum.GetValues<EWindowPriority>().Max(p => (int)p));
    }

    [Fact]
    public void FpsLabelShowsFramesPerSecondOfEachInterval()
    {
        using var t = TestWorld.Create();
        var go = new HexMerge.Engine.Scene.GameObject(t.World, "fps");
        var label = go.AddComponent<HexMerge.Engine.UI.Label>();
        go.AddComponent<FpsDisplay>();

        // The run must be long enough for one measuring interval to end, since the label is
        // written per interval.
        t.World.RunFor(0.6);

        Assert.Equal("FPS：60", label.Text);
    }
}
