/*
 * Shows how far a withdrawal order has come and lets the player ask for its next step.
 * OnLoadSuccess fixes which option is shown, subscribes to the manager's events and calls
 * RefreshData, which turns the order and its loop template into a CashOrderView and sets the
 * controls from that view. Later order changes come back through refreshCashModelEvent, while
 * countEvent only rewrites the clock text. OnNext asks the same view what a tap means, so it
 * depends on a RefreshData that found an order. OnClose must undo the subscriptions.
 */
using System.Globalization;
using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Art;
using HexMerge.Game.Net;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Reward.Cash;

/// <summary>The controls of the order progress window.</summary>
public sealed class CashProgressCtrl : UICtrlBase
{
    /// <summary>
    /// The position in this array is the panel's index in panels, texts and nextBtns. The first
    /// five match step ids 0 to 4, and FailedPanel and AcceptedPanel point at the last two, so the
    /// order must not change alone.
    /// </summary>
    public static readonly string[] PanelNames = ["step0", "step1", "step2", "step3", "step4", "failed", "accepted"];

    public Image? picture;
    public Label? amountText;
    public GameObject? bar;
    public Image? barFill;
    public Label? barText;
    public GameObject? countdown;
    public Label? countdownText;
    public GameObject? track;
    public readonly Image?[] dots = new Image?[CashOrderView.StepCount];
    public readonly GameObject?[] panels = new GameObject?[PanelNames.Length];
    public readonly Label?[] texts = new Label?[PanelNames.Length];
    public readonly Button?[] nextBtns = new Button?[PanelNames.Length];
    public Button? closeBtn;

    public static GameObject Build(World world, Transform? parent)
    {
        var art = GameArt.For(world);
        return CashUi.PanelWindow<CashProgressCtrl>(world, parent, nameof(Abroad2CashWindow), new Vector2(940, 1280), "cash_progress_title", (_, root) =>
        {
            root.Image("glow", new Vector2(300, 300), Color.FromHex("#FFE08A"), art.Glow).At(0, 380);
            root.Image("picture", new Vector2(170, 170), sprite: art.Icon(IconKind.Cash)).At(0, 380).PreserveAspect = true;
            CashUi.AmountLabel(root, 84, new Vector2(760, 110)).At(0, 240);

            var track = root.Node("track", 0, 130);
            track.Image("line", new Vector2(680, 10), Color.FromHex("#E9DDF7"));
            for (var i = 0; i < CashOrderView.StepCount; i++)
            {
                // Dots stand 170 apart from the left end of the 680-wide line: dot 0 at -340, dot
                // 2 at 0, dot 4 at 340. The printed number is one higher than the step id.
                var dot = track.Image("dot" + i.ToString(CultureInfo.InvariantCulture), new Vector2(64, 64), Color.FromHex("#E9DDF7"), art.Circle).At(-340 + (i * 170), 0);
                var n = dot.Transform.Label("n", (i + 1).ToString(CultureInfo.InvariantCulture), 34, new Vector2(60, 50), Color.White);
                n.Bold = true;
            }

            for (var i = 0; i < PanelNames.Length; i++)
            {
                var panel = root.Node(PanelNames[i], 0, -60);
                var text = panel.Label("text", "", 40, new Vector2(800, 260), CashUi.Ink).At(0, 10);
                text.Wrap = true;
                text.RichText = true;
                // The accepted panel gets no next button, so code that walks nextBtns has to allow
                // for an empty slot.
                if (PanelNames[i] != "accepted")
                {
                    var style = PanelNames[i] == "failed" ? ButtonStyle.Orange : ButtonStyle.Green;
                    CashUi.BigButton(panel, "nextBtn", style, "", new Vector2(480, 140), 48).At(0, -460);
                }
                else
                {
                    root.Image("stamp", new Vector2(200, 200), Color.FromHex("#5BCB47"), art.Circle).At(0, -290).GameObject.SetActive(false);
                }

                // Panels start hidden; RefreshData shows the one that fits the order.
                panel.GameObject.SetActive(false);
            }

            CashUi.VideoBar(root, "bar", -250, "fill", "text");

            var countdown = root.Node("countdown", 0, -340);
            countdown.Image("back", new Vector2(360, 70), Color.FromHex("#FFEDD8"), CashArt.Chip);
            var clock = countdown.Label("text", "", 40, new Vector2(340, 60), Color.FromHex("#E0701E"));
            clock.Bold = true;
        });
    }

    protected override void BindControls()
    {
        picture = this.FindControl<Image>("Root/picture");
        amountText = this.FindControl<Label>("Root/amount");
        bar = Transform.Find("Root/bar")?.GameObject;
        barFill = this.FindControl<Image>("Root/bar/fill");
        barText = this.FindControl<Label>("Root/bar/text");
        countdown = Transform.Find("Root/countdown")?.GameObject;
        countdownText = this.FindControl<Label>("Root/countdown/text");
        track = Transform.Find("Root/track")?.GameObject;
        for (var i = 0; i < dots.Length; i++)
        {
            dots[i] = this.FindControl<Image>("Root/track/dot" + i.ToString(CultureInfo.InvariantCulture));
        }

        for (var i = 0; i < PanelNames.Length; i++)
        {
            panels[i] = Transform.Find("Root/" + PanelNames[i])?.GameObject;
            texts[i] = this.FindControl<Label>("Root/" + PanelNames[i] + "/text");
            nextBtns[i] = this.FindControl<Button>("Root/" + PanelNames[i] + "/nextBtn");
        }

        closeBtn = this.FindControl<Button>("Root/closeBtn");
    }
}

/// <summary>
/// The order progress window: the server's step with its text, its video progress and its countdown, and
/// the button that asks for the next step. It listens to the withdrawal countdown only.
/// </summary>
public sealed class Abroad2CashWindow : WindowBase
{
    public const string TemplatePath = "UI/" + nameof(Abroad2CashWindow);

    private const int FailedPanel = 5;
    private const int AcceptedPanel = 6;

    public int cashId;
    public LoopModel? model;
    public int stepId;
    public int state;
    public int maxAdNum;
    public int maxTime;
    public int orderNum;
    public int surplusAd;

    /// <summary>Next-step requests this window sent.</summary>
    public int requestsSent { get; private set; }

    public CashOrderView? View { get; private set; }

    public CashProgressCtrl Controls => (CashProgressCtrl)mCtrlBase!;

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        // Read before RefreshData because Order, the loop template and the option are all looked
        // up by this id. It is taken once, so the window stays with its option if the manager's
        // current order later changes; without a current order it is 0.
        cashId = Abroad2Manager.Current?.cashModel?.cashId ?? 0;
        Abroad2Manager.countEvent.AddEventHandler(OnCount);
        Abroad2Manager.refreshCashModelEvent.AddEventHandler(RefreshData);
        foreach (var button in Controls.nextBtns)
        {
            button?.OnClick.AddListener(OnNext);
        }

        Controls.closeBtn?.OnClick.AddListener(() =>
        {
            CashUi.Click();
            GameUIManager.GetInstance().CloseUI<Abroad2CashWindow>();
        });
        RefreshData();
    }

    public override void OnClose()
    {
        // These events belong to the world and outlive the window; a handler left on them would go
        // on calling a closed window.
        Abroad2Manager.countEvent.RemoveEventHandler(OnCount);
        Abroad2Manager.refreshCashModelEvent.RemoveEventHandler(RefreshData);
        foreach (var button in Controls.nextBtns)
        {
            button?.OnClick.RemoveAllListeners();
        }

        Controls.closeBtn?.OnClick.RemoveAllListeners();
        base.OnClose();
    }

    /// <summary>The order this window shows: the current order when it is of this option, else the option's own.</summary>
    public LoopDownModel? Order
    {
        get
        {
            var m = Abroad2Manager.Current;
            if (m?.cashModel is { } current && current.cashId == cashId)
            {
                return current;
            }

            return m?.OrderOf(cashId);
        }
    }

    public override void RefreshData()
    {
        // Without a manager or an order the controls and the last View stay as they were.
        if (Abroad2Manager.Current is not { } m || Order is not { } order)
        {
            return;
        }

        model = m.BCashLoopTemplate.GetValueOrDefault(cashId);
        var view = CashOrderView.Of(order, model);
        View = view;
        stepId = order.id;
        state = order.type;
        maxAdNum = view.MaxAdNum;
        maxTime = view.MaxTime;
        surplusAd = order.ad;
        var option = m.FindCashOption(cashId);
        // Halves round away from zero, so 2.5 becomes 3 where the default rounding would give 2.
        // An option missing from the table gives 0.
        orderNum = (int)Math.Round(option?.cashAmount ?? 0, MidpointRounding.AwayFromZero);
        var amount = m.currencyCode + CashUi.Whole(orderNum);

        var c = Controls;
        if (c.amountText is not null)
        {
            c.amountText.Text = amount;
        }

        if (c.picture is not null && m.currCashSprite is not null)
        {
            c.picture.Sprite = m.currCashSprite;
        }

        c.bar?.SetActive(view.ShowBar);
        CashUi.SetBar(c.barFill, c.barText, view.BarFill, view.BarText);

        // The step can change while the window is open, so the panel shown before is hidden before
        // another is chosen.
        foreach (var panel in c.panels)
        {
            panel?.SetActive(false);
        }

        // "is Step or Plain" is a single pattern, so ShowCountdown is required for both shapes.
        c.countdown?.SetActive(view.ShowCountdown && view.Shape is CashOrderShape.Step or CashOrderShape.Plain);
        // Fills the clock at once from the manager's countdown; otherwise it would keep its old
        // text until the next count event.
        UpdateCountdownText(m.cashDownTime);
        ShowTrack(view);

        // A step's id is used directly as the panel index, so step 2 shows "step2". This relies on
        // ids from 0 to 4, since 5 and 6 are the failed and accepted panels. Other shapes, such as
        // Plain, give -1 and show no panel.
        var index = view.Shape switch
        {
            CashOrderShape.Step => view.StepId,
            CashOrderShape.Failed => FailedPanel,
            CashOrderShape.Accepted => AcceptedPanel,
            _ => -1,
        };
        if (index < 0)
        {
            return;
        }

        c.panels[index]?.SetActive(true);
        // Step texts are templates filled with the view's arguments, the amount among them; failed
        // and accepted texts are used as they stand.
        if (c.texts[index] is { } text && view.TextKey is { } key)
        {
            text.Text = view.Shape == CashOrderShape.Step
                ? Abroad2RedTextConstant.Format(CashUi.Text(key), view.TextArgs(amount))
                : CashUi.Text(key);
        }

        if (c.nextBtns[index]?.Transform.Find("Text")?.GameObject.GetComponent<Label>() is { } caption && view.ButtonKey is { } buttonKey)
        {
            caption.Text = CashUi.Text(buttonKey);
        }
    }

    /// <summary>The next button: the step's request when the server would take it, else the reason it would not.</summary>
    public void OnNext()
    {
        if (Abroad2Manager.Current is not { } m || View is not { } view)
        {
            return;
        }

        // The running countdown decides when there is one. Without it the order's surplus does: 30
        // means still waiting, 0 or less means over, and a missing order counts as 0 and so as
        // over.
        var over = m.cashDownTime?.isCountOver ?? (Order?.surplus ?? 0) <= 0;
        switch (view.Next(over))
        {
            case CashNextAction.NotDone:
                CashUi.Toast("abroad2");
                break;
            case CashNextAction.WaitCountdown:
                CashUi.Toast("abroad3");
                break;
            case CashNextAction.ApplyAgain:
                m.ApplyAgain(cashId);
                break;
            case CashNextAction.Advance:
                requestsSent++;
                // No callback is passed and nothing on screen changes here; the window redraws
                // when refreshCashModelEvent calls RefreshData.
                CGBCash.sendStatic(3, "", cashId, "", "", "", null);
                break;
        }
    }

    private void OnCount(CountData data)
    {
        // The event is shared by several countdowns, and without this test another one's time
        // would appear on this clock.
        if (data.countType != CountType.CashTime)
        {
            return;
        }

        UpdateCountdownText(data);
    }

    private void UpdateCountdownText(CountData? data)
    {
        if (Controls.countdownText is { } label && data is not null)
        {
            label.Text = data.isCountOver ? CountData.OverText : data.countStr;
        }
    }

    private void ShowTrack(CashOrderView view)
    {
        var c = Controls;
        c.track?.SetActive(view.Shape is CashOrderShape.Step or CashOrderShape.Accepted);
        for (var i = 0; i < c.dots.Length; i++)
        {
            if (c.dots[i] is not { } dot)
            {
                continue;
            }

            // At step 2, dots 0 and 1 are done, dot 2 is current and the later ones stay pale. An
            // accepted order marks every dot done and none current.
            var done = view.Shape == CashOrderShape.Accepted || i < view.StepId;
            var current = view.Shape == CashOrderShape.Step && i == view.StepId;
            dot.Color = done ? Color.FromHex("#5BCB47") : current ? Color.FromHex("#FF8A3D") : Color.FromHex("#D9CCEB");
            // The scale is written for dots that are not current too, so the dot of the previous
            // step shrinks back.
            dot.Transform.LocalScale = new Vector2(current ? 1.25f : 1f);
        }
    }
}
