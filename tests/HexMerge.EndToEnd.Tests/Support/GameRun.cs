using System.Diagnostics;
using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.Input;
using HexMerge.Game;
using HexMerge.Game.Ads.Simulated;
using HexMerge.Game.Config;
using HexMerge.Game.Net;
using HexMerge.Game.Puzzle;
using HexMerge.Game.Reward;
using HexMerge.Game.Tests.Support;
using HexMerge.Game.UI.Windows;
using HexMerge.TestKit;

namespace HexMerge.EndToEnd.Tests.Support;

/// <summary>
/// The whole game in a headless world, talking HTTP over loopback through the fault proxy. Frames are stepped
/// by the test; between frames it waits (bounded) for HTTP exchanges to finish, never for game time.
/// </summary>
public sealed class GameRun : IDisposable
{
    private readonly string dataDir;
    private bool crashed;

    private GameRun(TestWorld t, FaultHandler net, string dataDir)
    {
        T = t;
        Net = net;
        this.dataDir = dataDir;
    }

    public TestWorld T { get; }

    public World World => T.World;

    public FaultHandler Net { get; }

    public List<string> Tips { get; } = new();

    public Abroad2Manager Economy => Abroad2Manager.Current ?? throw new InvalidOperationException("no reward manager");

    public GridController Grid => GridController.Instance;

    public Abroad2GetMoneyWindow? ClaimWindow => GameUIManager.GetInstance().GetUI<Abroad2GetMoneyWindow>();

    /// <summary>
    /// Starts the game against <paramref name="backend"/> (null: the packaged address) and runs until the loading
    /// screen has closed. <paramref name="clock"/> is the world's clock (a backend given the same one agrees with
    /// the game on the time). With <paramref name="ads"/> the world's ads run on the simulated network with those
    /// settings, its reward callbacks signed with <paramref name="adNetwork"/> and posted to the backend through
    /// the fault proxy; without, on the SDK that fills and finishes at once and sends no callbacks.
    /// </summary>
    public static GameRun Start(Uri? backend, Action<World>? before = null, Action<FaultHandler>? faults = null, int seed = 1, string? dataDir = null,
        ManualTimeProvider? clock = null, SimulatedAdSettings? ads = null, SimulatedNetworkKey? adNetwork = null)
    {
        var dir = dataDir ?? Path.Combine(Path.GetTempPath(), "hexmerge-e2e-game-" + Guid.NewGuid().ToString("N"));
        var t = TestWorld.Create(seed, dataDir: dir, clock: clock);
        var run = new GameRun(t, new FaultHandler(), dir);
        HttpTransport.UseHandler(t.World, run.Net);
        NetworkManager.Instance.showTips = run.Tips.Add;
        if (ads is not null)
        {
            SimulatedAds.Install(t.World, ads, adNetwork, backend?.ToString());
        }

        before?.Invoke(t.World);
        faults?.Invoke(run.Net);
        GameApp.Start(t.World, new GameStartOptions { Look = BoardLook.Plain, BackendUrl = backend?.ToString() });
        run.RunUntil(() => GridController.IsInstantiated() && GridController.Instance.IsReady && LoadManager.Instance.isHidden, "the game to start");
        return run;
    }

    public void RunUntil(Func<bool> condition, string what, double maxRealSeconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > maxRealSeconds)
            {
                throw new TimeoutException($"waited {maxRealSeconds} s for {what}");
            }

            Frames();
        }
    }

    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            HttpTransport.For(World).WhenIdle().Wait(TimeSpan.FromMilliseconds(20));
            T.Tick();
        }
    }

    /// <summary>Runs <paramref name="seconds"/> of game time (the clock moves with the frames, so time-outs can pass).</summary>
    public void RunFor(double seconds)
    {
        var end = World.Time.Time + seconds;
        while (World.Time.Time < end)
        {
            T.Clock.AdvanceSeconds(World.FrameDelta);
            Frames();
        }
    }

    /// <summary>The world's simulated ad network (when the run was started with ad settings).</summary>
    public SimulatedMediationSdk? Ads => SimulatedMediationSdk.Of(World);

    public void TapGet() => ((Abroad2GetMoneyCtrl)ClaimWindow!.mCtrlBase!).getBtn!.OnClick.Invoke();

    // The board, driven like a player.

    public void Place(params (string At, int Id)[] tiles) => BoardDriver.Place(Grid, tiles);

    /// <summary>Makes the piece one cell of <paramref name="value"/>, drags it onto the slot and lets go; runs until the turn is over.</summary>
    public void DropSingle(int value, string at)
    {
        BoardDriver.SetPiece(Grid, value);

        var move = MoveManager.Instance;
        var birth = move.fixedBirthPos!.Position;
        var target = BoardDriver.PointerFor(Grid, move, at);
        Pointer(PointerAction.Down, birth);
        Pointer(PointerAction.Move, target);
        Pointer(PointerAction.Up, target);
        RunUntil(() => Grid.canTriggerBtn && Grid.canMoveNewTile && !move.isTouch && !Grid.isMerging, "the turn to end");
        Frames(5);
    }

    /// <summary>The game's data folder.</summary>
    public string DataDir => dataDir;

    /// <summary>
    /// Drops the world as a crash would: no shutdown, no last write; the data folder stays for a new start.
    /// Requests on their way still arrive wherever they were going.
    /// </summary>
    public void Crash() => crashed = true;

    public void Dispose()
    {
        if (crashed)
        {
            return;
        }

        T.Dispose();
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Pointer(PointerAction action, Vector2 at)
    {
        World.Pointer.Inject(action, at);
        Frames();
    }
}
