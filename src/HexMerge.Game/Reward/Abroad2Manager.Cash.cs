using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.UI;
using HexMerge.Game.Config;
using HexMerge.Game.Net;
using HexMerge.Game.Reward.Cash;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Reward;

/// <summary>
/// The withdrawal flow's side of the manager: choosing an option, asking for an order, the order replies,
/// and keeping the order lists in step with what the server answered.
/// </summary>
public sealed partial class Abroad2Manager : ICashReplyHost
{
    /// <summary>The payment method last chosen, by id, so a reopened payee window binds the same method.</summary>
    public int currPayTypeId;

    /// <summary>The withdrawal option with this id, looked up by id (ids need not match table positions).</summary>
    public BCashModel? FindCashOption(int cashId) => cashPage.FirstOrDefault(o => o.cashId == cashId);

    /// <summary>Payment methods exist when the country lists some and at least one of them is open.</summary>
    public bool HasOpenPayMethods => payTypePage.Count > 0 && openPayPage.Count > 0;

    /// <summary>The balance an option is paid from: money, gold, or nothing for an unknown kind.</summary>
    public double BalanceFor(BCashModel option) => option.cashType switch
    {
        1 => gcLogin?.sumCash ?? 0,
        2 => gcLogin?.currentGold ?? 0,
        _ => 0,
    };

    /// <summary>The accepted, open or failed order of an option, in that order of precedence.</summary>
    public LoopDownModel? OrderOf(int cashId) =>
        trueModels.FirstOrDefault(o => o.cashId == cashId)
        ?? cashModels.FirstOrDefault(o => o.cashId == cashId)
        ?? failModels.FirstOrDefault(o => o.cashId == cashId);

    public bool HasAcceptedOrder(int cashId) => trueModels.Any(o => o.cashId == cashId);

    /// <summary>Withdraw pressed on an option: an affordable option opens the payee or the account window.</summary>
    public void handleCashBtn(BCashModel model, Sprite? sprite)
    {
        if (BalanceFor(model) < model.cost)
        {
            CashUi.Toast("abroad31");
            return;
        }

        currCashModel = model;
        currCashSprite = sprite;
        if (HasOpenPayMethods && model.cashType != 2)
        {
            CashUi.Open<Abroad2TrueCashOrderWindow>();
        }
        else
        {
            CashUi.Open<Abroad2CashOrderWindow>();
        }
    }

    /// <summary>Detail pressed on an option: ask for its order; the reply opens the progress window.</summary>
    public void handleDetailBtn(BCashModel model, Sprite? sprite)
    {
        currCashSprite = sprite;
        currCashModel = model;
        CGBCash.sendStatic(2, "", model.cashId, "", "", "", null);
    }

    /// <summary>
    /// Makes <paramref name="order"/> what the lists say of its option: earlier entries of the option are
    /// replaced, and the order goes to the list of its state.
    /// </summary>
    public void ApplyOrder(LoopDownModel order)
    {
        if (order.type is 1 or 3)
        {
            return;
        }

        cashModels.RemoveAll(o => o.cashId == order.cashId);
        failModels.RemoveAll(o => o.cashId == order.cashId);
        trueModels.RemoveAll(o => o.cashId == order.cashId);
        AddToStateList(order);
    }

    /// <summary>"Apply again" on a failed order: forget it and enter the account for its option once more.</summary>
    public void ApplyAgain(int cashId)
    {
        cashModels.RemoveAll(o => o.cashId == cashId);
        failModels.RemoveAll(o => o.cashId == cashId);
        if (FindCashOption(cashId) is { } option)
        {
            currCashModel = option;
        }

        GameUIManager.GetInstance().CloseUI<Abroad2CashWindow>();
        CashUi.Open<Abroad2CashOrderWindow>();
    }

    void ICashReplyHost.ReceiveCash(GCBCash reply) => receiveCashMsg(reply);

    void ICashReplyHost.ReceivePayment(GCBPayment reply) => receivePaymentMsg(reply);

    public void receiveCashMsg(GCBCash reply)
    {
        refreshGold(reply.currentGold);
        refreshMoney(reply.sumCash);
        var ui = GameUIManager.GetInstance();
        switch (reply.operateType)
        {
            case 0:
                TakeCashOrder(reply.order);
                InitCashDownTime();
                ui.CloseUI<Abroad2CashOrderWindow>();
                ui.CloseUI<Abroad2TrueCashOrderWindow>();
                CashUi.Open<Abroad2CashWindow>();
                break;
            case 2:
                TakeCashOrder(reply.order);
                InitCashDownTime();
                CashUi.Open<Abroad2CashWindow>();
                break;
            case 3:
                TakeCashOrder(reply.order);
                InitCashDownTime();
                break;
            case 4:
                if (reply.order is { } phone)
                {
                    phoneRanking = reply.draw_phone_ranking;
                    setPhoneModel(phone);
                    CloseWindowByName("Abroad2PhoneOrderWindow");
                    OpenWindowByName("Abroad2PhoneWindow");
                }

                InitPhoneDownTime();
                break;
            case 5:
                if (reply.order is { } phoneStep)
                {
                    phoneRanking = reply.draw_phone_ranking;
                    setPhoneModel(phoneStep);
                    OpenWindowByName("Abroad2PhoneWindow");
                }

                InitPhoneDownTime();
                break;
        }
    }

    public void receivePaymentMsg(GCBPayment reply)
    {
        if (reply.result == 1)
        {
            refreshGold(reply.currentGold);
            refreshMoney(reply.sumCash);
            CashUi.Toast("abroad56");
            TakeCashOrder(reply.order);
            GameUIManager.GetInstance().CloseUI<Abroad2TrueCashOrderWindow>();
            return;
        }

        // A refusal in the reply itself: the typed details stay so the player can correct them.
        CashUi.ToastText(string.IsNullOrEmpty(reply.tip) ? LanguageLocalizationManager.GetString("abroad57") : reply.tip);
        GameUIManager.GetInstance().GetUI<Abroad2TrueCashOrderWindow>()?.ReleaseConfirm();
    }

    // A reply's order, when it carries one, updates the lists and becomes the order on show.
    private void TakeCashOrder(LoopDownModel? order)
    {
        if (order is not null)
        {
            ApplyOrder(order);
            setCashModel(order);
        }
    }

    // The phone prize windows come with the phone campaign; until then their replies only move the records.
    private static void OpenWindowByName(string name)
    {
        var ui = GameUIManager.GetInstance();
        var type = GameUIManager.FindWindowType(name);
        if (type is null)
        {
            Log.Info("Abroad2Manager: " + name + " is not part of the game yet");
        }
        else if (!ui.mTypeScreens.ContainsKey(type))
        {
            ui.OpenUI(type);
        }
    }

    private static void CloseWindowByName(string name)
    {
        if (GameUIManager.FindWindowType(name) is { } type)
        {
            GameUIManager.GetInstance().CloseUI(type);
        }
    }

    /// <summary>The templates of the withdrawal windows.</summary>
    internal static void RegisterCashTemplates(World world) => CashTemplates.Register(world);
}
