/*
 * Builds the phone prize's panel and keeps it in step with the progress record held by the
 * manager. Build names the nodes, and BindControls finds them again by path, so the two must
 * agree. RefreshData turns the record and template into one PhoneSteps snapshot, draws from it and
 * keeps it in View, which a later tap on the next button is judged by. Between refreshes, count
 * events move the countdown text, while a record event unlocks the button and redraws.
 * OnLoadSuccess attaches the handlers and OnClose detaches them.
 */
using System.Globalization;
using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Tweens;
using HexMerge.Engine.UI;
using HexMerge.Game.Art;
using HexMerge.Game.Config;
using HexMerge.Game.Net;
using HexMerge.Game.Reward;
using HexMerge.Game.Reward.Cash;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Features.Phone;

/// <summary>The controls of the phone prize window, and its template "UI/Abroad2PhoneWindow".</summary>
public sealed class Abroad2PhoneCtrl : UICtrlBase
{
    public const string TemplatePath = "UI/" + nameof(Abroad2PhoneWindow);
    /// <summary>
    /// Panels 0 to 3 belong to the campaign's steps and panel 4 to the completed campaign, which is
    /// why the track has one dot fewer than this.
    /// </summary>
    public const int Steps = 5;

    public Button? closeBtn;
    public Label? timeTips;
    public Label? phoneDownTimeText;
    public GameObject? countdown;
    public Button? nextBtn;
    public Label? nextText;
    public readonly GameObject?[] steps = new GameObject?[Steps];
    public readonly Image?[] dots = new Image?[Steps - 1];
    public Image? adSlider;
    public Label? adSliderValue;
    public GameObject? slider;
    public Label? goalTitle;
    public Image? goalSlider;
    public Label? goalSliderValue;
    public Label? adTitle;
    /// <summary>
    /// Slot 0 has no label in the built template: the first step shows goalTitle and adTitle
    /// instead.
    /// </summary>
    public readonly Label?[] tips = new Label?[Steps];

    public static GameObject Build(World world, Transform? parent)
    {
        var art = GameArt.For(world);
        return FeatureUi.PanelWindow<Abroad2PhoneCtrl>(world, parent, nameof(Abroad2PhoneWindow), new Vector2(960, 1400), "phone_title", (ctrl, root) =>
        {
            root.Label("timeTips", "", 32, new Vector2(700, 50), CashUi.Soft).At(0, 575);

            var glow = root.Image("glow", new Vector2(440, 440), Color.FromHex("#FFE08A"), art.Glow).At(0, 360);
            // A full turn ends on the picture it began with, so restarting the loop shows no jump.
            glow.Transform.RotateTo(-360, 10f).SetLoops(-1, LoopType.Restart);
            root.Image("phone", new Vector2(168, 280), sprite: EngagementArt.Phone).At(0, 360);

            var countdown = root.Node("countdown", 0, 185);
            countdown.Image("back", new Vector2(320, 66), Color.FromHex("#FFEDD8"), CashArt.Chip);
            countdown.Label("text", "", 38, new Vector2(300, 56), Color.FromHex("#E0701E")).Bold = true;

            var track = root.Node("track", 0, 100);
            track.Image("line", new Vector2(600, 10), Color.FromHex("#E9DDF7"));
            for (var i = 0; i < Steps - 1; i++)
            {
                // The four dots land at x = -300, -100, 100 and 300, spanning the 600-wide line
                // from end to end.
                var dot = track.Image("dot" + i.ToString(CultureInfo.InvariantCulture), new Vector2(60, 60), Color.FromHex("#E9DDF7"), art.Circle).At(-300 + (i * 200), 0);
                dot.Transform.Label("n", (i + 1).ToString(CultureInfo.InvariantCulture), 32, new Vector2(56, 48), Color.White).Bold = true;
            }

            for (var i = 0; i < Steps; i++)
            {
                // The step panels are stacked on the same spot, so no more than one may be active
                // at a time.
                var step = root.Node("step" + i.ToString(CultureInfo.InvariantCulture), 0, -40);
                if (i == 0)
                {
                    step.Label("goalTitle", "", 40, new Vector2(800, 60), CashUi.Ink).At(0, 40).RichText = true;
                    step.Image("goalFrame", new Vector2(640, 50), sprite: art.BarFrame).At(0, -25);
                    var goal = step.Image("goalSlider", new Vector2(620, 34), sprite: art.BarFill).At(0, -25);
                    goal.Type = ImageType.FilledHorizontal;
                    step.Label("goalSliderValue", "", 28, new Vector2(600, 40), Color.White).At(0, -25).Outline = Color.FromHex("#6B4A2A");
                    step.Label("adTitle", "", 40, new Vector2(800, 60), CashUi.Ink).At(0, -100).RichText = true;
                }
                else
                {
                    var text = step.Label("tips" + i.ToString(CultureInfo.InvariantCulture), "", 40, new Vector2(820, 220), CashUi.Ink).At(0, -20);
                    text.Wrap = true;
                    text.RichText = true;
                }

                // Starts hidden; RefreshData picks the panel to show once the step is known.
                step.GameObject.SetActive(false);
            }

            CashUi.VideoBar(root, "slider", -250, "adSlider", "adSliderValue");

            CashUi.BigButton(root, "nextBtn", ButtonStyle.Green, "", new Vector2(480, 140), 50).At(0, -500);
        });
    }

    /// <summary>
    /// Looks each control up by the node names given in Build; a node renamed or moved there needs
    /// its path changed here too.
    /// </summary>
    protected override void BindControls()
    {
        closeBtn = this.FindControl<Button>("Root/closeBtn");
        timeTips = this.FindControl<Label>("Root/timeTips");
        countdown = Transform.Find("Root/countdown")?.GameObject;
        phoneDownTimeText = this.FindControl<Label>("Root/countdown/text");
        nextBtn = this.FindControl<Button>("Root/nextBtn");
        nextText = this.FindControl<Label>("Root/nextBtn/Text");
        for (var i = 0; i < Steps; i++)
        {
            var name = "Root/step" + i.ToString(CultureInfo.InvariantCulture);
            steps[i] = Transform.Find(name)?.GameObject;
            tips[i] = this.FindControl<Label>(name + "/tips" + i.ToString(CultureInfo.InvariantCulture));
        }

        for (var i = 0; i < dots.Length; i++)
        {
            dots[i] = this.FindControl<Image>("Root/track/dot" + i.ToString(CultureInfo.InvariantCulture));
        }

        slider = Transform.Find("Root/slider")?.GameObject;
        adSlider = this.FindControl<Image>("Root/slider/adSlider");
        adSliderValue = this.FindControl<Label>("Root/slider/adSliderValue");
        goalTitle = this.FindControl<Label>("Root/step0/goalTitle");
        goalSlider = this.FindControl<Image>("Root/step0/goalSlider");
        goalSliderValue = this.FindControl<Label>("Root/step0/goalSliderValue");
        adTitle = this.FindControl<Label>("Root/step0/adTitle");
    }
}

/// <summary>
/// The phone prize: the server's current step with its goal, its video progress and its countdown, and the
/// button that asks for the next step (the first step's opens the address form). The window shows no ads;
/// the videos left come from the server's record.
/// </summary>
public sealed class Abroad2PhoneWindow : FeatureWindow<Abroad2PhoneCtrl>
{
    /// <summary>
    /// These five are copies of View, rewritten on each refresh. The window's own decisions read
    /// View, so setting them changes neither the drawing nor the button.
    /// </summary>
    public int stepId;
    public int maxGoalNum;
    public int maxAdNum;
    public int surplusAd;
    public int state;

    /// <summary>
    /// Before the first refresh this reads as step 0 with zero goals, so it is never null.
    /// </summary>
    public PhoneSteps View { get; private set; } = PhoneSteps.Of(null, null);

    /// <summary>True while a step request is on its way.</summary>
    public bool nextPending { get; private set; }

    /// <summary>Step requests this window sent.</summary>
    public int requestsSent { get; private set; }

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        var c = Controls;
        c.closeBtn?.OnClick.AddListener(() =>
        {
            FeatureUi.Click();
            GameUIManager.GetInstance().CloseUI<Abroad2PhoneWindow>();
        });
        c.nextBtn?.OnClick.AddListener(OnNext);
        // Both events are static and outlive the window, so each handler added here needs its
        // removal in OnClose.
        Abroad2Manager.countEvent.AddEventHandler(OnCount);
        Abroad2Manager.refreshPhoneModelEvent.AddEventHandler(OnRecord);
        var settings = World.Current.Settings;
        if (c.timeTips is not null)
        {
            // Shows the two stored times as a range; a time not stored leaves its side of the dash
            // empty.
            c.timeTips.Text = settings.GetString(Abroad2Manager.NewUserCreateTimeKey, "") + "-" + settings.GetString(Abroad2Manager.NewUserPhoneTimeKey, "");
        }
    }

    public override void OnClose()
    {
        // Without this, the events would go on calling a closed window, and a reopened one would
        // be served beside it.
        Abroad2Manager.countEvent.RemoveEventHandler(OnCount);
        Abroad2Manager.refreshPhoneModelEvent.RemoveEventHandler(OnRecord);
        Controls.closeBtn?.OnClick.RemoveAllListeners();
        Controls.nextBtn?.OnClick.RemoveAllListeners();
        base.OnClose();
    }

    public override void RefreshData()
    {
        // A record may arrive after the panel was destroyed; there is nothing left to draw on
        // then.
        if (mPanelRoot is not { IsDestroyed: false })
        {
            return;
        }

        var m = Abroad2Manager.Current;
        // One snapshot feeds the texts, bars and track, so they can't disagree. With no manager it
        // falls back to step 0 with zero goals.
        var view = PhoneSteps.Of(m?.phoneModel, m?.BPhoneTemplate);
        View = view;
        (stepId, maxGoalNum, maxAdNum, surplusAd, state) = (view.StepId, view.MaxGoalNum, view.MaxAdNum, view.SurplusAd, view.State);
        var c = Controls;
        // With 5 videos asked and 2 left, the bar fills to 0.6 and reads "3/5".
        CashUi.SetBar(c.adSlider, c.adSliderValue, view.AdFill, view.AdText);

        // The step may have changed since the last refresh, so the old panel is cleared before the
        // new one is shown.
        foreach (var step in c.steps)
        {
            step?.SetActive(false);
        }

        UpdateCountdown(m?.phoneDownTime);
        ShowTrack(view);
        if (c.nextText is not null)
        {
            c.nextText.Text = LanguageLocalizationManager.GetString(view.NextKey);
        }

        // Completion is judged by the record's state, not its step id, and must return here: the
        // code below would turn the video bar back on and show a step panel as well.
        if (view.IsCompleted)
        {
            c.slider?.SetActive(false);
            c.steps[4]?.SetActive(true);
            SetText(c.tips[4], "abroad24");
            return;
        }

        c.slider?.SetActive(true);
        // Keeps an unexpected id inside the four step panels: 7 shows panel 3 and -1 shows panel
        // 0. Panel 4 is reached by completion alone.
        var index = Math.Clamp(view.StepId, 0, 3);
        c.steps[index]?.SetActive(true);
        switch (index)
        {
            case 0:
                var level = Level();
                SetText(c.goalTitle, "abroad14", view.MaxGoalNum);
                SetText(c.adTitle, "abroad15", view.MaxAdNum);
                // Level 12 of 30 fills 0.4 and reads "12/30". Past the goal the bar stops at full
                // while the text keeps the real level, as in "35/30". A goal of 0 gives a full bar
                // and avoids dividing by zero.
                CashUi.SetBar(
                    c.goalSlider,
                    c.goalSliderValue,
                    view.MaxGoalNum > 0 ? Math.Clamp(level / (float)view.MaxGoalNum, 0, 1) : 1,
                    level.ToString(CultureInfo.InvariantCulture) + "/" + view.MaxGoalNum.ToString(CultureInfo.InvariantCulture));

                break;
            case 1:
                SetText(c.tips[1], "abroad16", view.MaxAdNum);
                break;
            case 2:
                SetText(c.tips[2], "abroad17", m?.phoneRanking ?? 0, view.MaxAdNum);
                break;
            default:
                SetText(c.tips[3], "abroad18", view.MaxAdNum);
                break;
        }
    }

    /// <summary>The next button: the step's action when its conditions are met, else the reason it is not.</summary>
    public void OnNext()
    {
        if (nextPending)
        {
            return;
        }

        FeatureUi.Click();
        var view = View;
        // The level is read at the tap, while the videos left and the goal come from the last
        // refresh.
        if (!view.CanNext(Level()))
        {
            FeatureUi.Toast("abroad2");
            return;
        }

        // The form sends step 0's request itself, so this path neither locks the button nor counts
        // a request.
        if (view.OpensOrderForm)
        {
            var ui = GameUIManager.GetInstance();
            ui.OpenUI<Abroad2PhoneOrderWindow>();
            ui.CloseUI<Abroad2PhoneWindow>();
            return;
        }

        // The lock is set before sending, so a second tap can't send the same step twice. Either
        // the callback or a new record releases it.
        nextPending = true;
        requestsSent++;
        CashUi.SetLocked(Controls.nextBtn, true);
        CGBCash.sendStatic(4, "", view.StepId, "", "", "", ReleaseNext);
    }

    private void OnRecord()
    {
        ReleaseNext();
        RefreshData();
    }

    /// <summary>
    /// May run twice for one request without harm. The flag is cleared even when the panel is gone;
    /// the button is touched only while it lives.
    /// </summary>
    private void ReleaseNext()
    {
        nextPending = false;
        if (mPanelRoot is { IsDestroyed: false })
        {
            CashUi.SetLocked(Controls.nextBtn, false);
        }
    }

    /// <summary>
    /// Counts as level 0 without a listener, which holds the first step back whenever its goal is
    /// above 0.
    /// </summary>
    private static int Level() => Reward.Abroad2Manager.redPacketListener?.GetPlayerLevel() ?? 0;

    private void OnCount(CountData data)
    {
        // Other kinds of count are ignored, and so is the final one, so the text keeps its last
        // running value.
        if (data.countType == CountType.phoneTime && !data.isCountOver)
        {
            UpdateCountdown(data);
        }
    }

    private void UpdateCountdown(CountData? data)
    {
        if (mPanelRoot is not { IsDestroyed: false })
        {
            return;
        }

        // The record's st decides whether the countdown is seen, and a missing record hides it. A
        // null or finished count still updates that visibility but leaves the text alone.
        var running = (Abroad2Manager.Current?.phoneModel?.st ?? 0) != 0;
        Controls.countdown?.SetActive(running);
        if (running && Controls.phoneDownTimeText is { } text && data is { isCountOver: false })
        {
            text.Text = data.countStr;
        }
    }

    private void ShowTrack(PhoneSteps view)
    {
        var dots = Controls.dots;
        for (var i = 0; i < dots.Length; i++)
        {
            if (dots[i] is not { } dot)
            {
                continue;
            }

            // At step 2, dots 0 and 1 are done, dot 2 is current and enlarged, and dot 3 is still
            // to come. Once completed, all are done and none is enlarged.
            var done = view.IsCompleted || i < view.StepId;
            var current = !view.IsCompleted && i == view.StepId;
            dot.Color = done ? Color.FromHex("#5BCB47") : current ? Color.FromHex("#FF8A3D") : Color.FromHex("#D9CCEB");
            dot.Transform.LocalScale = new Vector2(current ? 1.25f : 1f);
        }
    }

    private static void SetText(Label? label, string key, params object[] args)
    {
        if (label is null)
        {
            return;
        }

        // Set here as well as in Build, so a label from a host's own template renders markup too.
        label.RichText = true;
        label.Text = args.Length == 0 ? LanguageLocalizationManager.GetString(key) : Abroad2RedTextConstant.Format(LanguageLocalizationManager.GetString(key), args);
    }
}
