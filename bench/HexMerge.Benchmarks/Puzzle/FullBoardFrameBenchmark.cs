using System.Numerics;
using BenchmarkDotNet.Attributes;
using HexMerge.Engine;
using HexMerge.Engine.Input;
using HexMerge.Engine.Logging;
using HexMerge.Game;
using HexMerge.Game.Puzzle;

namespace HexMerge.Benchmarks.Puzzle;

/// <summary>
/// One headless frame of the game screen with the floor full of tiles: at rest, and while a pair is dragged
/// over the last two free slots (the landing preview runs every frame).
/// </summary>
[MemoryDiagnoser]
public class FullBoardFrameBenchmark
{
    private World _rest = null!;
    private World _drag = null!;
    private Vector2 _dragA;
    private Vector2 _dragB;
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        _rest = StartGame();
        using (_rest.MakeCurrent())
        {
            var grid = GridController.Instance;
            foreach (var cell in grid.newTile)
            {
                _rest.DestroyImmediate(cell.GameObject);
            }

            grid.newTile.Clear();
            Fill(grid, keep: []);
        }

        _drag = StartGame();
        using (_drag.MakeCurrent())
        {
            var grid = GridController.Instance;
            Fill(grid, keep: [18, 19]);
            var birth = MoveManager.Instance.fixedBirthPos!.Position;
            _drag.Pointer.Inject(PointerAction.Down, birth);
            _drag.Tick();
            _dragA = birth + new Vector2(0, 400);
            _dragB = birth + new Vector2(40, 420);
        }
    }

    [Benchmark]
    public void FrameAtRest() => _rest.Tick();

    [Benchmark]
    public void FrameWhileDragging()
    {
        _flip = !_flip;
        _drag.Pointer.Inject(PointerAction.Move, _flip ? _dragA : _dragB);
        _drag.Tick();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _rest.Dispose();
        _drag.Dispose();
    }

    private static World StartGame()
    {
        var world = new World(new WorldOptions { Seed = 1, Logger = new Logger { Sink = null } });
        GameApp.Start(world);
        using (world.MakeCurrent())
        {
            for (var i = 0; i < 10 && !GridController.Instance.IsReady; i++)
            {
                world.Tick();
            }
        }

        return world;
    }

    private static void Fill(GridController grid, int[] keep)
    {
        foreach (var slot in grid.floorTiles)
        {
            if (slot.isFilling || keep.Contains(slot.floorIndex))
            {
                continue;
            }

            var id = slot.floorIndex % 9;
            var tile = grid.generateTile(id, slot.Transform.LocalPosition, grid.grid!);
            tile.init(id);
            tile.area = slot;
            tile.setUp(slot.x, slot.y, slot.z);
            slot.isFilling = true;
            grid.tiles.Add(tile);
        }

        grid.readTiles();
    }
}
