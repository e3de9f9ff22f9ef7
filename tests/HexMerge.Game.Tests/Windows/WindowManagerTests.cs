/*
 * Pins down how the window manager opens, orders, queues and closes windows. Each test builds its
 * own WindowFixture, registers templates for the window classes it needs, then drives the manager
 * and steps frames where animation or input matters. A template has to be registered before its
 * window is opened, or OpenUI returns null. A window leaves the manager's list as soon as it is
 * closed, while its panel may live on until a close animation ends, so the two are checked
 * separately.
 */
using System.Numerics;
using HexMerge.Engine.UI;
using HexMerge.Game.UI.Events;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Tests.Windows;

public sealed class WindowManagerTests
{
    /// <summary>
    /// A drawn element hangs two levels below its panel, under the "Root" object, so its
    /// grandparent carries the window's name.
    /// </summary>
    private static string Owner(UIElement e) => e.Transform.Parent!.Parent!.GameObject.Name;

    [Fact]
    public void WindowsDrawByLayerValueThenByOpeningOrder()
    {
        using var f = new WindowFixture();
        f.Register<LowWindow>(EWindowPriority.UILayer10);
        f.Register<MidWindow>(EWindowPriority.UILayer20);
        f.Register<OtherMidWindow>(EWindowPriority.UILayer20);
        f.Register<HighWindow>(EWindowPriority.UILayer30);

        // HighWindow is opened first yet must draw last, so opening order alone cannot give the
        // expected result. The two windows on UILayer20 then show that opening order decides
        // within a layer.
        var high = f.Manager.OpenUI<HighWindow>()!;
        var mid = f.Manager.OpenUI<MidWindow>()!;
        f.Manager.OpenUI<LowWindow>();
        f.Manager.OpenUI<OtherMidWindow>();

        // The sorting layer is not the number in the enum member's name: UILayer20 gives 15 and
        // UILayer30 gives 20.
        Assert.Equal((15, 20), (mid.mCtrlBase!.ctrlCanvas!.SortingLayer, high.mCtrlBase!.ctrlCanvas!.SortingLayer));
        var order = f.DrawOrder().Select(Owner).ToArray();
        Assert.Equal(["LowWindow", "MidWindow", "OtherMidWindow", "HighWindow"], order);
        // Counts open windows on higher layers: above MidWindow there is only HighWindow, as
        // OtherMidWindow shares its layer. AnimatedWindow is not open and gives 0.
        Assert.Equal(1, f.Manager.GetLayerThanTNum<MidWindow>());
        Assert.Equal(0, f.Manager.GetLayerThanTNum<HighWindow>());
        Assert.Equal(0, f.Manager.GetLayerThanTNum<AnimatedWindow>());
    }

    [Fact]
    public void ReopeningAnOpenWindowKeepsItsOrderButAdvancesTheCounter()
    {
        using var f = new WindowFixture();
        f.Register<ProbeWindow>(EWindowPriority.UILayer40);
        f.Register<LowWindow>(EWindowPriority.UILayer40);
        var opened = new List<string>();
        Action<WindowBase> hook = w => opened.Add("A:" + w.mStrUIName);
        // Adding the same delegate twice must not make it run twice: the expected list holds one
        // "A" entry for each window, after "B" because newer hooks run first.
        f.Manager.AddOpenAction(hook);
        f.Manager.AddOpenAction(hook);
        f.Manager.AddOpenAction(w => opened.Add("B:" + w.mStrUIName));

        var first = f.Manager.OpenUI<ProbeWindow>()!;
        // Switched off by hand so that the second OpenUI has something visible to restore.
        first.mCtrlBase!.ctrlCanvas!.Enabled = false;
        var again = f.Manager.OpenUI<ProbeWindow>();
        var next = f.Manager.OpenUI<LowWindow>()!;

        Assert.Same(first, again);
        Assert.True(first.mCtrlBase.ctrlCanvas.Enabled);
        // Reopening returns the same instance without loading or refreshing it again, and runs no
        // open hooks either.
        Assert.Equal(["load", "refresh"], first.Calls);
        // The window is listed only after OnLoadSuccess returns, so it cannot find itself through
        // GetUI while it loads.
        Assert.False(first.ListedDuringLoad);
        // With the first order at n, reopening uses up n + 1 without giving it to the window, and
        // the next window gets n + 2.
        Assert.Equal(first.mOpenOrder + 2, next.mOpenOrder);
        Assert.Equal(next.mOpenOrder, next.mCtrlBase!.ctrlCanvas!.SortingOrder);
        Assert.Equal(["B:ProbeWindow", "A:ProbeWindow", "B:LowWindow", "A:LowWindow"], opened);
    }

    [Fact]
    public void ClosingRunsTheQueueThenTheHooksNewestFirst()
    {
        using var f = new WindowFixture();
        f.Register<ProbeWindow>();
        f.Register<LowWindow>();
        f.Register<MidWindow>();
        var log = new List<string>();
        var probe = f.Manager.OpenUI<ProbeWindow>()!;
        // A window holds a single close action, so the second call replaces this one; the
        // manager's own close actions add up instead.
        probe.AddCloseAction(() => log.Add("replaced"));
        probe.AddCloseAction(() => log.Add("window action"));
        f.Manager.AddCloseAction(() => log.Add("plain 1"));
        f.Manager.AddCloseAction(() => log.Add("plain 2"));
        f.Manager.AddCloseAction(w => log.Add("with " + w.mStrUIName));
        f.Manager.AddOpenAction(w => log.Add("opened " + w.mStrUIName));

        // Closing a window that is not open returns false and runs no hooks.
        Assert.False(f.Manager.CloseUI<LowWindow>());
        Assert.Empty(log);

        var queued = AutoOpenWindow.Add<LowWindow>();
        // The repeated entry is dropped, which leaves two in the queue. With isAutoExecute false
        // nothing opens until some window closes.
        f.Manager.AddAutoOpenWindow([queued, AutoOpenWindow.Add<MidWindow>(), queued], isAutoExecute: false);
        Assert.Equal(2, f.Manager.autoWindowDic.Count);

        Assert.True(f.Manager.CloseUI<ProbeWindow>());
        // The window's own action comes first, then the queue opens its next window, and only then
        // do the manager's close hooks run. A close hook therefore already sees LowWindow open.
        // Hooks without an argument run newest first, before the one that receives the window.
        Assert.Equal(["window action", "opened LowWindow", "plain 2", "plain 1", "with ProbeWindow"], log);
        Assert.Null(f.Manager.GetUI<ProbeWindow>());
        Assert.NotNull(f.Manager.GetUI<LowWindow>());
        Assert.Null(f.Manager.GetUI<MidWindow>());

        // Each close takes one entry from the queue, so this one opens MidWindow and leaves the
        // queue empty.
        f.Manager.CloseUI<LowWindow>();
        Assert.NotNull(f.Manager.GetUI<MidWindow>());
        Assert.Empty(f.Manager.autoWindowDic);
    }

    [Fact]
    public void QueuedWindowsOpenOneAfterAnotherAsWindowsClose()
    {
        using var f = new WindowFixture();
        f.Register<LowWindow>();
        f.Register<MidWindow>();
        f.Register<HighWindow>();
        f.Manager.OpenUI<HighWindow>();

        // With isAutoExecute true the first entry opens at once, even though HighWindow is still
        // open; the second waits for a close.
        f.Manager.AddAutoOpenWindow([AutoOpenWindow.Add<LowWindow>(), AutoOpenWindow.Add<MidWindow>()], isAutoExecute: true);
        Assert.NotNull(f.Manager.GetUI<LowWindow>());
        Assert.Null(f.Manager.GetUI<MidWindow>());

        // Any window closing lets the next one in, not only the one opened from the queue.
        f.Manager.CloseUI<HighWindow>();
        Assert.NotNull(f.Manager.GetUI<MidWindow>());
        Assert.NotNull(f.Manager.GetUI<LowWindow>());
    }

    [Fact]
    public void ScaleAnimationsOvershootAndTheClosingPanelLivesUntilItsAnimationEnds()
    {
        using var f = new WindowFixture();
        f.Register<AnimatedWindow>(configure: c =>
        {
            c.WindowOpenAnim = EWindowAnim.Scale;
            c.WindowCloseAnim = EWindowAnim.Scale;
            c.CloseAnimTime = 0.5f;
        });

        var window = f.Manager.OpenUI<AnimatedWindow>()!;
        var anim = window.mAnimRoot!;
        // The opening animation starts from zero scale before any frame has run.
        Assert.Equal(Vector2.Zero, anim.LocalScale);
        var peak = 0f;
        // Thirty frames are about half a second, enough for the scale to pass 1 and settle back on
        // it. The peak has to be sampled in each frame because the end value alone would not show
        // the overshoot.
        for (var i = 0; i < 30; i++)
        {
            f.Tick();
            peak = Math.Max(peak, anim.LocalScale.X);
        }

        Assert.True(peak > 1.01f, $"open ease should overshoot, peak {peak}");
        Assert.Equal(1f, anim.LocalScale.X, 3);

        var panel = window.mPanelRoot!;
        f.InFrame(() => f.Manager.CloseUI<AnimatedWindow>());
        // The manager forgets the window at once, although its panel is still animating.
        Assert.Null(f.Manager.GetUI<AnimatedWindow>());
        var closePeak = 0f;
        // Opening used up the first 0.5 s, so this watches 0.45 s of the 0.5 s close animation,
        // during which the panel must survive. The further 0.1 s below takes the clock to about
        // 1.05, past the end of the animation.
        while (f.World.Time.Time < 0.5 + 0.45)
        {
            closePeak = Math.Max(closePeak, anim.LocalScale.X);
            Assert.False(panel.IsDestroyed);
            f.Tick();
        }

        Assert.True(closePeak > 1.01f, $"close ease should pull back first, peak {closePeak}");
        f.RunFor(0.1);
        Assert.True(panel.IsDestroyed);
    }

    [Fact]
    public void WithoutACloseAnimationThePanelGoesInTheSameFrame()
    {
        using var f = new WindowFixture();
        f.Register<LowWindow>();
        var panel = f.Manager.OpenUI<LowWindow>()!.mPanelRoot!;

        // The close runs inside a frame, so the panel must already be destroyed when that single
        // tick returns.
        f.InFrame(() => f.Manager.CloseUI<LowWindow>());

        Assert.True(panel.IsDestroyed);
    }

    [Fact]
    public void ReopeningDuringTheCloseAnimationBuildsASecondPanel()
    {
        using var f = new WindowFixture();
        f.Register<AnimatedWindow>(configure: c => c.WindowCloseAnim = EWindowAnim.Scale);
        var first = f.Manager.OpenUI<AnimatedWindow>()!;
        f.Tick();

        f.Manager.CloseUI<AnimatedWindow>();
        // Three frames leave the first panel in the middle of its close animation when the window
        // is opened again.
        f.Tick(3);
        var second = f.Manager.OpenUI<AnimatedWindow>()!;

        Assert.NotSame(first, second);
        Assert.Equal(2, f.Panels("AnimatedWindow").Length);
        // Long enough for the first panel to finish closing. Its end must neither destroy the
        // second panel nor remove the new window from the manager's list.
        f.RunFor(0.5);
        Assert.True(first.mPanelRoot!.IsDestroyed);
        Assert.Equal([second.mPanelRoot!], f.Panels("AnimatedWindow"));
        Assert.Same(second, f.Manager.GetUI<AnimatedWindow>());
    }

    [Fact]
    public void TheMaskSitsBehindTheContentAndATapRunsTheMaskAction()
    {
        using var f = new WindowFixture();
        f.Register<AnimatedWindow>(configure: c =>
        {
            c.m_UseMask = true;
            c.m_MaskAlpha = 0.5f;
            c.WindowCloseAnim = EWindowAnim.Scale;
        });
        f.Register<LowWindow>(configure: c => c.m_UseMask = true);
        // The background is 400x400 around the origin and ends at 200, so a point at 800 lands on
        // the mask.
        var outside = new Vector2(0, 800);

        // No action set: a tap on the mask does nothing, and nothing fails.
        f.Manager.OpenUI<LowWindow>();
        f.Tick();
        f.Click(outside);
        Assert.Empty(f.Log.Errors);
        f.Manager.CloseUI<LowWindow>();

        var window = f.Manager.OpenUI<AnimatedWindow>()!;
        var taps = 0;
        window.AddMaskClickAction(() => taps++);
        f.Tick();
        // The first child is drawn before its siblings, which puts the mask behind the window's
        // content.
        var mask = window.mPanelRoot!.Transform.Children[0];
        Assert.Equal(MaskScreenManager.MaskName, mask.GameObject.Name);
        Assert.Equal(Color.Black.WithAlpha(0.5f), mask.GameObject.GetComponent<Image>()!.Color);

        f.Click(outside);
        f.Click(Vector2.Zero); // on the window's own content, not the mask
        Assert.Equal(1, taps);

        // A closing window takes no more taps while it animates out.
        f.Manager.CloseUI<AnimatedWindow>();
        f.Click(outside);
        Assert.False(window.mPanelRoot.IsDestroyed);
        Assert.Equal(1, taps);
    }

    [Fact]
    public void AMissingTemplateIsLoggedAndTheWindowCanStillOpenLater()
    {
        using var f = new WindowFixture();
        var opened = 0;
        f.Manager.AddOpenAction(_ => opened++);

        // A failed open returns null, lists nothing and runs no open hooks. Nothing is left behind
        // that would stop the same window from opening once its template exists.
        Assert.Null(f.Manager.OpenUI<MissingWindow>());
        Assert.Null(f.Manager.GetUI<MissingWindow>());
        Assert.Contains(f.Log.Errors, e => e.Message.Contains("\"UI/MissingWindow\"", StringComparison.Ordinal));
        Assert.Equal(0, opened);
        Assert.False(f.Manager.CloseUI<MissingWindow>());

        f.Register<MissingWindow>();
        Assert.NotNull(f.Manager.OpenUI<MissingWindow>());
        Assert.Equal(1, opened);
    }

    [Fact]
    public void TemplatesAreLookedUpUnderThePrefixesInTheOrderRegistered()
    {
        using var f = new WindowFixture();
        var resources = ResourcesMgr.GetInstance();
        // The fixture has already added "UI/", so adding it again neither duplicates it nor moves
        // it behind "Alt/".
        resources.SetLoadExtraPath("Alt/");
        resources.SetLoadExtraPath("UI/");
        Assert.Equal(["UI/", "Alt/"], resources.loadExtraPath);
        f.Register<LowWindow>();
        f.World.Templates.Register("Alt/LowWindow", (w, p) => UITemplate.Window<UICtrlBase>(w, p, "AltLow", (_, _) => { }));

        var found = new List<string>();
        // Both prefixes have a LowWindow, and the first match ends the search: the callback gets
        // the one full name "UI/LowWindow". For an unknown name it is not called.
        Assert.True(resources.LoadAsset("LowWindow", found.Add));
        Assert.False(resources.LoadAsset("NoSuchWindow", found.Add));
        Assert.Equal(["UI/LowWindow"], found);
    }

    [Fact]
    public void HookFailuresAreLoggedAndLeaveTheWindowUsable()
    {
        using var f = new WindowFixture();
        f.Register<FaultyWindow>();
        f.Manager.AddOpenAction(_ => throw new InvalidOperationException("hook failed"));

        Assert.NotNull(f.Manager.OpenUI<FaultyWindow>());
        // Closing succeeds although OnClose throws, and the window is really gone, since it can be
        // opened afresh below.
        Assert.True(f.Manager.CloseUI<FaultyWindow>());
        Assert.Null(f.Manager.GetUI<FaultyWindow>());
        Assert.NotNull(f.Manager.OpenUI<FaultyWindow>());
        var messages = string.Join("\n", f.Log.Errors.Select(e => e.Message));
        Assert.Contains("load failed", messages, StringComparison.Ordinal);
        Assert.Contains("close failed", messages, StringComparison.Ordinal);
        Assert.Contains("hook failed", messages, StringComparison.Ordinal);
    }

    [Fact]
    public void TheSampleWindowShowsItsCloseButtonLateAndReleasesItsHandlersWithItsPanel()
    {
        using var f = new WindowFixture();
        f.World.Templates.Register("UI/" + nameof(SampleWindow), SampleWindowCtrl.Build);

        var window = f.Manager.OpenUI<SampleWindow>()!;
        var ctrl = (SampleWindowCtrl)window.mCtrlBase!;
        var frames = 0;
        // Counts the controller's updates: 1.4 s plus 0.2 s at about 60 frames a second is some
        // 96, and the range leaves a little slack.
        ctrl.AddUpdateAction(() => frames++);
        Assert.Equal("Sample", ctrl.title!.Text);
        Assert.False(ctrl.closeBtn!.GameObject.ActiveSelf);
        // The close button appears between 1.4 s and 1.6 s after opening, so the click on it has
        // to come after both waits.
        f.RunFor(1.4);
        Assert.False(ctrl.closeBtn.GameObject.ActiveSelf);
        f.RunFor(0.2);
        Assert.True(ctrl.closeBtn.GameObject.ActiveSelf);
        Assert.InRange(frames, 90, 100);

        TamsuBroadcastEvent.TMLoginEvent.BroadCastEvent();
        Assert.Equal(1, window.logins);
        f.Click(ctrl.closeBtn.Transform.Position);
        Assert.Null(f.Manager.GetUI<SampleWindow>());
        f.RunFor(0.5);
        Assert.True(window.mPanelRoot!.IsDestroyed);
        // The login handler goes with the panel, so this is checked only after the close animation
        // has ended.
        Assert.Equal(0, TamsuBroadcastEvent.TMLoginEvent.HandlerCount);
    }

    [Theory]
    [InlineData(true, "hide,load")]
    [InlineData(false, "")]
    public void OtherWindowsHideAndReloadTheOfferwallIconWhenItIsConfigured(bool configured, string expected)
    {
        using var f = new WindowFixture();
        f.Register<LowWindow>();
        f.Register<Abroad2AutoWindow>();
        var icon = new IconRecorder(configured);
        f.Manager.OfferwallIcon = icon;

        // Abroad2AutoWindow opens and closes around LowWindow, yet one hide and one load are
        // expected: LowWindow's opening hides the icon and its closing loads it again.
        f.Manager.OpenUI<Abroad2AutoWindow>();
        f.Manager.OpenUI<LowWindow>();
        f.Manager.CloseUI<LowWindow>();
        f.Manager.CloseUI<Abroad2AutoWindow>();

        Assert.Equal(expected, string.Join(",", icon.Calls));
        Assert.Equal(configured, f.Log.Contains("隐藏icon") && f.Log.Contains("加载icon"));
    }

    [Fact]
    public void AWindowCanBeOpenedByItsClassName()
    {
        using var f = new WindowFixture();
        f.Register<LowWindow>();

        var type = GameUIManager.FindWindowType("LowWindow");

        Assert.Equal(typeof(LowWindow), type);
        // Arguments are evaluated from left to right, so the window is opened by its type before
        // the generic GetUI looks it up.
        Assert.Same(f.Manager.OpenUI(type!), f.Manager.GetUI<LowWindow>());
        Assert.Null(GameUIManager.FindWindowType("NoSuchWindow"));
    }
}
