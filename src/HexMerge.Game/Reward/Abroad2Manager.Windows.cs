using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Game.Config;
using HexMerge.Game.Features.RewardFx;
using HexMerge.Game.Net;
using HexMerge.Game.Puzzle.Tips;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Reward;

/// <summary>
/// What the economy puts on screen: the claim window, the labels of the withdrawal options, the
/// network-error toast, and the bridges to the reward start page, the offerwall and the money fly-in.
/// </summary>
public sealed partial class Abroad2Manager
{
    /// <summary>Closes both claim windows, whichever of them is open.</summary>
    public void CloseClaimWindows()
    {
        var windows = GameUIManager.GetInstance();
        windows.CloseUI<Abroad2GetMoneyWindow>();
        windows.CloseUI<Abroad2GetCoinWindow>();
    }

    /// <summary>Opens the claim window of the pending reward: the gold window for gold, the money window for any other kind.</summary>
    public void OpenMoneyClaimWindow()
    {
        var windows = GameUIManager.GetInstance();
        WindowBase? window = currType == RewardType.Coin ? windows.OpenUI<Abroad2GetCoinWindow>() : windows.OpenUI<Abroad2GetMoneyWindow>();
        if (window is null)
        {
            Log.Error("Abroad2Manager: the claim window could not be opened");
            return;
        }

        try
        {
            window.RefreshData();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Abroad2GetMoneyWindow.RefreshData");
        }
    }

    /// <summary>Refreshes the labels of the visible withdrawal options of the current order (the withdrawal pages fill the lists).</summary>
    public void refreshCashPlane()
    {
        if (cashModel is null)
        {
            return;
        }

        foreach (var item in moneyCashItems.Concat(coinCashItems))
        {
            if (item is ICashItem cash && cash.CashId == cashModel.cashId)
            {
                cash.RefreshLabel();
            }
        }
    }

    /// <summary>Opens the reward start page over the game screen.</summary>
    private static void openAutoWindow() => GameUIManager.GetInstance().OpenUI<Abroad2AutoWindow>();

    // Bridges to features that come later.

    private static void startOfferwall() => Offerwall.OKSpinManage.Instance.Init();

    private void ShowNetworkError(CGBase request)
    {
        networkErrorToasts++;
        try
        {
            TipsManager.Instance.ShowTips(LanguageLocalizationManager.GetString(NetworkErrorTipKey));
        }
        catch (Exception e)
        {
            Log.Exception(e, "network error toast");
        }
    }

    /// <summary>Flies the reward to its balance display; the flight's end tells the waiting windows they may go on.</summary>
    internal void StartFlyIn(AbroadMoveType type)
    {
        if (World.CurrentOrNull is null)
        {
            return;
        }

        Log.Info("reward fly-in: " + type);
        var move = Abroad2RedMoveManager.Instance;
        Action end = () =>
        {
            Log.Info("reward fly-in: " + type + " landed");
            Broadcast(redMoveEndEevent, "redMoveEndEevent");
        };
        if (type == AbroadMoveType.Gold)
        {
            move.AddGold(end);
        }
        else
        {
            move.AddMoney(end);
        }
    }
}

/// <summary>A visible withdrawal option item, as the withdrawal pages will provide it.</summary>
public interface ICashItem
{
    int CashId { get; }

    void RefreshLabel();
}
