/*
 * Builds single cash option cards for a logged-in account and checks which parts are visible. The
 * pointing hand depends on the option's auto flag and the account balance, the cost label on
 * whether cost differs from amount.
 */
using HexMerge.Engine.Scene;
using HexMerge.Game.Net;
using HexMerge.Game.Reward;
using HexMerge.Game.Reward.Cash;

namespace HexMerge.Game.Tests.Reward;

public sealed class CashCardTests
{
    /// <summary>
    /// Runs a frame after init so that the card has settled before its parts are read.
    /// </summary>
    private static MoneyCashItem Card(RewardFixture f, BCashModel option)
    {
        var item = MoneyCashItem.Create(new GameObject("page").Transform, "item");
        item.init(option);
        f.Frames();
        return item;
    }

    [Fact]
    public void TheHandPointsOnlyAtAnAutomaticOptionTheBalancePaysFor()
    {
        using var f = new RewardFixture();
        f.LogIn(RewardFixture.Login(sumCash: 0.45));
        var item = Card(f, new BCashModel { cashId = 1, cashType = 1, cashAmount = 1, cost = 1, auto = 1 });
        Assert.False(item.hand!.ActiveSelf);

        // Changing the balance alone isn't relied on here; RefreshLabel is called to re-evaluate
        // the hand. 1.2 now covers the cost of 1, where 0.45 did not.
        f.Manager.gcLogin!.SetCurrentMoney(1.2, false, false);
        item.RefreshLabel();
        Assert.True(item.hand.ActiveSelf);

        // The balance of 1.2 would pay for this option too, so only auto being 0 keeps the hand
        // hidden.
        var manual = Card(f, new BCashModel { cashId = 3, cashType = 1, cashAmount = 1, cost = 1, auto = 0 });
        Assert.False(manual.hand!.ActiveSelf);
    }

    [Theory]
    [InlineData(50, 50, false)]
    [InlineData(50, 45.5, true)]
    public void AMoneyCardShowsItsCostOnlyWhereItIsNotTheAmountAgain(double amount, double cost, bool costShown)
    {
        using var f = new RewardFixture();
        f.LogIn();
        var item = Card(f, new BCashModel { cashId = 1, cashType = 1, cashAmount = amount, cost = cost });
        Assert.Equal(costShown, item.costText!.GameObject.ActiveSelf);
        Assert.Equal(costShown, item.costIcon!.GameObject.ActiveSelf);
    }
}
