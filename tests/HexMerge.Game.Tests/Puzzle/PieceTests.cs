/*
 * Checks how the waiting piece of one or two cells is built, turned by taps, dragged over the
 * floor, and then placed or sent back. Most tests drive it through the pointer: a short press
 * turns a pair, while a held or moved one becomes a drag that tints the landing slots and places
 * the cells on release. SetPiece and Place fix the starting state, so those results do not hang on
 * random draws. RunUntilIdle lets turns and returns finish before the state is read. Slots are
 * named by three coordinates that add up to zero.
 */
using System.Numerics;
using HexMerge.Engine.UI;
using HexMerge.Game.Puzzle;
using HexMerge.Game.Tests.Support;

namespace HexMerge.Game.Tests.Puzzle;

public sealed class PieceTests
{
    /// <summary>
    /// The first cell sits at minus half the step between the cells, cut toward zero, and the
    /// second a full step further. For direction 0 the step is (71, 120): -35.5 becomes -35, and
    /// -35 + 71 = 36. Directions run clockwise from the upper right.
    /// </summary>
    [Theory]
    [InlineData(0, -35, -60, 36, 60)]
    [InlineData(1, -71, 0, 71, 0)]
    [InlineData(2, -35, 60, 36, -60)]
    [InlineData(3, 35, 60, -36, -60)]
    [InlineData(4, 71, 0, -71, 0)]
    [InlineData(5, 35, -60, -36, 60)]
    public void APairIsCentredOnTheBirthPointWithHalvesTowardZero(int direction, float ax, float ay, float bx, float by)
    {
        using var game = HeadlessGame.Start();
        game.SetPiece(1, 2, direction);

        Assert.Equal(new Vector2(ax, ay), game.Grid.newTile[0].Transform.LocalPosition);
        Assert.Equal(new Vector2(bx, by), game.Grid.newTile[1].Transform.LocalPosition);
    }

    [Fact]
    public void TheFirstPieceIsAPairWhoseDirectionHasAFreeNeighbourAndFollowsTheSeed()
    {
        // Direction and both ids are returned together, so one comparison shows that the seed
        // fixes the whole piece.
        static (int, int, int) First(int seed)
        {
            using var game = HeadlessGame.Start(seed);
            var grid = game.Grid;
            Assert.Equal(2, grid.newTile.Count);
            Assert.Contains(grid.ChosenNearAreaIndex, grid.ChosenNearAreaIndexList);
            Assert.All(grid.newTile, t => Assert.Same(grid.birthPos, t.Transform.Parent));
            return (grid.ChosenNearAreaIndex, grid.newTile[0].id, grid.newTile[1].id);
        }

        Assert.Equal(First(3), First(3));
    }

    [Fact]
    public void TheLastEmptySlotWithNoFreeNeighbourGivesASingleCellAndAFullFloorNone()
    {
        using var game = HeadlessGame.Start();
        game.ClearPiece();
        game.FillAllBut("0,0,0");
        // Kept to show that a single cell leaves the direction as it was, since there is no
        // neighbour to choose.
        var before = game.Grid.ChosenNearAreaIndex;

        game.Grid.setUpNewTile();
        Assert.Single(game.Grid.newTile);
        Assert.Same(game.Slot("0,0,0"), game.Grid.chosenTileArea);
        Assert.Equal(before, game.Grid.ChosenNearAreaIndex);

        game.ClearPiece();
        game.Place(("0,0,0", 1));
        // -1 means that no slot is left for even one cell, and setUpNewTile then leaves the piece
        // list empty.
        Assert.Equal(-1, game.Grid.getNumberOfNewTile());
        game.Grid.setUpNewTile();
        Assert.Empty(game.Grid.newTile);
    }

    [Fact]
    public void ASingleCellNeverTurns()
    {
        using var game = HeadlessGame.Start();
        game.SetPiece(2);
        // Set by hand to a known direction; a turn would move it on to 5.
        game.Grid.ChosenNearAreaIndex = 4;

        game.Tap();
        game.RunUntilIdle();

        Assert.Equal(4, game.Grid.ChosenNearAreaIndex);
        Assert.Equal(0, game.Grid.birthPos!.LocalRotation);
        Assert.True(game.Grid.canMoveNewTile);
    }

    [Fact]
    public void EachTapTurnsAPairASixthClockwiseAndSixBringItBack()
    {
        using var game = HeadlessGame.Start();
        game.SetPiece(1, 3, direction: 2);
        var cells = game.Grid.newTile.ToArray();
        var start = cells.Select(c => c.Transform.Position).ToArray();

        for (var tap = 1; tap <= 6; tap++)
        {
            game.Tap();
            // The tap closes canMoveNewTile at once and it opens again when the turn is over, so
            // the loop has to run to idle before the next tap can count.
            Assert.False(game.Grid.canMoveNewTile);
            game.RunUntilIdle();

            Assert.Equal((2 + tap) % 6, game.Grid.ChosenNearAreaIndex);
            var rotation = game.Grid.birthPos!.LocalRotation;
            // Only the remainder after whole turns is compared, so after two taps both -120 and
            // 240 would pass.
            Assert.Equal(0, ((-60 * tap) - rotation) % 360, 3);
            // The labels turn back by the same angle, which keeps the numbers upright while the
            // cells circle.
            Assert.All(cells, c => Assert.Equal(-rotation, c.text!.Transform.LocalRotation, 3));

            // The second cell lies in the new direction from the first (a true turn of the slot grid, within a few units).
            var offset = cells[1].Transform.Position - cells[0].Transform.Position;
            var d = game.Grid.ChosenNearAreaIndex;
            // Slot steps are not exact 60 degree turns of each other, hence the tolerance. The
            // starting step (71, -120) turned once is about (-68, -121), some 3 units from the
            // (-71, -120) that a pair built in direction 3 spans.
            Assert.InRange(Vector2.Distance(new Vector2(GameConstant.xPos[d], GameConstant.yPos[d]), offset), 0, 5);
        }

        Assert.Equal(0, game.Grid.birthPos!.LocalRotation, 3);
        Assert.All(cells.Zip(start), p => Assert.InRange(Vector2.Distance(p.First.Transform.Position, p.Second), 0, 0.01f));
    }

    [Fact]
    public void ATapWhileTurningIsIgnored()
    {
        using var game = HeadlessGame.Start();
        game.SetPiece(1, 3, direction: 0);

        game.Tap();
        // This tap comes before the first turn has finished; had it counted, the direction would
        // end at 2.
        game.Tap();
        game.RunUntilIdle();

        Assert.Equal(1, game.Grid.ChosenNearAreaIndex);
    }

    [Fact]
    public void DraggingPreviewsTheLandingSlotsAndTheDropPlacesThePiece()
    {
        using var game = HeadlessGame.Start();
        game.SetPiece(1, 3, direction: 1);
        var cells = game.Grid.newTile.ToArray();

        game.DragOver("0,0,0");
        Assert.True(game.Move.isPress);
        Assert.False(game.Grid.canTriggerBtn);
        // The anchor takes the first cell, and direction 1 adds (1, -1, 0) for the second. The
        // order matters, because each slot is tinted with the colour of the cell that would land
        // there.
        Assert.Equal([game.Slot("0,0,0"), game.Slot("1,-1,0")], game.Move.newDrawTileArea);
        Assert.Equal(cells[0].color, game.Slot("0,0,0").color);
        Assert.Equal(cells[1].color, game.Slot("1,-1,0").color);

        // Moving on clears the old tint.
        game.MoveTo(game.PointerFor("-1,1,0"));
        Assert.Equal(Color.White, game.Slot("1,-1,0").color);
        // The pair now covers "-1,1,0" and "0,0,0", so the middle slot passes from the first
        // cell's colour to the second's instead of going white.
        Assert.Equal(cells[1].color, game.Slot("0,0,0").color);

        game.Up(game.PointerFor("-1,1,0"));
        game.RunUntilIdle();

        // Ids 1 and 3 differ, so nothing merges, and the very same cell objects move from the
        // piece to the board.
        Assert.Equal(cells, game.Grid.tiles);
        Assert.Same(cells[0], game.TileAt("-1,1,0"));
        Assert.Same(cells[1], game.TileAt("0,0,0"));
        Assert.All(cells, c =>
        {
            Assert.Same(game.Grid.grid, c.Transform.Parent);
            Assert.Equal(c.area!.Transform.Position, c.Transform.Position);
            Assert.True(c.area.isFilling);
            Assert.Equal(Color.White, c.area.color);
        });

        // The turn ended at once: a fresh piece waits at the rest position.
        Assert.Equal(2, game.Grid.newTile.Count);
        Assert.DoesNotContain(cells[0], game.Grid.newTile);
        Assert.Equal(Vector2.Zero, game.Grid.birthPos!.LocalPosition);
        Assert.True(game.Grid.canTriggerBtn);
        Assert.False(game.Move.isPress);
    }

    /// <summary>
    /// In direction 1 a pair anchored at "3,0,-3" would need "4,-1,-3", which is off the floor, so
    /// the second cell takes the anchor and the first steps back to "2,1,-3". The second row has
    /// the forward slot filled instead, and the third mirrors the first in direction 4.
    /// </summary>
    [Theory]
    [InlineData("3,0,-3", 1, null, "2,1,-3", "3,0,-3")]
    [InlineData("0,0,0", 1, "1,-1,0", "-1,1,0", "0,0,0")]
    [InlineData("-3,0,3", 4, null, "-2,-1,3", "-3,0,3")]
    public void APairWhoseForwardSlotIsOffOrFilledSlidesBackOneCell(string anchor, int direction, string? filled, string first, string second)
    {
        using var game = HeadlessGame.Start();
        if (filled is not null)
        {
            game.Place((filled, 6));
        }

        game.SetPiece(1, 3, direction);
        var cells = game.Grid.newTile.ToArray();
        game.DropAt(anchor);

        Assert.Same(cells[0], game.TileAt(first));
        Assert.Same(cells[1], game.TileAt(second));
    }

    /// <summary>
    /// In the first row the anchor is free but the slots before and behind it are filled. In the
    /// second the anchor itself is filled, and free neighbours do not help, since either placing
    /// needs the anchor.
    /// </summary>
    [Theory]
    [InlineData("0,0,0", new[] { "1,-1,0", "-1,1,0" })]
    [InlineData("0,0,0", new[] { "0,0,0" })]
    public void APairWithNeitherSlotFreeGoesBack(string anchor, string[] filled)
    {
        using var game = HeadlessGame.Start();
        game.Place(filled.Select(f => (f, 6)).ToArray());
        game.SetPiece(1, 3, direction: 1);
        var cells = game.Grid.newTile.ToArray();
        var rotation = game.Grid.birthPos!.LocalRotation;

        game.DragOver(anchor);
        Assert.Empty(game.Move.newDrawTileArea);
        game.Up(game.PointerFor(anchor));
        game.RunUntilIdle();

        Assert.Equal(filled.Length, game.Grid.tiles.Count);
        Assert.Equal(cells, game.Grid.newTile);
        Assert.Equal(Vector2.Zero, game.Grid.birthPos.LocalPosition);
        Assert.Equal(rotation, game.Grid.birthPos.LocalRotation);
        Assert.All(cells, c => Assert.Null(c.area));
        Assert.All(game.Grid.floorTiles, a => Assert.Equal(Color.White, a.color));
        Assert.True(game.Grid.canTriggerBtn);
        Assert.True(game.Move.canCountTime);
    }

    [Fact]
    public void ReleasingOffTheFloorSendsThePieceBackWithItsTurnKept()
    {
        using var game = HeadlessGame.Start();
        game.SetPiece(1, 3, direction: 0);
        game.Tap();
        game.RunUntilIdle();
        // Read only after the turn has finished, otherwise a half-turned angle would be compared
        // at the end.
        var rotation = game.Grid.birthPos!.LocalRotation;

        game.DragOver("0,0,0");
        var away = game.BirthPoint + new Vector2(480, -100);
        game.MoveTo(away);
        game.Up(away);
        game.RunUntilIdle();

        Assert.Empty(game.Grid.tiles);
        Assert.Equal(Vector2.Zero, game.Grid.birthPos.LocalPosition);
        Assert.Equal(rotation, game.Grid.birthPos.LocalRotation);
    }

    [Fact]
    public void APressHeldStillBecomesADragAndItsReleaseDropsWhereItFits()
    {
        using var game = HeadlessGame.Start();
        game.SetPiece(2);
        game.Down(game.BirthPoint);
        Assert.False(game.Move.isPress);

        // The pointer has not moved, so time alone makes this a drag. From then on the press can
        // no longer turn the piece, which is lifted by liftHeight.
        game.World.RunFor(0.25);
        Assert.True(game.Move.isPress);
        Assert.False(game.Grid.canRotate);
        Assert.Equal(new Vector2(0, MoveManager.liftHeight), game.Grid.birthPos!.LocalPosition);

        // Already a drag, so even a short move carries the piece; over the bottom row it lands.
        var target = game.PointerFor("0,-3,3");
        game.MoveTo(target);
        game.Up(target);
        game.RunUntilIdle();

        Assert.NotNull(game.TileAt("0,-3,3"));
    }

    [Fact]
    public void AShortQuickPressIsATapThatTurnsAndFreesTheButtons()
    {
        using var game = HeadlessGame.Start();
        game.SetPiece(1, 3, direction: 0);

        game.Down(game.BirthPoint);
        // A move of 20 units is still within a tap. The buttons are shut from the press on and
        // must open again although nothing was dropped.
        game.MoveTo(game.BirthPoint + new Vector2(20, 0));
        Assert.False(game.Move.isPress);
        Assert.False(game.Grid.canTriggerBtn);
        game.Up(game.BirthPoint + new Vector2(20, 0));
        game.RunUntilIdle();

        Assert.Equal(1, game.Grid.ChosenNearAreaIndex);
        Assert.Empty(game.Grid.tiles);
        Assert.True(game.Grid.canTriggerBtn);
    }

    [Fact]
    public void DroppingTheLastPieceOnAFullFloorOffersNothingAndEndsTheGame()
    {
        using var game = HeadlessGame.Start();
        game.FillAllBut("0,0,0");
        game.SetPiece(0);

        game.DropAt("0,0,0");

        Assert.True(game.Grid.Endgame());
        Assert.Empty(game.Grid.newTile);
        Assert.Equal(1, UIManager.Instance.losePanelRequests);
        // 37 is the whole floor, a hexagon with rings of 1 + 6 + 12 + 18 slots, so the last cell
        // was placed and nothing merged.
        Assert.Equal(37, game.Grid.tiles.Count);
    }

    [Fact]
    public void PressesAreIgnoredWhileThePieceMayNotMove()
    {
        using var game = HeadlessGame.Start();
        // With the flag down the press is not even recorded as a touch, so the move and release
        // that follow have nothing to act on.
        game.Grid.canMoveNewTile = false;

        game.DragOver("0,0,0");
        game.Up(game.PointerFor("0,0,0"));

        Assert.False(game.Move.isTouch);
        Assert.Empty(game.Grid.tiles);
        Assert.Equal(Vector2.Zero, game.Grid.birthPos!.LocalPosition);
    }
}
