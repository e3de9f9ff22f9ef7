using HexMerge.Engine;
using HexMerge.Engine.Audio;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Timing;

namespace HexMerge.TestKit;

/// <summary>
/// A world for tests: settings in memory (or in <c>dataDir</c> when given), a manual clock, a logger that
/// prints nothing but records everything, and the assets folder next to the test binaries.
/// </summary>
public sealed class TestWorld : IDisposable
{
    private readonly IDisposable _current;

    private TestWorld(World world, ManualTimeProvider clock, LogRecorder log)
    {
        World = world;
        Clock = clock;
        Log = log;
        _current = world.MakeCurrent();
    }

    public World World { get; }

    public ManualTimeProvider Clock { get; }

    public LogRecorder Log { get; }

    /// <summary>
    /// Makes a world and makes it current for the calling test. Dispose it at the end of the test
    /// (<c>using var t = TestWorld.Create(1);</c>).
    /// </summary>
    public static TestWorld Create(int seed = 1, string? dataDir = null, ManualTimeProvider? clock = null, IAudioBackend? audio = null, string? assetsRoot = null, ISecureRandom? secureRandom = null)
    {
        clock ??= new ManualTimeProvider();
        var logger = new Logger { Sink = null };
        var world = new World(new WorldOptions
        {
            Seed = seed,
            DataDir = dataDir,
            AssetsRoot = assetsRoot ?? Path.Combine(AppContext.BaseDirectory, "assets"),
            Clock = clock,
            Logger = logger,
            Audio = audio,
            SecureRandom = secureRandom,
        });
        return new TestWorld(world, clock, new LogRecorder(logger));
    }

    /// <summary>Runs <paramref name="frames"/> ticks of the fixed frame length.</summary>
    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Tick();
        }
    }

    /// <summary>Runs ticks until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(double seconds) => World.RunFor(seconds);

    public void Dispose()
    {
        World.Dispose();
        Log.Dispose();
        _current.Dispose();
    }

    public static implicit operator World(TestWorld t) => t.World;
}
