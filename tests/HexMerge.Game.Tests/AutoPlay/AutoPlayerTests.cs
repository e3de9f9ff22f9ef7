/*
 * Lets the automatic player play whole games in a headless world and checks what it reports and
 * what it leaves on the board. Play runs one seeded game and returns its summary with a text form
 * of the board, so two runs can be compared. The other tests put the player in a tight spot: a
 * filler component that keeps ending the game, or a panel that covers it and waits for a tap.
 * Component order matters in the filler test, where the filler has to be added before the player.
 */
using System.Numerics;
using System.Text.Json;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Puzzle.AutoPlay;
using HexMerge.Game.Tests.Support;

namespace HexMerge.Game.Tests.AutoPlay;

public sealed class AutoPlayerTests
{
    private static (AutoPlaySummary Summary, string Board) Play(int seed, int moves)
    {
        using var game = HeadlessGame.Start(seed);
        var summary = AutoPlayer.RunHeadless(game.World, moves);
        // Sorted by floor index, so the text depends on which tile lies where and not on the order
        // of the tile list.
        var board = string.Join(" ", game.Grid.tiles.OrderBy(t => t.area!.floorIndex).Select(t => $"{t.area!.floorIndex}:{t.id}"));
        return (summary, board);
    }

    [Fact]
    public void TheSameSeedPlaysTheSameGame()
    {
        var a = Play(seed: 7, moves: 120);
        var b = Play(seed: 7, moves: 120);
        var other = Play(seed: 8, moves: 120);

        Assert.True(a.Summary.Completed);
        Assert.Equal(120, a.Summary.moves);
        Assert.Equal(a.Summary.ToJson(), b.Summary.ToJson());
        // ticks is compared separately because it is not among the JSON fields.
        Assert.Equal(a.Summary.ticks, b.Summary.ticks);
        Assert.Equal(a.Board, b.Board);
        // Guards against a player or board that ignores the seed, which would pass the equality
        // checks above.
        Assert.NotEqual(a.Board, other.Board);

        // One JSON object with the fields in their order, numbers written the invariant way.
        using var json = JsonDocument.Parse(a.Summary.ToJson());
        Assert.Equal(
            ["moves", "merges", "max_chain", "score", "best", "player_level", "cube_level", "game_overs", "continues", "moves_per_s", "logged_in", "user_id", "level_passes", "claims", "money", "gold", "events_recorded", "events_acknowledged", "events_dropped", "events_left"],
            json.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(120, json.RootElement.GetProperty("moves").GetInt32());
    }

    [Fact]
    public void AGameOverIsContinuedTwiceAndTheThirdStartsANewGame()
    {
        using var game = HeadlessGame.Start(3);

        // Before each drop the floor is filled up to one slot, so every drop ends the game. The filler is
        // made first, so each frame it looks at the board before the player does.
        AutoPlayer? player = null;
        new GameObject(game.World, "filler").AddComponent<EveryFrame>().Action = () =>
        {
            var free = game.Grid.floorTiles.Where(a => !a.isFilling).ToList();
            // Acts only while the player exists, holds no piece and has made fewer than three
            // moves, with no lose panel up and a new piece waiting. More than one free slot means
            // the board is not yet filled for this drop, so a filled board is not filled again.
            if (player is { isHoldingPiece: false, moves: < 3 } && !game.UI.isLosePanelShown && game.Grid.newTile.Count > 0 && free.Count > 1)
            {
                // The slot left open is the first free one, named by its three coordinates joined
                // with commas.
                game.FillAllBut($"{free[0].x},{free[0].y},{free[0].z}");
                game.SetPiece(0);
            }
        };
        player = AutoPlayer.Attach(game.World, 3);
        game.RunUntil(() => player.isDone, "three moves");

        var summary = player.Summary(0);
        Assert.True(summary.Completed);
        // Each of the three moves ends the game: the first two are continued, and the third starts
        // over, which is why the board is empty below.
        Assert.Equal((3, 3, 2), (summary.moves, summary.game_overs, summary.continues));
        Assert.Equal(2, game.Grid.continueCount);
        Assert.False(game.UI.isLosePanelShown);
        Assert.Empty(game.Grid.tiles);
    }

    [Fact]
    public void APanelWaitingForATapIsDismissedAsAPlayerWould()
    {
        using var game = HeadlessGame.Start(5);
        var pressed = 0;
        var panel = WaitingPanel(game, () => pressed++);

        var summary = AutoPlayer.RunHeadless(game.World, 10);

        Assert.True(summary.Completed);
        // Exactly one press: the button's handler hides the panel, so the player must find it gone
        // and carry on with its ten moves.
        Assert.Equal(1, pressed);
        Assert.False(panel.ActiveSelf);
    }

    /// <summary>
    /// Runs a delegate on each update, so a test can act inside the game loop between the player's
    /// steps.
    /// </summary>
    private sealed class EveryFrame : Behaviour
    {
        public Action? Action { get; set; }

        protected override void Update() => Action?.Invoke();
    }

    /// <summary>A full-screen panel over the game with one "nextBtn", as the level-up panel has.</summary>
    private static GameObject WaitingPanel(HeadlessGame game, Action onNext)
    {
        var canvas = new GameObject(game.World, "popup");
        canvas.AddComponent<Canvas>().SortingOrder = 20;
        var mask = new GameObject("mask", canvas.Transform).AddComponent<Image>();
        // Large and a raycast target, so a tap beside the button lands on the mask and not on the
        // game below.
        mask.Size = new Vector2(2000, 4000);
        mask.RaycastTarget = true;
        var next = new GameObject("nextBtn", canvas.Transform).AddComponent<Image>();
        next.RaycastTarget = true;
        next.Transform.LocalPosition = new Vector2(0, -300);
        next.AddComponent<Button>().OnClick.AddListener(() =>
        {
            onNext();
            canvas.SetActive(false);
        });
        return canvas;
    }
}
