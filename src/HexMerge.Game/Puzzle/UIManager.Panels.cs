using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Puzzle.Panels;
using HexMerge.Game.Puzzle.Progression;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Puzzle;

public sealed partial class UIManager
{
    /// <summary>Sorting order of the panels' canvas: above the game screen.</summary>
    public const int PanelSortingOrder = 10;

    private string? _openWhenReady;

    /// <summary>
    /// Builds the game screen's buttons and the puzzle's panels (hidden), and starts the music. Run once,
    /// after the board scene is built.
    /// </summary>
    public static void BuildPanels(World world, BoardLook boardLook)
    {
        var manager = Instance;
        if (manager.losePanel is not null)
        {
            return;
        }

        // A claim that arrives while the level-up or lose panel shows opens when that panel hides.
        GameUIManager.SetPuzzlePanelCheck(world, () => IsInstantiated() && (Instance.isUpgradePanelShown || Instance.isLosePanelShown));

        var look = PanelLook.For(world, boardLook);
        var grid = GridController.Instance;
        var screen = world.Find("GameCanvas");
        if (screen is not null)
        {
            screen.AddComponent<CanvasLivesFix>();
            screen.Transform.Find("background")?.GameObject.AddComponent<ImageAutoSize>();
        }

        var hud = screen?.Transform.Find("hud");
        if (hud is not null)
        {
            GameButtons.Build(hud, look, grid);
        }
        else
        {
            Log.Error("UIManager: the game screen has no HUD for its buttons");
        }

        var canvasGo = new GameObject(world, "PanelCanvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.SortingOrder = PanelSortingOrder;

        manager.loseWindow = LoseWindow.Build(canvasGo.Transform, look);
        manager.losePanel = manager.loseWindow.GameObject;
        manager.loseNativeAd = manager.loseWindow.nativeArea;
        manager.settingWindow = SettingWindow.Build(canvasGo.Transform, look);
        manager.settingPanel = manager.settingWindow.GameObject;

        SoundManager.Instance.StartMusic();
    }

    /// <summary>
    /// Opens one of the puzzle's panels by its class name ("SettingWindow", "LoseWindow", "LevelUpgradeWindow")
    /// or panel name.
    /// False for a name that is not one of these panels.
    /// </summary>
    public bool OpenPanelByName(string? name)
    {
        switch (name)
        {
            case nameof(SettingWindow) or "settingPanel":
                if (settingPanel is null || settingWindow is null)
                {
                    return false;
                }

                settingPanel.SetActive(true);
                settingWindow.showAnim();
                return true;
            case nameof(LoseWindow) or "losePanel":
                if (losePanel is null)
                {
                    return false;
                }

                showLosePanel();
                return true;
            case nameof(LevelUpgradeWindow) or "levelPanel":
                if (levelPanel is null)
                {
                    return false;
                }

                showUpgradePanel();
                return true;
            default:
                return false;
        }
    }

    /// <summary>True when the name is one of the panels <see cref="OpenPanelByName"/> opens.</summary>
    public static bool IsPanelName(string? name) =>
        name is nameof(SettingWindow) or "settingPanel" or nameof(LoseWindow) or "losePanel" or nameof(LevelUpgradeWindow) or "levelPanel";

    /// <summary>Opens the named panel once the board has offered its first piece.</summary>
    public void OpenPanelWhenReady(string name) => _openWhenReady = name;

    protected override void Update()
    {
        if (_openWhenReady is { } name && GridController.IsInstantiated() && GridController.Instance.IsReady)
        {
            _openWhenReady = null;
            OpenPanelByName(name);
        }
    }
}
