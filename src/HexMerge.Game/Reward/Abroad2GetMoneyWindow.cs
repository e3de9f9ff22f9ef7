using System.Globalization;
using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Tweens;
using HexMerge.Engine.UI;
using HexMerge.Game.Art;
using HexMerge.Game.Config;
using HexMerge.Game.Features.RewardFx;
using HexMerge.Game.Net;
using HexMerge.Game.Reward.Windows;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Reward;

/// <summary>The controls both claim windows share, and the layout they are built with.</summary>
public abstract class Abroad2ClaimCtrl : UICtrlBase
{
    public Label? amountText;
    public Label? tipsText;
    public Image? progressFill;
    public Label? progressText;
    public Button? getBtn;
    public Label? getBtnText;
    public Button? exchangeBtn;
    public Button? closeBtn;
    public Image? glow;
    public Image? rewardIcon;
    public Image? moneyBg;

    /// <summary>Registers a claim window's template, unless a host brought its own.</summary>
    protected static void RegisterOnce(World world, string path, Func<World, Transform?, GameObject> build)
    {
        world.Templates.RegisterIfMissing(path, build);
    }

    /// <summary>A claim window of <typeparamref name="TCtrl"/> offering the reward of <paramref name="icon"/>, its amount in <paramref name="amountColor"/>.</summary>
    protected static GameObject BuildWindow<TCtrl>(World world, Transform? parent, string name, IconKind icon, Color amountColor)
        where TCtrl : Abroad2ClaimCtrl, new()
    {
        var art = GameArt.For(world);
        return UITemplate.Window<TCtrl>(world, parent, name, (ctrl, root) => BuildLayout(ctrl, root, art, art.Icon(icon), amountColor));
    }

    /// <summary>The claim window's look: panel and ribbon, the reward on a turning glow, the amount, the way to the goal, the buttons.</summary>
    protected static void BuildLayout(Abroad2ClaimCtrl ctrl, Transform root, GameArt art, Sprite icon, Color amountColor)
    {
        ctrl.WindowPriority = RewardLayers.Shared;
        ctrl.WindowOpenAnim = EWindowAnim.Scale;
        ctrl.WindowCloseAnim = EWindowAnim.Scale;
        ctrl.m_UseMask = true;
        ctrl.m_MaskAlpha = 0.7f;
        RewardCanvas.Apply(ctrl);

        // Tall enough to hold the row of payment logos along its foot.
        root.Image("bg", new Vector2(880, 1140), sprite: art.Panel, raycast: true).At(0, -75);
        root.Image("ribbon", new Vector2(660, 150), sprite: art.Ribbon).At(0, 470);
        root.Label("title", LanguageLocalizationManager.GetString("abroad9"), 58, new Vector2(640, 90), Color.White).At(0, 478).Bold = true;

        var bg = root.Image("moneyBg", new Vector2(560, 400), Color.Clear).At(0, 210);
        bg.PreserveAspect = true;
        var glowImage = root.Image("glow", new Vector2(520, 520), Color.FromHex("#FFE08A"), art.Glow).At(0, 200);
        glowImage.Color = glowImage.Color with { A = 0.8f };
        root.Image("rewardIcon", new Vector2(230, 230), sprite: icon).At(0, 210).PreserveAspect = true;

        var amount = root.Label("amount", "", 104, new Vector2(780, 140), amountColor).At(0, 20);
        amount.Bold = true;
        amount.Outline = Color.White;

        var tips = root.Label("tips", "", 38, new Vector2(760, 110), Color.FromHex("#6B4A2A")).At(0, -95);
        tips.Wrap = true;
        root.Image("barFrame", new Vector2(700, 56), sprite: art.BarFrame).At(0, -185);
        var fill = root.Image("barFill", new Vector2(680, 40), sprite: art.BarFill).At(0, -185);
        fill.Type = ImageType.FilledHorizontal;
        fill.FillAmount = 0;
        root.Label("barText", "", 30, new Vector2(680, 44), Color.White).At(0, -185).Outline = Color.FromHex("#6B4A2A");

        var get = root.Button("getBtn", new Vector2(520, 150), sprite: art.Button(ButtonStyle.Green), text: LanguageLocalizationManager.GetString("abroad9"), fontSize: 56).At(0, -330);
        var caption = get.Transform.Find("Text")?.GameObject.GetComponent<Label>();
        if (caption is not null)
        {
            caption.Bold = true;
            caption.Outline = Color.FromHex("#1E6B2A");
        }

        var exchange = root.Button("exchangeBtn", new Vector2(360, 100), sprite: art.Button(ButtonStyle.Orange), text: LanguageLocalizationManager.GetString("abroad5"), fontSize: 30).At(0, -452);
        if (exchange.Transform.Find("Text")?.GameObject.GetComponent<Label>() is { } exchangeCaption)
        {
            exchangeCaption.BestFit = true;
            exchangeCaption.Size = new Vector2(330, 80);
            exchangeCaption.Outline = Color.FromHex("#8A4A12");
        }

        exchange.GameObject.SetActive(false);

        // The ways the player can be paid, sliding along the panel's foot.
        Red1IconMove.Build(root, "payRow", 0, -578);

        var close = root.Button("closeBtn", new Vector2(100, 100), Color.FromHex("#E86A6A"), art.Circle).At(405, 505);
        close.Transform.Image("icon", new Vector2(64, 64), sprite: art.Icon(IconKind.Close));
        ctrl.delayShowBtn = close.GameObject;
    }

    protected override void BindControls()
    {
        amountText = this.FindControl<Label>("Root/amount");
        tipsText = this.FindControl<Label>("Root/tips");
        progressFill = this.FindControl<Image>("Root/barFill");
        progressText = this.FindControl<Label>("Root/barText");
        getBtn = this.FindControl<Button>("Root/getBtn");
        getBtnText = this.FindControl<Label>("Root/getBtn/Text");
        exchangeBtn = this.FindControl<Button>("Root/exchangeBtn");
        closeBtn = this.FindControl<Button>("Root/closeBtn");
        glow = this.FindControl<Image>("Root/glow");
        rewardIcon = this.FindControl<Image>("Root/rewardIcon");
        moneyBg = this.FindControl<Image>("Root/moneyBg");
    }
}

/// <summary>The controls of the money claim window, and its template "UI/Abroad2GetMoneyWindow".</summary>
public sealed class Abroad2GetMoneyCtrl : Abroad2ClaimCtrl
{
    public const string TemplatePath = "UI/" + nameof(Abroad2GetMoneyWindow);

    public static void RegisterTemplate(World world) => RegisterOnce(world, TemplatePath, Build);

    public static GameObject Build(World world, Transform? parent) =>
        BuildWindow<Abroad2GetMoneyCtrl>(world, parent, nameof(Abroad2GetMoneyWindow), IconKind.Cash, Color.FromHex("#2E8B3A"));
}

/// <summary>
/// What both claim windows do: the get button claims once (it stays locked until the claim's reply closes
/// the window, or a refusal, a failed request or a video that did not pay lets it act again, so one offer
/// is never claimed twice from one window), the exchange button opens the withdrawal page on top, and the
/// close button tells the economy a reward window closed.
/// </summary>
public abstract class Abroad2ClaimWindow : WindowBase
{
    /// <summary>True while a claim is on its way (the video or the request).</summary>
    public bool claimPending { get; private set; }

    /// <summary>How many claims this window sent.</summary>
    public int claimsSent { get; private set; }

    /// <summary>How many taps of the get button acted.</summary>
    public int claimTaps { get; private set; }

    /// <summary>The type the last claim of this window sent.</summary>
    public int lastSentType { get; private set; }

    protected Abroad2ClaimCtrl Ctrl => (Abroad2ClaimCtrl)mCtrlBase!;

    /// <summary>The ad position of the get button.</summary>
    protected abstract string AdPosition { get; }

    /// <summary>The withdrawal page the exchange button opens.</summary>
    protected abstract string CashWindowName { get; }

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        Ctrl.getBtn?.OnClick.AddListener(OnGetClick);
        Ctrl.closeBtn?.OnClick.AddListener(OnCloseClick);
        Ctrl.exchangeBtn?.OnClick.AddListener(OnExchangeClick);
        Ctrl.glow?.Transform.RotateTo(-360, 8f).SetLoops(-1, LoopType.Restart);
    }

    public override void OnClose()
    {
        Ctrl.getBtn?.OnClick.RemoveAllListeners();
        Ctrl.closeBtn?.OnClick.RemoveAllListeners();
        Ctrl.exchangeBtn?.OnClick.RemoveAllListeners();
        base.OnClose();
    }

    /// <summary>Shows the way to the goal: the shortfall and the bar, or at the goal the cash-out text and the exchange button.</summary>
    protected void ShowGoal(double balance, double goal, Func<double, string> shortfallText, Func<double, string> amountText)
    {
        var shortfall = Math.Max(0, goal - balance);
        if (goal <= 0)
        {
            SetTips("", 0, "");
        }
        else if (shortfall <= 0)
        {
            SetTips(LanguageLocalizationManager.GetString("abroad5"), 1, "");
            Ctrl.exchangeBtn?.GameObject.SetActive(true);
        }
        else
        {
            SetTips(LanguageLocalizationManager.GetString("abroad4") + shortfallText(shortfall), (float)(balance / goal), amountText(balance) + "/" + amountText(goal));
        }
    }

    private void OnGetClick()
    {
        if (claimPending)
        {
            return;
        }

        var manager = Abroad2Manager.Current;
        if (manager is null)
        {
            return;
        }

        claimTaps++;
        SetPending(true);
        RedPacketSoundManager.PlayClick();
        if (Ctrl.getBtn is { } button)
        {
            Abroad2RedMoveManager.Instance.startPosition = button.Transform.Position;
        }

        // The offer's own kind and id: a gold offer is a wheel, bubble or box reward, never a "coin" claim.
        var type = manager.currType;
        var id = manager.rewardID;
        manager.showAD(AdPosition, () => SendClaim(type, id), ClaimFailed);
    }

    private void SendClaim(RewardType type, int id)
    {
        claimsSent++;
        lastSentType = (int)type;
        var request = new CGReceiveReward { operateType = (int)type, id = id };
        CGReceiveReward.cgReceiveReward = request;
        request.SendBMessage(CGBase.DefaultTimeout)
            .AddBMessageEvent(reply =>
            {
                GCReceiveReward.receiveRewardMsg(reply);
                if (Abroad2Manager.Current is { } owner)
                {
                    owner.claimCount++;
                }
            })
            .AddErrorAction(ClaimFailed);
    }

    private void ClaimFailed() => SetPending(false);

    private void OnExchangeClick()
    {
        RedPacketSoundManager.PlayClick();
        if (!GameUIManager.OpenByName(CashWindowName))
        {
            Log.Info($"{GetType().Name}: the withdrawal page {CashWindowName} is not part of the game yet");
        }
    }

    private void OnCloseClick()
    {
        Abroad2Manager.closeRewardEvent.BroadCastEvent();
        RedPacketSoundManager.PlayClick();
        GameUIManager.GetInstance().CloseUI(GetType());
    }

    private void SetPending(bool pending)
    {
        claimPending = pending;
        if (mPanelRoot is { IsDestroyed: false } && Ctrl.getBtn is { } button)
        {
            button.Interactable = !pending;
            if (button.GetComponent<Image>() is { } image)
            {
                image.Color = pending ? new Color(0.75f, 0.75f, 0.75f, 1f) : Color.White;
            }
        }
    }

    private void SetTips(string tips, float progress, string progressLabel)
    {
        if (Ctrl.tipsText is not null)
        {
            Ctrl.tipsText.Text = tips;
        }

        if (Ctrl.progressFill is not null)
        {
            Ctrl.progressFill.FillAmount = Math.Clamp(progress, 0, 1);
        }

        if (Ctrl.progressText is not null)
        {
            Ctrl.progressText.Text = progressLabel;
        }
    }
}

/// <summary>The money claim window: the offered amount with the account's currency, the way to the next withdrawal goal, and the get button.</summary>
public sealed class Abroad2GetMoneyWindow : Abroad2ClaimWindow
{
    public const string GetMoneyPosition = "getMoney";

    /// <summary>Kept as the window's own flag; nothing reads it.</summary>
    public bool canNext = true;

    protected override string AdPosition => GetMoneyPosition;

    protected override string CashWindowName => "Abroad2MoneyCashWindow";

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        var manager = Abroad2Manager.Current;
        if (manager?.getMoneyBgInCountriesByLanguage() is { } bg && Ctrl.moneyBg is { } image)
        {
            image.Sprite = bg;
            image.Color = Color.White;
        }

        if (manager?.getMoneyIconInCountriesByLanguage() is { } icon && Ctrl.rewardIcon is { } iconImage)
        {
            iconImage.Sprite = icon;
        }
    }

    public override void RefreshData()
    {
        var manager = Abroad2Manager.Current;
        if (manager is null || Ctrl.amountText is null)
        {
            return;
        }

        Ctrl.amountText.Text = manager.FormatMoney(manager.unclaimedRewardNum);
        var balance = manager.gcLogin?.sumCash ?? CGBase.GetPlayerMoney();
        ShowGoal(
            balance,
            manager.MoneyGoal(),
            shortfall => manager.currencyCode + shortfall.ToString("N2", CultureInfo.InvariantCulture),
            value => value.ToString("N2", CultureInfo.InvariantCulture));
    }

    /// <summary>The goal the window shows (see <see cref="Abroad2Manager.MoneyGoal"/>).</summary>
    public static double GoalAmount(Abroad2Manager manager) => manager.MoneyGoal();
}
