using System.Globalization;
using HexMerge.Engine;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Art;
using HexMerge.Game.Net;

namespace HexMerge.Game.Reward;

/// <summary>The controls of the gold claim window, and its template "UI/Abroad2GetCoinWindow".</summary>
public sealed class Abroad2GetCoinCtrl : Abroad2ClaimCtrl
{
    public const string TemplatePath = "UI/" + nameof(Abroad2GetCoinWindow);

    public static void RegisterTemplate(World world) => RegisterOnce(world, TemplatePath, Build);

    public static GameObject Build(World world, Transform? parent) =>
        BuildWindow<Abroad2GetCoinCtrl>(world, parent, nameof(Abroad2GetCoinWindow), IconKind.Coin, Color.FromHex("#D9820F"));
}

/// <summary>The gold claim window: the offered gold, the way to the next gold withdrawal option, and the get button.</summary>
public sealed class Abroad2GetCoinWindow : Abroad2ClaimWindow
{
    public const string GetGoldPosition = "getGold";

    protected override string AdPosition => GetGoldPosition;

    protected override string CashWindowName => "Abroad2CoinCashWindow";

    public override void RefreshData()
    {
        var manager = Abroad2Manager.Current;
        if (manager is null || Ctrl.amountText is null)
        {
            return;
        }

        Ctrl.amountText.Text = Number(manager.unclaimedRewardNum);
        double gold = manager.gcLogin?.currentGold ?? CGBase.GetPlayerGold();
        ShowGoal(gold, manager.GoldGoal(), Number, Number);
    }

    // Grouped like the gold balance and the money amounts.
    private static string Number(double value) => value.ToString("#,0.##", CultureInfo.InvariantCulture);
}
