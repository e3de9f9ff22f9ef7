/*
 * Checks the hexagonal board: slot layout, direction tables, neighbour lookups, tile looks and
 * what a start restores. Slots have three coordinates that add up to zero, and the tables in
 * GameConstant give the six steps between neighbours in coordinates and in board units. Pure table
 * checks run without a game; the others start a HeadlessGame, often with settings, looks or
 * resources changed beforehand, because these are read during the start. Tests place tiles or
 * pieces directly and then read the grid's lists.
 */
using System.Numerics;
using HexMerge.Engine.UI;
using HexMerge.Game.Puzzle;
using HexMerge.Game.Tests.Support;

namespace HexMerge.Game.Tests.Puzzle;

public sealed class BoardTests
{
    [Fact]
    public void FloorHas37SlotsInRowOrderWithTheirCentres()
    {
        using var game = HeadlessGame.Start();
        var floor = game.Grid.floorTiles;

        // A centre with rings of 6, 12 and 18 slots makes 37, which puts the centre at index 18.
        Assert.Equal(37, floor.Count);
        Assert.Equal((0, 3, -3), (floor[0].x, floor[0].y, floor[0].z));
        Assert.Equal((0, 0, 0), (floor[18].x, floor[18].y, floor[18].z));
        Assert.Equal((0, -3, 3), (floor[36].x, floor[36].y, floor[36].z));
        Assert.Equal(Vector2.Zero, floor[18].Transform.LocalPosition);
        // The centre is at zero within the board, and the board itself sits 120 units up.
        Assert.Equal(new Vector2(0, 120) + floor[18].Transform.LocalPosition, floor[18].Transform.Position);
        // GroupBy keeps the order in which rows first appear, so this checks the order of the rows
        // as well as their lengths.
        Assert.Equal([4, 5, 6, 7, 6, 5, 4], floor.GroupBy(a => a.z).Select(g => g.Count()));
        Assert.All(floor, a =>
        {
            Assert.Equal(0, a.x + a.y + a.z);
            // A step within a row changes x - y by 2, so neighbours are 142 units apart, and rows
            // are 120 apart. Slot 1,0,-1 lies at (71, 120).
            Assert.Equal(new Vector2(71 * (a.x - a.y), -120 * a.z), a.Transform.LocalPosition);
        });
        Assert.Equal(37, floor.Select(a => (a.x, a.y, a.z)).Distinct().Count());
    }

    [Fact]
    public void SpecialAreaIsTheCentreAndTheRingTwoOutAndShowsItsOwnSlot()
    {
        var special = new Sprite("special", 1, 1, [1, 2, 3, 4]);
        var plain = new Sprite("plain", 1, 1, [1, 2, 3, 4]);
        using var game = HeadlessGame.Start(options: new GameStartOptions { Look = new BoardLook { Slot = plain, SlotSpecial = special } });
        var floor = game.Grid.floorTiles;

        // The largest absolute coordinate is the number of steps from the centre.
        var ringOf = floor.Select(a => Math.Max(Math.Abs(a.x), Math.Max(Math.Abs(a.y), Math.Abs(a.z)))).ToArray();
        // The centre and the 12 slots of the second ring.
        Assert.Equal(13, GameConstant.specialArea.Length);
        Assert.All(GameConstant.specialArea, i => Assert.Contains(ringOf[i], new[] { 0, 2 }));
        // The sequences are compared in order, so the table has to be ascending too.
        Assert.Equal(Enumerable.Range(0, 37).Where(i => ringOf[i] is 0 or 2), GameConstant.specialArea);
        Assert.All(floor, a => Assert.Same(GameConstant.specialArea.Contains(a.floorIndex) ? special : plain, a.image!.Sprite));
    }

    /// <summary>
    /// All three coordinates must stay between -3 and 3; one of them at 4 or -4 is enough to be
    /// outside.
    /// </summary>
    [Theory]
    [InlineData(3, 0, -3, true)]
    [InlineData(0, 0, 0, true)]
    [InlineData(-3, 3, 0, true)]
    [InlineData(4, -4, 0, false)]
    [InlineData(0, 4, -4, false)]
    [InlineData(-4, 1, 3, false)]
    public void RangeCheckIsStrictlyInsideTheRings(int x, int y, int z, bool inside) =>
        Assert.Equal(inside, GridController.isInRange(x, y, z));

    /// <summary>
    /// The six unit steps map to 0 to 5. Neither a longer step such as 2,-1,-1 nor no step at all
    /// is a direction, and both give -1.
    /// </summary>
    [Theory]
    [InlineData(1, 0, -1, 0)]
    [InlineData(1, -1, 0, 1)]
    [InlineData(0, -1, 1, 2)]
    [InlineData(-1, 0, 1, 3)]
    [InlineData(-1, 1, 0, 4)]
    [InlineData(0, 1, -1, 5)]
    [InlineData(2, -1, -1, -1)]
    [InlineData(0, 0, 0, -1)]
    public void DirectionLookupFindsTheDeltaInOrder(int dx, int dy, int dz, int direction) =>
        Assert.Equal(direction, GameConstant.findCoorIndexByDiff(dx, dy, dz));

    [Fact]
    public void DirectionTableIsConsistent()
    {
        for (var d = 0; d < 6; d++)
        {
            var o = GameConstant.opposite(d);
            // Opposite directions are three apart in the table, so their offsets cancel out, as
            // the next lines check.
            Assert.Equal((d + 3) % 6, o);
            Assert.Equal(-GameConstant.xArray[d], GameConstant.xArray[o]);
            Assert.Equal(-GameConstant.xPos[d], GameConstant.xPos[o]);
            Assert.Equal(-GameConstant.yPos[d], GameConstant.yPos[o]);
            Assert.Equal(0, GameConstant.xArray[d] + GameConstant.yArray[d] + GameConstant.zArray[d]);

            // The board-unit offset is where the neighbour's slot really sits.
            var dx = GameConstant.xArray[d] - GameConstant.yArray[d];
            // Direction 0 is 1,0,-1, so dx is 1 and the offset (71, 120). Direction 1 is 1,-1,0,
            // so dx is 2 and the offset (142, 0).
            Assert.Equal(new Vector2(71 * dx, -120 * GameConstant.zArray[d]), new Vector2(GameConstant.xPos[d], GameConstant.yPos[d]));
            Assert.Equal(GameConstant.diffByIndex[d], (GameConstant.xArray[d], GameConstant.yArray[d], GameConstant.zArray[d]));
        }
    }

    /// <summary>
    /// A corner slot has three neighbours on the board, another edge slot four and the centre six.
    /// At 0,3,-3 directions 0, 4 and 5 would lead off the board.
    /// </summary>
    [Theory]
    [InlineData("0,3,-3", 3, new[] { 1, 2, 3 })]
    [InlineData("0,0,0", 6, new[] { 0, 1, 2, 3, 4, 5 })]
    [InlineData("1,2,-3", 4, new[] { 1, 2, 3, 4 })]
    [InlineData("0,-3,3", 3, new[] { 0, 4, 5 })]
    public void FreeNeighboursOfAnEmptyBoardAreCountedInDirectionOrder(string at, int count, int[] directions)
    {
        using var game = HeadlessGame.Start();
        game.ClearPiece();
        game.Grid.readTiles();
        // Emptied first so that only the directions found by the next call are compared.
        game.Grid.ChosenNearAreaIndexList.Clear();

        Assert.Equal(count, game.Grid.readTileAreaNear(game.Slot(at)));
        Assert.Equal(directions, game.Grid.ChosenNearAreaIndexList);
    }

    [Fact]
    public void FilledNeighboursAreNotFreeAndLookupsOffTheBoardFindNothing()
    {
        using var game = HeadlessGame.Start();
        game.Place(("1,0,-1", 4), ("0,-1,1", 5));
        game.Grid.ChosenNearAreaIndexList.Clear();

        // The two placed tiles block directions 0 and 2 of the centre, which leaves four.
        Assert.Equal(4, game.Grid.readTileAreaNear(game.Slot("0,0,0")));
        Assert.Equal([1, 3, 4, 5], game.Grid.ChosenNearAreaIndexList);
        // A null slot counts as having no free neighbours.
        Assert.Equal(0, game.Grid.readTileAreaNear(null));
        Assert.Equal(4, game.Grid.checkTileIsInRange(1, 0, -1)!.id);
        Assert.Null(game.Grid.checkTileIsInRange(4, -4, 0));
        Assert.Null(game.Grid.checkEmptyAreaIsInRange(4, -4, 0));
        // The slot is on the board but filled, so it is not found as an empty one.
        Assert.Null(game.Grid.findEmptyArea(1, 0, -1));
        Assert.Equal(35, game.Grid.emptyArea.Count);
    }

    [Fact]
    public void OrdinaryTilesTakeTheirColourAndNameSpecialOnesKeepTheirTemplate()
    {
        using var game = HeadlessGame.Start(options: new GameStartOptions
        {
            Look = new BoardLook { ColorCount = 4, TileColor = i => new Color(i / 10f, 0, 0) },
        });
        // A tile shows 2 to the power of id + 1: 1024 for 9 and 2048 for 10. 9 is an ordinary tile
        // and 10 a special one.
        game.Place(("0,0,0", 9), ("1,0,-1", 10));
        var nine = game.TileAt("0,0,0")!;
        var gold = game.TileAt("1,0,-1")!;

        // Colours repeat after ColorCount, so tile 9 takes entry 1 of the four.
        Assert.Equal(game.Grid.colors[9 % 4], nine.color);
        Assert.Equal("1024", nine.number);
        Assert.Equal("1024", nine.text!.Text);
        Assert.Null(nine.numBlock);

        Assert.Equal("tile 10", gold.GameObject.Name);
        Assert.Equal("2048", gold.number);
        Assert.NotNull(gold.numBlock);
        Assert.Equal("2048", gold.text!.Text);
        // The special look comes from the material registered for the id, and its slot stays
        // white.
        Assert.Equal(game.Grid.matDict[10], gold.image!.Material);
        Assert.Equal(Color.White, game.Slot("1,0,-1").color);
    }

    [Fact]
    public void NumbersShrinkSoEveryDigitFits()
    {
        using var game = HeadlessGame.Start();
        var sizes = new List<float>();
        for (var id = 0; id <= 20; id++)
        {
            // Special tiles take their look from a template, so they are left out of this sizing
            // rule.
            if (!GameConstant.isSpecial(id))
            {
                game.SetPiece(id);
                var label = game.Grid.newTile[0].text!;
                sizes.Add(label.FontSize);

                // Bold digits are about 0.6 em wide; the whole name must sit inside the face.
                Assert.True(label.Text.Length * 0.6f * label.FontSize <= TileLook.NumberWidth, $"{label.Text} at {label.FontSize}");
            }
        }

        // Ids rise through the loop, so a larger number must never get a larger font than the one
        // before it.
        Assert.True(sizes.Zip(sizes.Skip(1)).All(p => p.First >= p.Second));
    }

    [Fact]
    public void StartRestoresStoredValuesAndKeepsTheLevelBarWhole()
    {
        // The callback runs before the board starts, so the values are there when it reads its
        // settings.
        using var game = HeadlessGame.Start(before: w =>
        {
            w.Settings.SetInt("playerLevel", 12);
            w.Settings.SetInt("levelSlider", 95);
            w.Settings.SetInt("maxScore", 4321);
            w.Settings.SetInt("currScore", 77);
            w.Settings.SetInt("cubeLevel", 3);
        });
        var grid = game.Grid;

        Assert.Equal(95, grid.levelSlider!.value);
        Assert.Equal(game.Nums.getNeedExpByLevel(12), grid.levelSlider.maxValue);
        // The fill is the stored share of the need at level 12, within three decimals, and not a
        // fresh bar.
        Assert.Equal(95f / game.Nums.getNeedExpByLevel(12), grid.levelSlider.fill!.FillAmount, 3);
        Assert.Equal(("12", "13"), (grid.currLevelText!.Text, grid.nextLevelText!.Text));
        Assert.Equal(("4321", "77"), (grid.maxScoreText!.Text, grid.currScoreText!.Text));
        Assert.Equal(3, grid.cubeLevel);

        // The goal display pops in before it names the goal.
        game.RunUntilIdle();
        Assert.Equal(game.Nums.getGoalNameByLevel(3), grid.goalText!.Text);
        Assert.Equal(1, HexMerge.Game.Config.GameConfigManager.Instance.initCount);
        Assert.Equal(60, game.World.TargetFrameRate);
    }

    [Fact]
    public void FirstStartStoresTheCreationDateOnce()
    {
        using var game = HeadlessGame.Start();
        var stored = game.World.Settings.GetString("newUserCreateTime");
        Assert.Equal(game.World.Clock.GetLocalNow().DateTime.ToString("d", System.Globalization.CultureInfo.InvariantCulture), stored);

        // The second start finds a date already stored and must leave it alone.
        using var again = HeadlessGame.Start(before: w => w.Settings.SetString("newUserCreateTime", "01/02/2020"));
        Assert.Equal("01/02/2020", again.World.Settings.GetString("newUserCreateTime"));
    }

    [Fact]
    public void TheGameScreenUsesTheGeneratedArtAndSounds()
    {
        using var game = HeadlessGame.Start(options: new GameStartOptions(), audio: null, before: w => w.Settings.SetInt("sound_state", 1));
        var grid = game.Grid;

        Assert.All(grid.floorTiles, a => Assert.NotNull(a.image!.Sprite));
        Assert.All(grid.newTile, t => Assert.Equal($"tile_{t.id}", t.image!.Sprite!.Name));
        // The special ids are taken in list order, so each must have exactly this material.
        Assert.Equal(["gold", "rainbow", "crown"], GameConstant.specialList.Select(id => grid.matDict[id]));
        Assert.NotNull(grid.goal!.Sprite);

        game.Tap();
        Assert.True(SoundManager.Instance.nameToSound.ContainsKey("block_pick"));
        Assert.Empty(game.T.Log.Errors);
    }

    [Fact]
    public void BrokenTablesAreLoggedAndTheBoardStillPlays()
    {
        // The three tables are replaced before the start reads them: one is empty, one is cut off
        // and one is valid JSON without entries. Two errors are expected from the three.
        using var game = HeadlessGame.Start(before: w =>
        {
            w.Resources.Override("num", "");
            w.Resources.Override("level", "[");
            w.Resources.Override("exp", "{}");
        });

        Assert.Equal(2, game.T.Log.Errors.Count);
        // The start still deals a piece of two tiles, and dropping it puts both on the board.
        Assert.Equal(2, game.Grid.newTile.Count);
        game.DropAt("0,0,0");
        Assert.Equal(2, game.Grid.tiles.Count);
    }
}
