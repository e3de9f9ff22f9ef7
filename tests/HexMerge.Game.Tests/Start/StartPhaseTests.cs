/*
 * Checks the two lists of start hooks a world keeps, one run before the first scene and one after
 * it. Hooks are added in the callback that HeadlessGame runs before GameApp.Start, and each notes
 * whether the board exists when it runs. Their order, the handling of a failing hook and the
 * separation between worlds are read from those notes, the names and the log.
 */
using HexMerge.Engine;
using HexMerge.Game.Net;
using HexMerge.Game.Puzzle;
using HexMerge.Game.Tests.Support;

namespace HexMerge.Game.Tests.Start;

public sealed class StartPhaseTests
{
    [Fact]
    public void HooksRunInTheirOrderAroundTheFirstSceneAndAThrowingOneStopsNoOther()
    {
        var ran = new List<string>();
        // The board's presence tells the phases apart: it is missing before the first scene and
        // there after it.
        string BoardState(World w) => w.FindObjectOfType<GridController>() is null ? "no board" : "board";

        using var game = HeadlessGame.Start(before: w =>
        {
            // Added ahead of the earlier phase's hooks, so the result shows that the phase decides
            // the order first and registration only within a phase. Reading World.Current also
            // shows that the game's world is current while hooks run.
            GameApp.AfterFirstScene(w).Add("after 1", () => ran.Add("after 1: " + BoardState(World.Current)));
            GameApp.BeforeFirstScene(w).Add("before 1", () => ran.Add("before 1: " + BoardState(World.Current)));
            // Sits between two working hooks, so "before 2" running proves that the exception did
            // not end the phase.
            GameApp.BeforeFirstScene(w).Add("broken", () => throw new InvalidOperationException("cannot start"));
            GameApp.BeforeFirstScene(w).Add("before 2", () => ran.Add("before 2: " + BoardState(w)));
            GameApp.AfterFirstScene(w).Add("after 2", () => ran.Add("after 2: " + BoardState(w)));
        });

        Assert.Equal(["before 1: no board", "before 2: no board", "after 1: board", "after 2: board"], ran);
        // The game's own hooks follow the test's, which were registered before the start.
        Assert.Equal(["after 1", "after 2", nameof(Game.Tracking.ThinkingDataTracker), nameof(HexMerge.Game.Ads.RewardAdCloseHandler), nameof(ErrorReport)], GameApp.AfterFirstScene(game.World).Names);
        var failure = Assert.Single(game.T.Log.Errors);
        Assert.Contains("start hook 'broken'", failure.Message, StringComparison.Ordinal);
        Assert.Contains("cannot start", failure.Message, StringComparison.Ordinal);

        // A component that registers once its phase is over still starts, at once.
        GameApp.AfterFirstScene(game.World).Add("late", () => ran.Add("late"));
        Assert.Equal("late", ran[^1]);
    }

    [Fact]
    public void HooksBelongToTheirOwnWorld()
    {
        var ran = new List<string>();
        using var first = HeadlessGame.Start(before: w => GameApp.AfterFirstScene(w).Add("first only", () => ran.Add("first")));
        using var second = HeadlessGame.Start();

        // One entry after two starts: the second game did not run the first one's hook.
        Assert.Equal(["first"], ran);
        Assert.DoesNotContain("first only", GameApp.AfterFirstScene(second.World).Names);
    }
}
