using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Tweens;
using HexMerge.Engine.UI;
using HexMerge.Game.UI.Tamsu.UIFramework;

namespace HexMerge.Game.UI.Windows;

/// <summary>
/// Opens, finds and closes windows by class, at most one per class. Windows draw by layer value first and
/// by opening order within a layer. Also keeps the open and close hooks and the queue of windows that open
/// one after another as earlier ones close.
/// </summary>
public sealed class GameUIManager : MonoSingleton<GameUIManager>
{
    /// <summary>The reward economy's main page, over which the offerwall icon stays when it opens or closes.</summary>
    private const string AutoWindowName = "Abroad2AutoWindow";

    /// <summary>
    /// Windows that never show over a puzzle panel (level-up, lose): a claim arriving then would cover the
    /// panel the player is reading, so it is built at once but shown when the panel hides.
    /// </summary>
    private static readonly HashSet<string> s_waitForPanelWindows = ["Abroad2GetMoneyWindow"];

    private readonly List<WindowBase> _held = new();
    private List<Action<WindowBase>>? _openActions;
    private List<Action<WindowBase>>? _closeActionList;
    private List<Action>? _closeActions;

    /// <summary>The open windows, one per class.</summary>
    public Dictionary<Type, WindowBase> mTypeScreens { get; } = new();

    /// <summary>The root drawing layer built from the template "UIRoot".</summary>
    public Canvas? uiRoot { get; private set; }

    /// <summary>Holder for pooled objects; its drawing layer is off.</summary>
    public GameObject? poolRoot { get; private set; }

    /// <summary>Counts open requests, including those for windows already open; it only grows.</summary>
    public int mUIOpenOrder { get; private set; }

    public List<Action<WindowBase>> openActions => _openActions ??= new();

    public List<Action<WindowBase>> closeActionList => _closeActionList ??= new();

    public List<Action> closeActions => _closeActions ??= new();

    public List<AutoOpenWindow> autoWindowDic { get; } = new();

    /// <summary>
    /// Tells the world's window manager (made now or later) how to know that a puzzle panel claim windows wait
    /// for is showing. Set by the puzzle's panel manager when it builds its panels.
    /// </summary>
    public static void SetPuzzlePanelCheck(World world, Func<bool> isShown) => world.Statics[typeof(PuzzlePanelCheck)] = new PuzzlePanelCheck(isShown);

    /// <summary>Shows the windows a puzzle panel held back, when the world has a window manager; called as such a panel hides.</summary>
    public static void PuzzlePanelHidden(World world) => SingletonRegistry.Get<GameUIManager>(world)?.ShowHeldWindows();

    /// <summary>True when the window is open but held back until the puzzle panel hides.</summary>
    public bool IsHeld(WindowBase window) => _held.Contains(window);

    /// <summary>
    /// The offerwall entry icon, when the offerwall is part of the game; windows opening and closing hide
    /// and reload it.
    /// </summary>
    public IOfferwallIcon? OfferwallIcon { get; set; }

    /// <summary>
    /// Opens window class W, or re-enables it when it is already open. Answers null when its template does
    /// not exist; such a window is not recorded, so a later call can still open it.
    /// </summary>
    public W? OpenUI<W>(UIOpenWindowParameterBase? param = null)
        where W : WindowBase, new() => (W?)OpenUI(typeof(W), param, static () => new W());

    /// <summary>Opens a window by its class (which needs a public parameterless constructor); see <see cref="OpenUI{W}"/>.</summary>
    public WindowBase? OpenUI(Type windowType, UIOpenWindowParameterBase? param = null) =>
        OpenUI(windowType, param, () => (WindowBase)Activator.CreateInstance(windowType)!);

    /// <summary>The window class with this simple name in the loaded assemblies, or null (for opening by name at start).</summary>
    public static Type? FindWindowType(string className) =>
        AppDomain.CurrentDomain.GetAssemblies()
            .SelectMany(a =>
            {
                try
                {
                    return a.GetTypes();
                }
                catch (System.Reflection.ReflectionTypeLoadException e)
                {
                    return e.Types.OfType<Type>().ToArray();
                }
            })
            .FirstOrDefault(t => t.Name == className && !t.IsAbstract && typeof(WindowBase).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null);

    /// <summary>
    /// Opens the window class of that simple name; false when the game has no such window or its template
    /// is missing. Windows built by other parts of the game are reached this way, by name.
    /// </summary>
    public static bool OpenByName(string className)
    {
        var type = FindWindowType(className);
        return type is not null && GetInstance().OpenUI(type) is not null;
    }

    /// <summary>The open window of class W, or null.</summary>
    public W? GetUI<W>()
        where W : WindowBase => mTypeScreens.TryGetValue(typeof(W), out var w) ? (W)w : null;

    /// <summary>Closes window class W; false when it was not open.</summary>
    public bool CloseUI<W>()
        where W : WindowBase => CloseUI(typeof(W));

    /// <summary>Closes the window of the given class; false when it was not open.</summary>
    public bool CloseUI(Type windowType)
    {
        if (!mTypeScreens.TryGetValue(windowType, out var window))
        {
            return false;
        }

        if (windowType.Name != AutoWindowName && OfferwallIcon is { IsConfigured: true } icon)
        {
            Log.Info("加载icon");
            Guarded(icon.LoadIcon, "offerwall icon");
        }

        try
        {
            window.OnClose();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{windowType.Name}.OnClose");
        }

        // A subclass that failed before reaching the base must still let its class open again.
        if (mTypeScreens.TryGetValue(windowType, out var still) && ReferenceEquals(still, window))
        {
            RemoveUI(window);
        }

        ExecuteAutoOpenWindow();
        CallNewestFirst(_closeActions);
        CallNewestFirst(_closeActionList, window, "close hook");
        return true;
    }

    public void CloseAllUI()
    {
        foreach (var type in mTypeScreens.Keys.ToArray())
        {
            CloseUI(type);
        }
    }

    public void RefreshAllData()
    {
        foreach (var window in mTypeScreens.Values.ToArray())
        {
            try
            {
                window.RefreshData();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{window.GetType().Name}.RefreshData");
            }
        }
    }

    /// <summary>How many other open windows sit on a higher layer than W (0 when W is not open).</summary>
    public int GetLayerThanTNum<W>()
        where W : WindowBase
    {
        if (GetUI<W>() is not { } window)
        {
            return 0;
        }

        var count = 0;
        foreach (var other in mTypeScreens.Values)
        {
            if (!ReferenceEquals(other, window) && other.mSortingLayer > window.mSortingLayer)
            {
                count++;
            }
        }

        return count;
    }

    public void AddOpenAction(Action<WindowBase>? cb) => AddOnce(openActions, cb);

    public void RemoveOpenAction(Action<WindowBase>? cb) => Remove(_openActions, cb);

    public void AddCloseAction(Action<WindowBase>? cb) => AddOnce(closeActionList, cb);

    public void RemoveCloseAction(Action<WindowBase>? cb) => Remove(_closeActionList, cb);

    public void AddCloseAction(Action? action) => AddOnce(closeActions, action);

    public void RemoveCloseAction(Action? action) => Remove(_closeActions, action);

    /// <summary>Queues windows that are not queued yet, in order; runs the first at once when asked.</summary>
    public void AddAutoOpenWindow(IEnumerable<AutoOpenWindow?>? windows, bool isAutoExecute)
    {
        if (windows is not null)
        {
            foreach (var entry in windows)
            {
                if (entry is not null && !autoWindowDic.Contains(entry))
                {
                    autoWindowDic.Add(entry);
                }
            }
        }

        if (isAutoExecute)
        {
            ExecuteAutoOpenWindow();
        }
    }

    /// <summary>Opens the first queued window, if any. Every successful close calls this once.</summary>
    public void ExecuteAutoOpenWindow()
    {
        if (autoWindowDic.Count == 0)
        {
            return;
        }

        // Taken off first, so an entry that fails is not retried on every later close.
        var first = autoWindowDic[0];
        autoWindowDic.RemoveAt(0);
        try
        {
            first.OpenWindow();
        }
        catch (Exception e)
        {
            Log.Exception(e, "auto-open window");
        }
    }

    /// <summary>Places the window's panel under the manager, at the origin and unscaled.</summary>
    public void AddUI(WindowBase window)
    {
        if (window.mPanelRoot is not { IsDestroyed: false } panel)
        {
            return;
        }

        var t = panel.Transform;
        t.SetParent(Transform);
        t.LocalPosition = Vector2.Zero;
        t.LocalScale = Vector2.One;
        t.LocalRotation = 0;
        panel.Name = StripClone(panel.Name);
    }

    /// <summary>Forgets the window (its class can open again at once) and lets it take its panel away.</summary>
    public void RemoveUI(WindowBase window)
    {
        var type = window.GetType();
        if (mTypeScreens.TryGetValue(type, out var found) && ReferenceEquals(found, window))
        {
            mTypeScreens.Remove(type);
        }

        _held.Remove(window);

        try
        {
            window.Dispose();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{type.Name}.Dispose");
        }
    }

    /// <summary>
    /// Shows the windows held back by a puzzle panel, in the order they were asked for, once no such panel is
    /// up any more. Called by the puzzle's panel manager whenever one of those panels hides.
    /// </summary>
    public void ShowHeldWindows()
    {
        if (_held.Count == 0 || puzzlePanelShown())
        {
            return;
        }

        var held = _held.ToArray();
        _held.Clear();
        foreach (var window in held)
        {
            if (window.mPanelRoot is not { IsDestroyed: false } panel || !mTypeScreens.TryGetValue(window.GetType(), out var open) || !ReferenceEquals(open, window))
            {
                continue;
            }

            panel.SetActive(true);
            window.SetOpenOrder(++mUIOpenOrder);
            if (window.GetWindowOpenAnim() == EWindowAnim.Scale && window.mAnimRoot is { } anim && window.mCtrlBase is { } ctrl)
            {
                anim.LocalScale = Vector2.Zero;
                anim.ScaleTo(1f, ctrl.OpenAnimTime).SetEase(Ease.OutBack);
            }

            Log.Info($"[GameUIManager] {window.mStrUIName} opens now that the puzzle panel is closed");
            Shown(window);
        }
    }

    public Transform? GetUIRootTransform() => uiRoot?.Transform;

    public void Reset()
    {
    }

    protected override void Init()
    {
        FrameworkTemplates.RegisterMissing(World);
        var root = World.Templates.Instantiate(FrameworkTemplates.UIRoot, Transform);
        if (root is null)
        {
            Log.Error($"[GameUIManager] template {FrameworkTemplates.UIRoot} could not be built");
        }
        else
        {
            root.Name = StripClone(root.Name);
            uiRoot = root.GetComponent<Canvas>() ?? root.AddComponent<Canvas>();
        }

        poolRoot = new GameObject("UIPoolRoot", Transform);
        poolRoot.AddComponent<Canvas>().Enabled = false;
    }

    private WindowBase? OpenUI(Type windowType, UIOpenWindowParameterBase? param, Func<WindowBase> create)
    {
        mUIOpenOrder++;
        if (mTypeScreens.TryGetValue(windowType, out var open))
        {
            if (open.mCtrlBase?.ctrlCanvas is { Enabled: false } canvas)
            {
                canvas.Enabled = true;
            }

            return open;
        }

        WindowBase window;
        try
        {
            window = create();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"[GameUIManager] creating {windowType.Name}");
            return null;
        }

        window.StartLoad(window.mStrUIName, param ?? window.mOpenParam);
        if (window.mPanelRoot is null)
        {
            Log.Error($"[GameUIManager] no template for window {window.mStrUIName} (looked for {ResourcesMgr.GetInstance().DescribeSearch(window.mStrUIName)}); it is not opened");
            return null;
        }

        mTypeScreens[windowType] = window;
        window.SetOpenOrder(mUIOpenOrder);
        if (s_waitForPanelWindows.Contains(windowType.Name) && puzzlePanelShown())
        {
            // Built and filled now, so its caller can refresh it; shown (and announced) when the panel hides.
            window.mPanelRoot.SetActive(false);
            _held.Add(window);
            Log.Info($"[GameUIManager] {window.mStrUIName} waits for the puzzle panel to close");
            return window;
        }

        Shown(window);
        return window;
    }

    /// <summary>What every window's showing brings: the offerwall icon steps aside and the open hooks run.</summary>
    private void Shown(WindowBase window)
    {
        if (window.GetType().Name != AutoWindowName && OfferwallIcon is { IsConfigured: true } icon)
        {
            Log.Info("隐藏icon");
            Guarded(icon.HideIcon, "offerwall icon");
        }

        CallNewestFirst(_openActions, window, "open hook");
    }

    private bool puzzlePanelShown()
    {
        try
        {
            return World.Statics.TryGetValue(typeof(PuzzlePanelCheck), out var check) && ((PuzzlePanelCheck)check).IsShown();
        }
        catch (Exception e)
        {
            Log.Exception(e, "[GameUIManager] puzzle panel check");
            return false;
        }
    }

    private static void Guarded(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"[GameUIManager] {what}");
        }
    }

    private sealed record PuzzlePanelCheck(Func<bool> IsShown);

    private static string StripClone(string name) => name.Replace("(Clone)", "", StringComparison.Ordinal);

    private static void AddOnce<TDelegate>(List<TDelegate> list, TDelegate? cb)
        where TDelegate : Delegate
    {
        if (cb is not null && !list.Contains(cb))
        {
            list.Add(cb);
        }
    }

    private static void Remove<TDelegate>(List<TDelegate>? list, TDelegate? cb)
        where TDelegate : Delegate
    {
        if (cb is not null)
        {
            list?.Remove(cb);
        }
    }

    private static void CallNewestFirst(List<Action<WindowBase>>? hooks, WindowBase window, string what)
    {
        if (hooks is null)
        {
            return;
        }

        var snapshot = hooks.ToArray();
        for (var i = snapshot.Length - 1; i >= 0; i--)
        {
            try
            {
                snapshot[i](window);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"[GameUIManager] {what} for {window.GetType().Name}");
            }
        }
    }

    private static void CallNewestFirst(List<Action>? hooks)
    {
        if (hooks is null)
        {
            return;
        }

        var snapshot = hooks.ToArray();
        for (var i = snapshot.Length - 1; i >= 0; i--)
        {
            try
            {
                snapshot[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e, "[GameUIManager] close hook");
            }
        }
    }
}

/// <summary>The offerwall entry icon as the window manager drives it.</summary>
public interface IOfferwallIcon
{
    /// <summary>True when the offerwall is set up (its key is not empty); otherwise windows leave the icon alone.</summary>
    bool IsConfigured { get; }

    void HideIcon();

    /// <summary>Reloads the icon, which shows it again once loaded.</summary>
    void LoadIcon();
}

/// <summary>An entry of the queue of windows that open one after another.</summary>
public sealed class AutoOpenWindow
{
    public UIOpenWindowParameterBase? UiOpenWindowParameterBase { get; set; }

    public Action? openAcion { get; set; }

    /// <summary>Prepares an entry that opens W with <paramref name="param"/>.</summary>
    public static AutoOpenWindow Add<W>(UIOpenWindowParameterBase? param = null)
        where W : WindowBase, new()
    {
        var entry = new AutoOpenWindow { UiOpenWindowParameterBase = param };
        entry.openAcion = () => GameUIManager.GetInstance().OpenUI<W>(entry.UiOpenWindowParameterBase);
        return entry;
    }

    public void OpenWindow() => openAcion?.Invoke();
}
