using HexMerge.Engine;
using HexMerge.Game.Net;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Reward;

/// <summary>What the built-in player reports of the economy at the end of a run.</summary>
public sealed record EconomySummary(bool logged_in, long user_id, int level_passes, int claims, double money, long gold)
{
    /// <summary>The fields by their summary names, in summary order.</summary>
    public IReadOnlyList<KeyValuePair<string, object>> Fields() =>
    [
        new("logged_in", logged_in),
        new("user_id", user_id),
        new("level_passes", level_passes),
        new("claims", claims),
        new("money", money),
        new("gold", gold),
    ];
}

/// <summary>The reward economy as the built-in player sees it: claim windows to tap, and the figures for its summary.</summary>
public static class Abroad2AutoPlay
{
    /// <summary>
    /// Taps the get button of an open claim window whose claim is not already on its way; true when it tapped.
    /// The player calls this between moves, as a person would claim an offer before playing on.
    /// </summary>
    public static bool TapClaimWindows(World world)
    {
        using var _ = world.MakeCurrent();
        if (GameUIManager.GetInstance().GetUI<Abroad2GetMoneyWindow>() is not { claimPending: false } window
            || window.mCtrlBase is not Abroad2GetMoneyCtrl { getBtn: { } button } || !button.IsInteractable())
        {
            return false;
        }

        button.OnClick.Invoke();
        return true;
    }

    /// <summary>The economy's figures: the account, the level passes offered, the claims paid, the balances.</summary>
    public static EconomySummary Summary(World world)
    {
        using var _ = world.MakeCurrent();
        var manager = Abroad2Manager.Current;
        var login = manager?.gcLogin;
        return new EconomySummary(
            manager?.isLoginSuccess ?? false,
            CGBase.UserId,
            manager?.levelPassCount ?? 0,
            manager?.claimCount ?? 0,
            login is not null ? GCLoginBalances.Round2(login.sumCash) : GCLoginBalances.Round2(CGBase.GetPlayerMoney()),
            login?.currentGold ?? CGBase.GetPlayerGold());
    }
}
