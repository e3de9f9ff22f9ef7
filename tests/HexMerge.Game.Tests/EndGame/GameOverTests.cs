/*
 * Checks the end of a game: when it is declared, what continuing or starting anew changes, and
 * when ads appear. Saved scores and levels are written before the headless game starts, so it
 * loads them as its own. FillTheFloor then brings about a game over by a real drop, and the
 * buttons of the lose window are clicked to leave it. Board state lives on game.Grid and panel
 * state on game.UI, and both are compared after each step.
 */
using HexMerge.Game.Puzzle;
using HexMerge.Game.Tests.Support;

namespace HexMerge.Game.Tests.EndGame;

public sealed class GameOverTests
{
    private static HeadlessGame StartWithScores(int best, int current) =>
        HeadlessGame.Start(before: w =>
        {
            // Distinct values for each setting, so a mix-up between best, current and the two
            // levels would show.
            w.Settings.SetInt("maxScore", best);
            w.Settings.SetInt("currScore", current);
            w.Settings.SetInt("cubeLevel", 2);
            w.Settings.SetInt("playerLevel", 4);
        });

    /// <summary>Fills the floor but one slot and drops a single cell there: the game is over.</summary>
    private static void FillTheFloor(HeadlessGame game)
    {
        game.FillAllBut("0,0,0");
        game.DropSingle(0, "0,0,0");
        Assert.True(game.UI.isLosePanelShown);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(1, true)]
    public void TheGameEndsOnlyWhenTheLastSlotIsFilled(int freeSlots, bool over)
    {
        using var game = StartWithScores(best: 50, current: 7);
        // With two free slots the drop leaves one open and the game goes on; with one it fills the
        // floor.
        var free = new[] { "0,0,0", "3,0,-3" }.Take(freeSlots).ToArray();
        game.FillAllBut(free);

        game.DropSingle(0, "0,0,0");

        Assert.Equal(over, game.UI.isLosePanelShown);
        // While the game goes on a new piece is dealt at once; after the end none is.
        Assert.Equal(over ? 0 : 1, game.Grid.newTile.Count);
        var lose = game.UI.loseWindow!;
        if (over)
        {
            Assert.Equal("50", lose.maxScoreText!.Text);
            Assert.Equal("7", lose.scoreText!.Text);
        }
    }

    [Fact]
    public void ContinueClearsExactlyTenTilesAndOffersAPieceAtEveryGameOver()
    {
        using var game = StartWithScores(best: 50, current: 7);
        FillTheFloor(game);
        // A second round shows that continuing is not limited to once per game, and that its
        // counter keeps rising.
        for (var round = 1; round <= 2; round++)
        {
            game.ClickAndSettle(game.UI.loseWindow!.continueBtn!);

            Assert.False(game.UI.isLosePanelShown);
            // The floor has 37 slots, so clearing ten leaves 27 tiles.
            Assert.Equal(27, game.Grid.tiles.Count);
            Assert.Equal(10, game.Grid.floorTiles.Count(a => !a.isFilling));
            // Tiles and slots must agree: each remaining tile sits on a slot marked as filled and
            // is not about to be destroyed.
            Assert.All(game.Grid.tiles, t => Assert.True(t.area!.isFilling && !t.isDestroy));
            Assert.NotEmpty(game.Grid.newTile);
            Assert.True(game.Grid.canMoveNewTile && game.Grid.canTriggerBtn);
            Assert.Equal(round, game.Grid.continueCount);

            // Nothing else of the game changes.
            Assert.Equal(7, game.Grid.currScore);
            Assert.Equal(2, game.Grid.cubeLevel);

            // Back to a full floor.
            var last = game.Grid.floorTiles.First(a => !a.isFilling);
            game.FillAllBut($"{last.x},{last.y},{last.z}");
            game.DropSingle(0, $"{last.x},{last.y},{last.z}");
            Assert.True(game.UI.isLosePanelShown);
        }
    }

    [Fact]
    public void ANewGameClearsTheBoardAndTheStageButKeepsTheLevelAndTheBest()
    {
        using var game = StartWithScores(best: 50, current: 7);
        FillTheFloor(game);
        // A copy, because the grid's own list is empty after the reset and the old tiles could no
        // longer be checked.
        var oldTiles = game.Grid.tiles.ToList();

        game.ClickAndSettle(game.UI.loseWindow!.resetBtn!);
        game.World.RunFor(0.5);

        Assert.False(game.UI.isLosePanelShown);
        Assert.Empty(game.Grid.tiles);
        Assert.All(oldTiles, t => Assert.True(t.GameObject.IsDestroyed));
        Assert.All(game.Grid.floorTiles, a => Assert.False(a.isFilling));
        Assert.NotEmpty(game.Grid.newTile);
        Assert.True(game.Grid.canMoveNewTile);
        Assert.Equal((0, 0), (game.Grid.cubeLevel, game.Grid.currScore));
        Assert.Equal(0, game.World.Settings.GetInt("cubeLevel"));
        // Reading a missing score could also give 0, so the key itself must exist.
        Assert.True(game.World.Settings.HasKey("currScore"));
        Assert.Equal(0, game.World.Settings.GetInt("currScore"));
        Assert.Equal("0", game.Grid.currScoreText!.Text);
        Assert.Equal((4, 50), (game.Grid.playerLevel, game.Grid.maxScore));
        Assert.Equal(4, game.World.Settings.GetInt("playerLevel"));
        Assert.Equal(50, game.World.Settings.GetInt("maxScore"));
    }

    [Fact]
    public void EveryThirdCloseOfTheLosePanelShowsTheLoseInterstitialAndTheNativeAdComesAndGoes()
    {
        using var game = StartWithScores(best: 0, current: 0);
        var ads = game.InstallAds();
        // The expected rhythm below rests on this value of three.
        Assert.Equal(3, UIManager.triggerInvByLose);

        for (var close = 1; close <= 6; close++)
        {
            FillTheFloor(game);
            Assert.Contains(ads.Calls, c => c.StartsWith("showNative", StringComparison.Ordinal) && c.EndsWith("lose_native", StringComparison.Ordinal));
            // Cleared so that the next checks see only the calls made by this close.
            ads.Calls.Clear();

            game.ClickAndSettle(game.UI.loseWindow!.resetBtn!);

            Assert.Contains("hideNative", ads.Calls);
            // The interstitial comes at closes 3 and 6, and the counter runs 1, 2, 0, 1, 2, 0.
            Assert.Equal(close % 3 == 0 ? 1 : 0, ads.Calls.Count(c => c == "showInterstitial loseInv"));
            Assert.Equal(close % 3, game.Grid.loseCount);
        }

        // Closing a panel that is not shown counts nothing.
        game.UI.hideLosePanel();
        // The sixth close left the counter at 0, so a wrongly counted extra close would make it 1.
        Assert.Equal(0, game.Grid.loseCount);
    }
}
