using HexMerge.Game.Puzzle;
using HexMerge.Game.Tests.Support;

namespace HexMerge.Game.Tests.Puzzle;

/// <summary>While a dropped piece's turn resolves, neither the piece area nor the game's buttons act.</summary>
public sealed class TurnGateTests
{
    /// <summary>
    /// Drops a pair, a 2 between two 2s (a merge into a 4) and a 64 beside it, and stops a few frames into the
    /// turn: the 64 lies on the board but is still listed as the piece until the turn ends.
    /// </summary>
    private static HeadlessGame StartAMerge()
    {
        var game = HeadlessGame.Start();
        game.Place(("1,-1,0", 0), ("-1,1,0", 0));
        game.SetPiece(0, 5, direction: 0);
        game.DragOver("0,0,0");
        game.Up(game.PointerFor("0,0,0"));
        game.World.Tick();
        Assert.True(game.Grid.isMerging && game.Grid.isTurnResolving);
        Assert.Contains(game.Grid.newTile, t => t.id == 5 && t.Transform.Parent != game.Grid.birthPos);
        return game;
    }

    private static void AssertOneTurnEnded(HeadlessGame game)
    {
        var grid = game.Grid;
        Assert.False(grid.isTurnResolving);
        Assert.Equal(2, grid.tiles.Count);
        Assert.Equal(1, game.TileAt("0,0,0")?.id);
        var other = Assert.Single(grid.tiles, t => t.id == 5);
        Assert.NotSame(grid.birthPos, other.Transform.Parent);
        Assert.Equal(2, grid.floorTiles.Count(a => a.isFilling));

        // One fresh piece waits at the birth point, and nothing else sits there.
        Assert.NotEmpty(grid.newTile);
        Assert.All(grid.newTile, t => Assert.Same(grid.birthPos, t.Transform.Parent));
        Assert.Equal(grid.newTile.Count, grid.birthPos!.ChildCount);
        Assert.True(grid.canMoveNewTile && grid.canTriggerBtn);
    }

    [Fact]
    public void APressAndDragDuringAMergeMovesNothingAndStartsNoSecondTurn()
    {
        using var game = StartAMerge();
        var merges = game.Grid.totalMerges;

        game.Down(game.BirthPoint);
        game.World.RunFor(0.3);
        game.MoveTo(game.PointerFor("3,0,-3"));
        game.Up(game.PointerFor("3,0,-3"));
        Assert.False(game.Move.isTouch || game.Move.isPress);
        game.RunUntilIdle();

        Assert.Equal(merges, game.Grid.totalMerges);
        Assert.False(game.Slot("3,0,-3").isFilling);
        Assert.Null(game.TileAt("3,0,-3"));
        AssertOneTurnEnded(game);
    }

    [Theory]
    [InlineData("hammer")]
    [InlineData("reset")]
    [InlineData("restart")]
    [InlineData("settings")]
    public void AButtonPressedMidTurnDoesNothingEvenAfterATapOnThePiece(string which)
    {
        using var game = StartAMerge();
        var ads = game.InstallAds();

        // The tap used to give the buttons back in the middle of the turn.
        game.Tap();
        Assert.False(game.Grid.canTriggerBtn);
        switch (which)
        {
            case "hammer":
                game.Click(game.Grid.hammerButton!);
                break;
            case "reset":
                game.Click(game.Grid.resetPieceButton!);
                break;
            case "restart":
                game.Grid.resetGame();
                break;
            default:
                game.Click(game.UI.settingBtn!);
                break;
        }

        Assert.True(game.Grid.isTurnResolving);
        game.RunUntilIdle();

        Assert.DoesNotContain(ads.Calls, c => c.StartsWith("showReward", StringComparison.Ordinal));
        Assert.False(game.Grid.isHammerArmed);
        Assert.False(game.UI.isSettingPanelShown);
        AssertOneTurnEnded(game);
    }

    [Fact]
    public void AFullBoardStaysInViewWithTheButtonsShutBeforeTheLosePanelShows()
    {
        using var game = HeadlessGame.Start();
        game.FillAllBut("0,0,0");
        game.SetPiece(0);
        game.DragOver("0,0,0");
        game.Up(game.PointerFor("0,0,0"));

        game.World.RunFor(GridController.LosePanelDelay - 0.1);
        Assert.False(game.UI.isLosePanelShown);
        Assert.False(game.Grid.canTriggerBtn || game.Grid.canMoveNewTile);
        game.Grid.resetGame();
        Assert.Equal(37, game.Grid.tiles.Count);

        game.World.RunFor(0.2);
        Assert.True(game.UI.isLosePanelShown);
        Assert.True(game.Grid.canTriggerBtn);
        Assert.False(game.Grid.isTurnResolving);
    }
}
