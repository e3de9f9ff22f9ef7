/*
 * Lays out the option cards of a withdrawal page and keeps each in step with the orders held by
 * Abroad2Manager. A Create method builds the controls through Build; init then stores the option,
 * has the subclass fill picture and texts, binds the buttons and ends in RefreshLabel.
 * RefreshLabel reads the manager's order lists and switches the card between three looks, which
 * MoneyCashItem extends with a third button and a hand. Presses go back to the manager with the
 * option and its picture. FillLabels needs a current manager, so init has to run while one exists.
 */
using System.Globalization;
using System.Numerics;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Art;
using HexMerge.Game.Net;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Reward.Cash;

/// <summary>
/// One option card of a withdrawal page: the payout, the cost, the order's status and the button that fits
/// it (withdraw, detail, or the paid mark). The money and gold cards share this look and differ in their
/// picture, their number format and the paid mark.
/// </summary>
public abstract class CashItemBase : Behaviour, ICashItem
{
    public static readonly Vector2 Size = new(960, 210);

    public int id;
    public BCashModel? currModel;
    /// <summary>
    /// The picture FillLabels chose; both click handlers hand it to the manager along with the
    /// option.
    /// </summary>
    public Sprite? currModelSprite;

    public Image? icon;
    public Label? amountText;
    public Label? costText;
    public Image? costIcon;
    public Label? statusText;
    public GameObject? tips;
    public Button? withdrawBtn;
    public Button? detailBtn;

    public int CashId => id;

    /// <summary>Builds a card under <paramref name="parent"/> and answers its item.</summary>
    protected static T Build<T>(Transform parent, string name, bool gold)
        where T : CashItemBase, new()
    {
        var art = GameArt.Current;
        var card = parent.Image(name, Size, sprite: gold ? CashArt.GoldCard : CashArt.Card);
        var item = card.AddComponent<T>();
        card.Transform.Image("iconBack", new Vector2(150, 150), Color.FromHex(gold ? "#FFE7A8" : "#E3F6DF"), art.Circle).At(-375, 0);
        item.icon = card.Transform.Image("icon", new Vector2(128, 128), sprite: art.Icon(gold ? IconKind.Coin : IconKind.Cash)).At(-375, 0);
        item.icon.PreserveAspect = true;

        // The height 32 is repeated in ShowCostLine, which moves this label between 32 and 0, so
        // change both together.
        var amount = card.Transform.Label("amount", "", 62, new Vector2(400, 80), gold ? Color.FromHex("#C77800") : CashUi.Money).At(-75, 32);
        amount.Bold = true;
        amount.Align = TextAlign.Left;
        amount.BestFit = true;
        item.amountText = amount;

        item.costIcon = card.Transform.Image("costIcon", new Vector2(44, 44), sprite: art.Icon(gold ? IconKind.Coin : IconKind.Cash)).At(-252, -40);
        var cost = card.Transform.Label("cost", "", 36, new Vector2(340, 50), CashUi.Soft).At(-50, -40);
        cost.Align = TextAlign.Left;
        item.costText = cost;

        // The chip is the parent of the status label, so switching tips on or off shows or hides
        // both; it stays hidden until SetStatus runs.
        var chip = card.Transform.Image("tips", new Vector2(200, 52), Color.FromHex("#FFEDD8"), CashArt.Chip).At(330, 62);
        var status = chip.Transform.Label("status", "", 30, new Vector2(190, 46), Color.FromHex("#E0701E"));
        status.Bold = true;
        status.BestFit = true;
        item.statusText = status;
        item.tips = chip.GameObject;
        chip.GameObject.SetActive(false);

        // Withdraw and Detail sit on the same spot with the same size, so each look has to leave
        // at most one of them active. A new card starts with Withdraw.
        item.withdrawBtn = CashUi.BigButton(card.Transform, "withdrawBtn", ButtonStyle.Green, CashUi.Text("cash_withdraw"), new Vector2(250, 100), 40).At(330, -28);
        item.detailBtn = CashUi.BigButton(card.Transform, "detailBtn", ButtonStyle.Blue, CashUi.Text("cash_detail"), new Vector2(250, 100), 40).At(330, -28);
        item.detailBtn.GameObject.SetActive(false);
        return item;
    }

    /// <summary>Fills the card for <paramref name="option"/> and binds its buttons.</summary>
    public void init(BCashModel option)
    {
        // Both fields are set before FillLabels, because the money card's ShowsHand reads
        // currModel while the labels are being filled.
        id = option.cashId;
        currModel = option;
        FillLabels(option);
        // Clearing first lets init run again on the same card without one press running its
        // handler twice.
        withdrawBtn?.OnClick.RemoveAllListeners();
        detailBtn?.OnClick.RemoveAllListeners();
        withdrawBtn?.OnClick.AddListener(OnWithdraw);
        detailBtn?.OnClick.AddListener(OnDetail);
        BindExtra();
        RefreshLabel();
    }

    /// <summary>The status from the order lists, then the current order of this option on top.</summary>
    public void RefreshLabel()
    {
        // With no manager, or once the card is no longer alive, the card keeps the look it has.
        if (Abroad2Manager.Current is not { } m || !IsAlive)
        {
            return;
        }

        // The looks are applied from weakest to strongest and the last match wins: an option found
        // in both failModels and trueModels passes through in progress and ends as accepted.
        ShowAvailable();
        // An order of type 4 in cashModels does not count as in progress, while an entry in
        // failModels does get that look, so its Detail button stays reachable.
        if (m.cashModels.Any(o => o.cashId == id && o.type != 4) || m.failModels.Any(o => o.cashId == id))
        {
            ShowInProgress();
        }

        if (m.trueModels.Any(o => o.cashId == id))
        {
            ShowAccepted();
        }

        // The current order has the last word: with a type other than 4 it puts the card back in
        // progress even after a match in trueModels.
        if (m.cashModel is { } current && current.cashId == id)
        {
            if (current.type == 4)
            {
                ShowAccepted();
            }
            else
            {
                ShowInProgress();
            }
        }
    }

    /// <summary>
    /// Called by init once currModel is set and before RefreshLabel; an override has to set
    /// currModelSprite as well as the texts.
    /// </summary>
    protected abstract void FillLabels(BCashModel option);

    /// <summary>Shows the cost line, or hides it and centres the amount where it would only repeat the amount.</summary>
    protected void ShowCostLine(bool show)
    {
        costText?.GameObject.SetActive(show);
        costIcon?.GameObject.SetActive(show);
        if (amountText is not null)
        {
            // X is read back so that only the height changes.
            amountText.Transform.LocalPosition = new Vector2(amountText.Transform.LocalPosition.X, show ? 32 : 0);
        }
    }

    /// <summary>Whether the player's balance pays for this option now.</summary>
    protected bool Affordable => currModel is { } option && Abroad2Manager.Current is { } m && m.BalanceFor(option) >= option.cost;

    /// <summary>
    /// Runs in init after the shared buttons are bound, for a subclass with a button of its own.
    /// </summary>
    protected virtual void BindExtra()
    {
    }

    /// <summary>
    /// RefreshLabel applies this look first every time, so it has to undo whatever the other two
    /// looks switch on.
    /// </summary>
    protected virtual void ShowAvailable()
    {
        tips?.SetActive(false);
        withdrawBtn?.GameObject.SetActive(true);
        detailBtn?.GameObject.SetActive(false);
    }

    protected virtual void ShowInProgress()
    {
        SetStatus("abroad55");
        withdrawBtn?.GameObject.SetActive(false);
        detailBtn?.GameObject.SetActive(true);
    }

    /// <summary>
    /// Hides both buttons, which leaves their spot free for the money card's tipsBtn.
    /// </summary>
    protected virtual void ShowAccepted()
    {
        SetStatus("abroad59");
        withdrawBtn?.GameObject.SetActive(false);
        detailBtn?.GameObject.SetActive(false);
    }

    /// <summary>
    /// The balance is not checked here: the manager receives the press whether or not Affordable
    /// holds.
    /// </summary>
    protected virtual void OnWithdraw()
    {
        CashUi.Click();
        if (currModel is not null)
        {
            Abroad2Manager.Current?.handleCashBtn(currModel, currModelSprite);
        }
    }

    private void OnDetail()
    {
        CashUi.Click();
        if (currModel is not null)
        {
            Abroad2Manager.Current?.handleDetailBtn(currModel, currModelSprite);
        }
    }

    private void SetStatus(string key)
    {
        tips?.SetActive(true);
        if (statusText is not null)
        {
            statusText.Text = CashUi.Text(key);
        }
    }
}

/// <summary>A money option card; a paid automatically option the balance already pays for carries the pointing hand.</summary>
public sealed class MoneyCashItem : CashItemBase
{
    public Button? tipsBtn;
    public GameObject? hand;

    public static MoneyCashItem Create(Transform parent, string name)
    {
        var item = Build<MoneyCashItem>(parent, name, gold: false);
        // Shares the spot of Withdraw and Detail, so it is active in the accepted look only.
        item.tipsBtn = CashUi.BigButton(item.Transform, "tipsBtn", ButtonStyle.Grey, CashUi.Text("abroad59"), new Vector2(250, 100), 40).At(330, -28);
        item.tipsBtn.GameObject.SetActive(false);
        var art = GameArt.Current;
        var handImage = item.Transform.Image("hand", new Vector2(96, 112), sprite: art.GuideHand).At(440, -80);
        handImage.Transform.LocalRotation = 20;
        item.hand = handImage.GameObject;
        item.hand.SetActive(false);
        return item;
    }

    protected override void FillLabels(BCashModel option)
    {
        var m = Abroad2Manager.Current!;
        // Falls back to the general cash icon when the manager has no currency picture.
        currModelSprite = m.getMoneyIconInCountriesByLanguage() ?? GameArt.Current.Icon(IconKind.Cash);
        if (icon is not null)
        {
            icon.Sprite = currModelSprite;
        }

        if (amountText is not null)
        {
            amountText.Text = CashUi.Amount(m, option.cashAmount);
        }

        if (costText is not null)
        {
            // Halves round away from zero: with parities set, 1234.5 becomes 1235 and reads
            // "1,235"; otherwise two decimals are kept. The invariant culture keeps the separators
            // the same on every device.
            costText.Text = Math.Round(option.cost, m.parities ? 0 : 2, MidpointRounding.AwayFromZero)
                .ToString(m.parities ? "N0" : "N2", CultureInfo.InvariantCulture);
        }

        // A money option usually costs its own amount; the line would only say the amount again.
        ShowCostLine(CashUi.Amount(m, option.cost) != CashUi.Amount(m, option.cashAmount));
        // Judged for the new option at once; the RefreshLabel that follows in init hides the hand
        // again if an order is found.
        hand?.SetActive(ShowsHand);
    }

    /// <summary>The hand points at Withdraw only where pressing it goes on to the order, not to "not enough".</summary>
    private bool ShowsHand => currModel?.auto == 1 && Affordable;

    protected override void BindExtra()
    {
        tipsBtn?.OnClick.RemoveAllListeners();
        // The handler reads id and the manager when pressed, not when bound, so it answers from
        // the orders as they are then.
        tipsBtn?.OnClick.AddListener(() =>
        {
            if (Abroad2Manager.Current is { } m && m.HasAcceptedOrder(id))
            {
                CashUi.Toast("abroad58");
            }
        });
    }

    protected override void ShowAvailable()
    {
        base.ShowAvailable();
        tipsBtn?.GameObject.SetActive(false);
        // Evaluated again on each refresh, so a changed balance reaches the hand with the next
        // RefreshLabel.
        hand?.SetActive(ShowsHand);
    }

    protected override void ShowInProgress()
    {
        base.ShowInProgress();
        tipsBtn?.GameObject.SetActive(false);
        hand?.SetActive(false);
    }

    protected override void ShowAccepted()
    {
        base.ShowAccepted();
        tipsBtn?.GameObject.SetActive(true);
        hand?.SetActive(false);
    }

    protected override void OnWithdraw()
    {
        // The order may have been accepted since the card was last refreshed, so it is looked up
        // again here; the press then ends in a toast and never reaches handleCashBtn.
        if (Abroad2Manager.Current is { } m && m.HasAcceptedOrder(id))
        {
            CashUi.Click();
            CashUi.Toast("abroad58");
            return;
        }

        base.OnWithdraw();
    }
}

/// <summary>A gold option card: its picture comes from the payment method it is paid through, or a gold icon.</summary>
public sealed class CoinCashItem : CashItemBase
{
    public static CoinCashItem Create(Transform parent, string name) => Build<CoinCashItem>(parent, name, gold: true);

    /// <summary>The picture of a gold option, by the rule of the option's place among the gold options.</summary>
    public static Sprite? PictureOf(Abroad2Manager m, BCashModel option)
    {
        var open = m.openPayPage;
        if (m.HasOpenPayMethods)
        {
            var lastMoney = m.cashMoneyPage.Count == 0 ? 0 : m.cashMoneyPage[^1].cashId;
            // k is the option's place among the gold options, from 1, as their ids follow the last
            // money id. With last money id 6 and two open methods, id 7 gives k = 1 and the
            // picture of open[0], while id 9 gives k = 3 and coinIcons[0].
            var k = option.cashId - lastMoney;
            if (k > open.Count)
            {
                return At(m.coinIcons, k - open.Count - 1);
            }

            // Method ids count from 1, hence the second minus one. The test on k keeps an id at or
            // below the last money id from indexing open with a negative number.
            return k >= 1 ? At(m.cashBgs, open[k - 1].id - 1) : null;
        }

        // Without open methods the count of money options is the offset: after six of them, id 7
        // takes coinIcons[0].
        return At(m.coinIcons, option.cashId - m.cashMoneyPage.Count - 1);
    }

    protected override void FillLabels(BCashModel option)
    {
        var m = Abroad2Manager.Current!;
        currModelSprite = PictureOf(m, option) ?? GameArt.Current.Icon(IconKind.Coin);
        if (icon is not null)
        {
            icon.Sprite = currModelSprite;
        }

        if (amountText is not null)
        {
            amountText.Text = m.currencyCode + CashUi.Whole(option.cashAmount);
        }

        if (costText is not null)
        {
            costText.Text = CashUi.Whole(option.cost);
        }
    }

    /// <summary>
    /// An index outside the list gives null like an empty slot does, and FillLabels turns either
    /// into the coin icon.
    /// </summary>
    private static Sprite? At(List<Sprite?> list, int index) => index >= 0 && index < list.Count ? list[index] : null;
}
