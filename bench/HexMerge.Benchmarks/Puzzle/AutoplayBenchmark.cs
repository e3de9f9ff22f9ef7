using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Game;
using HexMerge.Game.Puzzle;
using HexMerge.Game.Puzzle.AutoPlay;

namespace HexMerge.Benchmarks.Puzzle;

/// <summary>
/// Autoplay throughput: one operation is a whole seeded run of the built-in player on a fresh game, the
/// logic stepped flat out as the desktop's headless autoplay does. Each run also prints its moves and logic
/// steps per second and the managed memory after it, so growth between 1,000 and 10,000 moves shows.
/// </summary>
[MemoryDiagnoser]
public class AutoplayBenchmark
{
    private World _world = null!;

    [Params(1000, 10000)]
    public int Moves { get; set; }

    [IterationSetup]
    public void StartGame()
    {
        _world = new World(new WorldOptions { Seed = 7, Logger = new Logger { Sink = null } });
        GameApp.Start(_world);
        using (_world.MakeCurrent())
        {
            for (var i = 0; i < 10 && !GridController.Instance.IsReady; i++)
            {
                _world.Tick();
            }
        }
    }

    [Benchmark]
    public AutoPlaySummary Run()
    {
        var watch = Stopwatch.StartNew();
        var summary = AutoPlayer.RunHeadless(_world, Moves, TimeProvider.System);
        var seconds = watch.Elapsed.TotalSeconds;
        var managedMb = GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"autoplay {Moves} moves: {summary.moves / seconds:F0} moves/s, {summary.ticks / seconds:F0} logic steps/s, {managedMb:F1} MB managed after the run; {summary.ToJson()}"));
        return summary;
    }

    [IterationCleanup]
    public void StopGame() => _world.Dispose();
}
