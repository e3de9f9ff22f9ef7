using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Art;
using HexMerge.Game.Config;
using HexMerge.Game.Net;
using HexMerge.Game.Reward.Cash;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Features.Phone;

/// <summary>The controls of the phone prize's address form, and its template "UI/Abroad2PhoneOrderWindow".</summary>
public sealed class Abroad2PhoneOrderCtrl : UICtrlBase
{
    public const string TemplatePath = "UI/" + nameof(Abroad2PhoneOrderWindow);

    public InputField? addr;
    public InputField? name;
    public InputField? phone;
    public Button? closeBtn;
    public Button? confirmBtn;

    public static GameObject Build(World world, Transform? parent)
    {
        _ = GameArt.For(world);
        return FeatureUi.PanelWindow<Abroad2PhoneOrderCtrl>(world, parent, nameof(Abroad2PhoneOrderWindow), new Vector2(940, 980), "phone_order_title", (ctrl, root) =>
        {
            root.Image("phone", new Vector2(110, 184), sprite: EngagementArt.Phone).At(0, 290);
            var rows = root.Node("rows", 0, 120);
            ctrl.addr = Row(rows, "addr", "phone_addr", 120, 0);
            ctrl.name = Row(rows, "name", "phone_name", 64, -150);
            ctrl.phone = Row(rows, "phone", "phone_number", 24, -300);
            CashUi.BigButton(root, "confirmBtn", ButtonStyle.Green, LanguageLocalizationManager.GetString("cash_confirm"), new Vector2(460, 140), 50).At(0, -370);
        });
    }

    private static InputField Row(Transform rows, string name, string key, int limit, float y)
    {
        var row = rows.Node(name + "Row", 0, y);
        row.Label("label", LanguageLocalizationManager.GetString(key), 32, new Vector2(760, 44), CashUi.Soft).At(0, 70).Align = TextAlign.Left;
        return CashUi.Input(row, name, key, limit, new Vector2(760, 96));
    }

    protected override void BindControls()
    {
        closeBtn = this.FindControl<Button>("Root/closeBtn");
        confirmBtn = this.FindControl<Button>("Root/confirmBtn");
    }
}

/// <summary>
/// The address form of the phone prize: address, name and phone number, checked for emptiness in that order,
/// then sent with the first step's confirmation. What is typed goes only into that request: nothing is
/// logged or kept on the device, and the form is emptied when it closes.
/// </summary>
public sealed class Abroad2PhoneOrderWindow : FeatureWindow<Abroad2PhoneOrderCtrl>
{
    /// <summary>True while the address is on its way.</summary>
    public bool confirmLocked { get; private set; }

    /// <summary>Address requests this window sent.</summary>
    public int requestsSent { get; private set; }

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        Controls.closeBtn?.OnClick.AddListener(() =>
        {
            FeatureUi.Click();
            GameUIManager.GetInstance().CloseUI<Abroad2PhoneOrderWindow>();
        });
        Controls.confirmBtn?.OnClick.AddListener(OnConfirm);
    }

    public override void OnClose()
    {
        Controls.closeBtn?.OnClick.RemoveAllListeners();
        Controls.confirmBtn?.OnClick.RemoveAllListeners();
        foreach (var field in new[] { Controls.addr, Controls.name, Controls.phone })
        {
            field?.SetTextWithoutNotify("");
        }

        base.OnClose();
    }

    public void OnConfirm()
    {
        if (confirmLocked)
        {
            return;
        }

        FeatureUi.Click();
        var addr = Controls.addr?.Text ?? "";
        var name = Controls.name?.Text ?? "";
        var phone = Controls.phone?.Text ?? "";
        var missing = string.IsNullOrEmpty(addr) ? "abroad6" : string.IsNullOrEmpty(name) ? "abroad7" : string.IsNullOrEmpty(phone) ? "abroad8" : null;
        if (missing is not null)
        {
            FeatureUi.Toast(missing);
            return;
        }

        confirmLocked = true;
        requestsSent++;
        CashUi.SetLocked(Controls.confirmBtn, true);
        CGBCash.sendStatic(4, "", 0, addr, name, phone, () =>
        {
            confirmLocked = false;
            CashUi.SetLocked(Controls.confirmBtn, false);
        });
    }
}
