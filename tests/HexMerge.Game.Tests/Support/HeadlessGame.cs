using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.Audio;
using HexMerge.Engine.Input;
using HexMerge.Engine.Scene;
using HexMerge.Game.Config;
using HexMerge.Game.Puzzle;
using HexMerge.Game.Tests.Ads;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Support;

/// <summary>
/// The game started in a headless world: place tiles by cube coordinates, shape the piece, drive the
/// pointer like a player and step frames until the board is idle again. Coordinates are written "x,y,z".
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    private HeadlessGame(TestWorld t) => T = t;

    public TestWorld T { get; }

    public World World => T.World;

    public GridController Grid => GridController.Instance;

    public MoveManager Move => MoveManager.Instance;

    public NumController Nums => NumController.Instance;

    public UIManager UI => UIManager.Instance;

    /// <summary>Sequences that run for the life of the game (ad preload loops); idle means none beyond these.</summary>
    private int _lastingSequences;

    /// <summary>Where a press on the piece begins: the birth point, in canvas units.</summary>
    public Vector2 BirthPoint => Move.fixedBirthPos!.Position;

    /// <summary>
    /// Starts the game and runs until the first piece is offered. <paramref name="before"/> runs on the world
    /// first (stored settings, overridden tables). The board is drawn plain unless the options bring a look
    /// (<see cref="BoardLook.FromArt"/> for the real one, or <paramref name="art"/>), which keeps the many short games of the tests quick.
    /// </summary>
    public static HeadlessGame Start(int seed = 1, Action<World>? before = null, IAudioBackend? audio = null, GameStartOptions? options = null, bool art = false)
    {
        var game = new HeadlessGame(TestWorld.Create(seed, audio: audio));
        options ??= new GameStartOptions { Look = art ? BoardLook.FromArt(game.World) : BoardLook.Plain };
        before?.Invoke(game.World);

        // The puzzle on its own: no configuration load, economy or ads, so nothing here reaches the network.
        GameConfigManager.SkipStartUp(game.World);
        GameApp.Start(game.World, options);
        game.RunUntil(() => GridController.IsInstantiated() && GridController.Instance.IsReady, "the board to start");
        return game;
    }

    public static (int X, int Y, int Z) Coords(string at) => BoardDriver.Coords(at);

    public TileArea Slot(string at) => BoardDriver.Slot(Grid, at);

    public Tile? TileAt(string at)
    {
        var (x, y, z) = Coords(at);
        return Grid.findTile(x, y, z);
    }

    /// <summary>Lays tiles of the given ids on the floor, as if they had been dropped there.</summary>
    public void Place(params (string At, int Id)[] tiles) => BoardDriver.Place(Grid, tiles);

    /// <summary>Fills every slot except the given ones with tiles of alternating values (nothing would merge).</summary>
    public void FillAllBut(params string[] free)
    {
        var keep = free.Select(Coords).ToHashSet();
        var places = Grid.floorTiles
            .Where(a => !a.isFilling && !keep.Contains((a.x, a.y, a.z)))
            .Select((a, i) => ($"{a.x},{a.y},{a.z}", 3 + (i % 5)))
            .ToArray();
        Place(places);
    }

    /// <summary>Replaces the current piece: one cell, or a pair whose second cell lies in <paramref name="direction"/>.</summary>
    public void SetPiece(int first, int? second = null, int direction = 0) => BoardDriver.SetPiece(Grid, first, second, direction);

    /// <summary>Removes the current piece without a turn (as a prop would).</summary>
    public void ClearPiece() => BoardDriver.ClearPiece(Grid);

    /// <summary>The pointer point at which the dragged piece's anchor cell lies over the slot.</summary>
    public Vector2 PointerFor(string anchorAt) => BoardDriver.PointerFor(Grid, Move, anchorAt);

    public void Down(Vector2 at)
    {
        World.Pointer.Inject(PointerAction.Down, at);
        World.Tick();
    }

    public void MoveTo(Vector2 at)
    {
        World.Pointer.Inject(PointerAction.Move, at);
        World.Tick();
    }

    public void Up(Vector2 at)
    {
        World.Pointer.Inject(PointerAction.Up, at);
        World.Tick();
    }

    /// <summary>A quick press and release on the piece.</summary>
    public void Tap()
    {
        Down(BirthPoint);
        Up(BirthPoint);
    }

    /// <summary>Presses the piece, drags it until its anchor cell is over the slot, and holds it there (not released).</summary>
    public void DragOver(string anchorAt)
    {
        Down(BirthPoint);
        MoveTo(PointerFor(anchorAt));
    }

    /// <summary>Drags the piece so its anchor cell is over the slot and lets go; then runs until the board is idle.</summary>
    public void DropAt(string anchorAt)
    {
        DragOver(anchorAt);
        Up(PointerFor(anchorAt));
        RunUntilIdle();
    }

    /// <summary>Makes the piece a single cell of <paramref name="value"/> and drops it on the slot.</summary>
    public void DropSingle(int value, string at)
    {
        SetPiece(value);
        DropAt(at);
    }

    /// <summary>Makes the piece a pair (second cell in <paramref name="direction"/> from the first) and drops its first cell on the slot.</summary>
    public void DropPair(int first, int second, int direction, string at)
    {
        SetPiece(first, second, direction);
        DropAt(at);
    }

    /// <summary>Puts a scripted ad source behind the ad manager; its preload loops do not count against idleness.</summary>
    public ScriptedAdAdapter InstallAds(VideoEnd end = VideoEnd.Reward)
    {
        using var _ = World.MakeCurrent();
        var source = ScriptedAdAdapter.Install(withNative: true);
        source.End = end;
        _lastingSequences = World.Sequences.Count;
        return source;
    }

    /// <summary>Presses and releases the pointer on the control, as a player's tap.</summary>
    public void Click(Component control)
    {
        // A player taps a panel's button once the panel has grown to its size.
        RunUntil(() => control.Transform.LossyScale.X >= 0.999f, "the control to reach its size", 2);
        var at = control.Transform.Position;
        World.Pointer.Inject(PointerAction.Down, at);
        World.Tick();
        World.Pointer.Inject(PointerAction.Up, at);
        World.Tick();
    }

    /// <summary>Taps the control and runs until the board is idle again.</summary>
    public void ClickAndSettle(Component control)
    {
        Click(control);
        RunUntilIdle();
    }

    /// <summary>Steps frames until no turn, turn of the piece or press is under way.</summary>
    public void RunUntilIdle(double maxSeconds = 30) =>
        RunUntil(() => World.Sequences.Count <= _lastingSequences && Grid.canTriggerBtn && (Grid.canMoveNewTile || Grid.newTile.Count == 0) && !Move.isTouch, "the board to be idle", maxSeconds);

    public void RunUntil(Func<bool> condition, string what, double maxSeconds = 30)
    {
        var end = World.Time.Time + maxSeconds;
        while (!condition())
        {
            if (World.Time.Time > end)
            {
                throw new TimeoutException($"waited {maxSeconds} s for {what}");
            }

            World.Tick();
        }
    }

    public void Dispose() => T.Dispose();
}
