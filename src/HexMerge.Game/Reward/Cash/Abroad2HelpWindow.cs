using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Reward.Cash;

/// <summary>The controls of the help window.</summary>
public sealed class CashHelpCtrl : UICtrlBase
{
    public Label? text;
    public Button? closeBtn;

    public static GameObject Build(World world, Transform? parent) =>
        CashUi.PanelWindow<CashHelpCtrl>(world, parent, nameof(Abroad2HelpWindow), new Vector2(900, 1100), "cash_help_title", (_, root) =>
        {
            var text = root.Label("text", "", 38, new Vector2(760, 860), CashUi.Ink).At(0, -40);
            text.Wrap = true;
            text.Align = TextAlign.Left;
        });

    protected override void BindControls()
    {
        text = this.FindControl<Label>("Root/text");
        closeBtn = this.FindControl<Button>("Root/closeBtn");
    }
}

/// <summary>The help window of the withdrawal pages.</summary>
public sealed class Abroad2HelpWindow : WindowBase
{
    public const string TemplatePath = "UI/" + nameof(Abroad2HelpWindow);

    private CashHelpCtrl Ctrl => (CashHelpCtrl)mCtrlBase!;

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        if (Ctrl.text is not null)
        {
            Ctrl.text.Text = CashUi.Text("abroad13").Replace("\\n", "\n", StringComparison.Ordinal);
        }

        Ctrl.closeBtn?.OnClick.AddListener(() =>
        {
            CashUi.Click();
            GameUIManager.GetInstance().CloseUI<Abroad2HelpWindow>();
        });
    }

    public override void OnClose()
    {
        Ctrl.closeBtn?.OnClick.RemoveAllListeners();
        base.OnClose();
    }
}
