using HexMerge.EndToEnd.Tests.Support;
using HexMerge.Game.Ads;
using HexMerge.Game.Net;
using HexMerge.Game.Puzzle.AutoPlay;
using HexMerge.Game.Reward;
using HexMerge.Game.UI.Windows;

namespace HexMerge.EndToEnd.Tests;

public sealed class EconomyTests
{
    [Fact]
    public async Task MergesEarnALevelPassWhoseFirstThreeClaimsAreFreeAndTheFourthTakesAVideoAndEveryBalanceAgrees()
    {
        await using var backend = await Backend.StartAsync();
        // The group whose free claims match the server's.
        using var game = GameRun.Start(backend.Address, before: w => w.Settings.SetString("userLabel", "UserA"));
        var economy = game.Economy;
        game.RunUntil(() => economy.isLoginSuccess && economy.cashPage.Count > 0, "the login and the tables");
        Assert.Equal(3, economy.redPacketConfig!.abroadFreeRedNum);
        Assert.NotEmpty(economy.countryPage);
        Assert.True(economy.isShowAutoWindow);
        var startPage = (Abroad2AutoCtrl)GameUIManager.GetInstance().GetUI<Abroad2AutoWindow>()!.mCtrlBase!;
        var flightsEnded = 0;
        Abroad2Manager.redMoveEndEevent.AddEventHandler(() => flightsEnded++);
        var userId = CGBase.UserId;
        Assert.True(userId > 0);

        // Two merges in the first turn, a third in the next: the board reports the level pass.
        game.Place(("1,0,-1", 0), ("-1,0,1", 0), ("0,-1,1", 1));
        game.DropSingle(0, "0,0,0");
        Assert.Equal(0, economy.gamePassRequests);
        game.Place(("2,-2,0", 0), ("3,-3,0", 0));
        game.DropSingle(0, "2,-1,-1");
        Assert.Equal(1, economy.gamePassRequests);

        for (var claim = 1; claim <= 4; claim++)
        {
            if (claim > 1)
            {
                economy.sendGamePass();
            }

            game.RunUntil(() => game.ClaimWindow is not null, "the claim window");
            var offered = economy.unclaimedRewardNum;
            Assert.True(offered > 0);
            Assert.Equal(economy.FormatMoney(offered), ((Abroad2GetMoneyCtrl)game.ClaimWindow!.mCtrlBase!).amountText!.Text);
            var before = economy.gcLogin!.sumCash;

            // The built-in player's tap: one per offer, however often it looks.
            Assert.True(Abroad2AutoPlay.TapClaimWindows(game.World));
            Assert.False(Abroad2AutoPlay.TapClaimWindows(game.World));
            var expectedClaims = claim;
            game.RunUntil(() => game.ClaimWindow is null && economy.claimCount == expectedClaims, "the claim reply");
            Assert.Equal(Math.Round(before + offered, 2), economy.gcLogin.sumCash, 2);
            Assert.Equal(claim <= 3 ? 0 : 1, game.World.Settings.GetInt(AdManager.RewardShowCountKey));
        }

        var money = backend.Scalar("SELECT money FROM accounts WHERE id = @id", ("id", userId));
        var gold = backend.Scalar("SELECT gold FROM accounts WHERE id = @id", ("id", userId));
        Assert.Equal(money, backend.Scalar("SELECT COALESCE(SUM(amount), 0) FROM ledger WHERE account_id = @id AND kind = 1", ("id", userId)));
        Assert.Equal(gold, backend.Scalar("SELECT COALESCE(SUM(amount), 0) FROM ledger WHERE account_id = @id AND kind = 2", ("id", userId)));
        Assert.Equal(money / 100.0, economy.gcLogin!.sumCash, 2);
        Assert.Equal(money / 100.0, CGBase.GetPlayerMoney(), 2);
        Assert.Equal(gold / 100, economy.gcLogin.currentGold);
        Assert.Equal(gold / 100, CGBase.GetPlayerGold());
        Assert.Equal(4, backend.Scalar("SELECT COUNT(*) FROM offers WHERE account_id = @id AND status = 1", ("id", userId)));
        Assert.Equal(4, game.World.Settings.GetInt(Abroad2Manager.RewardAdCountKey));
        Assert.Equal(new EconomySummary(true, userId, 4, 4, money / 100.0, gold / 100), Abroad2AutoPlay.Summary(game.World));

        // Every claim flew to the money display on the start page, which has counted to the ledger's balance.
        game.RunFor(2);
        Assert.Equal(4, flightsEnded);
        Assert.Equal(money / 100.0, startPage.moneyPlane!.ShownValue, 2);
        Assert.Equal(economy.FormatMoney(money / 100.0), startPage.moneyPlane.valueText!.Text);
    }

    [Fact]
    public async Task TheBuiltInPlayerClaimsItsOffersAndItsSummaryAgreesWithTheLedger()
    {
        await using var backend = await Backend.StartAsync();
        using var game = GameRun.Start(backend.Address);
        game.RunUntil(() => game.Economy.isLoginSuccess, "the login");

        // The world here does not wait for the backend's answers and the player steps flat out, so on a busy machine
        // (the suites run side by side) 60 moves can end before the first level pass's answer is back. The player
        // then plays another 60, up to three rounds; the economy's figures count over all of them.
        var summary = AutoPlayer.RunHeadless(game.World, 60, TimeProvider.System);
        for (var round = 1; round < 3 && summary.Completed && summary.economy!.claims == 0; round++)
        {
            summary = AutoPlayer.RunHeadless(game.World, 60, TimeProvider.System);
        }

        var economy = summary.economy!;
        Assert.True(summary.Completed);
        Assert.True(economy.logged_in);
        Assert.Equal(CGBase.UserId, economy.user_id);
        Assert.True(economy.claims >= 1, "no offer was claimed");
        Assert.True(economy.level_passes >= economy.claims);
        var money = backend.Scalar("SELECT money FROM accounts WHERE id = @id", ("id", economy.user_id));
        Assert.Equal(money / 100.0, economy.money, 2);
        Assert.Equal(economy.claims, backend.Scalar("SELECT COUNT(*) FROM offers WHERE account_id = @id AND status = 1", ("id", economy.user_id)));
        Assert.Contains("\"claims\":" + economy.claims, summary.ToJson(), StringComparison.Ordinal);
    }
}
