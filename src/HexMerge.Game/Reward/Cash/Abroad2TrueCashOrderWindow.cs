/*
 * Lets the player pick a payment method, fill in the payee details it asks for, and send them for
 * the selected cash option. The template is built from one table of input rows, and the controls
 * are then found again by path, so node names and row order tie the two together. Picking a method
 * stores it in Abroad2Manager and broadcasts toggleChangeEvent, which makes the window show and
 * restack its rows. Confirm locks, checks the visible rows, then sends through CGBPayment or
 * CGBCash with a callback that unlocks.
 */
using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Art;
using HexMerge.Game.Net;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Reward.Cash;

/// <summary>One payment method of the payee window: its badge, its name, and which inputs it asks for.</summary>
public sealed class ToggleItem : Behaviour
{
    /// <summary>
    /// Card size in template units; BuildMethods adds 20 to the width to space the cards.
    /// </summary>
    public static readonly Vector2 Size = new(250, 190);

    /// <summary>
    /// Counted from 1 where it picks artwork (id - 1), and sent as payType when the player
    /// confirms.
    /// </summary>
    public int id;
    public int language;
    public string name = "";
    /// <summary>
    /// False for a closed method, which stays visible as a grey card but cannot be chosen.
    /// </summary>
    public bool isOpen;
    public bool showName;
    public bool showPhone;
    public bool showAccount;
    public bool showAccountType;
    public bool showBankBranch;
    public bool showDigit;
    public bool showDocumentId;
    public string phoneCode = "";

    public Toggle? toggle;

    /// <summary>
    /// Builds the card under parent and fills it from type; a null background falls back to a drawn
    /// badge for the payment kind.
    /// </summary>
    public static ToggleItem Create(Transform parent, PayTypeModel type, Sprite? background)
    {
        var art = GameArt.Current;
        var back = parent.Image("pay" + type.id.ToString(System.Globalization.CultureInfo.InvariantCulture), Size, Color.White, CashArt.Card, raycast: true);
        var item = back.AddComponent<ToggleItem>();
        var toggle = back.AddComponent<Toggle>();
        // The ring is 14 larger than the card so that it shows around the edge; as the toggle's
        // Graphic it marks the chosen card.
        var check = back.Transform.Image("on", Size + new Vector2(14, 14), Color.FromHex("#FF7A3D"), CashArt.Ring);
        toggle.Graphic = check;
        back.Transform.Image("badge", new Vector2(104, 104), sprite: background ?? CashArt.Badge(CashArt.KindOf(type.payPlatform, type.payType), type.id - 1)).At(0, 22);
        var label = back.Transform.Label("name", type.payPlatform, 30, new Vector2(230, 44), CashUi.Ink).At(0, -62);
        label.BestFit = true;
        label.Bold = true;
        item.toggle = toggle;
        // Has to run before isOpen is read below, since Bind is what sets it.
        item.Bind(type);
        if (!item.isOpen)
        {
            back.Color = new Color(0.8f, 0.8f, 0.8f, 1f);
            back.Transform.Label("closed", "—", 40, new Vector2(60, 50), CashUi.Soft).At(95, 70);
        }

        return item;
    }

    /// <summary>
    /// Copies the server's string flags, where only "1" means yes. The input flags and dialling
    /// code are read for an open method only, so a newly created closed card keeps them false and
    /// empty.
    /// </summary>
    public void Bind(PayTypeModel type)
    {
        static bool On(string flag) => flag == "1";
        id = type.id;
        language = type.countryId;
        name = type.payPlatform;
        isOpen = type.on == "1";
        if (isOpen)
        {
            showName = On(type.payeeName);
            showPhone = On(type.payeePhone);
            showAccount = On(type.account);
            showAccountType = On(type.payeeAccountType);
            showBankBranch = On(type.payeeBankBranch);
            showDigit = On(type.checkDigit);
            showDocumentId = On(type.payeeDocumentId);
            phoneCode = "+" + type.phoneAreaCode;
        }
    }
}

/// <summary>The controls of the payee window.</summary>
public sealed class TrueCashOrderCtrl : UICtrlBase
{
    /// <summary>The input rows in order, with the server's limits.</summary>
    public static readonly (string Name, string Placeholder, int Limit)[] Rows =
    [
        ("name", "cash_name", 80),
        ("phone", "cash_phone", 24),
        ("phoneAgain", "cash_phone_again", 24),
        ("account", "cash_account", 64),
        ("accountAgain", "cash_account_again", 64),
        ("accountType", "cash_account_type", 32),
        ("branch", "cash_branch", 64),
        ("digit", "cash_digit", 4),
        ("document", "cash_document", 32),
    ];

    /// <summary>
    /// Slot height of a row: the 84-high input plus a little air. RebuildRows adds a gap of 20, so
    /// row centres lie 112 apart.
    /// </summary>
    public const float RowHeight = 92;

    public Image? background;
    public Label? amountText;
    public Transform? toggleRoot;
    public ToggleGroup? group;
    public Transform? rowRoot;
    /// <summary>
    /// Runs parallel to Rows: index i here, in codes and in the window's row constants means the
    /// same row.
    /// </summary>
    public readonly InputField?[] inputs = new InputField?[Rows.Length];
    public readonly Label?[] codes = new Label?[Rows.Length];
    public Button? confirmBtn;
    public Button? closeBtn;

    /// <summary>
    /// Creates the whole node tree once, with every input row present; which rows are visible is
    /// decided later per method. Node names used here are the paths BindControls looks up, so
    /// rename both together.
    /// </summary>
    public static GameObject Build(World world, Transform? parent)
    {
        var art = GameArt.For(world);
        return CashUi.PanelWindow<TrueCashOrderCtrl>(world, parent, nameof(Abroad2TrueCashOrderWindow), new Vector2(980, 1640), "cash_payee_title", (_, root) =>
        {
            root.Image("countryBg", new Vector2(880, 170), Color.FromHex("#E3F6DF"), CashArt.Chip).At(0, 610);
            root.Image("cashIcon", new Vector2(120, 120), sprite: art.Icon(IconKind.Cash)).At(-320, 610);
            CashUi.AmountLabel(root, 80, new Vector2(620, 110)).At(60, 610);

            var caption = root.Label("methodCaption", CashUi.Text("cash_method"), 34, new Vector2(860, 50), CashUi.Soft).At(0, 490);
            caption.Align = TextAlign.Left;
            var toggles = root.Node("toggles", 0, 370);
            toggles.GameObject.AddComponent<ToggleGroup>();

            var rows = root.Node("rows", 0, 240);
            foreach (var (name, placeholder, limit) in Rows)
            {
                var row = rows.Node(name);
                // The dialling code belongs to a phone number only: in front of a bank account it reads as part of it.
                var withCode = name is "phone" or "phoneAgain";
                // The chip spans -430 to -280 and the narrowed input -260 to 430, so a phone row
                // keeps the same outer edges as a full 860-wide input.
                if (withCode)
                {
                    var chip = row.Image("codeBack", new Vector2(150, 84), Color.FromHex("#FFE3C7"), CashArt.Chip).At(-355, 0);
                    var code = chip.Transform.Label("code", "", 34, new Vector2(140, 60), Color.FromHex("#C4561A"));
                    code.Bold = true;
                }

                CashUi.Input(row, "input", placeholder, limit, new Vector2(withCode ? 690 : 860, 84), withCode ? 85 : 0);
            }

            CashUi.BigButton(root, "confirmBtn", ButtonStyle.Green, CashUi.Text("cash_confirm"), new Vector2(480, 140), 50).At(0, -705);
        });
    }

    /// <summary>
    /// Resolves the controls by path below Root. The amount label and close button are created by
    /// CashUi helpers under the names "amount" and "closeBtn".
    /// </summary>
    protected override void BindControls()
    {
        background = this.FindControl<Image>("Root/countryBg");
        amountText = this.FindControl<Label>("Root/amount");
        toggleRoot = Transform.Find("Root/toggles");
        group = toggleRoot?.GameObject.GetComponent<ToggleGroup>();
        rowRoot = Transform.Find("Root/rows");
        for (var i = 0; i < Rows.Length; i++)
        {
            inputs[i] = this.FindControl<InputField>("Root/rows/" + Rows[i].Name + "/input");
            // Only the two phone rows are built with a codeBack chip, so readers of codes must
            // expect null for the others.
            codes[i] = this.FindControl<Label>("Root/rows/" + Rows[i].Name + "/codeBack/code");
        }

        confirmBtn = this.FindControl<Button>("Root/confirmBtn");
        closeBtn = this.FindControl<Button>("Root/closeBtn");
    }
}

/// <summary>
/// The payee window: one item per payment method, the inputs the chosen method asks for, and the confirm
/// button. Confirm is locked while its request is out and after it succeeded; a refusal (the server's text,
/// or a failed exchange) unlocks it and keeps what was typed. What the player types goes into the request
/// only: it is never logged or kept on the device.
/// </summary>
public sealed class Abroad2TrueCashOrderWindow : WindowBase
{
    public const string TemplatePath = "UI/" + nameof(Abroad2TrueCashOrderWindow);

    /// <summary>
    /// These indexes must follow the order of TrueCashOrderCtrl.Rows and of the shown array in
    /// RebuildRows; inserting a row means changing all three.
    /// </summary>
    public const int NameRow = 0;
    public const int PhoneRow = 1;
    public const int PhoneAgainRow = 2;
    public const int AccountRow = 3;
    public const int AccountAgainRow = 4;
    public const int AccountTypeRow = 5;
    public const int BranchRow = 6;
    public const int DigitRow = 7;
    public const int DocumentRow = 8;

    /// <summary>
    /// The cards in server order, filled by BuildMethods and destroyed and emptied by OnClose.
    /// </summary>
    private readonly List<ToggleItem> items = new();

    /// <summary>True from a send until its refusal; stays true after a success.</summary>
    public bool confirmLocked { get; private set; }

    /// <summary>Requests this window sent.</summary>
    public int requestsSent { get; private set; }

    public TrueCashOrderCtrl Controls => (TrueCashOrderCtrl)mCtrlBase!;

    public IReadOnlyList<ToggleItem> Methods => items;

    /// <summary>
    /// Read from the manager rather than held here, so it is null when there is no manager or no
    /// method has been chosen.
    /// </summary>
    public ToggleItem? Chosen => Abroad2Manager.Current?.currToggle as ToggleItem;

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        Controls.confirmBtn?.OnClick.AddListener(OnConfirm);
        Controls.closeBtn?.OnClick.AddListener(() =>
        {
            CashUi.Click();
            GameUIManager.GetInstance().CloseUI<Abroad2TrueCashOrderWindow>();
        });
        // The event is static and outlives the window, so OnClose has to remove this same handler.
        Abroad2Manager.toggleChangeEvent.AddEventHandler(RebuildRows);
        BuildMethods();
        RefreshData();
        // BuildMethods selects the first card without notifying, so no event arrives and the rows
        // must be laid out by hand.
        RebuildRows();
    }

    /// <summary>
    /// Shows the selected option's amount and the country background; without a manager or a
    /// selected option it leaves the window as it is.
    /// </summary>
    public override void RefreshData()
    {
        if (Abroad2Manager.Current is not { } m || m.currCashModel is not { } option)
        {
            return;
        }

        if (Controls.amountText is not null)
        {
            Controls.amountText.Text = CashUi.Amount(m, option.cashAmount);
        }

        // With no country picture the chip sprite from the template stays.
        if (Controls.background is not null && m.getMoneyBgInCountriesByLanguage() is { } bg)
        {
            Controls.background.Sprite = bg;
        }
    }

    /// <summary>
    /// Undoes OnLoadSuccess: handlers go first, then the cards, then the shared reference to the
    /// chosen one.
    /// </summary>
    public override void OnClose()
    {
        Abroad2Manager.toggleChangeEvent.RemoveEventHandler(RebuildRows);
        Controls.confirmBtn?.OnClick.RemoveAllListeners();
        Controls.closeBtn?.OnClick.RemoveAllListeners();
        foreach (var item in items)
        {
            item.toggle?.OnValueChanged.RemoveAllListeners();
            if (item.IsAlive)
            {
                item.GameObject.Destroy();
            }
        }

        items.Clear();
        if (Abroad2Manager.Current is { } m)
        {
            // The card is destroyed by now, so the manager must not keep pointing at it.
            // currPayTypeId is left alone, which lets the next opening preselect the same method.
            m.currToggle = null;
        }

        base.OnClose();
    }

    /// <summary>Lets confirm act again after a refusal; the typed rows stay.</summary>
    public void ReleaseConfirm() => SetLocked(false);

    /// <summary>The text of input row <paramref name="row"/> (tests type through the fields themselves).</summary>
    public InputField? Row(int row) => Controls.inputs[row];

    /// <summary>Switches to the method with this id, as a tap on its item would.</summary>
    public void Choose(int methodId)
    {
        var item = items.FirstOrDefault(i => i.id == methodId);
        if (item?.toggle is { } toggle)
        {
            // Set through the notifying property, so OnToggle runs and a closed method is turned
            // down just as it is for a tap. An unknown id does nothing.
            toggle.IsOn = true;
        }
    }

    private void BuildMethods()
    {
        if (Abroad2Manager.Current is not { } m || Controls.toggleRoot is not { } root)
        {
            return;
        }

        var types = m.payTypePage;
        var width = ToggleItem.Size.X + 20;
        for (var i = 0; i < types.Count; i++)
        {
            var type = types[i];
            // Ids start at 1: with four backgrounds, id 3 takes index 2, while id 9 falls back to
            // the first. An empty list gives null, and Create then draws a badge.
            var bg = type.id >= 1 && type.id <= m.toggleBgs.Count ? m.toggleBgs[type.id - 1] : m.toggleBgs.FirstOrDefault();
            var item = ToggleItem.Create(root, type, bg);
            // Centres the line of cards on the root: three cards at a width of 270 land at -270, 0
            // and 270.
            item.Transform.LocalPosition = new Vector2((i - ((types.Count - 1) / 2f)) * width, 0);
            if (types.Count > 3)
            {
                // Shrinks cards and spacing by the same factor to keep the line about three cards
                // wide. Four cards get 3 / 4 * 1.05 = 0.7875, placing them about 213 apart from
                // -319 to 319.
                item.Transform.LocalScale = new Vector2(3f / types.Count * 1.05f);
                item.Transform.LocalPosition = new Vector2((i - ((types.Count - 1) / 2f)) * width * 3f / types.Count * 1.05f, 0);
            }

            item.toggle!.Group = Controls.group;
            items.Add(item);
        }

        // The remembered method when it is still open here, else the first open one.
        var chosen = items.FirstOrDefault(i => i.isOpen && i.id == m.currPayTypeId) ?? items.FirstOrDefault(i => i.isOpen);
        if (chosen is not null)
        {
            // Silent selection: the manager is updated directly in the next two lines, and the
            // listeners are attached only after this.
            chosen.toggle!.SetIsOnWithoutNotify(true);
            m.currToggle = chosen;
            m.currPayTypeId = chosen.id;
        }

        foreach (var item in items)
        {
            var self = item;
            item.toggle!.OnValueChanged.AddListener(on => OnToggle(self, on));
        }
    }

    /// <summary>
    /// Switching cards can also report the one that went off; only the card going on matters here.
    /// </summary>
    private void OnToggle(ToggleItem item, bool on)
    {
        if (!on || Abroad2Manager.Current is not { } m)
        {
            return;
        }

        // Puts the previous choice back and clears the closed card, both without notifying so this
        // handler is not entered again. The manager and the rows stay unchanged.
        if (!item.isOpen)
        {
            CashUi.Toast("abroad61");
            (m.currToggle as ToggleItem)?.toggle?.SetIsOnWithoutNotify(true);
            item.toggle?.SetIsOnWithoutNotify(false);
            return;
        }

        // Both values must be stored before the broadcast, because RebuildRows reads the choice
        // back through Chosen.
        m.currToggle = item;
        m.currPayTypeId = item.id;
        Abroad2Manager.toggleChangeEvent.BroadCastEvent();
    }

    /// <summary>
    /// Handler of toggleChangeEvent: shows the rows the chosen method needs and closes the gaps.
    /// Typed text is not cleared, so it survives a change of method.
    /// </summary>
    private void RebuildRows()
    {
        if (Chosen is not { isOpen: true } method || Controls.rowRoot is not { } rows)
        {
            return;
        }

        // Same order as TrueCashOrderCtrl.Rows. Phone and account flags appear twice because each
        // has a second row for typing it again.
        bool[] shown =
        [
            method.showName, method.showPhone, method.showPhone, method.showAccount, method.showAccount,
            method.showAccountType, method.showBankBranch, method.showDigit, method.showDocumentId,
        ];
        for (var i = 0; i < shown.Length; i++)
        {
            // The input's parent is the row node, so hiding it takes the dialling code chip along.
            Controls.inputs[i]?.Transform.Parent?.GameObject.SetActive(shown[i]);
            if (Controls.codes[i] is { } code)
            {
                code.Text = method.phoneCode;
            }
        }

        // Must follow the loop, since only active rows are stacked: the first visible one is
        // centred at -46, the next at -158.
        CashUi.StackRows(rows, TrueCashOrderCtrl.RowHeight, 20);
    }

    /// <summary>
    /// Visibility is the record of what the method asks for; validation and sending both rely on it
    /// instead of the method's flags.
    /// </summary>
    private bool Shown(int row) => Controls.inputs[row] is { } input && (input.Transform.Parent?.GameObject.ActiveSelf ?? false);

    /// <summary>
    /// A hidden row counts as empty, so text typed for another method does not end up in the
    /// request.
    /// </summary>
    private string Value(int row) => Shown(row) ? Controls.inputs[row]!.Text : "";

    /// <summary>
    /// Checks in order: method chosen, visible rows filled, repeated entries equal. The first
    /// failure shows a toast, unlocks and stops, so nothing is sent.
    /// </summary>
    private void OnConfirm()
    {
        CashUi.Click();
        if (confirmLocked || Abroad2Manager.Current is not { } m || m.currCashModel is not { } option)
        {
            return;
        }

        // Locked before the checks, so each early exit below has to unlock again; only a sent
        // request leaves it locked.
        SetLocked(true);
        if (Chosen is not { isOpen: true } method)
        {
            CashUi.Toast("abroad61");
            SetLocked(false);
            return;
        }

        for (var i = 0; i < TrueCashOrderCtrl.Rows.Length; i++)
        {
            if (Shown(i) && Value(i).Length == 0)
            {
                CashUi.Toast("abroad62");
                SetLocked(false);
                return;
            }
        }

        // A pair is compared only while both of its rows are visible, character for character, so
        // a difference in spaces or case is a mismatch.
        if ((Shown(PhoneRow) && Shown(PhoneAgainRow) && !string.Equals(Value(PhoneRow), Value(PhoneAgainRow), StringComparison.Ordinal))
            || (Shown(AccountRow) && Shown(AccountAgainRow) && !string.Equals(Value(AccountRow), Value(AccountAgainRow), StringComparison.Ordinal)))
        {
            CashUi.Toast("abroad1");
            SetLocked(false);
            return;
        }

        var pay = new Pay
        {
            payType = method.id,
            payPlatform = method.name,
            payeeName = Value(NameRow),
            payeePhone = Value(PhoneRow),
            account = Value(AccountRow),
            payeeAccountType = Value(AccountTypeRow),
            payeeBankBranch = Value(BranchRow),
            checkDigit = Value(DigitRow),
            payeeDocumentId = Value(DocumentRow),
        };
        // Counts only requests that passed the checks above.
        requestsSent++;
        // An option with auto 1 sends the full payee record; otherwise only a single account text
        // goes out. Both take ReleaseConfirm as the callback that unlocks.
        if (option.auto == 1)
        {
            CGBPayment.sendStatic(option.cashId, pay, ReleaseConfirm);
        }
        else
        {
            // A method without an account row (a wallet) is reached by its phone number.
            var account = Shown(AccountRow) ? pay.account : pay.payeePhone;
            CGBCash.sendStatic(0, account, option.cashId, "", "", "", ReleaseConfirm);
        }
    }

    private void SetLocked(bool locked)
    {
        confirmLocked = locked;
        // The callback may arrive after the window is gone: the flag is still updated, but the
        // button is touched only while the panel exists.
        if (mPanelRoot is { IsDestroyed: false })
        {
            CashUi.SetLocked(Controls.confirmBtn, locked);
        }
    }
}
