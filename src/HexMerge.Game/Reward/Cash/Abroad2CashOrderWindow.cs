/*
 * Takes the payout account for the cash option held in the manager's currCashModel and sends the
 * order for it. Build makes the control tree and BindControls finds its parts again by path;
 * OnLoadSuccess then hooks the two buttons and fills in the picture and amount. A tap on exchange
 * runs OnExchange, which compares the two entries, locks the button through SetPending and sends
 * the request. The callback handed to that request unlocks the button.
 */
using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Art;
using HexMerge.Game.Net;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Reward.Cash;

/// <summary>The controls of the account window.</summary>
public sealed class CashOrderCtrl : UICtrlBase
{
    /// <summary>The longest account the server takes.</summary>
    public const int AccountLimit = 64;

    public Image? picture;
    public Label? amountText;
    public InputField? account;
    public InputField? accountAgain;
    public Button? exchangeBtn;
    public Button? closeBtn;

    public static GameObject Build(World world, Transform? parent)
    {
        var art = GameArt.For(world);
        // BindControls looks these nodes up by path, so a node renamed or moved here needs the
        // same change there.
        return CashUi.PanelWindow<CashOrderCtrl>(world, parent, nameof(Abroad2CashOrderWindow), new Vector2(900, 1000), "cash_order_title", (_, root) =>
        {
            root.Image("glow", new Vector2(330, 330), Color.FromHex("#FFE08A"), art.Glow).At(0, 250);
            root.Image("picture", new Vector2(190, 190), sprite: art.Icon(IconKind.Cash)).At(0, 250).PreserveAspect = true;
            CashUi.AmountLabel(root, 84, new Vector2(760, 110)).At(0, 95);
            var first = root.Node("accountRow", 0, -40);
            CashUi.Input(first, "input", "cash_account", AccountLimit, new Vector2(760, 100));
            var second = root.Node("accountAgainRow", 0, -165);
            CashUi.Input(second, "input", "cash_account_again", AccountLimit, new Vector2(760, 100));
            CashUi.BigButton(root, "exchangeBtn", ButtonStyle.Green, CashUi.Text("cash_exchange"), new Vector2(480, 140), 50).At(0, -350);
        });
    }

    protected override void BindControls()
    {
        picture = this.FindControl<Image>("Root/picture");
        amountText = this.FindControl<Label>("Root/amount");
        account = this.FindControl<InputField>("Root/accountRow/input");
        accountAgain = this.FindControl<InputField>("Root/accountAgainRow/input");
        exchangeBtn = this.FindControl<Button>("Root/exchangeBtn");
        closeBtn = this.FindControl<Button>("Root/closeBtn");
    }
}

/// <summary>
/// The account window: the account entered twice, then the order. The exchange button is locked while its
/// request is out, so a double tap sends once; a refusal or a failed exchange lets it act again.
/// </summary>
public sealed class Abroad2CashOrderWindow : WindowBase
{
    public const string TemplatePath = "UI/" + nameof(Abroad2CashOrderWindow);

    public bool requestPending { get; private set; }

    /// <summary>Orders this window sent.</summary>
    public int requestsSent { get; private set; }

    public CashOrderCtrl Controls => (CashOrderCtrl)mCtrlBase!;

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        Controls.exchangeBtn?.OnClick.AddListener(OnExchange);
        Controls.closeBtn?.OnClick.AddListener(() =>
        {
            CashUi.Click();
            GameUIManager.GetInstance().CloseUI<Abroad2CashOrderWindow>();
        });
        RefreshData();
    }

    public override void RefreshData()
    {
        if (Abroad2Manager.Current is not { } m || m.currCashModel is not { } option)
        {
            return;
        }

        if (Controls.picture is not null && m.currCashSprite is not null)
        {
            Controls.picture.Sprite = m.currCashSprite;
        }

        if (Controls.amountText is not null)
        {
            // For cashType 2 the currency code is put in front of the whole amount; other types
            // leave the money text to CashUi.Amount.
            Controls.amountText.Text = option.cashType == 2 ? m.currencyCode + CashUi.Whole(option.cashAmount) : CashUi.Amount(m, option.cashAmount);
        }
    }

    public override void OnClose()
    {
        // Takes off what OnLoadSuccess added, so one tap could not act twice if the same controls
        // were loaded again.
        Controls.exchangeBtn?.OnClick.RemoveAllListeners();
        Controls.closeBtn?.OnClick.RemoveAllListeners();
        base.OnClose();
    }

    private void OnExchange()
    {
        CashUi.Click();
        if (requestPending || Abroad2Manager.Current is not { } m || m.currCashModel is not { } option)
        {
            return;
        }

        var first = Controls.account?.Text ?? "";
        var second = Controls.accountAgain?.Text ?? "";
        // An empty field ends the attempt without a message. Nothing is trimmed, so a single space
        // counts as an entry.
        if (first.Length == 0 || second.Length == 0)
        {
            return;
        }

        // The comparison is exact, including letter case: "Ann" and "ann" do not match, so the
        // player gets the toast and nothing is sent.
        if (!string.Equals(first, second, StringComparison.Ordinal))
        {
            CashUi.Toast("abroad1");
            return;
        }

        // The lock comes before the send. If the callback ran during the send itself, locking
        // afterwards would undo its unlock and leave the button dead.
        SetPending(true);
        requestsSent++;
        CGBCash.sendStatic(0, first, option.cashId, "", "", "", () => SetPending(false));
    }

    private void SetPending(bool pending)
    {
        requestPending = pending;
        // The callback can arrive after the window has closed, so the flag is updated in any case
        // but the button is touched only while the panel exists.
        if (mPanelRoot is { IsDestroyed: false })
        {
            CashUi.SetLocked(Controls.exchangeBtn, pending);
        }
    }
}
