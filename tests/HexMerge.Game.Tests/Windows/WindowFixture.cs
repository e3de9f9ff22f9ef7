using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.Input;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.UI.Windows;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Windows;

/// <summary>A world with the window framework ready and "UI/" registered, plus plain test windows.</summary>
internal sealed class WindowFixture : IDisposable
{
    private readonly TestWorld _t = TestWorld.Create();

    public WindowFixture()
    {
        ResourcesMgr.GetInstance().SetLoadExtraPath("UI/");
        Manager = GameUIManager.GetInstance();
    }

    public World World => _t.World;

    public LogRecorder Log => _t.Log;

    public GameUIManager Manager { get; }

    /// <summary>Registers "UI/" + W's name as a window with a 400x400 background image.</summary>
    public void Register<W>(EWindowPriority layer = EWindowPriority.UILayer0, Action<UICtrlBase>? configure = null)
        where W : WindowBase =>
        World.Templates.Register("UI/" + typeof(W).Name, (w, p) => UITemplate.Window<UICtrlBase>(w, p, typeof(W).Name, (ctrl, root) =>
        {
            ctrl.WindowPriority = layer;
            configure?.Invoke(ctrl);
            root.Image("bg", new Vector2(400, 400), raycast: true);
        }));

    public void Tick(int frames = 1) => _t.Tick(frames);

    public void RunFor(double seconds) => _t.RunFor(seconds);

    /// <summary>Runs <paramref name="action"/> inside the next frame, as game code does.</summary>
    public void InFrame(Action action)
    {
        World.Dispatcher.Enqueue(action);
        Tick();
    }

    public void Click(Vector2 at)
    {
        World.Pointer.Inject(PointerAction.Down, at);
        World.Pointer.Inject(PointerAction.Up, at);
        Tick();
    }

    /// <summary>Panels under the manager with this name (a closing one and a reopened one can coexist).</summary>
    public GameObject[] Panels(string name) =>
        Manager.Transform.Children.Select(c => c.GameObject).Where(g => g.Name == name && !g.IsDestroyed).ToArray();

    public List<UIElement> DrawOrder()
    {
        var list = new List<UIElement>();
        HexMerge.Engine.UI.DrawOrder.Collect(World, list);
        return list;
    }

    public void Dispose() => _t.Dispose();
}

public sealed class LowWindow : WindowBase;

public sealed class MidWindow : WindowBase;

public sealed class OtherMidWindow : WindowBase;

public sealed class HighWindow : WindowBase;

public sealed class AnimatedWindow : WindowBase;

public sealed class MissingWindow : WindowBase;

/// <summary>Records its hooks, and whether the manager already listed it while it loaded.</summary>
public sealed class ProbeWindow : WindowBase
{
    public List<string> Calls { get; } = new();

    public bool ListedDuringLoad { get; private set; }

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        ListedDuringLoad = GameUIManager.GetInstance().GetUI<ProbeWindow>() is not null;
        Calls.Add("load");
    }

    public override void RefreshData() => Calls.Add("refresh");

    public override void OnClose()
    {
        Calls.Add("close");
        base.OnClose();
    }
}

/// <summary>Throws from its own hooks before reaching the base.</summary>
public sealed class FaultyWindow : WindowBase
{
    public override void OnLoadSuccess() => throw new InvalidOperationException("load failed");

    public override void OnClose() => throw new InvalidOperationException("close failed");
}

/// <summary>Stands in for the reward economy's main page, which leaves the offerwall icon alone.</summary>
public sealed class Abroad2AutoWindow : WindowBase;

internal sealed class IconRecorder(bool configured) : IOfferwallIcon
{
    public List<string> Calls { get; } = new();

    public bool IsConfigured => configured;

    public void HideIcon() => Calls.Add("hide");

    public void LoadIcon() => Calls.Add("load");
}
