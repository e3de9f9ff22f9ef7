using System.Numerics;
using BenchmarkDotNet.Attributes;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Tweens;
using HexMerge.Engine.UI;

namespace HexMerge.Benchmarks.Engine;

/// <summary>
/// One frame of a scene about the size of a busy board: 300 objects (a third with an updating behaviour,
/// a third with images) and 100 tweens that keep running (looping moves, scales, fades and a looping sequence).
/// </summary>
[MemoryDiagnoser]
public class WorldTickBenchmark
{
    private World _world = null!;

    [Params(100)]
    public int Tweens { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Seed = 1, Logger = new Logger { Sink = null } });

        // As in the desktop host: the one world is the process default, so a tick needs no switch of the current world.
        _world.MakeProcessDefault();
        var root = new GameObject(_world, "board");
        var objects = new List<GameObject>();
        for (var i = 0; i < 300; i++)
        {
            var parent = i < 30 ? root.Transform : objects[i % 30].Transform;
            var go = new GameObject($"cell{i}", parent) { Transform = { LocalPosition = new Vector2(i % 17 * 40, i / 17 * 40) } };
            switch (i % 3)
            {
                case 0:
                    go.AddComponent<Spinner>();
                    break;
                case 1:
                    go.AddComponent<Image>();
                    break;
            }

            objects.Add(go);
        }

        for (var i = 0; i < Tweens; i++)
        {
            var go = objects[(i * 7) % objects.Count];
            switch (i % 5)
            {
                case 0:
                    go.Transform.MoveLocalTo(go.Transform.LocalPosition + new Vector2(0, 30), 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 1:
                    go.Transform.ScaleTo(1.2f, 0.4f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 2:
                    go.Transform.RotateTo(360f, 2f).SetEase(Ease.Linear).SetLoops(-1);
                    break;
                case 3:
                    _world.Tweens.Sequence()
                        .Append(go.Transform.ScaleTo(0.8f, 0.2f))
                        .Append(go.Transform.ScaleTo(1f, 0.2f).SetEase(Ease.OutBounce))
                        .AppendInterval(0.3f)
                        .SetLoops(-1);
                    break;
                default:
                    var image = go.GetComponent<Image>() ?? go.AddComponent<Image>();
                    image.FadeTo(0.2f, 0.5f).SetLoops(-1, LoopType.Yoyo);
                    break;
            }
        }

        // Let the tweens read their start values so every measured tick is a steady-state frame.
        _world.Tick();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void Tick() => _world.Tick();

    /// <summary>A tick on which ten short tweens start and finish: the cost of making tweens.</summary>
    [Benchmark]
    public void TickWithTenNewTweens()
    {
        var t = _world.Roots[0].Transform;
        for (var i = 0; i < 10; i++)
        {
            t.ScaleTo(1f, 0f);
        }

        _world.Tick();
    }

    private sealed class Spinner : Behaviour
    {
        protected override void Update() => Transform.LocalRotation += 0.5f;
    }
}
