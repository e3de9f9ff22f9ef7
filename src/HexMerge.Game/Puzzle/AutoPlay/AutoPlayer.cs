using System.Globalization;
using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.Input;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Reward;
using HexMerge.Game.Tracking;
using HexMerge.Game.UI;

namespace HexMerge.Game.Puzzle.AutoPlay;

/// <summary>What an autoplay run did, printed as one JSON line at its end.</summary>
public sealed record AutoPlaySummary(
    int moves,
    int merges,
    int max_chain,
    int score,
    int best,
    int player_level,
    int cube_level,
    int game_overs,
    int continues,
    double moves_per_s)
{
    /// <summary>True when every asked-for move was made.</summary>
    public bool Completed { get; init; } = true;

    /// <summary>Logic steps (ticks) the run took.</summary>
    public long ticks { get; init; }

    /// <summary>The reward economy's figures at the end of the run.</summary>
    public EconomySummary? economy { get; init; }

    /// <summary>The batch reporter's figures at the end of the run.</summary>
    public TrackingSummary? tracking { get; init; }

    public string ToJson() => string.Create(
        CultureInfo.InvariantCulture,
        $"{{\"moves\":{moves},\"merges\":{merges},\"max_chain\":{max_chain},\"score\":{score},\"best\":{best},\"player_level\":{player_level},\"cube_level\":{cube_level},\"game_overs\":{game_overs},\"continues\":{continues},\"moves_per_s\":{Math.Round(moves_per_s, 1)}{economy?.ToJsonMembers()}{tracking?.ToJsonMembers()}}}");
}

/// <summary>
/// A built-in player: drives the pointer as a person would, dropping each piece on one of the places it can
/// land (preferring drops that merge, choosing among equals with the world's "autoplay" stream), continuing
/// after a game over (a new game after a few continues), and dismissing any panel that waits for a tap.
/// The same seed and stored state give the same game.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    /// <summary>Continues in one game before the player starts a new game instead.</summary>
    public const int ContinuesPerGame = 2;

    /// <summary>Frames the board may stay blocked (no piece to play, no known panel) before a waiting panel is looked for.</summary>
    public const int StuckFrames = 45;

    /// <summary>Drops in a row that may fail to land before the run gives up.</summary>
    public const int MaxFailedDrops = 20;

    /// <summary>Buttons that dismiss a panel, the way on first.</summary>
    private static readonly string[] dismissButtons = ["nextBtn", "continueBtn", "closeBtn", "getBtn", "okBtn"];

    private readonly List<Button> _dismissCandidates = new();

    private readonly Candidate[] _candidates = new Candidate[64];
    private readonly int[] _board = new int[49];
    private readonly int[] _stack = new int[49];
    private readonly bool[] _seen = new bool[49];
    private readonly List<Tile> _piece = new(2);
    private Random _random = null!;
    private Phase _phase;
    private Vector2 _target;
    private int _mergesAtStart = -1;
    private int _losePanelsSeen;
    private int _continuesThisGame;
    private bool _continueThisTime;
    private int _tapWait;
    private int _blocked;
    private int _failedDrops;

    /// <summary>Moves to make; the player stops (and asks the host to quit when <see cref="quitWhenDone"/>) after them.</summary>
    public int targetMoves;

    public bool quitWhenDone;

    public int moves { get; private set; }

    /// <summary>Merges made since the player started.</summary>
    public int merges => GridController.IsInstantiated() && _mergesAtStart >= 0 ? GridController.Instance.totalMerges - _mergesAtStart : 0;

    /// <summary>The longest chain of merges in one turn on this board.</summary>
    public static int maxChain => GridController.IsInstantiated() ? GridController.Instance.maxChain : 0;

    public int gameOvers { get; private set; }

    public int continues { get; private set; }

    /// <summary>True from the press on the piece until its release has been judged.</summary>
    public bool isHoldingPiece => _phase != Phase.Idle || _piece.Count > 0;

    /// <summary>True once the moves are made, or the run gave up.</summary>
    public bool isDone { get; private set; }

    /// <summary>True when the run gave up before making its moves.</summary>
    public bool gaveUp { get; private set; }

    private enum Phase
    {
        Idle,
        Pressed,
        Dragged,
    }

    private struct Candidate
    {
        public TileArea Anchor;
        public int Score;
    }

    /// <summary>Puts a player for <paramref name="moves"/> drops into the world's game.</summary>
    public static AutoPlayer Attach(World world, int moves, bool quitWhenDone = false)
    {
        using var _ = world.MakeCurrent();
        var go = new GameObject(world, "AutoPlayer") { Persistent = true };
        var player = go.AddComponent<AutoPlayer>();
        player.targetMoves = Math.Max(0, moves);
        player.quitWhenDone = quitWhenDone;
        return player;
    }

    /// <summary>
    /// Plays <paramref name="moves"/> drops in a started game, stepping the fixed 60 Hz logic as fast as the
    /// machine allows, and returns the summary. <paramref name="realClock"/> measures the speed only.
    /// </summary>
    public static AutoPlaySummary RunHeadless(World world, int moves, TimeProvider? realClock = null)
    {
        using var _ = world.MakeCurrent();
        var player = Attach(world, moves);
        var clock = realClock ?? world.Clock;
        var started = clock.GetTimestamp();

        // Generous room: a move never needs anything near ten seconds of game time.
        var maxTicks = (long)Math.Max(moves, 1) * 600 + 6000;
        long ticks = 0;
        while (!player.isDone && ticks < maxTicks)
        {
            world.Tick(World.FrameDelta);
            ticks++;
        }

        if (!player.isDone)
        {
            Log.Error($"autoplay: stopped after {ticks} steps with {player.moves} of {moves} moves made");
        }

        // Claims still on their way are part of the run: the summary should agree with the server's ledger.
        Abroad2AutoPlay.FinishPending(world, TimeSpan.FromSeconds(5), realClock ?? TimeProvider.System);

        // So are the events: what is left goes to the collector before the figures are taken.
        TamsuDataTracker.FinishPending(world, TamsuDataTracker.ExitWait, realClock ?? TimeProvider.System);

        var seconds = clock.GetElapsedTime(started).TotalSeconds;
        return player.Summary(seconds > 0 ? player.moves / seconds : 0) with { ticks = ticks };
    }

    public AutoPlaySummary Summary(double movesPerSecond)
    {
        var grid = GridController.IsInstantiated() ? GridController.Instance : null;
        return new AutoPlaySummary(
            moves,
            merges,
            maxChain,
            grid?.currScore ?? 0,
            grid?.maxScore ?? 0,
            grid?.playerLevel ?? 0,
            grid?.cubeLevel ?? 0,
            gameOvers,
            continues,
            movesPerSecond)
        {
            Completed = moves >= targetMoves && !gaveUp,
            economy = Abroad2AutoPlay.Summary(World),
            tracking = TamsuDataTracker.IsInstantiated() ? TamsuDataTracker.Instance.Summary() : null,
        };
    }

    protected override void Start() => _random = World.Random["autoplay"];

    protected override void Update()
    {
        // Read through this world's registry once per frame: the player runs every frame, and each
        // IsInstantiated/Instance pair looked the current world and the family's slot up twice.
        var grid = isDone ? null : SingletonRegistry.Get<GridController>(World);
        if (grid is null || !grid.IsReady)
        {
            return;
        }

        if (_mergesAtStart < 0)
        {
            _mergesAtStart = grid.totalMerges;
        }

        switch (_phase)
        {
            case Phase.Pressed:
                // The piece is held: carry it over the chosen slot (the landing preview follows this frame).
                World.Pointer.Inject(PointerAction.Move, _target);
                _phase = Phase.Dragged;
                return;
            case Phase.Dragged:
                World.Pointer.Inject(PointerAction.Up, _target);
                _phase = Phase.Idle;
                return;
        }

        if (_piece.Count > 0)
        {
            // The release was handled at the start of this frame: the piece either landed or went back.
            var cell = _piece[0];
            var landed = !cell.GameObject.IsDestroyed && cell.Transform.Parent != grid.birthPos;
            _piece.Clear();
            if (landed)
            {
                moves++;
                _failedDrops = 0;
            }
            else
            {
                if (++_failedDrops >= MaxFailedDrops)
                {
                    Log.Error("autoplay: the piece keeps coming back; giving up");
                    Finish(gaveUp: true);
                }

                return;
            }
        }

        var ui = SingletonRegistry.Get<UIManager>(World);
        if (ui is { isLosePanelShown: true })
        {
            HandleGameOver(ui);
            return;
        }

        if (AwaitsMove(grid, ui) && PieceIsReachable())
        {
            _blocked = 0;
            if (moves >= targetMoves)
            {
                Finish(gaveUp: false);
                return;
            }

            Drop(grid);
            return;
        }

        if (++_blocked >= StuckFrames)
        {
            _blocked = 0;
            DismissWaitingPanel();
        }
    }

    private static bool AwaitsMove(GridController grid, UIManager? ui) =>
        grid.newTile.Count > 0 && grid.canMoveNewTile && grid.canTriggerBtn && !grid.isHammerArmed &&
        !MoveManager.Instance.isTouch && ui is not { isSettingPanelShown: true };

    /// <summary>False while something (a panel) covers the piece, so a press would not reach it.</summary>
    private bool PieceIsReachable()
    {
        var birth = MoveManager.Instance.fixedBirthPos;
        if (birth is null)
        {
            return false;
        }

        for (var t = World.Pointer.Raycast(birth.Position)?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<NewTileTouch>() is not null)
            {
                return true;
            }
        }

        return false;
    }

    private void HandleGameOver(UIManager ui)
    {
        // Each game over is judged once: continue, or a new game after a few continues. The tap itself is
        // repeated until the panel closes, so a tap that misses is never counted twice.
        if (ui.losePanelRequests != _losePanelsSeen)
        {
            _losePanelsSeen = ui.losePanelRequests;
            gameOvers++;
            _tapWait = 0;
            _continueThisTime = _continuesThisGame < ContinuesPerGame;
            _continuesThisGame = _continueThisTime ? _continuesThisGame + 1 : 0;
            if (_continueThisTime)
            {
                continues++;
            }
        }

        var lose = ui.loseWindow;
        var button = _continueThisTime ? lose?.continueBtn : lose?.resetBtn;
        if (button is null || button.Transform.LossyScale.X < 0.999f || --_tapWait > 0)
        {
            // A player waits until the panel has opened.
            return;
        }

        _tapWait = 10;
        Tap(button);
    }

    private void Drop(GridController grid)
    {
        var move = MoveManager.Instance;
        if (move.fixedBirthPos is null || grid.birthPos is null)
        {
            Finish(gaveUp: true);
            return;
        }

        var count = FindCandidates(grid);
        if (count == 0)
        {
            // Nothing fits (a state the board never offers); a tap and a fresh look next frame.
            if (++_failedDrops >= MaxFailedDrops)
            {
                Log.Error("autoplay: the piece fits nowhere; giving up");
                Finish(gaveUp: true);
            }

            return;
        }

        var best = int.MinValue;
        var ties = 0;
        for (var i = 0; i < count; i++)
        {
            if (_candidates[i].Score > best)
            {
                best = _candidates[i].Score;
                ties = 0;
            }

            if (_candidates[i].Score == best)
            {
                _candidates[ties++] = _candidates[i];
            }
        }

        var anchor = _candidates[_random.Next(ties)].Anchor;
        _target = PointerFor(grid, move, anchor);
        _piece.Clear();
        _piece.AddRange(grid.newTile);
        World.Pointer.Inject(PointerAction.Down, move.fixedBirthPos.Position);
        _phase = Phase.Pressed;
    }

    /// <summary>The pointer point that holds the piece's anchor cell over the slot (the piece floats above the finger).</summary>
    private static Vector2 PointerFor(GridController grid, MoveManager move, TileArea anchor)
    {
        var d = grid.ChosenNearAreaIndex;
        var half = grid.newTile.Count == 2 ? new Vector2(-GameConstant.xPos[d] / 2, -GameConstant.yPos[d] / 2) : Vector2.Zero;
        var birthLocal = anchor.Transform.LocalPosition - move.fixedBirthPos!.LocalPosition + grid.Transform.LocalPosition - half;
        return move.fixedBirthPos.Position + birthLocal - new Vector2(0, MoveManager.liftHeight);
    }

    /// <summary>Lists every slot the anchor cell can be carried to so the piece lands, each with how good the drop is.</summary>
    private int FindCandidates(GridController grid)
    {
        SnapshotBoard(grid);
        var pair = grid.newTile.Count == 2;
        var d = grid.ChosenNearAreaIndex;
        var back = GameConstant.opposite(d);
        var count = 0;
        foreach (var anchor in grid.emptyArea)
        {
            if (anchor.isFilling)
            {
                continue;
            }

            if (!pair)
            {
                _candidates[count++] = new Candidate { Anchor = anchor, Score = ScoreSingle(anchor, grid.newTile[0].id) };
                continue;
            }

            // The same landing rule as the drag: forward when that slot is known and free; back one cell
            // when the forward slot is unknown; nothing when the forward slot is filled.
            TileArea first;
            TileArea second;
            var forward = grid.checkEmptyAreaIsInRange(anchor.x + GameConstant.xArray[d], anchor.y + GameConstant.yArray[d], anchor.z + GameConstant.zArray[d]);
            if (forward is null)
            {
                var behind = grid.checkEmptyAreaIsInRange(anchor.x + GameConstant.xArray[back], anchor.y + GameConstant.yArray[back], anchor.z + GameConstant.zArray[back]);
                if (behind is null || behind.isFilling)
                {
                    continue;
                }

                (first, second) = (behind, anchor);
            }
            else if (!forward.isFilling)
            {
                (first, second) = (anchor, forward);
            }
            else
            {
                continue;
            }

            if (count < _candidates.Length)
            {
                _candidates[count++] = new Candidate { Anchor = anchor, Score = ScorePair(first, second, grid.newTile[0].id, grid.newTile[1].id) };
            }
        }

        return count;
    }

    private void SnapshotBoard(GridController grid)
    {
        Array.Fill(_board, -1);
        foreach (var tile in grid.tiles)
        {
            if (!tile.isDestroy && Index(tile.x, tile.z) is var i and >= 0)
            {
                _board[i] = tile.id;
            }
        }
    }

    private int ScoreSingle(TileArea slot, int id)
    {
        var i = Index(slot.x, slot.z);
        _board[i] = id;
        var score = ScoreGroup(i, id);
        _board[i] = -1;
        return score;
    }

    private int ScorePair(TileArea first, TileArea second, int firstId, int secondId)
    {
        var a = Index(first.x, first.z);
        var b = Index(second.x, second.z);
        _board[a] = firstId;
        _board[b] = secondId;
        var score = ScoreGroup(a, firstId) + (firstId == secondId ? 0 : ScoreGroup(b, secondId));
        _board[a] = -1;
        _board[b] = -1;
        return score;
    }

    /// <summary>A drop that completes a group of three or more is worth much (more for higher values); a pair of equals a little.</summary>
    private int ScoreGroup(int start, int id)
    {
        var size = GroupSize(start, id);
        return size >= 3 ? 1000 + (id * 50) + (size * 10) : size == 2 ? 1 : 0;
    }

    private int GroupSize(int start, int id)
    {
        Array.Clear(_seen);
        var top = 0;
        _stack[top++] = start;
        _seen[start] = true;
        var size = 0;
        while (top > 0)
        {
            var i = _stack[--top];
            size++;
            var x = (i % 7) - 3;
            var z = (i / 7) - 3;
            for (var dir = 0; dir < 6; dir++)
            {
                var n = Index(x + GameConstant.xArray[dir], z + GameConstant.zArray[dir]);
                if (n >= 0 && !_seen[n] && _board[n] == id)
                {
                    _seen[n] = true;
                    _stack[top++] = n;
                }
            }
        }

        return size;
    }

    /// <summary>Position of a cell in the board snapshot; -1 off the floor. y follows from x and z.</summary>
    private static int Index(int x, int z)
    {
        var y = -x - z;
        return GridController.isInRange(x, y, z) ? ((z + 3) * 7) + x + 3 : -1;
    }

    /// <summary>Taps the first button of a shown panel that waits to be dismissed (the level-up panel's next button ...).</summary>
    private void DismissWaitingPanel()
    {
        // An offer is claimed, and its claim waited for, before the player closes anything.
        if (Abroad2AutoPlay.HandleClaimWindow(World))
        {
            return;
        }

        // One walk over the active scene finds the candidates, in the order a search for every button would list
        // them; they are then tried in the order of the names.
        _dismissCandidates.Clear();
        var roots = World.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].ActiveInHierarchy)
            {
                CollectDismissButtons(roots[i]);
            }
        }

        foreach (var name in dismissButtons)
        {
            foreach (var button in _dismissCandidates)
            {
                if (button.GameObject.Name == name && button.IsInteractable() && button.GameObject.ActiveInHierarchy &&
                    button.Transform.LossyScale.X >= 0.999f && World.Pointer.Raycast(button.Transform.Position) is { } hit &&
                    IsUnder(hit.Transform, button.Transform))
                {
                    Tap(button);
                    return;
                }
            }
        }
    }

    // The button type is tested directly: a search for any type of component pays a generic type test for every
    // component of the scene, and the player searches about once a move.
    private void CollectDismissButtons(GameObject go)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Button button && !button.IsDestroyed && Array.IndexOf(dismissButtons, go.Name) >= 0)
            {
                _dismissCandidates.Add(button);
            }
        }

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                CollectDismissButtons(child);
            }
        }
    }

    private static bool IsUnder(Transform? t, Transform root)
    {
        for (; t is not null; t = t.Parent)
        {
            if (t == root)
            {
                return true;
            }
        }

        return false;
    }

    private void Tap(Component control)
    {
        // Both reach the pointer at the start of the next frame, in order: a press and release on the control.
        var at = control.Transform.Position;
        World.Pointer.Inject(PointerAction.Down, at);
        World.Pointer.Inject(PointerAction.Up, at);
    }

    private void Finish(bool gaveUp)
    {
        this.gaveUp = gaveUp;
        isDone = true;
        if (quitWhenDone)
        {
            World.RequestQuit();
        }
    }
}
