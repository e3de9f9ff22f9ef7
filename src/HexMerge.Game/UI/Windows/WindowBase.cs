using System.Numerics;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Tweens;
using HexMerge.Engine.UI;

namespace HexMerge.Game.UI.Windows;

/// <summary>
/// The logic of a window opened by class through <see cref="GameUIManager"/>. Its look is the template
/// "UI/" + class name, whose root carries the window's <see cref="UICtrlBase"/>. Subclasses bind their
/// controls and subscribe in <see cref="OnLoadSuccess"/> (after calling the base) and unsubscribe in
/// <see cref="OnClose"/> (before calling the base).
/// </summary>
public abstract class WindowBase
{
    protected WindowBase()
        : this(null, null)
    {
    }

    protected WindowBase(UIOpenWindowParameterBase? param)
        : this(null, param)
    {
    }

    /// <summary>
    /// Names the window and keeps its parameter. Loading is started by the manager right after construction,
    /// so overridden hooks never run before the subclass's own constructor has finished.
    /// </summary>
    protected WindowBase(string? UIName, UIOpenWindowParameterBase? param)
    {
        mStrUIName = string.IsNullOrEmpty(UIName) ? GetType().Name : UIName;
        mOpenParam = param;
    }

    /// <summary>The instantiated template; null when it could not be loaded.</summary>
    public GameObject? mPanelRoot { get; private set; }

    /// <summary>The template's first child, which the open and close animations scale.</summary>
    public Transform? mAnimRoot { get; private set; }

    public string mStrUIName { get; private set; }

    public UICtrlBase? mCtrlBase { get; private set; }

    public int mOpenOrder { get; private set; }

    public int mSortingLayer { get; private set; }

    public UIOpenWindowParameterBase? mOpenParam { get; private set; }

    public Action? ClickMaskAcion { get; private set; }

    public Action? CloseAction { get; private set; }

    /// <summary>Loads the template and, when it exists, lays the panel out and runs the load hooks.</summary>
    public virtual void StartLoad(string UIName, UIOpenWindowParameterBase? param)
    {
        mStrUIName = UIName;
        mOpenParam = param;
        ResourcesMgr.GetInstance().LoadAsset(UIName, PanelLoadComplete);
    }

    /// <summary>Fills the window with current data; also called by <see cref="GameUIManager.RefreshAllData"/>.</summary>
    public virtual void RefreshData()
    {
    }

    /// <summary>Shows the mask and starts the delayed close button. Subclasses call this first.</summary>
    public virtual void OnLoadSuccess()
    {
        var ctrl = mCtrlBase;
        if (ctrl is null)
        {
            return;
        }

        if (ctrl.m_UseMask)
        {
            MaskScreenManager.GetInstance().Show(this, ctrl.m_MaskAlpha);
        }

        ctrl.DelayShowCloseButton();
    }

    /// <summary>Runs the close action, stops the panel taking touches and forgets the window. Subclasses call this last.</summary>
    public virtual void OnClose()
    {
        var close = CloseAction;
        CloseAction = null;
        if (close is not null)
        {
            try
            {
                close();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{mStrUIName} close action");
            }
        }

        if (mCtrlBase is { } ctrl && ctrl.IsAlive)
        {
            // The panel may still be animating out: it must not take the taps meant for what lies below.
            var group = ctrl.GetComponent<CanvasGroup>() ?? ctrl.AddComponent<CanvasGroup>();
            group.BlocksRaycasts = false;
            group.Interactable = false;
        }

        GameUIManager.GetInstance().RemoveUI(this);
    }

    /// <summary>Takes the panel away: at once, or after the scale-down animation.</summary>
    public virtual void Dispose()
    {
        var panel = mPanelRoot;
        if (panel is null || panel.IsDestroyed)
        {
            return;
        }

        var anim = mAnimRoot;
        if (GetWindowCloseAnim() == EWindowAnim.Scale && anim is not null && !anim.GameObject.IsDestroyed)
        {
            anim.LocalScale = Vector2.One;
            anim.ScaleTo(0f, mCtrlBase!.CloseAnimTime).SetEase(Ease.InBack).OnComplete(panel.Destroy);
        }
        else
        {
            panel.Destroy();
        }
    }

    /// <summary>Keeps one action to run when the window closes (a later call replaces it).</summary>
    public void AddCloseAction(Action? action) => CloseAction = action;

    /// <summary>Keeps one action to run when the mask behind the window is tapped (a later call replaces it).</summary>
    public void AddMaskClickAction(Action? action) => ClickMaskAcion = action;

    public void OnClickMaskArea()
    {
        try
        {
            ClickMaskAcion?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{mStrUIName} mask click");
        }
    }

    public void SetOpenOrder(int order)
    {
        mOpenOrder = order;
        if (mCtrlBase?.ctrlCanvas is { } canvas)
        {
            canvas.SortingOrder = order;
        }
    }

    public EWindowAnim GetWindowOpenAnim() => mCtrlBase?.WindowOpenAnim ?? EWindowAnim.None;

    public EWindowAnim GetWindowCloseAnim() => mCtrlBase?.WindowCloseAnim ?? EWindowAnim.None;

    /// <summary>The template path that was found: instantiate it, lay it out and run the load hooks.</summary>
    protected virtual void PanelLoadComplete(string templatePath)
    {
        var manager = GameUIManager.GetInstance();
        GameObject? panel;
        try
        {
            panel = manager.World.Templates.Instantiate(templatePath, manager.Transform);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"building window template {templatePath}");
            return;
        }

        if (panel is null)
        {
            return;
        }

        mPanelRoot = panel;
        mAnimRoot = panel.Transform.ChildCount > 0 ? panel.Transform.Children[0] : null;
        mCtrlBase = panel.GetComponent<UICtrlBase>();
        if (mCtrlBase is null)
        {
            Log.Warning($"window template {templatePath} has no {nameof(UICtrlBase)} on its root");
        }

        if (mCtrlBase?.ctrlCanvas is { } canvas)
        {
            canvas.OverrideSorting = true;
            mSortingLayer = (int)mCtrlBase.WindowPriority;
            canvas.SortingLayer = mSortingLayer;
            canvas.SortingOrder = mOpenOrder;
        }

        if (GetWindowOpenAnim() == EWindowAnim.Scale && mAnimRoot is not null)
        {
            mAnimRoot.LocalScale = Vector2.Zero;
            mAnimRoot.ScaleTo(1f, mCtrlBase!.OpenAnimTime).SetEase(Ease.OutBack);
        }

        RunHook(OnLoadSuccess, nameof(OnLoadSuccess));
        RunHook(RefreshData, nameof(RefreshData));
        manager.AddUI(this);
    }

    private void RunHook(Action hook, string name)
    {
        try
        {
            hook();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{GetType().Name}.{name}");
        }
    }
}
