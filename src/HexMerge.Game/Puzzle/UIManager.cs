using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Ads;
using HexMerge.Game.Puzzle.Panels;
using HexMerge.Game.Puzzle.Progression;
using HexMerge.Game.UI.Singleton;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Puzzle;

/// <summary>
/// The puzzle's scene panels: each is built once with the game screen and shown or hidden here. The lose
/// panel's closes count toward an interstitial.
/// </summary>
public sealed partial class UIManager : SingletonBehaviour<UIManager>
{
    public const string LoseInterstitial = "loseInv";
    public const string LoseNative = "lose_native";

    public GameObject? losePanel;
    public GameObject? settingPanel;
    public UIElement? loseNativeAd;
    public LoseWindow? loseWindow;
    public SettingWindow? settingWindow;

    /// <summary>The game screen's settings button.</summary>
    public Button? settingBtn;

    /// <summary>How many times the lose panel was shown.</summary>
    public int losePanelRequests { get; private set; }

    /// <summary>Lose-panel closes needed for the "loseInv" interstitial (the remote setting <c>triggerInvByLose</c>).</summary>
    public static int triggerInvByLose => PuzzleConfig.Current.triggerInvByLose;

    public bool isLosePanelShown => losePanel is { ActiveSelf: true, IsDestroyed: false };

    public bool isSettingPanelShown => settingPanel is { ActiveSelf: true, IsDestroyed: false };

    public void showLosePanel()
    {
        losePanelRequests++;
        if (losePanel is null || loseWindow is null)
        {
            Log.Error("UIManager: the game is over but there is no lose panel");
            return;
        }

        losePanel.SetActive(true);
        if (loseNativeAd is not null)
        {
            AdManager.Instance?.showNative(loseNativeAd, 0, 0, LoseNative);
        }

        loseWindow.showAnim();
        loseWindow.updateText();
    }

    /// <summary>Closes the lose panel; every <see cref="triggerInvByLose"/>-th close asks for an interstitial.</summary>
    public void hideLosePanel()
    {
        // Only a shown panel counts: a second close of the same panel must not bring the interstitial nearer.
        if (!isLosePanelShown)
        {
            return;
        }

        losePanel!.SetActive(false);
        GameUIManager.PuzzlePanelHidden(World);
        var grid = GridController.Instance;
        grid.loseCount += 1;
        if (grid.loseCount >= triggerInvByLose)
        {
            PuzzleADManager.Instance?.ShowInterstitialVideo(LoseInterstitial, null);
            grid.loseCount = 0;
        }
    }

    public void hideLoseNative() => AdManager.Instance?.hideNative();

    public void showSettingPanel()
    {
        if (!GridController.Instance.canTriggerBtn)
        {
            return;
        }

        SoundManager.Instance.PlaySound("button", false);
        if (settingPanel is null || settingWindow is null)
        {
            Log.Error("UIManager: there is no settings panel");
            return;
        }

        settingPanel.SetActive(true);
        settingWindow.showAnim();
    }

    public void hideSettingPanel() => settingPanel?.SetActive(false);
}
