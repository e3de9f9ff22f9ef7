/*
 * Shows the help text of the withdrawal pages in a panel with a close button. OnLoadSuccess
 * fetches the text once, passes it through Body to set off the heading and hooks the button;
 * OnClose removes that listener.
 */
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
            text.VerticalAlign = TextVerticalAlign.Top;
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
            Ctrl.text.Text = Body(CashUi.Text("abroad13"));
        }

        Ctrl.closeBtn?.OnClick.AddListener(() =>
        {
            CashUi.Click();
            GameUIManager.GetInstance().CloseUI<Abroad2HelpWindow>();
        });
    }

    /// <summary>The help text with its first line, the heading, set larger and bold above the steps.</summary>
    public static string Body(string text)
    {
        // The text may hold a backslash followed by the letter n instead of a real line break.
        // Converting these first lets the search below find the end of the heading.
        var lines = text.Replace("\\n", "\n", StringComparison.Ordinal);
        var end = lines.IndexOf('\n', StringComparison.Ordinal);
        // For "Help", a break and "Step one", end is 4: "Help" is enlarged and the rest follows
        // with its break kept. With no break (-1) or a break at the very start (0) there is no
        // heading to mark, and the text is returned without styling.
        return end <= 0 ? lines : "<size=44><b>" + lines[..end] + "</b></size>" + lines[end..];
    }

    public override void OnClose()
    {
        Ctrl.closeBtn?.OnClick.RemoveAllListeners();
        base.OnClose();
    }
}
