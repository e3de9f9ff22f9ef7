using HexMerge.Engine.UI;
using HexMerge.Game.Net;
using HexMerge.Game.UI.Events;

namespace HexMerge.Game.Reward.Planes;

/// <summary>The money balance on screen, with the currency icon of the account's country.</summary>
public sealed class Abroad2MoneyPlane : BalancePlane
{
    public Image? moneyIcon;

    /// <summary>The money displays that are enabled, newest last (the fly-in aims at the newest).</summary>
    public static List<BalancePlane> InstanceList => ListOf<Abroad2MoneyPlane>();

    public double currMoney => shown;

    public double endMoney => target;

    public double avgAddMoney => step;

    public bool isStartRefreshMoneyAnim => counting;

    protected override string CashWindowName => "Abroad2MoneyCashWindow";

    public void RefreshMoney() => Refresh();

    protected override void OnInit()
    {
        if (moneyIcon is not null && Abroad2Manager.Current?.getMoneyIconInCountriesByLanguage() is { } icon)
        {
            moneyIcon.Sprite = icon;
        }
    }

    protected override double StoredBalance() => GCLoginBalances.Round2(CGBase.GetPlayerMoney());

    protected override string Format(double value) =>
        Abroad2Manager.Current is { } manager ? manager.FormatMoney(value) : "$" + value.ToString("N2", System.Globalization.CultureInfo.InvariantCulture);

    protected override FEvent ChangeEvent() => GCLogin.moneyChangeEvent;

    protected override List<BalancePlane> Instances() => InstanceList;
}
