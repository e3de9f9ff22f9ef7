using System.Globalization;
using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Art;
using HexMerge.Game.Config;
using HexMerge.Game.Net;
using HexMerge.Game.Puzzle;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Reward.Cash;

/// <summary>Shared pieces of the withdrawal windows: toasts, the click sound, amounts, and template parts.</summary>
public static class CashUi
{
    public static readonly Color Ink = Color.FromHex("#5A3A1E");
    public static readonly Color Soft = Color.FromHex("#9A7B5C");
    public static readonly Color Money = Color.FromHex("#2E8B3A");

    /// <summary>Toast of a localized key.</summary>
    public static void Toast(string key) => ToastText(LanguageLocalizationManager.GetString(key));

    /// <summary>Toast of a text, through the same hook that shows the server's refusals.</summary>
    public static void ToastText(string text)
    {
        try
        {
            NetworkManager.Instance.showTips(text);
        }
        catch (Exception e)
        {
            Log.Exception(e, "cash toast");
        }
    }

    /// <summary>The click of the reward sound set.</summary>
    public static void Click() => SoundManager.Instance.PlaySound("clickButton", false);

    public static W? Open<W>()
        where W : WindowBase, new()
    {
        var window = GameUIManager.GetInstance().OpenUI<W>();
        if (window is null)
        {
            Log.Error("withdrawal: " + typeof(W).Name + " could not be opened");
        }

        return window;
    }

    /// <summary>An amount with the account's currency: whole for whole-number currencies, else two decimals.</summary>
    public static string Amount(Abroad2Manager m, double value) => m.FormatMoney(value);

    public static string Whole(double value) => Math.Round(value, MidpointRounding.AwayFromZero).ToString("N0", CultureInfo.InvariantCulture);

    public static string Text(string key) => LanguageLocalizationManager.GetString(key);

    // Template parts.

    /// <summary>A full-screen page: backdrop, a title bar with the return and help buttons.</summary>
    public static void Page(Transform root, string titleKey)
    {
        var art = GameArt.Current;
        root.Image("bg", new Vector2(1080, 1920), sprite: CashArt.PageBackground, raycast: true);
        root.Image("bar", new Vector2(1080, 170), Color.FromHex("#FF7A3D")).At(0, 875);
        root.Image("barShade", new Vector2(1080, 8), Color.FromHex("#D9572A")).At(0, 786);
        Title(root, "title", Text(titleKey), 60).At(0, 870);
        var back = root.Button("returnBtn", new Vector2(110, 110), sprite: art.Button(ButtonStyle.Orange)).At(-455, 870);
        back.Transform.Image("icon", new Vector2(56, 56), sprite: art.Arrow).Transform.LocalRotation = 90;
        var help = root.Button("helpBtn", new Vector2(110, 110), sprite: art.Button(ButtonStyle.Blue), text: "?", fontSize: 62).At(455, 870);
        Caption(help);
    }

    /// <summary>
    /// A modal withdrawal window: on the shared layer over a dimmed game, scaled in and out, in a
    /// <see cref="Panel"/> of <paramref name="size"/>; <paramref name="build"/> adds the window's own parts.
    /// The feature windows dim the game a little more (<paramref name="maskAlpha"/>).
    /// </summary>
    public static GameObject PanelWindow<TCtrl>(World world, Transform? parent, string name, Vector2 size, string titleKey, Action<TCtrl, Transform> build, float maskAlpha = 0.7f)
        where TCtrl : UICtrlBase, new() =>
        UITemplate.Window<TCtrl>(world, parent, name, (ctrl, root) =>
        {
            ctrl.WindowPriority = EWindowPriority.UILayer30;
            ctrl.WindowOpenAnim = EWindowAnim.Scale;
            ctrl.WindowCloseAnim = EWindowAnim.Scale;
            ctrl.m_UseMask = true;
            ctrl.m_MaskAlpha = maskAlpha;
            Panel(root, size, titleKey);
            build(ctrl, root);
        });

    /// <summary>
    /// The bar of videos watched, with the video mark at its left, on a node <paramref name="name"/> at
    /// <paramref name="y"/>; the fill and the count take the names their window binds.
    /// </summary>
    public static Transform VideoBar(Transform root, string name, float y, string fillName, string textName)
    {
        var art = GameArt.Current;
        var bar = root.Node(name, 0, y);
        bar.Image("frame", new Vector2(700, 56), sprite: art.BarFrame);
        var fill = bar.Image(fillName, new Vector2(680, 40), sprite: art.BarFill);
        fill.Type = ImageType.FilledHorizontal;
        bar.Label(textName, "", 32, new Vector2(680, 44), Color.White).Outline = Color.FromHex("#3E2F7A");
        bar.Image("video", new Vector2(70, 70), Color.FromHex("#F25C7A"), art.Circle).At(-390, 0);
        bar.Image("play", new Vector2(30, 34), Color.White, art.Arrow).At(-388, 0).Transform.LocalRotation = -90;
        return bar;
    }

    /// <summary>The amount a window is about ("amount"), large and bold in the money colour with a white outline.</summary>
    public static Label AmountLabel(Transform parent, float fontSize, Vector2 size)
    {
        var label = parent.Label("amount", "", fontSize, size, Money);
        label.Bold = true;
        label.Outline = Color.White;
        return label;
    }

    /// <summary>A modal panel with a ribbon title and a close button.</summary>
    public static void Panel(Transform root, Vector2 size, string titleKey)
    {
        var art = GameArt.Current;
        root.Image("bg", size, sprite: art.Panel, raycast: true);
        root.Image("ribbon", new Vector2(640, 140), sprite: art.Ribbon).At(0, (size.Y / 2) - 10);
        Title(root, "title", Text(titleKey), 50).At(0, (size.Y / 2) - 2);
        var close = root.Button("closeBtn", new Vector2(96, 96), Color.FromHex("#E86A6A"), art.Circle).At((size.X / 2) - 40, (size.Y / 2) - 30);
        close.Transform.Image("icon", new Vector2(60, 60), sprite: art.Icon(IconKind.Close));
    }

    public static Label Title(Transform parent, string name, string text, float size)
    {
        var label = parent.Label(name, text, size, new Vector2(620, size * 1.6f), Color.White);
        label.Bold = true;
        label.Outline = Color.FromHex("#A8461C");
        label.BestFit = true;
        return label;
    }

    public static Button BigButton(Transform parent, string name, ButtonStyle style, string text, Vector2 size, float fontSize = 44)
    {
        var button = parent.Button(name, size, sprite: GameArt.Current.Button(style), text: text, fontSize: fontSize);
        Caption(button);
        return button;
    }

    public static void Caption(Button button)
    {
        if (button.Transform.Find("Text")?.GameObject.GetComponent<Label>() is { } caption)
        {
            caption.Bold = true;
            caption.BestFit = true;
            caption.Outline = new Color(0, 0, 0, 0.25f);
        }
    }

    /// <summary>A one-line input on a soft box, with its limit.</summary>
    public static InputField Input(Transform parent, string name, string placeholderKey, int limit, Vector2 size, float x = 0)
    {
        var box = parent.Image(name, size, sprite: CashArt.InputBox, raycast: true).At(x, 0);
        var field = box.AddComponent<InputField>();
        field.CharacterLimit = limit;
        field.TextComponent.FontSize = 38;
        field.TextComponent.Color = Ink;
        field.TextComponent.Align = TextAlign.Left;
        field.Placeholder.FontSize = 36;
        field.Placeholder.Text = Text(placeholderKey);
        field.Placeholder.Align = TextAlign.Left;
        field.Padding = 28;
        return field;
    }

    /// <summary>Fills a progress bar to <paramref name="amount"/> and writes its count; either part may be missing from a template.</summary>
    public static void SetBar(Image? fill, Label? text, float amount, string count)
    {
        if (fill is not null)
        {
            fill.FillAmount = amount;
        }

        if (text is not null)
        {
            text.Text = count;
        }
    }

    /// <summary>Sets a button's look to locked or free.</summary>
    public static void SetLocked(Button? button, bool locked)
    {
        if (button is null || !button.IsAlive)
        {
            return;
        }

        button.Interactable = !locked;
        if (button.GetComponent<Image>() is { } image)
        {
            image.Color = locked ? new Color(0.75f, 0.75f, 0.75f, 1f) : Color.White;
        }
    }

    /// <summary>
    /// Stacks the active children of <paramref name="parent"/> downwards from its origin, <paramref name="gap"/>
    /// apart, and answers the height used: rows hidden for a payment method leave no hole.
    /// </summary>
    public static float StackRows(Transform parent, float rowHeight, float gap)
    {
        var y = -rowHeight / 2;
        var used = 0f;
        foreach (var child in parent.Children)
        {
            if (!child.GameObject.ActiveSelf)
            {
                continue;
            }

            child.LocalPosition = new Vector2(child.LocalPosition.X, y);
            y -= rowHeight + gap;
            used += rowHeight + gap;
        }

        return Math.Max(0, used - gap);
    }
}
