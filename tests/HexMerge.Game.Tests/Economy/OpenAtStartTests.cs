/*
 * Checks that a window named at start is refused when unknown and otherwise waits for the login.
 * Passing the patience limit only logs a warning; the request stays pending and is met when the
 * login arrives.
 */
using HexMerge.Engine.Logging;
using HexMerge.Game.Reward;
using HexMerge.Game.Reward.Windows;
using HexMerge.Game.Tests.Reward;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Tests.Economy;

public sealed class OpenAtStartTests
{
    [Fact]
    public void AnEconomyWindowNamedAtStartOpensOnceTheLoginAndTablesAreInAndSaysSoWhenTheyAreSlow()
    {
        using var f = new RewardFixture();
        Assert.False(OpenAtStart.Schedule(f.T.World, "NoSuchWindow"));
        Assert.True(f.T.Log.Contains("--open NoSuchWindow: the game has no panel or window of that name", LogLevel.Error));

        Assert.True(OpenAtStart.Schedule(f.T.World, nameof(Abroad2GetCoinWindow)));
        // Just past the limit, so the warning is due while the window must still be closed.
        f.T.RunFor(OpenAtStart.LoginPatience + 0.1);
        Assert.True(f.T.Log.Contains("the reward server login has not come after 5 s", LogLevel.Warning));
        Assert.Null(GameUIManager.GetInstance().GetUI<Abroad2GetCoinWindow>());

        // A pending gold offer is shown as it stands once the login and tables arrive.
        f.Manager.unclaimedRewardNum = 80;
        f.LogIn();
        f.Frames(2);
        Assert.NotNull(GameUIManager.GetInstance().GetUI<Abroad2GetCoinWindow>());
    }
}
