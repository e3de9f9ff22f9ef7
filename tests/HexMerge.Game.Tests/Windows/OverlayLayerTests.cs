/*
 * Checks that the overlay layer takes pointer input away from whatever lies beneath it only while
 * it holds content. One test runs it over the game board and the other over an open window, both
 * with a view built by AdView. Each compares the same tap with content present and with the
 * content gone, once through Remove and once by destroying the view.
 */
using System.Numerics;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Tests.Support;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Tests.Windows;

public sealed class OverlayLayerTests
{
    private static GameObject AdView(HexMerge.Engine.World world, out Button close)
    {
        // The button is the view's only clickable part and sits far from the origin, so a click at
        // zero misses it and can only be stopped by the layer itself.
        var view = new GameObject(world, "adView");
        var closeButton = new GameObject("close", view.Transform);
        closeButton.Transform.LocalPosition = new Vector2(400, 800);
        closeButton.AddComponent<Image>().RaycastTarget = true;
        closeButton.GetComponent<Image>()!.Size = new Vector2(80, 80);
        close = closeButton.AddComponent<Button>();
        return view;
    }

    [Fact]
    public void WhileItHoldsContentTheBoardTakesNoTapAndTheContentDoes()
    {
        using var game = HeadlessGame.Start();
        game.SetPiece(1, 3, direction: 0);
        var overlay = OverlayLayer.For(game.World);
        var view = AdView(game.World, out var close);
        var closes = 0;
        close.OnClick.AddListener(() => closes++);

        overlay.Add(view);
        game.Tap();
        game.RunUntilIdle();
        game.Click(close);

        Assert.Equal(0, game.Grid.ChosenNearAreaIndex);
        Assert.Equal(1, closes);

        Assert.True(overlay.Remove(view));
        Assert.False(overlay.HasContent);
        // The same tap now moves the index from 0 to 1, so the earlier 0 came from the overlay and
        // not from a tap that could never land.
        game.Tap();
        game.RunUntilIdle();
        Assert.Equal(1, game.Grid.ChosenNearAreaIndex);
    }

    [Fact]
    public void ItDrawsAboveAndBlocksAWindowBeneathAndBlocksNothingOnceEmpty()
    {
        using var f = new WindowFixture();
        f.Register<HighWindow>(EWindowPriority.UILayer80);
        var window = f.Manager.OpenUI<HighWindow>()!;
        var clicks = 0;
        var bg = window.mPanelRoot!.GetComponentsInChildren<Image>().First(i => i.GameObject.Name == "bg").GameObject;
        bg.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var overlay = OverlayLayer.For(f.World);
        f.Tick();

        f.Click(Vector2.Zero);
        Assert.Equal(1, clicks);

        var view = AdView(f.World, out _);
        overlay.Add(view);
        f.Click(Vector2.Zero);
        Assert.Equal(1, clicks);
        // The last element drawn is the topmost one; here it is the close image, whose parent is
        // the view.
        Assert.Same(view, f.DrawOrder()[^1].GameObject.Transform.Parent!.GameObject);

        // Content its owner destroys leaves the layer by itself.
        view.Destroy();
        f.Tick(2);
        Assert.False(overlay.HasContent);
        f.Click(Vector2.Zero);
        Assert.Equal(2, clicks);
        Assert.Same(overlay, OverlayLayer.For(f.World));
    }
}
