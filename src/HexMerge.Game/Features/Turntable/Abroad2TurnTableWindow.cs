/*
 * Builds the lucky wheel window's controls in code and runs its spins, from the tap on draw to the
 * prize's claim window. OnDraw sends a request, OnSpinAnswer turns the reply into a target angle,
 * SpinStep moves the wheel there frame by frame, and Reward hands the prize over and resets the
 * wheel. Two flags, isRequesting and isStart, together form the busy state that gates drawing and
 * closing, and ShowBusy copies it to the buttons. Spin counts, bonus box models and the current
 * prize live in the shared Abroad2Manager, so the window reads them on load and writes results
 * back for the claim step.
 */
using System.Globalization;
using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Timing;
using HexMerge.Engine.Tweens;
using HexMerge.Engine.UI;
using HexMerge.Game.Art;
using HexMerge.Game.Config;
using HexMerge.Game.Features.RewardFx;
using HexMerge.Game.Net;
using HexMerge.Game.Reward;
using HexMerge.Game.Reward.Cash;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Features.Turntable;

/// <summary>The controls of the lucky wheel window, and its template "UI/Abroad2TurnTableWindow".</summary>
public sealed class Abroad2TurnTableCtrl : UICtrlBase
{
    public const string TemplatePath = "UI/" + nameof(Abroad2TurnTableWindow);
    public const int LightCount = 16;
    public const float WheelSide = 760;
    public const float ItemRadius = 215;
    /// <summary>
    /// Distance between the centres of neighbouring bonus boxes, not the empty space between them.
    /// </summary>
    public const float BoxGap = 190;

    public Transform? turnList;
    public Button? closeBtn;
    public Button? drawBtn;
    public Image? sliderValue;
    public Label? spinsText;
    public Transform? extraList;
    public Transform? lightList;
    public Sprite? haveLight;
    public Sprite? noLight;

    /// <summary>
    /// Node names given here are the paths BindControls looks up under "Root/", so a rename must be
    /// made in both places.
    /// </summary>
    public static GameObject Build(World world, Transform? parent)
    {
        var art = GameArt.For(world);
        return FeatureUi.PanelWindow<Abroad2TurnTableCtrl>(world, parent, nameof(Abroad2TurnTableWindow), new Vector2(960, 1460), "wheel_title", (ctrl, root) =>
        {
            // These two are sprites rather than nodes, so they are set here and not in
            // BindControls; Blink swaps them on the lights.
            ctrl.haveLight = art.LightOn;
            ctrl.noLight = art.LightOff;

            var glow = root.Image("glow", new Vector2(980, 980), Color.FromHex("#FFE7A0"), art.Glow).At(0, 250);
            glow.Color = glow.Color.WithAlpha(0.55f);
            // A full turn ends looking as it began, so restarting the loop shows no jump.
            glow.Transform.RotateTo(-360, 20f).SetLoops(-1, LoopType.Restart);

            // The wheel and its prizes turn together; the lights sit on the rim and stay put.
            var turn = root.Node("turnList", 0, 250);
            turn.Image("wheel", new Vector2(WheelSide, WheelSide), sprite: art.Wheel);
            for (var i = 0; i < WheelMath.Sectors; i++)
            {
                // Sector k is centred 60·k degrees clockwise from the top of the wheel.
                var a = i * MathF.PI / 3;
                // Sine gives x and cosine gives y, which starts at the top and runs clockwise:
                // sector 1 (60 degrees) lands at about x = 186, y = 107.5.
                var item = turn.Node("item" + i.ToString(CultureInfo.InvariantCulture), ItemRadius * MathF.Sin(a), ItemRadius * MathF.Cos(a));
                // Turns the item by its own sector angle so its picture points outward. Sector 2
                // gets -120, which a wheel rotation of +120 cancels; rotateEulers relies on this.
                item.LocalRotation = -i * 60f;
                var sector = item.GameObject.AddComponent<Abroad2TurnItem>();
                sector.icon = item.Image("icon", new Vector2(150, 150));
                sector.icon.PreserveAspect = true;
            }

            var lights = root.Node("lightList", 0, 250);
            for (var i = 0; i < LightCount; i++)
            {
                // Sixteen lights stand 22.5 degrees apart, so light 4 is at 90 degrees, the
                // right-hand side of the rim.
                var a = i * 2 * MathF.PI / LightCount;
                lights.Image("light" + i.ToString(CultureInfo.InvariantCulture), new Vector2(58, 58), sprite: art.LightOff).At(328 * MathF.Sin(a), 328 * MathF.Cos(a));
            }

            root.Image("pointer", new Vector2(106, 142), sprite: art.WheelPointer).At(0, 250 + 345);

            // Left empty because CountDraws writes the text when the window loads and after a
            // landing.
            var spins = root.Label("spins", "", 40, new Vector2(700, 60), CashUi.Ink).At(0, -190);
            spins.Bold = true;
            root.Image("barFrame", new Vector2(720, 52), sprite: art.BarFrame).At(0, -260);
            var fill = root.Image("barFill", new Vector2(700, 36), sprite: art.BarFill).At(0, -260);
            fill.Type = ImageType.FilledHorizontal;
            fill.FillAmount = 0;
            // An empty holder that AddBox fills at load, since the number of boxes comes from the
            // server's list.
            root.Node("extraList", 0, -375);

            var draw = CashUi.BigButton(root, "drawBtn", ButtonStyle.Green, LanguageLocalizationManager.GetString("wheel_spin"), new Vector2(480, 150), 60).At(0, -580);
            draw.Transform.ScaleTo(1.05f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        });
    }

    protected override void BindControls()
    {
        turnList = Transform.Find("Root/turnList");
        closeBtn = this.FindControl<Button>("Root/closeBtn");
        drawBtn = this.FindControl<Button>("Root/drawBtn");
        sliderValue = this.FindControl<Image>("Root/barFill");
        spinsText = this.FindControl<Label>("Root/spins");
        extraList = Transform.Find("Root/extraList");
        lightList = Transform.Find("Root/lightList");
    }

    /// <summary>A bonus box view for <paramref name="index"/> of <paramref name="count"/>, in a row under the bar.</summary>
    internal BoxItem AddBox(int index, int count)
    {
        var art = GameArt.Current;
        // Centres the row on x = 0 for odd and even counts alike: three boxes sit at -190, 0 and
        // 190, four at -285, -95, 95 and 285. The 2f keeps the half that integer division would
        // drop.
        var x = (index - ((count - 1) / 2f)) * BoxGap;
        var node = extraList!.Node("box" + index.ToString(CultureInfo.InvariantCulture), x, 0);
        var box = node.GameObject.AddComponent<BoxItem>();
        var highlight = node.Image("anim", new Vector2(240, 240), Color.FromHex("#FF9F1C"), art.Glow);
        highlight.Transform.RotateTo(-360, 6f).SetLoops(-1, LoopType.Restart);
        box.animObj = highlight.GameObject;
        box.light = node.Image("light", new Vector2(170, 170), Color.White.WithAlpha(0.5f), art.Glow);
        box.bottom = node.Image("bottom", new Vector2(150, 130), Color.FromHex("#FFF3D6"), CashArt.Card).At(0, -8);
        box.cover = node.Image("cover", new Vector2(118, 118), sprite: art.GiftBox).At(0, 8);
        box.btn = box.cover.AddComponent<Button>();
        box.cover.RaycastTarget = true;
        // BoxItem.Check picks between these two pictures: openImg while the box can be claimed,
        // unImg when it is locked or already claimed.
        box.unImg = art.GiftBoxLocked;
        box.openImg = art.GiftBox;
        box.top = node.Image("top", new Vector2(64, 44), Color.FromHex("#FF7A3D"), CashArt.Chip).At(0, -78);
        box.limitText = box.top.Transform.Label("n", "", 30, new Vector2(60, 40), Color.White);
        box.limitText.Bold = true;
        return box;
    }
}

/// <summary>
/// The lucky wheel: a spin asks the server, which names the winning sector and the prize; the wheel turns
/// three seconds onto that sector and then opens the prize's claim window. The bonus boxes below unlock as
/// the day's spins are used. Draw and close are blocked while a spin is asked for or turning, so one tap
/// is one spin and the server never voids a prize the player is still watching.
/// </summary>
public sealed class Abroad2TurnTableWindow : FeatureWindow<Abroad2TurnTableCtrl>
{
    public const float maxLerpRoateTime = 3.0f;
    public const float LightSeconds = 0.75f;

    /// <summary>
    /// Wheel rotation that brings a sector to the pointer, indexed by sector. The entries mirror
    /// the -60 degree steps given to the items in Build, so the two must change together.
    /// </summary>
    public readonly List<float> rotateEulers = [0, 60, 120, 180, 240, 300];
    /// <summary>
    /// Seconds since the current spin began, advanced by SpinStep and set back to 0 when an answer
    /// starts a new spin.
    /// </summary>
    public float rotateTimer;
    /// <summary>
    /// True from the accepted answer until the frame the wheel lands; SpinStep does nothing while
    /// it is false.
    /// </summary>
    public bool isStart;
    public float startAngle;
    public float finalAngle;
    public int lastResult;
    /// <summary>
    /// Spins used today, derived in CountDraws as the daily maximum minus the spins left. Boxes
    /// compare it with their limit.
    /// </summary>
    public int drawCount;
    public bool lightState;
    public GCTurnTable? gcTurnTable;

    /// <summary>True while a spin request is on its way.</summary>
    public bool isRequesting { get; private set; }

    /// <summary>Spin requests this window sent.</summary>
    public int spinsRequested { get; private set; }

    /// <summary>Spins that landed here.</summary>
    public int spinsLanded { get; private set; }

    /// <summary>
    /// Sectors in the order of the wheel's children, so an item's index is also its row in the
    /// prize table.
    /// </summary>
    public List<Abroad2TurnItem> items { get; } = new();

    public List<BoxItem> boxes { get; } = new();

    /// <summary>True while the wheel turns or its request is out: draw and close do nothing then.</summary>
    public bool busy => isStart || isRequesting;

    /// <summary>
    /// Fills the wheel and the boxes from the manager's current data. The manager may be absent, in
    /// which case the sectors are shown empty and no boxes are made.
    /// </summary>
    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        var c = Controls;
        var m = Abroad2Manager.Current;
        c.closeBtn?.OnClick.AddListener(OnCloseClick);
        c.drawBtn?.OnClick.AddListener(OnDraw);
        c.AddUpdateAction(SpinStep);
        c.StartSequence(Blink());

        items.Clear();
        if (c.turnList is { } turn)
        {
            // The wheel picture is a child of the same node but has no Abroad2TurnItem; OfType
            // drops the resulting null, so sector 0 stays at index 0.
            items.AddRange(turn.Children.Select(static t => t.GameObject.GetComponent<Abroad2TurnItem>()).OfType<Abroad2TurnItem>());
        }

        var page = m?.turntablePage ?? [];
        // A mismatch is only logged: sectors without a row are shown empty, and surplus rows are
        // ignored.
        if (page.Count != items.Count)
        {
            Log.Warning("turntable: the table has " + page.Count.ToString(CultureInfo.InvariantCulture) + " sectors for " + items.Count.ToString(CultureInfo.InvariantCulture) + " on the wheel");
        }

        for (var i = 0; i < items.Count; i++)
        {
            items[i].Show(i < page.Count ? page[i] : null);
        }

        // One view per box model, so the row always matches what the server listed.
        boxes.Clear();
        var extras = m?.turnExtras ?? [];
        for (var i = 0; i < extras.Count; i++)
        {
            var box = c.AddBox(i, extras.Count);
            // Setup copies the limit and claimed state from the model, which Check needs further
            // down.
            box.Setup(extras[i]);
            boxes.Add(box);
        }

        if (m is not null)
        {
            m.extraDatas = boxes.Cast<Component>().ToList();
        }

        // Must run before the boxes are checked, because it computes the drawCount they are
        // checked against.
        CountDraws();
        foreach (var box in boxes)
        {
            box.Check(drawCount);
        }

        // The handler is attached only below, so a box returned before this window opened is
        // applied by hand here.
        if (m?.bExtra is not null)
        {
            RefreshBox();
        }

        // The event belongs to the manager type and not to this window, so OnClose has to detach
        // the handler or it would keep calling a closed window.
        Abroad2Manager.refreshTurnExtraModelEvent.AddEventHandler(RefreshBox);
    }

    /// <summary>
    /// Undoes what OnLoadSuccess attached, and empties extraDatas so the manager does not hold box
    /// views of a closed window.
    /// </summary>
    public override void OnClose()
    {
        Abroad2Manager.refreshTurnExtraModelEvent.RemoveEventHandler(RefreshBox);
        Controls.closeBtn?.OnClick.RemoveAllListeners();
        Controls.drawBtn?.OnClick.RemoveAllListeners();
        if (Abroad2Manager.Current is { } m)
        {
            m.extraDatas = new List<Component>();
        }

        base.OnClose();
    }

    /// <summary>
    /// The busy test comes first, so a tap during a spin makes no sound and sends nothing. With no
    /// spins left the player gets a toast instead of a request. The spins left are not lowered
    /// here; the answer brings the new number.
    /// </summary>
    public void OnDraw()
    {
        if (busy || Abroad2Manager.Current is not { } m)
        {
            return;
        }

        FeatureUi.Click();
        if (m.surplusTurntableNum <= 0)
        {
            FeatureUi.Toast("abroad12");
            return;
        }

        // Set before sending, so a second tap already finds the window busy.
        isRequesting = true;
        spinsRequested++;
        ShowBusy();
        new CGTurnTable().SendBMessage(CGBase.DefaultTimeout).AddBMessageEvent(OnSpinAnswer).AddErrorAction(OnSpinFailed);
    }

    /// <summary>Starts the spin an answer names; an answer for a window that has closed only keeps the spins left.</summary>
    public void OnSpinAnswer(GCBase message)
    {
        if (message is not GCTurnTable answer)
        {
            return;
        }

        // The window is not busy between here and isStart = true, but ShowBusy is not called in
        // between, so the buttons stay locked across the handover.
        isRequesting = false;
        if (Abroad2Manager.Current is { } m)
        {
            // Stored before the window check, so the spins left are right even when nobody is
            // there to watch the wheel.
            m.gcTurnTable = answer;
            m.surplusTurntableNum = answer.surplusTurntableNum;
        }

        if (!FeatureUi.IsShown(this))
        {
            Log.Info("turntable: a spin answer arrived after the window closed");
            return;
        }

        gcTurnTable = answer;
        lastResult = WheelMath.SectorIndex(answer.areaId);
        // lastResult must be a valid index into rotateEulers, 0 to 5. Index 2 gives 120 minus
        // BackTurns, and SpinStep sweeps the whole difference between startAngle and this value.
        finalAngle = rotateEulers[lastResult] - WheelMath.BackTurns;
        rotateTimer = 0;
        isStart = true;
        RedPacketSoundManager.Instance.PlaySound(RedPacketSoundManager.wheelItem, 1f);
    }

    /// <summary>
    /// Clears the flag even when the window is gone, but touches the controls only while it is
    /// shown. The spins left stay as they were.
    /// </summary>
    private void OnSpinFailed()
    {
        isRequesting = false;
        if (FeatureUi.IsShown(this))
        {
            ShowBusy();
        }
    }

    /// <summary>One frame of the spin: smoother-step from the start angle to the landing angle over three seconds.</summary>
    public void SpinStep()
    {
        if (!isStart || Controls.turnList is not { } wheel)
        {
            return;
        }

        rotateTimer += World.Current.Time.DeltaTime;
        if (rotateTimer <= maxLerpRoateTime)
        {
            // The ratio runs up to 1 at most, because later times skip this branch: 1.5 seconds
            // in, Ease receives 0.5.
            var s = WheelMath.Ease(rotateTimer / maxLerpRoateTime);
            wheel.LocalRotation = startAngle + ((finalAngle - startAngle) * s);
            return;
        }

        rotateTimer = maxLerpRoateTime;
        // Cleared before Reward is called, because Reward ends by refreshing the buttons, which
        // would otherwise stay locked.
        isStart = false;
        var rest = WheelMath.Rest(finalAngle);
        wheel.LocalRotation = rest;
        startAngle = rest;
        spinsLanded++;
        Reward();
    }

    /// <summary>
    /// Publishes the prize to the manager before opening a claim window, so amount, type and id are
    /// in place when it opens. An unknown prize type opens none, yet the wheel, counts and buttons
    /// are still reset.
    /// </summary>
    private void Reward()
    {
        if (Abroad2Manager.Current is { } m && gcTurnTable is { } answer)
        {
            m.unclaimedRewardNum = answer.bonusNum;
            m.currType = RewardType.Turntable;
            m.rewardID = 0;
            FeatureUi.FlyFrom(Controls.turnList!.Position);
            switch (answer.bonusType)
            {
                case 2:
                    FeatureUi.OpenClaimWindow(gold: true);
                    break;
                case 1:
                    FeatureUi.OpenClaimWindow(gold: false);
                    break;
                default:
                    Log.Info("turntable: prize type " + answer.bonusType.ToString(CultureInfo.InvariantCulture) + " has no claim window");
                    break;
            }
        }

        // Back to the start, the angle the next spin starts from included, so it starts without a jump.
        if (Controls.turnList is { } wheel)
        {
            wheel.LocalRotation = 0;
        }

        startAngle = 0;
        // The spins left changed when the answer arrived, but the text, bar and boxes follow only
        // now, so they do not move ahead of the wheel.
        CountDraws();
        foreach (var box in boxes)
        {
            box.Check(drawCount);
        }

        ShowBusy();
    }

    /// <summary>Spins used today, the bar and the spins-left line.</summary>
    private void CountDraws()
    {
        var m = Abroad2Manager.Current;
        var max = m?.gcLogin?.bMaxTurntableNum ?? 0;
        var left = m?.surplusTurntableNum ?? 0;
        drawCount = max - left;
        if (Controls.sliderValue is { } bar)
        {
            // With a maximum of 10 and 7 left, drawCount is 3 and the bar fills to 0.3. The float
            // cast avoids integer division, the test on max avoids dividing by zero, and the clamp
            // covers more spins left than the maximum.
            bar.FillAmount = max > 0 ? Math.Clamp(drawCount / (float)max, 0, 1) : 0;
        }

        if (Controls.spinsText is { } text)
        {
            text.Text = Abroad2RedTextConstant.Format(LanguageLocalizationManager.GetString("wheel_spins_left"), Math.Max(0, left));
            text.RichText = true;
        }

        ShowBusy();
    }

    /// <summary>The box the server just returned replaces its model and shows its new state.</summary>
    private void RefreshBox()
    {
        // Does nothing without a returned box or once the panel is destroyed, since the event can
        // be raised at any time while the handler is attached.
        if (Abroad2Manager.Current is not { bExtra: { } extra } m || !(mPanelRoot is { IsDestroyed: false }))
        {
            return;
        }

        var index = m.turnExtras.FindIndex(e => e.id == extra.id);
        if (index >= 0)
        {
            // Updates the manager's list too, because a window opened later builds its boxes from
            // it.
            m.turnExtras[index] = extra;
        }

        // Setup stored the model's id as the box's limit, so comparing the two finds the view
        // without relying on list positions.
        foreach (var box in boxes.Where(b => b.limit == extra.id))
        {
            // Set before Check, which reads it: a nonzero state with enough spins used turns the
            // box from claimable to claimed.
            box.isClicked = extra.state != 0;
            box.Check(drawCount);
        }
    }

    private void OnCloseClick()
    {
        if (busy)
        {
            return;
        }

        FeatureUi.Click();
        GameUIManager.GetInstance().CloseUI<Abroad2TurnTableWindow>();
    }

    /// <summary>
    /// Nothing watches the flags, so this has to be called after a change that alters busy, or the
    /// buttons keep their old state.
    /// </summary>
    private void ShowBusy()
    {
        CashUi.SetLocked(Controls.drawBtn, busy);
        if (Controls.closeBtn is { IsAlive: true } close)
        {
            close.Interactable = !busy;
        }
    }

    private IEnumerator<Wait?> Blink()
    {
        // Collected once, when the sequence starts, so lights added afterwards would not blink.
        var lights = Controls.lightList?.Children.Select(static t => t.GameObject.GetComponent<Image>()).OfType<Image>().ToList() ?? [];
        while (true)
        {
            lightState = !lightState;
            for (var i = 0; i < lights.Count; i++)
            {
                // lightState flips to true before the first pass, so the even lights are lit first
                // and the odd ones next. An even LightCount keeps neighbours different all round
                // the ring, lights 15 and 0 included.
                var lit = lightState ? i % 2 == 0 : i % 2 == 1;
                lights[i].Sprite = lit ? Controls.haveLight : Controls.noLight;
            }

            // Also what keeps the endless loop from blocking: control goes back to the engine
            // between two passes.
            yield return Wait.Seconds(LightSeconds);
        }
    }
}
