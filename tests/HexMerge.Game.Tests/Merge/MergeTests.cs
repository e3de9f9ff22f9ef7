/*
 * Plays turns on a headless game and checks the tiles, score, level slider and turn state they
 * leave. A case lays tiles with Place, drops a piece with DropSingle or DropPair, then reads the
 * grid once the turn has run. The cases share one rule: the first merge of a turn needs the
 * dropped tile and two equal ones, while later merges in that turn need one equal neighbour. Score
 * grows by the points for the value made, the slider by the number of tiles eaten. Two cases call
 * the line builder and the points table directly, without a game.
 */
using HexMerge.Game.Puzzle;
using HexMerge.Game.Tests.Support;

namespace HexMerge.Game.Tests.Merge;

public sealed class MergeTests
{
    // Value ids: 0 shows 2, 1 shows 4, 2 shows 8 ... The drop slot of most cases is the centre.
    private const string Centre = "0,0,0";

    [Fact]
    public void ASingleTwoBesideOneTwoStaysButBetweenTwoTwosMakesAFourInTheDroppedSlot()
    {
        // One equal neighbour makes a group of two, which is too small for a turn's first merge,
        // so the score and merge count stay at zero.
        using (var game = HeadlessGame.Start())
        {
            game.Place(("1,0,-1", 0));
            game.DropSingle(value: 0, at: Centre);

            Assert.Equal("2", game.TileAt(Centre)!.number);
            Assert.Equal("2", game.TileAt("1,0,-1")!.number);
            Assert.Equal(0, game.Grid.currScore);
            Assert.Equal(0, game.Grid.totalMerges);
        }

        // A fresh game keeps the first half's tiles out of the second. The dropped 2 eats both
        // neighbours and becomes a 4: value id 1 gives 2 points, and two eaten tiles move the
        // slider by 2.
        using (var game = HeadlessGame.Start())
        {
            game.Place(("1,0,-1", 0), ("-1,0,1", 0));
            game.DropSingle(value: 0, at: Centre);

            Assert.Equal("4", game.TileAt(Centre)!.number);
            Assert.Null(game.TileAt("1,0,-1"));
            Assert.Null(game.TileAt("-1,0,1"));
            Assert.False(game.Slot("1,0,-1").isFilling);
            // Slot state is checked apart from the tiles, because a slot left marked as filled
            // would block later drops even with its tile gone.
            Assert.True(game.Slot(Centre).isFilling);
            Assert.Single(game.Grid.tiles);
            Assert.Equal(2, game.Grid.currScore);
            Assert.Equal(2, game.Grid.levelSlider!.value);
            Assert.Equal("2", game.Grid.currScoreText!.Text);

            // The turn is over: a new piece waits and the buttons work again.
            Assert.NotEmpty(game.Grid.newTile);
            Assert.True(game.Grid.canTriggerBtn);
            Assert.True(game.Grid.canMoveNewTile);
        }
    }

    /// <summary>
    /// The first cell's merge lowers the requirement for the second. The centre makes a 4 from
    /// three 2s, then the 8 at 1,-1,0 needs only the single 8 beside it to make a 16.
    /// </summary>
    [Fact]
    public void APairsSecondCellIsExaminedAgainAndThenOneEqualNeighbourSuffices()
    {
        using var game = HeadlessGame.Start();

        // The pair's 2 lands in the centre between two 2s; its 8 lands to the right, beside a single 8.
        game.Place(("-1,0,1", 0), ("-1,1,0", 0), ("2,-2,0", 2));
        game.DropPair(first: 0, second: 2, direction: 1, at: Centre);

        Assert.Equal("4", game.TileAt(Centre)!.number);
        Assert.Equal("16", game.TileAt("1,-1,0")!.number);
        Assert.Null(game.TileAt("2,-2,0"));
        // Making id 1 gives 2 points and id 3 gives 4. The slider counts two eaten 2s and one
        // eaten 8, so it stands at 3, and the two merges make a chain of 2.
        Assert.Equal(2 + 4, game.Grid.currScore);
        Assert.Equal(3, game.Grid.levelSlider!.value);
        Assert.Equal(2, game.Grid.maxChain);
    }

    /// <summary>
    /// The 4 made in the centre is examined again in the same turn and joins the 4 at 0,-1,1.
    /// Scores are 2 for id 1 and 3 for id 2, and 2 + 1 tiles are eaten.
    /// </summary>
    [Fact]
    public void ANewFourTouchingAFourMergesAtOnceIntoAnEight()
    {
        using var game = HeadlessGame.Start();
        game.Place(("1,0,-1", 0), ("-1,0,1", 0), ("0,-1,1", 1));
        game.DropSingle(value: 0, at: Centre);

        Assert.Equal("8", game.TileAt(Centre)!.number);
        Assert.Single(game.Grid.tiles);
        Assert.Equal(2 + 3, game.Grid.currScore);
        Assert.Equal(3, game.Grid.levelSlider!.value);
    }

    [Fact]
    public void LinesOfThreeAndTwoEatTheFarMemberFirstThenBothNeighboursOfTheRoot()
    {
        using var game = HeadlessGame.Start();

        // The root finds A (up-right) and B (down-left); A finds C further out. Lines: root-A-C and root-B.
        game.Place(("1,0,-1", 0), ("-1,0,1", 0), ("2,0,-2", 0));
        var a = game.TileAt("1,0,-1")!;
        var b = game.TileAt("-1,0,1")!;
        var c = game.TileAt("2,0,-2")!;
        // The drop is made step by step instead of through DropSingle, so the test can stop
        // between the eat waves while the turn is still running.
        game.SetPiece(0);
        game.DragOver(Centre);
        game.Up(game.PointerFor(Centre));
        var root = game.TileAt(Centre)!;

        // The tile references were taken before the drop because eaten tiles leave the board and
        // could no longer be looked up by slot.
        game.RunUntil(() => c.isDestroy, "the first eat wave");
        Assert.False(a.isDestroy);
        Assert.False(b.isDestroy);
        var firstWave = game.World.Time.Time;

        game.RunUntil(() => a.isDestroy, "the second eat wave");
        Assert.True(b.isDestroy);
        // The second wave follows 0.065 seconds after the first. The two extra frames at 60 per
        // second allow for waits that end only on a frame boundary.
        Assert.InRange(game.World.Time.Time - firstWave, 0.065, 0.065 + (2 / 60.0));

        var waves = game.Grid.lastEatBatches;
        Assert.Equal(2, waves.Count);
        // Each pair names the eater first and the eaten tile second. The far tile C goes into A
        // before A goes into the root, so no tile is eaten by one already gone.
        Assert.Equal([(a, c)], waves[0]);
        Assert.Equal([(root, a), (root, b)], waves[1]);

        game.RunUntilIdle();
        Assert.Equal("4", game.TileAt(Centre)!.number);
        Assert.Equal(3, game.Grid.levelSlider!.value);
    }

    /// <summary>
    /// Calls the line builder directly with a map from each member to the members it found, which
    /// gives a branching group without having to lay it out on a board.
    /// </summary>
    [Fact]
    public void TheMemberOfAGroupThatNoLineReachesIsNeitherEatenNorCounted()
    {
        // The root's partner A finds two members, both appended to A's line; the second one's own find hangs
        // off a member that is no longer the line's end, so it stays on the board.
        var lines = GridController.generateLineDict(new Dictionary<int, List<int>>
        {
            [0] = [1],
            [1] = [2, 3],
            [2] = [4],
            [3] = [5],
        });

        // The line grows 0, 1, 2, 3. By then 2 is no longer its end, so 4 finds no line to join,
        // while 3 is the end and takes 5.
        Assert.Equal([0, 1, 2, 3, 5], Assert.Single(lines).Value);
    }

    /// <summary>
    /// Three 32s make 64, the goal of stage 0, so the stage rises to 1, is stored in the settings,
    /// and the goal tile leaves the board.
    /// </summary>
    [Fact]
    public void MakingTheGoalEndsTheTurnEvenWhenAnotherPlacedCellCouldMerge()
    {
        using var game = HeadlessGame.Start();

        // Stage 0's goal is 64. The pair's 32 joins two 32s; its 128 sits beside two 128s but is never examined.
        game.Place(("-1,0,1", 4), ("-1,1,0", 4), ("2,-2,0", 6), ("2,-1,-1", 6));
        game.DropPair(first: 4, second: 6, direction: 1, at: Centre);

        Assert.Equal(1, game.Grid.cubeLevel);
        Assert.Equal(1, game.World.Settings.GetInt("cubeLevel"));
        Assert.Null(game.TileAt(Centre));
        Assert.False(game.Slot(Centre).isFilling);
        // The three 128s are the two placed ones and the pair's second tile. Had that cell been
        // examined, it would have merged with both neighbours, since one merge had already
        // happened.
        Assert.Equal(["128", "128", "128"], game.Grid.tiles.Select(t => t.number).Order());
        Assert.Equal("128", game.Grid.goalText!.Text);
        Assert.True(game.Grid.goalLock!.GameObject.ActiveSelf);
        Assert.Equal(1, game.Grid.goalsReached);
        Assert.NotEmpty(game.Grid.newTile);
        Assert.True(game.Grid.canMoveNewTile);
    }

    [Fact]
    public void SixMergesInOneTurnEndOnTheBigCombineSound()
    {
        var sounds = new RecordingAudio();
        using var game = HeadlessGame.Start(before: w =>
        {
            // Stage 2 is stored before the start because 64 and 128 are the goals of stages 0 and
            // 1. Reaching either would end the turn and remove the centre tile before the checks.
            w.Settings.SetInt("sound_state", 1);
            w.Settings.SetInt("cubeLevel", 2);
        }, audio: sounds);
        MergeBoards.SixChain(game);

        game.DropSingle(value: 0, at: Centre);

        Assert.Equal("128", game.TileAt(Centre)!.number);
        // The values made run from 4 to 128, ids 1 to 6, and each of them gives its id plus one:
        // 27 points in all.
        Assert.Equal(2 + 3 + 4 + 5 + 6 + 7, game.Grid.currScore);
        // Names are compared in playing order, so the sound must climb one step with each merge.
        // Other sounds of the turn are filtered out.
        Assert.Equal(
            ["efx_combine_1", "efx_combine_2", "efx_combine_3", "efx_combine_4", "efx_combine_5", "efx_combine_6"],
            sounds.Names.Where(n => n.StartsWith("efx_combine", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The turn scores 2 points. A stored best of 10 or 2 therefore stays, as an equal score does
    /// not exceed it, and a best of 1 becomes 2 in the grid, the settings and the label.
    /// </summary>
    [Theory]
    [InlineData(10, 10)]
    [InlineData(2, 2)]
    [InlineData(1, 2)]
    public void TheBestScoreChangesOnlyWhenTheCurrentScoreExceedsIt(int storedBest, int expectedBest)
    {
        using var game = HeadlessGame.Start(before: w => w.Settings.SetInt("maxScore", storedBest));
        game.Place(("1,0,-1", 0), ("-1,0,1", 0));
        game.DropSingle(value: 0, at: Centre);

        Assert.Equal(2, game.Grid.currScore);
        Assert.Equal(expectedBest, game.Grid.maxScore);
        Assert.Equal(expectedBest, game.World.Settings.GetInt("maxScore"));
        Assert.Equal(expectedBest.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Grid.maxScoreText!.Text);
    }

    /// <summary>
    /// Points are the id plus one from 1 to 7, then the id plus two at 8 and 10. Id 0 gives
    /// nothing, as no merge makes a 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(7, 8)]
    [InlineData(8, 10)]
    [InlineData(10, 12)]
    public void PointsForTheValueMade(int id, int points) =>
        Assert.Equal(points, new NumController().getCombineNumber(id));
}
