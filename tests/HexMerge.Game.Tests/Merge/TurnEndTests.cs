/*
 * Checks what happens as a turn closes: whether a level pass is requested, and whether the grid
 * recovers when the merge step throws. Both cases play real drops on a headless game and alter one
 * collaborator first, the reward manager registered for the world or the connector template. The
 * merge count carries over from turn to turn, which is why the pass case needs two drops.
 */
using HexMerge.Engine.Scene;
using HexMerge.Game.Config.Remote;
using HexMerge.Game.Puzzle.Merge;
using HexMerge.Game.Reward;
using HexMerge.Game.Tests.Support;
using HexMerge.Game.UI;

namespace HexMerge.Game.Tests.Merge;

public sealed class TurnEndTests
{
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void TheLevelPassGoesOutOnceEnoughMergesAreMadeWithTheEconomyOnAndItsStartPageShown(bool startPageShown, bool economyOn, int passes)
    {
        using var game = HeadlessGame.Start();
        GameConfigHelper.SetGameConfig(new GameConfig
        {
            triggerRedNeedCount = 3,
            redPacketConfig = new RedPacketConfig { isOpenRedEnvelope = economyOn },
        });
        var economy = new GameObject(game.World, "Abroad2Manager").AddComponent<Abroad2Manager>();
        // The manager has to be registered before the first drop, so that the grid's turn end
        // finds this instance and its request counter can be read.
        SingletonRegistry.Set(game.World, economy);
        economy.isShowAutoWindow = startPageShown;

        // Two merges (2s into a 4, the 4 into an 8), then one more in the next turn.
        game.Place(("1,0,-1", 0), ("-1,0,1", 0), ("0,-1,1", 1));
        game.DropSingle(value: 0, at: "0,0,0");
        Assert.Equal(0, economy.gamePassRequests);
        // Two merges are one short of triggerRedNeedCount, so no pass may go out yet and the count
        // is kept.
        Assert.Equal(2, game.Grid.currentCombineCount);

        // The drop touches 2,-2,0, which in turn touches 3,-3,0, so the three 2s form one group
        // and add a third merge.
        game.Place(("2,-2,0", 0), ("3,-3,0", 0));
        game.DropSingle(value: 0, at: "2,-1,-1");

        Assert.Equal(passes, economy.gamePassRequests);
        // Sending the pass resets the count to 0. With either condition missing, nothing is sent
        // and the 3 merges stay counted.
        Assert.Equal(passes == 1 ? 0 : 3, game.Grid.currentCombineCount);
    }

    [Fact]
    public void AFaultInTheMergeStepIsLoggedAndTheTurnStillEnds()
    {
        using var game = HeadlessGame.Start();
        // Connectors are created during a merge before any tile is eaten, so a throwing template
        // breaks the step midway.
        game.World.Templates.Register(CoverController.Template, (_, _) => throw new InvalidOperationException("broken connector"));
        game.Place(("1,0,-1", 0), ("-1,0,1", 0));

        game.DropSingle(value: 0, at: "0,0,0");

        Assert.Contains(game.T.Log.Errors, e => e.Message.Contains("merge step", StringComparison.Ordinal));
        // These flags and the waiting piece show that the end of the turn ran despite the
        // exception; otherwise the player could not move again.
        Assert.True(game.Grid.canTriggerBtn);
        Assert.True(game.Grid.canMoveNewTile);
        Assert.NotEmpty(game.Grid.newTile);
        Assert.False(game.Grid.isMerging);
    }
}
