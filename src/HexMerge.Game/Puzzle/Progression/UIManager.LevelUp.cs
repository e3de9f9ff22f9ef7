using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Ads;
using HexMerge.Game.Platform;
using HexMerge.Game.Puzzle.Progression;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Puzzle;

public sealed partial class UIManager
{
    public const string LevelNativePlacement = "level_native";
    public const string UpgradeInterstitialPlacement = "upgradeInv";
    public const string ShowCommentKey = "showComment";

    /// <summary>The level-up panel (a scene panel, hidden until a level is gained).</summary>
    public GameObject? levelPanel;

    /// <summary>Where the level-up panel's native ad goes.</summary>
    public UIElement? levelNativeAd;

    /// <summary>How many times the level-up panel was shown.</summary>
    public int upgradePanelShows { get; private set; }

    public bool isUpgradePanelShown => levelPanel is { IsDestroyed: false, ActiveSelf: true };

    public void showUpgradePanel()
    {
        if (levelPanel is null || levelPanel.IsDestroyed)
        {
            Log.Warning("UIManager: no level-up panel in the scene");
            return;
        }

        upgradePanelShows++;
        SoundManager.Instance.PlaySound("level_up", false);
        levelPanel.SetActive(true);
        if (levelNativeAd is not null)
        {
            AdManager.Instance.showNative(levelNativeAd, 0, 0, LevelNativePlacement);
        }

        LevelUpgradeWindow.Instance.play();
    }

    /// <summary>
    /// Closes the level-up panel. Every few closes bring an interstitial; the rating prompt is asked for once,
    /// after the interstitial rule has had its say (so a rule that resets the count first keeps it away).
    /// </summary>
    public void hideUpgradePanel()
    {
        levelPanel?.SetActive(false);
        GameUIManager.PuzzlePanelHidden(World);
        var grid = GridController.Instance;
        var settings = PuzzleConfig.Current;
        grid.upgradeCount++;
        if (grid.upgradeCount >= settings.triggerInvByUpgrade)
        {
            PuzzleADManager.Instance.ShowInterstitialVideo(UpgradeInterstitialPlacement, null);
            grid.upgradeCount = 0;
        }

        if (!World.Settings.HasKey(ShowCommentKey) && grid.upgradeCount >= settings.triggerComment)
        {
            GamePlugin.showCommentPrompt();
            World.Settings.SetInt(ShowCommentKey, 1);
        }
    }
}
