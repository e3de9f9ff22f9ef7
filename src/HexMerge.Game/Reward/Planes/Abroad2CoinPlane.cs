using HexMerge.Game.Net;
using HexMerge.Game.Reward.Cash;
using HexMerge.Game.UI.Events;

namespace HexMerge.Game.Reward.Planes;

/// <summary>The gold balance on screen, as a whole number.</summary>
public sealed class Abroad2CoinPlane : BalancePlane
{
    /// <summary>The gold displays that are enabled, newest last (the fly-in aims at the newest).</summary>
    public static List<BalancePlane> InstanceList => ListOf<Abroad2CoinPlane>();

    public double currGold => shown;

    public double endGold => target;

    public double avgAddGold => step;

    public bool isStartRefreshGoldAnim => counting;

    protected override string CashWindowName => "Abroad2CoinCashWindow";

    public void RefreshGold() => Refresh();

    protected override double StoredBalance() => CGBase.GetPlayerGold();

    // The value keeps its fraction between frames; only the label shows the whole part.
    protected override string Format(double value) => CashUi.Whole(Math.Floor(value));

    protected override FEvent ChangeEvent() => GCLogin.goldChangeEvent;

    protected override List<BalancePlane> Instances() => InstanceList;
}
