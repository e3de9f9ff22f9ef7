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
using HexMerge.Game.Platform;
using HexMerge.Game.Puzzle;
using HexMerge.Game.Reward.Planes;
using HexMerge.Game.Reward.Windows;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Reward;

/// <summary>
/// The controls of the reward start page, and its template "UI/Abroad2AutoWindow": the two balances in a
/// bar along the bottom of the game screen and the feature entries in the corners beside the board. Only
/// the balances and the entries take the pointer; everything else lets it through to the board.
/// </summary>
public sealed class Abroad2AutoCtrl : UICtrlBase
{
    public const string TemplatePath = "UI/" + nameof(Abroad2AutoWindow);

    public static readonly Vector2 MoneyAt = new(-290, -870);
    public static readonly Vector2 GoldAt = new(140, -870);
    public static readonly Vector2 WheelAt = new(-452, 468);
    public static readonly Vector2 BubbleAt = new(452, 468);
    public static readonly Vector2 PhoneAt = new(-452, -238);
    public static readonly Vector2 OkSpinAt = new(452, -238);
    public const float EntrySide = 124;

    public GameObject? phonePlane;
    public Image? OKSpinIcon;
    public Button? wheelBtn;
    public Button? bubbleBtn;
    public Button? phoneBtn;
    public Abroad2MoneyPlane? moneyPlane;
    public Abroad2CoinPlane? coinPlane;

    public static void RegisterTemplate(World world)
    {
        world.Templates.RegisterIfMissing(TemplatePath, Build);
    }

    public static GameObject Build(World world, Transform? parent)
    {
        var art = GameArt.For(world);
        return UITemplate.Window<Abroad2AutoCtrl>(world, parent, nameof(Abroad2AutoWindow), (ctrl, root) =>
        {
            ctrl.WindowPriority = RewardLayers.StartPage;
            ctrl.WindowOpenAnim = EWindowAnim.None;
            ctrl.WindowCloseAnim = EWindowAnim.None;
            RewardCanvas.Apply(ctrl);

            ctrl.moneyPlane = BalancePill<Abroad2MoneyPlane>(root, "moneyPlane", MoneyAt, 370, art.Icon(IconKind.Cash), art);
            ctrl.moneyPlane.moneyIcon = ctrl.moneyPlane.showBtn?.GetComponent<Image>();
            ctrl.coinPlane = BalancePill<Abroad2CoinPlane>(root, "coinPlane", GoldAt, 390, art.Icon(IconKind.Coin), art);

            ctrl.wheelBtn = Entry(root, "wheelBtn", WheelAt, art.Wheel, Color.FromHex("#FF8A3D"), art);
            ctrl.bubbleBtn = Entry(root, "bubbleBtn", BubbleAt, art.Bubble, Color.FromHex("#3DB8FF"), art);
            ctrl.phoneBtn = Entry(root, "phonePlane", PhoneAt, art.GiftBox, Color.FromHex("#FF5A8A"), art);
            ctrl.phonePlane = ctrl.phoneBtn.GameObject;
            var okSpin = Entry(root, "OKSpinIcon", OkSpinAt, art.Icon(IconKind.Star), Color.FromHex("#8A5CFF"), art);
            ctrl.OKSpinIcon = okSpin.GetComponent<Image>();
        });
    }

    // A pill with the reward's icon at its left end (the fly-in's target) and a green "+" at its right.
    private static TPlane BalancePill<TPlane>(Transform root, string name, Vector2 at, float width, Sprite icon, GameArt art)
        where TPlane : BalancePlane, new()
    {
        var node = root.Node(name, at.X, at.Y);
        var group = node.Node("group");
        var pill = group.Button("pill", new Vector2(width, 92), Color.FromHex("#3A2378"), art.Panel);
        pill.GetComponent<Image>()!.Color = new Color(0.23f, 0.13f, 0.47f, 0.88f);
        // The value fills the room between the icon and the "+" (a long gold balance must not squeeze the font).
        var value = group.Label("value", "", 46, new Vector2(width - 148, 70), Color.White).At(0, 0);
        value.Bold = true;
        value.BestFit = true;
        value.Shadow = new Color(0, 0, 0, 0.4f);
        var plus = group.Image("plus", new Vector2(62, 62), Color.FromHex("#3CC75A"), art.Circle).At((width / 2) - 40, 0);
        plus.Transform.Label("sign", "+", 48, new Vector2(60, 60), Color.White).At(0, 3).Bold = true;
        var show = group.Button("showBtn", new Vector2(118, 118), sprite: icon).At(-(width / 2) + 14, 4);
        show.GetComponent<Image>()!.PreserveAspect = true;

        // The reward icon hangs lowest; a banner at the bottom edge lifts the whole pill above itself.
        Ads.BannerBandLift.Attach(node.GameObject, at.Y + 4 - 59);
        var plane = node.GameObject.AddComponent<TPlane>();
        plane.valueText = value;
        plane.group = group.GameObject;
        plane.showBtn = show;
        plane.show2Btn = pill;
        return plane;
    }

    // A round entry on a coloured disc that breathes gently, so the corner reads as something to tap.
    private static Button Entry(Transform root, string name, Vector2 at, Sprite icon, Color disc, GameArt art)
    {
        var button = root.Button(name, new Vector2(EntrySide, EntrySide), disc, art.Circle).At(at.X, at.Y);
        button.Transform.Image("ring", new Vector2(EntrySide - 12, EntrySide - 12), new Color(1, 1, 1, 0.28f), art.Circle);
        button.Transform.Image("icon", new Vector2(EntrySide - 30, EntrySide - 30), sprite: icon).PreserveAspect = true;
        button.Transform.ScaleTo(1.07f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        return button;
    }
}

/// <summary>
/// The reward start page: a page over the game screen with both balances and the entries of the wheel,
/// the bubbles, the phone prize and the offerwall. It never blocks a drop on the board: nothing of it lies
/// over the board or the piece's touch area, and only its controls take the pointer.
/// </summary>
public sealed class Abroad2AutoWindow : WindowBase
{
    public const string WheelWindow = "Abroad2TurnTableWindow";
    public const string BubbleWindow = "Abroad2BubbleWindow";
    public const string PhoneWindow = "Abroad2PhoneWindow";

    private Abroad2AutoCtrl Ctrl => (Abroad2AutoCtrl)mCtrlBase!;

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();

        // The manager orders windows by when they opened; the start page keeps its place on the game screen.
        Ctrl.AddUpdateAction(() =>
        {
            if (Ctrl.ctrlCanvas is { } canvas)
            {
                canvas.SortingOrder = RewardLayers.StartPageOrder;
            }
        });
        Features.FeatureEntries.Install(Ctrl.wheelBtn, Ctrl.bubbleBtn, Ctrl.phoneBtn);
        Ctrl.OKSpinIcon?.GetComponent<Button>()?.OnClick.AddListener(() => Log.Info("Abroad2AutoWindow: the offerwall is not part of the game yet"));

        var okSpinKey = AppConfig.Instance?.okSpinKey;
        Ctrl.OKSpinIcon?.GameObject.SetActive(!string.IsNullOrEmpty(okSpinKey));
        if (!string.IsNullOrEmpty(okSpinKey))
        {
            calcOkSpinPos();
        }

        if (Ctrl.phonePlane is { } phone && PhoneOfferOver())
        {
            phone.SetActive(false);
        }
    }

    public override void OnClose()
    {
        Ctrl.wheelBtn?.OnClick.RemoveAllListeners();
        Ctrl.bubbleBtn?.OnClick.RemoveAllListeners();
        Ctrl.phoneBtn?.OnClick.RemoveAllListeners();
        Ctrl.OKSpinIcon?.GetComponent<Button>()?.OnClick.RemoveAllListeners();
        base.OnClose();
    }

    /// <summary>
    /// The offerwall icon's rectangle in screen pixels (width, height, left, top from the top edge), 1.3
    /// times the icon so the native icon covers it with a margin, into the manager's <c>okSkinIconPos</c>.
    /// </summary>
    public void calcOkSpinPos()
    {
        if (Ctrl.OKSpinIcon is not { } icon || Abroad2Manager.Current is not { } manager)
        {
            return;
        }

        var fit = mPanelRoot?.GetComponent<Puzzle.Panels.CanvasLivesFix>();
        var platform = PlatformSettings.Current;
        var screen = new Vector2(platform.ScreenWidth, platform.ScreenHeight);
        var scale = fit?.scaleFactor ?? screen.X / BoardScene.CanvasWidth;

        // Canvas units (origin at the centre, y up) to screen pixels from the bottom-left corner.
        var p = icon.Transform.Position;
        var x = (p.X * scale) + (screen.X / 2);
        var y = (p.Y * scale) + (screen.Y / 2);
        if (x < 0 || y < 0 || x > screen.X || y > screen.Y)
        {
            Log.Error("okSpin 入口位置可能有误！请及时修复" + string.Create(CultureInfo.InvariantCulture, $" ({x}, {y})"));
        }

        var width = (int)Math.Floor(icon.Size.X * scale * 1.3f);
        var height = (int)Math.Floor(icon.Size.Y * scale * 1.3f);
        var left = (int)Math.Floor(x - (width / 2));
        var top = (int)Math.Floor(screen.Y - y - (height / 2));
        manager.okSkinIconPos = [width, height, left, top];
        Log.Info("*****width=" + width);
        Log.Info("*****height=" + height);
        Log.Info("*****left=" + left);
        Log.Info("*****top=" + top);
    }

    /// <summary>
    /// True when the phone offer is over: the login's day is on or after the stored end day. An end day that
    /// cannot be read hides the entry too, with a warning, rather than breaking the page.
    /// </summary>
    public static bool PhoneOfferOver()
    {
        var manager = Abroad2Manager.Current;
        if (manager?.gcLogin is not { } login)
        {
            return false;
        }

        var stored = World.Current.Settings.GetString(Abroad2Manager.NewUserPhoneTimeKey, "");
        if (!DateTime.TryParseExact(stored, "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var end))
        {
            Log.Warning($"Abroad2AutoWindow: {Abroad2Manager.NewUserPhoneTimeKey} '{stored}' is no date; the phone prize entry is hidden");
            return true;
        }

        // A reply time outside the calendar says nothing about the campaign: the entry stays hidden.
        if (login.updateTime is < -62_135_596_800_000 or > 253_402_300_799_999)
        {
            Log.Warning($"Abroad2AutoWindow: login updateTime {login.updateTime} is no date; the phone prize entry is hidden");
            return true;
        }

        return manager.GetDateTime(login.updateTime).Date >= end.Date;
    }
}
