using System.Numerics;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Puzzle.AutoPlay;
using HexMerge.Game.Tests.Support;

namespace HexMerge.Game.Tests.AutoPlay;

public sealed class AutoPlayerTests
{
    private static (AutoPlaySummary Summary, string Board) Play(int seed, int moves)
    {
        using var game = HeadlessGame.Start(seed);
        var summary = AutoPlayer.RunHeadless(game.World, moves);
        var board = string.Join(" ", game.Grid.tiles.OrderBy(t => t.area!.floorIndex).Select(t => $"{t.area!.floorIndex}:{t.id}"));
        return (summary, board);
    }

    [Fact]
    public void TheSameSeedPlaysTheSameGame()
    {
        var a = Play(seed: 7, moves: 120);
        var b = Play(seed: 7, moves: 120);
        var other = Play(seed: 8, moves: 120);

        Assert.True(a.Summary.Completed);
        Assert.Equal(120, a.Summary.moves);
        Assert.Equal(a.Summary.ToJson(), b.Summary.ToJson());
        Assert.Equal(a.Summary.ticks, b.Summary.ticks);
        Assert.Equal(a.Board, b.Board);
        Assert.NotEqual(a.Board, other.Board);
    }

    [Fact]
    public void AFullBoardIsContinuedTwiceAndThenANewGameIsStarted()
    {
        using var game = HeadlessGame.Start(3);
        var summary = AutoPlayer.RunHeadless(game.World, 60);

        Assert.True(summary.Completed);
        Assert.True(summary.game_overs >= 3, $"{summary.game_overs} game overs");
        Assert.Equal(summary.game_overs - (summary.game_overs / 3), summary.continues);
        Assert.False(game.UI.isLosePanelShown);
    }

    [Fact]
    public void APanelWaitingForATapIsDismissedAsAPlayerWould()
    {
        using var game = HeadlessGame.Start(5);
        var pressed = 0;
        var panel = WaitingPanel(game, () => pressed++);

        var summary = AutoPlayer.RunHeadless(game.World, 10);

        Assert.True(summary.Completed);
        Assert.Equal(1, pressed);
        Assert.False(panel.ActiveSelf);
    }

    /// <summary>A full-screen panel over the game with one "nextBtn", as the level-up panel has.</summary>
    private static GameObject WaitingPanel(HeadlessGame game, Action onNext)
    {
        var canvas = new GameObject(game.World, "popup");
        canvas.AddComponent<Canvas>().SortingOrder = 20;
        var mask = new GameObject("mask", canvas.Transform).AddComponent<Image>();
        mask.Size = new Vector2(2000, 4000);
        mask.RaycastTarget = true;
        var next = new GameObject("nextBtn", canvas.Transform).AddComponent<Image>();
        next.RaycastTarget = true;
        next.Transform.LocalPosition = new Vector2(0, -300);
        next.AddComponent<Button>().OnClick.AddListener(() =>
        {
            onNext();
            canvas.SetActive(false);
        });
        return canvas;
    }
}
