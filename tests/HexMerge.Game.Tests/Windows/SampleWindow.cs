/*
 * Defines a small window and its controller, with which the window framework can be exercised end
 * to end. Build creates a background, a title and a close button; BindControls later finds the
 * last two by path, so the names in both places must match. Once loaded, the window wires its
 * button, its mask and a login counter, and RefreshData fills in the title.
 */
using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.UI.Events;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Tests.Windows;

/// <summary>
/// A complete small window written the way the game's windows are: the template builder and the
/// controller side by side, then the window logic.
/// </summary>
public sealed class SampleWindowCtrl : UICtrlBase
{
    public Label? title;
    public Button? closeBtn;

    public static GameObject Build(World world, Transform? parent) =>
        UITemplate.Window<SampleWindowCtrl>(world, parent, nameof(SampleWindow), (ctrl, root) =>
        {
            ctrl.WindowPriority = EWindowPriority.UILayer30;
            ctrl.WindowOpenAnim = EWindowAnim.Scale;
            ctrl.WindowCloseAnim = EWindowAnim.Scale;
            ctrl.m_UseMask = true;
            root.Image("bg", new Vector2(860, 1040), Color.FromHex("#FFF4E0"), raycast: true);
            root.Label("title", "", 56, color: Color.FromHex("#5A3A1A")).At(0, 420);
            ctrl.delayShowBtn = root.Button("closeBtn", new Vector2(96, 96), Color.FromHex("#E05050"), text: "X").At(380, 470).GameObject;
        });

    protected override void BindControls()
    {
        title = this.FindControl<Label>("Root/title");
        closeBtn = this.FindControl<Button>("Root/closeBtn");
    }
}

public sealed class SampleWindow : WindowBase
{
    public int logins;

    private SampleWindowCtrl Ctrl => (SampleWindowCtrl)mCtrlBase!;

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        Ctrl.closeBtn?.OnClick.AddListener(() => GameUIManager.GetInstance().CloseUI<SampleWindow>());
        // AutoRelease ties the subscription to the controller, so the handler goes when the panel
        // does; a bare Subscribe would leave it on the shared event after the window closed.
        Ctrl.AutoRelease(TamsuBroadcastEvent.TMLoginEvent.Subscribe(() => logins++));
        AddMaskClickAction(() => GameUIManager.GetInstance().CloseUI<SampleWindow>());
    }

    public override void RefreshData() => Ctrl.title!.Text = "Sample";
}
