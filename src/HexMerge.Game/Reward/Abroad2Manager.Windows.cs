using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Timing;
using HexMerge.Game.Config;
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
    public void CloseClaimWindows() => GameUIManager.GetInstance().CloseUI<Abroad2GetMoneyWindow>();

    /// <summary>Opens the claim window of the pending reward; gold offers use the same window until the gold window exists.</summary>
    public void OpenMoneyClaimWindow()
    {
        var window = GameUIManager.GetInstance().OpenUI<Abroad2GetMoneyWindow>();
        if (window is null)
        {
            Log.Error("Abroad2Manager: the money claim window could not be opened");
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

    // Bridges to features that come later.

    /// <summary>Opens the reward start page when the game has it; until then the economy simply counts it as shown.</summary>
    private static void openAutoWindow()
    {
        var type = GameUIManager.FindWindowType("Abroad2AutoWindow");
        if (type is null)
        {
            Log.Info("Abroad2Manager: the reward start page is not part of the game yet");
            return;
        }

        GameUIManager.GetInstance().OpenUI(type);
    }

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

    /// <summary>Starts the money fly-in; until the fly-in animations exist it ends at once, on the next frame.</summary>
    internal void StartFlyIn()
    {
        if (World.CurrentOrNull is null)
        {
            return;
        }

        StartSequence(FlyInBridge());
    }

    private static IEnumerator<Wait?> FlyInBridge()
    {
        yield return Wait.NextFrame;
        Broadcast(redMoveEndEevent, "redMoveEndEevent");
    }
}

/// <summary>A visible withdrawal option item, as the withdrawal pages will provide it.</summary>
public interface ICashItem
{
    int CashId { get; }

    void RefreshLabel();
}
