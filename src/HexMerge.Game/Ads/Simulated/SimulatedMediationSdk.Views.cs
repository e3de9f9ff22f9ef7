/*
 * Draws the simulated network's ads: full-screen rewarded, interstitial and app-open views in the
 * overlay, and banner strips and medium rectangles on one persistent canvas of their own. A
 * full-screen ad is built on a shared frame and given a view behaviour that counts unscaled time
 * and unlocks the close button. Its buttons lead back to CloseFullScreen, which takes the view
 * down and then runs the hidden callback. Strips and rectangles are kept per unit in two
 * dictionaries, so showing one twice does not build it twice. In instant mode neither of them is
 * built.
 */
using System.Globalization;
using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Art;
using HexMerge.Game.Platform;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Ads.Simulated;

/// <summary>
/// How the simulated ads look: the creative of a made-up brand with a clear "Ad" mark, in the network's own
/// dark frame and plain type, never in the game's panels and buttons.
/// </summary>
public sealed partial class SimulatedMediationSdk
{
    /// <summary>The canvas of the banner and the medium rectangle: above the game's windows, under the overlay.</summary>
    public const int StripSortingLayer = 900;

    /// <summary>
    /// Layout positions count from the canvas centre with y up, so the canvas runs from -540 to 540
    /// across and from -960 to 960 upwards.
    /// </summary>
    private const float CanvasW = 1080;
    private const float CanvasH = 1920;
    private const float BannerHeight = 150;
    /// <summary>
    /// Unlike the banner height, which is in canvas units, these are dp and must go through Dp2Px
    /// before use.
    /// </summary>
    private const float MrecWidthDp = 300;
    private const float MrecHeightDp = 250;

    private static readonly Color Frame = new(0.06f, 0.06f, 0.08f, 1f);
    private static readonly Color Ink = new(0.1f, 0.1f, 0.1f, 1f);

    /// <summary>
    /// Keyed by ad unit, compared by exact characters. An entry can outlive its object, so look
    /// views up through StripView and RectView, which treat a destroyed one as absent.
    /// </summary>
    private readonly Dictionary<string, GameObject> strips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> rects = new(StringComparer.Ordinal);

    /// <summary>The banner or medium rectangle of a unit on screen now, if any.</summary>
    public GameObject? StripView(string unit) => strips.TryGetValue(unit, out var v) && !v.IsDestroyed ? v : null;

    public GameObject? RectView(string unit) => rects.TryGetValue(unit, out var v) && !v.IsDestroyed ? v : null;

    /// <summary>
    /// Shows one ad of <paramref name="kind"/> ("rewarded", "interstitial", "banner", "native", "appopen")
    /// outside the game's own flow, for screenshots; the game hears nothing of it. False for an unknown kind.
    /// </summary>
    public bool ShowDemo(string kind)
    {
        // Kinds match by exact, lower-case name. The result says only that the kind is known: in
        // instant mode "banner" and "native" return true although nothing is built.
        switch (kind)
        {
            case "rewarded":
                // The "demo-" prefix of the unit matters: FinishRewarded and Hidden test for it,
                // so a demo video skips Finish and reports no hidden event.
                FullScreenView = BuildRewardedView(new RewardedShow("demo-reward", "demo", ""));
                return true;
            case "interstitial":
            case "appopen":
                FullScreenView = BuildInterstitialView("demo-" + kind, kind == "appopen", null, null);
                return true;
            case "banner":
                ShowStrip("demo-banner");
                return true;
            case "native":
                // MoveRect leaves a rectangle alone if its unit has no stored position, so one is
                // stored first: ((1080 - 300) / 2, 1920 / 2) = (390, 960) dp. TryAdd keeps a
                // position that is already there.
                mrecAt.TryAdd("demo-native", ((CanvasW - MrecWidthDp) / 2, CanvasH / 2));
                ShowRect("demo-native");
                return true;
            default:
                return false;
        }
    }

    /// <summary>Presses the close (or skip) control of the full-screen ad, as a player would; false when it cannot be pressed yet.</summary>
    public bool PressClose(bool skip = false)
    {
        var view = FullScreenView;
        // Found by object name, so the names given in the Build methods must stay "closeBtn" and
        // "skipBtn". With no ad up, or no such button on it (an interstitial has no skip), this is
        // null and the press fails.
        var button = view?.Transform.Find(skip ? "skipBtn" : "closeBtn")?.GameObject.GetComponent<Button>();
        if (button is null || !button.IsInteractable() || !button.GameObject.ActiveInHierarchy)
        {
            return false;
        }

        // Runs the same listeners as a tap, so the ad closes along the normal path, hidden
        // callback included.
        button.OnClick.Invoke();
        return true;
    }

    /// <summary>
    /// Finds the shared canvas by name, or makes it on first use or after it was destroyed. Banners
    /// and rectangles both hang under it.
    /// </summary>
    private Transform StripRoot()
    {
        var root = world.Find("SimulatedAdStrip");
        if (root is null || root.IsDestroyed)
        {
            root = new GameObject(world, "SimulatedAdStrip") { Persistent = true };
            var canvas = root.AddComponent<Canvas>();
            canvas.SortingLayer = StripSortingLayer;
            canvas.OverrideSorting = true;
        }

        return root.Transform;
    }

    /// <summary>
    /// The scale shrinks badge and text together but not the position: at 0.7 the 92 x 54 badge
    /// becomes about 64 x 38, still placed at the x and y given.
    /// </summary>
    private static void AdMark(Transform parent, float x, float y, float scale = 1f)
    {
        var badge = parent.Image("adMark", new Vector2(92, 54) * scale, sprite: GameArt.Current.AdBadge).At(x, y);
        badge.Transform.Label("Text", "Ad", 34 * scale, new Vector2(92, 54) * scale, Ink).Bold = true;
    }

    private GameObject FullScreenFrame(string name, Sprite creative, string headline, string cta)
    {
        var root = new GameObject(world, name);
        var t = root.Transform;
        // Twice the canvas size, so screens of another shape show no gap at the edges, and a
        // raycast target, so taps beside the buttons land on the ad.
        t.Image("backdrop", new Vector2(CanvasW * 2, CanvasH * 2), Frame, raycast: true);
        // 1680 units high and centred at -40, the art spans -880 to 800. That leaves the band
        // above for the badge, sponsor and countdown, and the one below for the progress bar.
        var art = t.Image("creative", new Vector2(CanvasW, CanvasH - 240), sprite: creative).At(0, -40);
        art.PreserveAspect = false;
        t.Label("headline", headline, 76, new Vector2(960, 110), Color.White).At(0, 560).Bold = true;
        var ctaLabel = t.Label("cta", cta, 48, new Vector2(380, 100), Ink).At(0, -582);
        ctaLabel.Bold = true;
        // The store button of the creative: a click, as networks count them.
        t.Image("ctaHit", new Vector2(760, 180), Color.Clear, raycast: true).At(0, -582).AddComponent<Button>();
        AdMark(t, -460, 890);
        t.Label("sponsor", "Sponsored · Simulated Ads", 30, new Vector2(520, 44), new Color(1, 1, 1, 0.75f)).At(-140, 890).Align = TextAlign.Left;
        OverlayLayer.For(world).Add(root);
        return root;
    }

    /// <summary>
    /// The close button starts locked and the skip button usable; SimulatedRewardedView swaps them
    /// when the video ends.
    /// </summary>
    private GameObject BuildRewardedView(RewardedShow show)
    {
        var root = FullScreenFrame("SimulatedRewardedAd", GameArt.Current.AdVideo, "FIZZ POP SODA", "GET IT");
        var t = root.Transform;
        t.Image("barBack", new Vector2(1000, 18), new Color(1, 1, 1, 0.25f)).At(0, -900);
        var bar = t.Image("bar", new Vector2(1000, 18), new Color(1f, 0.83f, 0.23f, 1f), sprite: GameArt.Current.White).At(0, -900);
        bar.Type = ImageType.FilledHorizontal;
        bar.FillAmount = 0;
        var countdown = t.Label("countdown", "", 40, new Vector2(400, 60), Color.White).At(210, 890);
        countdown.Align = TextAlign.Right;
        var close = t.Button("closeBtn", new Vector2(96, 96), new Color(1, 1, 1, 0.2f), text: "✕", fontSize: 54).At(470, 890);
        close.Interactable = false;
        var skip = t.Button("skipBtn", new Vector2(220, 70), new Color(1, 1, 1, 0.12f), text: "Skip ad", fontSize: 32).At(-400, -820);
        var view = root.AddComponent<SimulatedRewardedView>();
        view.Setup(this, show, bar, countdown, close, skip);
        // A click on the creative is only reported; the ad stays up and its countdown goes on.
        root.Transform.Find("ctaHit")!.GameObject.GetComponent<Button>()!.OnClick.AddListener(() => InvokeClicked(MediationFormat.Rewarded, show.Unit));
        return root;
    }

    private GameObject BuildInterstitialView(string unit, bool appOpen, Action? clicked, Action? hidden)
    {
        // SimulatedAdDemo recognises the app-open ad by the name "SimulatedAppOpenAd", so change
        // both together.
        var root = FullScreenFrame(appOpen ? "SimulatedAppOpenAd" : "SimulatedInterstitialAd", GameArt.Current.AdInterstitial,
            appOpen ? "SUNSET SODA" : "ORANGE RUSH", "SHOP NOW");
        var t = root.Transform;
        var countdown = t.Label("countdown", "", 40, new Vector2(400, 60), Color.White).At(210, 890);
        countdown.Align = TextAlign.Right;
        var close = t.Button("closeBtn", new Vector2(appOpen ? 420 : 96, 96), new Color(1, 1, 1, 0.2f),
            text: appOpen ? "Continue to game ›" : "✕", fontSize: appOpen ? 40 : 54).At(appOpen ? 0 : 470, appOpen ? -840 : 890);
        var view = root.AddComponent<SimulatedTimedCloseView>();
        // An app-open ad waits 0 seconds, which makes its button usable as soon as Setup returns.
        view.Setup(this, appOpen ? 0 : settings.interstitialCloseSeconds, countdown, close, hidden);
        if (clicked is not null)
        {
            root.Transform.Find("ctaHit")!.GameObject.GetComponent<Button>()!.OnClick.AddListener(clicked);
        }

        return root;
    }

    internal void CloseFullScreen(GameObject view, Action? hidden)
    {
        // Clears the property only if it still points at this view, so closing an older ad does
        // not forget a newer one.
        if (FullScreenView == view)
        {
            FullScreenView = null;
        }

        OverlayLayer.For(world).Remove(view);
        // Comes last, so that a callback which puts up the next ad finds this one already gone and
        // its own view is not cleared.
        hidden?.Invoke();
    }

    // The views hold their show as an object: the show's record is the SDK's own business.
    internal void FinishRewarded(object show, Action enableClose)
    {
        var s = (RewardedShow)show;
        // A demo has no reward to settle and can be closed at once. For other units the close
        // button stays locked until the action handed to Finish is run.
        if (s.Unit.StartsWith("demo-", StringComparison.Ordinal))
        {
            enableClose();
            return;
        }

        Finish(s, enableClose);
    }

    /// <summary>
    /// Skipping and closing both report only the hidden event. The reward is settled separately,
    /// through FinishRewarded when the countdown ends.
    /// </summary>
    internal void SkipRewarded(GameObject view, object show) => CloseFullScreen(view, Hidden((RewardedShow)show));

    internal void CloseRewarded(GameObject view, object show) => CloseFullScreen(view, Hidden((RewardedShow)show));

    private Action? Hidden(RewardedShow show) => show.Unit.StartsWith("demo-", StringComparison.Ordinal) ? null : () => InvokeHidden(MediationFormat.Rewarded, show.Unit);

    private void ShowStrip(string unit)
    {
        // Returning while the unit's strip is still up also keeps its impression from being paid
        // twice, since the revenue is reported at the end of each build.
        if (settings.instant || StripView(unit) is not null)
        {
            return;
        }

        var strip = new GameObject("SimulatedBanner", StripRoot());
        var t = strip.Transform;
        // The centre is at -960 + 75 = -885, so the strip's lower edge sits on the bottom of the
        // canvas.
        t.LocalPosition = new Vector2(0, (-CanvasH / 2) + (BannerHeight / 2));
        t.Image("frame", new Vector2(CanvasW, BannerHeight), Frame, raycast: true).AddComponent<Button>().OnClick.AddListener(() =>
        {
            // The landing page a click opens is not simulated: it opens and closes at once.
            InvokeClicked(MediationFormat.Banner, unit);
            InvokeBannerExpanded(unit, true);
            After(0, () => InvokeBannerExpanded(unit, false));
        });
        t.Image("creative", new Vector2(BannerHeight * 3.2f, BannerHeight - 16), sprite: GameArt.Current.AdStrip).At(-250, 0);
        t.Label("headline", "FIZZ POP · Taste the sparkle!", 40, new Vector2(560, 60), Color.White).At(230, 16).Bold = true;
        t.Label("sponsor", "Sponsored · Simulated Ads", 26, new Vector2(560, 40), new Color(1, 1, 1, 0.7f)).At(230, -34);
        AdMark(t, -500, 44, 0.7f);
        strips[unit] = strip;
        BannerBand.For(world).Set(BannerHeight);
        InvokeRevenuePaid(MediationFormat.Banner, unit, new MediationAdInfo(unit, settings.network, settings.network + "-banner", "banner", "banner", settings.revenue.banner, "exact"));
    }

    private void HideStrip(string unit)
    {
        if (strips.Remove(unit, out var strip) && !strip.IsDestroyed)
        {
            world.Destroy(strip);
        }

        // The band is given back only when no unit has a strip entry left; hiding one of two
        // leaves it at 150.
        if (strips.Count == 0)
        {
            BannerBand.For(world).Set(0);
        }
    }

    private void ShowRect(string unit)
    {
        if (settings.instant)
        {
            return;
        }

        // A rectangle that still exists is reused: it is only activated again and moved to the
        // latest stored position.
        var rect = RectView(unit);
        if (rect is null)
        {
            rect = new GameObject("SimulatedMRec", StripRoot());
            var t = rect.Transform;
            var size = RectSize();
            t.Image("frame", size + new Vector2(12, 12), Frame, raycast: true);
            t.Image("creative", size, sprite: GameArt.Current.AdStrip);
            t.Label("headline", "FIZZ POP", size.Y * 0.16f, new Vector2(size.X, size.Y * 0.22f), Color.White).At(0, -size.Y * 0.3f).Bold = true;
            AdMark(t, (-size.X / 2) + 36, (size.Y / 2) - 22, 0.6f);
            rects[unit] = rect;
        }

        rect.SetActive(true);
        MoveRect(unit);
    }

    private void HideRect(string unit)
    {
        // Dropping the entry as well makes the next ShowRect build a new rectangle.
        if (rects.Remove(unit, out var rect) && !rect.IsDestroyed)
        {
            world.Destroy(rect);
        }
    }

    private void MoveRect(string unit)
    {
        var rect = RectView(unit);
        if (rect is null || !mrecAt.TryGetValue(unit, out var at))
        {
            return;
        }

        // dp from the screen's top-left to canvas units from its centre, y up.
        var size = RectSize();
        var left = GamePlugin.Dp2Px((int)at.X);
        var top = GamePlugin.Dp2Px((int)at.Y);
        // If one dp were one unit on a 1080 x 1920 screen, a 300 x 250 rectangle at (390, 960)
        // would get x = 390 + 150 - 540 = 0 and y = 960 - 960 - 125 = -125: centred across, its
        // top edge at mid-screen.
        rect.Transform.LocalPosition = new Vector2(left + (size.X / 2) - (AdManager.ScreenSize.X / 2), (AdManager.ScreenSize.Y / 2) - top - (size.Y / 2));
    }

    private static Vector2 RectSize() => new(GamePlugin.Dp2Px((int)MrecWidthDp), GamePlugin.Dp2Px((int)MrecHeightDp));

    /// <summary>
    /// Rounds up and stops at zero: 14.2 gives "15", 0.01 gives "1" and -0.3 gives "0", so a
    /// countdown reaches 0 only when the time is up.
    /// </summary>
    internal static string Seconds(double s) => Math.Ceiling(Math.Max(0, s)).ToString(CultureInfo.InvariantCulture);
}

/// <summary>A rewarded video on screen: its countdown, progress bar and close button.</summary>
internal sealed class SimulatedRewardedView : Behaviour
{
    private SimulatedMediationSdk? sdk;
    private object? show;
    private Image? bar;
    private Label? countdown;
    private Button? close;
    private Button? skip;
    private double elapsed;
    /// <summary>
    /// Set once when the video ends; it stops Update, so FinishRewarded is called a single time per
    /// view.
    /// </summary>
    private bool finished;
    private double length;

    internal void Setup(SimulatedMediationSdk owner, object rewardedShow, Image progress, Label counter, Button closeButton, Button skipButton)
    {
        sdk = owner;
        show = rewardedShow;
        bar = progress;
        countdown = counter;
        close = closeButton;
        skip = skipButton;
        length = owner.Settings.videoSeconds;
        close.OnClick.AddListener(() => owner.CloseRewarded(GameObject, show));
        skip.OnClick.AddListener(() => owner.SkipRewarded(GameObject, show));
        Refresh();
    }

    protected override void Update()
    {
        if (finished || sdk is null)
        {
            return;
        }

        // Unscaled time keeps the video running while the game's own time is slowed or stopped.
        elapsed += World.Time.UnscaledDeltaTime;
        Refresh();
        if (elapsed >= length)
        {
            finished = true;
            countdown!.Text = "Reward earned";
            skip!.GameObject.SetActive(false);
            sdk.FinishRewarded(show!, () =>
            {
                // Finish may run this action later, when the view could already be gone, so the
                // button is touched only while the object lives.
                if (!GameObject.IsDestroyed)
                {
                    close!.Interactable = true;
                    close.Image!.Color = new Color(1, 1, 1, 0.85f);
                    close.Transform.Find("Text")!.GameObject.GetComponent<Label>()!.Color = new Color(0.1f, 0.1f, 0.1f, 1f);
                }
            });
        }
    }

    private void Refresh()
    {
        // A length of 0 is allowed by the settings and counts as full, which avoids dividing 0 by
        // 0. Otherwise 3 of 15 seconds give 0.2, and the cap holds the last frame's overshoot at
        // 1.
        bar!.FillAmount = length <= 0 ? 1 : (float)Math.Min(1, elapsed / length);
        if (!finished)
        {
            countdown!.Text = "Reward in " + SimulatedMediationSdk.Seconds(length - elapsed) + " s";
        }
    }
}

/// <summary>An interstitial or app-open ad on screen, closable after its wait.</summary>
internal sealed class SimulatedTimedCloseView : Behaviour
{
    private SimulatedMediationSdk? sdk;
    private Label? countdown;
    private Button? close;
    private Action? hidden;
    private double wait;
    private double elapsed;

    internal void Setup(SimulatedMediationSdk owner, double closeAfter, Label counter, Button closeButton, Action? onHidden)
    {
        sdk = owner;
        countdown = counter;
        close = closeButton;
        hidden = onHidden;
        wait = closeAfter;
        // The hidden callback may be null, as it is for demos; CloseFullScreen then just removes
        // the view.
        close.OnClick.AddListener(() => owner.CloseFullScreen(GameObject, hidden));
        Refresh();
    }

    protected override void Update()
    {
        elapsed += World.Time.UnscaledDeltaTime;
        Refresh();
    }

    private void Refresh()
    {
        // Worked out afresh from the elapsed time on each call, so no flag is needed. With a wait
        // of 2 seconds, 1.2 elapsed shows "Close in 1 s" on a locked button; from 2 on the text is
        // empty and the button works.
        var open = elapsed >= wait;
        close!.Interactable = open;
        close.Image!.Color = open ? new Color(1, 1, 1, 0.85f) : new Color(1, 1, 1, 0.2f);
        close.Transform.Find("Text")!.GameObject.GetComponent<Label>()!.Color = open ? new Color(0.1f, 0.1f, 0.1f, 1f) : Color.White;
        countdown!.Text = open ? "" : "Close in " + SimulatedMediationSdk.Seconds(wait - elapsed) + " s";
        _ = sdk;
    }
}
