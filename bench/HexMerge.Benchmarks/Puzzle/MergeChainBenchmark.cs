using BenchmarkDotNet.Attributes;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Game;
using HexMerge.Game.Puzzle;

namespace HexMerge.Benchmarks.Puzzle;

/// <summary>
/// One whole turn with a five-merge chain: a 2 placed in the centre of a crafted board joins two 2s, and
/// each value it makes finds its partner among the centre's neighbours, up to 64. The board is laid anew
/// before every turn; the turn is stepped tick by tick (1/60 s) until it has ended.
/// </summary>
[MemoryDiagnoser]
public class MergeChainBenchmark
{
    private static readonly (int X, int Y, int Z, int Id)[] Board =
    [
        (1, 0, -1, 0), (2, 0, -2, 0), (1, -1, 0, 1), (0, -1, 1, 2), (-1, 0, 1, 3), (-1, 1, 0, 4),
    ];

    private World _world = null!;

    /// <summary>Ticks the last turn took.</summary>
    public int LastTurnTicks { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Seed = 1, Logger = new Logger { Sink = null } });
        GameApp.Start(_world);
        using (_world.MakeCurrent())
        {
            // Stage 2's goal is 256, so the chain to 64 is not cut short by the goal.
            _world.Settings.SetInt("cubeLevel", 2);
            for (var i = 0; i < 60; i++)
            {
                _world.Tick();
            }

            GridController.Instance.cubeLevel = 2;
        }
    }

    [Benchmark]
    public int FiveMergeChainTurn()
    {
        using var _ = _world.MakeCurrent();
        var grid = GridController.Instance;
        Clear(grid);
        foreach (var (x, y, z, id) in Board)
        {
            Lay(grid, x, y, z, id);
        }

        grid.newTile.Add(Lay(grid, 0, 0, 0, 0));
        grid.readTiles();
        grid.mergeTiles(2);
        var ticks = 0;
        while (grid.isMerging)
        {
            _world.Tick();
            ticks++;
        }

        LastTurnTicks = ticks;
        if (grid.combineCount != 5)
        {
            throw new InvalidOperationException($"the crafted board chained {grid.combineCount} merges");
        }

        return ticks;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    private void Clear(GridController grid)
    {
        foreach (var tile in grid.tiles.Concat(grid.newTile).ToArray())
        {
            tile.area?.clearSelf();
            _world.DestroyImmediate(tile.GameObject);
        }

        grid.tiles.Clear();
        grid.newTile.Clear();
        foreach (var slot in grid.floorTiles)
        {
            slot.clearSelf();
        }
    }

    private static Tile Lay(GridController grid, int x, int y, int z, int id)
    {
        var slot = grid.findArea(x, y, z)!;
        var tile = grid.generateTile(id, slot.Transform.LocalPosition, grid.grid!);
        tile.init(id);
        tile.area = slot;
        tile.setUp(x, y, z);
        slot.isFilling = true;
        grid.tiles.Add(tile);
        return tile;
    }
}
