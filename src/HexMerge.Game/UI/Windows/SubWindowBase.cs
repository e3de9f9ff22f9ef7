using HexMerge.Engine.Scene;

namespace HexMerge.Game.UI.Windows;

/// <summary>The controller on the root of a part of a window (a page, a list item).</summary>
public class UISubCtrlBase : Behaviour
{
}

/// <summary>The logic of a part of a window, bound to its <see cref="UISubCtrlBase"/>.</summary>
public class SubWindowBase
{
    public SubWindowBase(UISubCtrlBase ctrl)
    {
        mCtrlBase = ctrl;
        Init();
    }

    public UISubCtrlBase mCtrlBase { get; }

    /// <summary>Binds the part's controls; called by the constructor.</summary>
    public virtual void Init()
    {
    }

    public virtual void Dispose()
    {
    }
}
