using System.Numerics;
using HexMerge.Game.Puzzle;

namespace HexMerge.Game.Tests.Support;

/// <summary>
/// The board as a test sets it up, for the headless game here and the end-to-end run alike: slots found by
/// cube coordinates written "x,y,z", tiles laid on the floor, the piece replaced, and the pointer point
/// that brings the dragged piece over a slot.
/// </summary>
public static class BoardDriver
{
    public static (int X, int Y, int Z) Coords(string at)
    {
        var p = at.Split(',').Select(int.Parse).ToArray();
        return (p[0], p[1], p[2]);
    }

    public static TileArea Slot(GridController grid, string at)
    {
        var (x, y, z) = Coords(at);
        return grid.findArea(x, y, z) ?? throw new ArgumentException($"no slot at {at}");
    }

    /// <summary>Lays tiles of the given ids on the floor, as if they had been dropped there.</summary>
    public static void Place(GridController grid, params (string At, int Id)[] tiles)
    {
        foreach (var (at, id) in tiles)
        {
            var slot = Slot(grid, at);
            if (slot.isFilling)
            {
                throw new InvalidOperationException($"slot {at} is already filled");
            }

            var tile = grid.generateTile(id, slot.Transform.LocalPosition, grid.grid!);
            tile.init(id);
            tile.area = slot;
            tile.setUp(slot.x, slot.y, slot.z);
            slot.isFilling = true;
            slot.fillSelf(id);
            grid.tiles.Add(tile);
        }

        grid.readTiles();
    }

    /// <summary>Replaces the current piece: one cell, or a pair whose second cell lies in <paramref name="direction"/>.</summary>
    public static void SetPiece(GridController grid, int first, int? second = null, int direction = 0)
    {
        ClearPiece(grid);
        if (second is not null)
        {
            grid.ChosenNearAreaIndex = direction;
        }

        grid.createNewTile(second is not null, direction);
        grid.newTile[0].init(first);
        if (second is { } s)
        {
            grid.newTile[1].init(s);
        }

        grid.readTiles();
    }

    /// <summary>Removes the current piece without a turn (as a prop would).</summary>
    public static void ClearPiece(GridController grid)
    {
        foreach (var cell in grid.newTile)
        {
            grid.World.DestroyImmediate(cell.GameObject);
        }

        grid.newTile.Clear();
        grid.resetBirth();
    }

    /// <summary>The pointer point at which the dragged piece's anchor cell lies over the slot.</summary>
    public static Vector2 PointerFor(GridController grid, MoveManager move, string anchorAt)
    {
        var slot = Slot(grid, anchorAt);
        var d = grid.ChosenNearAreaIndex;
        var half = grid.newTile.Count == 2 ? new Vector2(-GameConstant.xPos[d] / 2, -GameConstant.yPos[d] / 2) : Vector2.Zero;
        var birthLocal = slot.Transform.LocalPosition - move.fixedBirthPos!.LocalPosition + grid.Transform.LocalPosition - half;
        return move.fixedBirthPos.Position + birthLocal - new Vector2(0, MoveManager.liftHeight);
    }
}
