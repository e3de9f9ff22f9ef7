using System.Globalization;
using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Art;
using HexMerge.Game.Net;
using HexMerge.Game.UI.Events;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Reward.Cash;

/// <summary>The controls of a withdrawal page (money or gold): the balance, the option list, return and help.</summary>
public sealed class CashPageCtrl : UICtrlBase
{
    public Image? balanceIcon;
    public Label? balanceText;
    public Transform? list;
    public Button? returnBtn;
    public Button? helpBtn;

    public static GameObject Build(World world, Transform? parent, string name, bool gold)
    {
        var art = GameArt.For(world);
        return UITemplate.Window<CashPageCtrl>(world, parent, name, (ctrl, root) =>
        {
            ctrl.WindowPriority = EWindowPriority.UILayer30;
            ctrl.WindowOpenAnim = EWindowAnim.None;
            ctrl.WindowCloseAnim = EWindowAnim.None;
            CashUi.Page(root, gold ? "coin_title" : "cash_title");

            root.Image("balanceCard", new Vector2(960, 250), sprite: gold ? CashArt.GoldCard : CashArt.Card).At(0, 630);
            root.Image("balanceGlow", new Vector2(260, 260), Color.FromHex("#FFE08A"), art.Glow).At(-320, 630);
            root.Image("balanceIcon", new Vector2(170, 170), sprite: art.Icon(gold ? IconKind.Coin : IconKind.Cash)).At(-320, 630);
            var caption = root.Label("balanceCaption", CashUi.Text("cash_balance"), 38, new Vector2(520, 56), CashUi.Soft).At(110, 680);
            caption.Align = TextAlign.Left;
            var balance = root.Label("balance", "", 86, new Vector2(520, 110), gold ? Color.FromHex("#C77800") : CashUi.Money).At(110, 600);
            balance.Bold = true;
            balance.Align = TextAlign.Left;
            balance.BestFit = true;
            balance.Outline = Color.White;
            root.Node("list", 0, 450);
        });
    }

    protected override void BindControls()
    {
        balanceIcon = this.FindControl<Image>("Root/balanceIcon");
        balanceText = this.FindControl<Label>("Root/balance");
        list = Transform.Find("Root/list");
        returnBtn = this.FindControl<Button>("Root/returnBtn");
        helpBtn = this.FindControl<Button>("Root/helpBtn");
    }
}

/// <summary>
/// A withdrawal page: the balance, kept current by its change event, and one card per option. Closing
/// destroys the cards and takes them off the manager's lists.
/// </summary>
public abstract class CashPageWindow : WindowBase
{
    /// <summary>Room between two cards.</summary>
    public const float Gap = 22;

    protected CashPageCtrl Ctrl => (CashPageCtrl)mCtrlBase!;

    protected abstract FEvent BalanceEvent { get; }

    protected List<CashItemBase> Items { get; } = new();

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        Ctrl.returnBtn?.OnClick.AddListener(() =>
        {
            CashUi.Click();
            GameUIManager.GetInstance().CloseUI(GetType());
        });
        Ctrl.helpBtn?.OnClick.AddListener(() =>
        {
            CashUi.Click();
            CashUi.Open<Abroad2HelpWindow>();
        });
        BalanceEvent.AddEventHandler(RefreshBalance);

        // What the balance now pays for changes the cards (the guiding hand goes only where it is affordable).
        BalanceEvent.AddEventHandler(RefreshItems);
        Abroad2Manager.refreshCashModelEvent.AddEventHandler(RefreshItems);
        RefreshBalance();
        BuildItems();
    }

    public override void OnClose()
    {
        BalanceEvent.RemoveEventHandler(RefreshBalance);
        BalanceEvent.RemoveEventHandler(RefreshItems);
        Abroad2Manager.refreshCashModelEvent.RemoveEventHandler(RefreshItems);
        Ctrl.returnBtn?.OnClick.RemoveAllListeners();
        Ctrl.helpBtn?.OnClick.RemoveAllListeners();
        if (Abroad2Manager.Current is { } m)
        {
            m.moneyCashItems.RemoveAll(i => Items.Contains(i));
            m.coinCashItems.RemoveAll(i => Items.Contains(i));
        }

        foreach (var item in Items)
        {
            if (item.IsAlive)
            {
                item.GameObject.Destroy();
            }
        }

        Items.Clear();
        base.OnClose();
    }

    /// <summary>The cards shown, in table order (tests and the autoplay read them).</summary>
    public IReadOnlyList<CashItemBase> Cards => Items;

    protected abstract void RefreshBalance();

    protected abstract IEnumerable<BCashModel> Options(Abroad2Manager m);

    protected abstract CashItemBase MakeItem(Transform parent, string name);

    protected void SetBalance(string text)
    {
        if (Ctrl.balanceText is not null)
        {
            Ctrl.balanceText.Text = text;
        }
    }

    private void BuildItems()
    {
        if (Abroad2Manager.Current is not { } m || Ctrl.list is not { } list)
        {
            return;
        }

        var options = Options(m).ToList();

        // Cards stack down from under the balance; a long list packs tighter rather than running off the page.
        var room = 1300f;
        var step = Math.Min(CashItemBase.Size.Y + Gap, options.Count <= 1 ? room : room / options.Count);
        var scale = Math.Min(1f, step / (CashItemBase.Size.Y + Gap));
        for (var i = 0; i < options.Count; i++)
        {
            var item = MakeItem(list, "item" + options[i].cashId.ToString(CultureInfo.InvariantCulture));
            item.Transform.LocalPosition = new Vector2(0, -(CashItemBase.Size.Y / 2) - (i * step));
            item.Transform.LocalScale = new Vector2(scale);
            item.init(options[i]);
            Items.Add(item);
            if (item is MoneyCashItem)
            {
                m.moneyCashItems.Add(item);
            }
            else
            {
                m.coinCashItems.Add(item);
            }
        }
    }

    private void RefreshItems()
    {
        foreach (var item in Items)
        {
            item.RefreshLabel();
        }
    }
}

/// <summary>The money withdrawal page.</summary>
public sealed class Abroad2MoneyCashWindow : CashPageWindow
{
    public const string TemplatePath = "UI/" + nameof(Abroad2MoneyCashWindow);

    /// <summary>The settings value that marks an organic install.</summary>
    public const string IsOrganicKey = Abroad2Manager.IsOrganicKey;

    protected override FEvent BalanceEvent => GCLogin.moneyChangeEvent;

    /// <summary>An organic install, as the reward manager judges it (the platform's "isOrganic" first, then the settings value).</summary>
    public static bool IsOrganic(World world)
    {
        using var scope = world.MakeCurrent();
        return Abroad2Manager.isOrganicDevice();
    }

    /// <summary>
    /// The money options offered: automatic ones only where the country allows them, and to organic
    /// installs only those the server marks for them.
    /// </summary>
    public static IEnumerable<BCashModel> OfferedOptions(Abroad2Manager m, bool organic) =>
        m.cashPage.Where(o => m.canShowAutoCash(o.cashId) && o.cashType == 1 && (!organic || o.naturalOn != 0));

    protected override void RefreshBalance()
    {
        if (Abroad2Manager.Current is { } m && m.gcLogin is { } login)
        {
            SetBalance(CashUi.Amount(m, login.sumCash));
            if (Ctrl.balanceIcon is not null && m.getMoneyIconInCountriesByLanguage() is { } icon)
            {
                Ctrl.balanceIcon.Sprite = icon;
            }
        }
    }

    protected override IEnumerable<BCashModel> Options(Abroad2Manager m) => OfferedOptions(m, IsOrganic(World.Current));

    protected override CashItemBase MakeItem(Transform parent, string name) => MoneyCashItem.Create(parent, name);
}

/// <summary>The gold withdrawal page.</summary>
public sealed class Abroad2CoinCashWindow : CashPageWindow
{
    public const string TemplatePath = "UI/" + nameof(Abroad2CoinCashWindow);

    protected override FEvent BalanceEvent => GCLogin.goldChangeEvent;

    protected override void RefreshBalance()
    {
        if (Abroad2Manager.Current?.gcLogin is { } login)
        {
            SetBalance(CashUi.Whole(login.currentGold));
        }
    }

    protected override IEnumerable<BCashModel> Options(Abroad2Manager m) => m.cashPage.Where(o => o.cashType == 2);

    protected override CashItemBase MakeItem(Transform parent, string name) => CoinCashItem.Create(parent, name);
}
