using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Game.Features.Bubbles;
using HexMerge.Game.Features.Phone;
using HexMerge.Game.Features.RewardFx;
using HexMerge.Game.Features.Turntable;
using HexMerge.Game.Reward;
using HexMerge.Game.Reward.Cash;
using HexMerge.Game.Reward.Windows;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Features;

/// <summary>What the wheel, the reward cards and the phone prize share: their layer, sounds, toasts, claim windows and templates.</summary>
public static class FeatureUi
{
    /// <summary>The layer the claim windows, withdrawal pages and feature windows share, so the one opened last is on top.</summary>
    public const EWindowPriority Layer = RewardLayers.Shared;

    /// <summary>How dark the game behind a feature window is.</summary>
    public const float MaskAlpha = 0.75f;

    public static void Click() => RedPacketSoundManager.PlayClick();

    public static void Toast(string key) => CashUi.Toast(key);

    /// <summary>
    /// Opens the claim window of the pending reward: the gold window for gold, the money window otherwise,
    /// and fills it with the reward just set on the manager.
    /// </summary>
    public static void OpenClaimWindow(bool gold)
    {
        var ui = GameUIManager.GetInstance();
        WindowBase? window = gold ? ui.OpenUI<Abroad2GetCoinWindow>() : ui.OpenUI<Abroad2GetMoneyWindow>();
        if (window is null)
        {
            Log.Error("the " + (gold ? "gold" : "money") + " claim window could not be opened");
            return;
        }

        try
        {
            window.RefreshData();
        }
        catch (Exception e)
        {
            Log.Exception(e, window.GetType().Name + ".RefreshData");
        }
    }

    /// <summary>
    /// A modal feature window: the withdrawal windows' panel window on the shared layer, over a game dimmed a
    /// little more; <paramref name="build"/> adds the window's own parts.
    /// </summary>
    public static GameObject PanelWindow<TCtrl>(World world, Transform? parent, string name, Vector2 size, string titleKey, Action<TCtrl, Transform> build)
        where TCtrl : UICtrlBase, new() =>
        CashUi.PanelWindow(world, parent, name, size, titleKey, build, MaskAlpha);

    /// <summary>Where the fly-in of the next balance change starts.</summary>
    public static void FlyFrom(Vector2 canvasPosition) => Abroad2RedMoveManager.Instance.startPosition = canvasPosition;

    /// <summary>True while the window is open and its panel alive: a late reply must touch nothing of a closed one.</summary>
    public static bool IsShown(WindowBase window) =>
        window.mPanelRoot is { IsDestroyed: false } && GameUIManager.GetInstance().mTypeScreens.TryGetValue(window.GetType(), out var open) && ReferenceEquals(open, window);

    /// <summary>Registers the templates of the feature windows in <paramref name="world"/>, unless a host brought its own.</summary>
    public static void RegisterTemplates(World world)
    {
        ResourcesMgr.GetInstance().SetLoadExtraPath("UI/");
        Add(world, Abroad2TurnTableCtrl.TemplatePath, Abroad2TurnTableCtrl.Build);
        Add(world, Abroad2BubbleCtrl.TemplatePath, Abroad2BubbleCtrl.Build);
        Add(world, Abroad2PhoneCtrl.TemplatePath, Abroad2PhoneCtrl.Build);
        Add(world, Abroad2PhoneOrderCtrl.TemplatePath, Abroad2PhoneOrderCtrl.Build);
    }

    private static void Add(World world, string path, Func<World, Transform?, GameObject> build)
    {
        world.Templates.RegisterIfMissing(path, (w, parent) => build(w, parent));
    }
}
