/*
 * Connects the reward economy's hooks to the puzzle's ad manager, the board's level, the tracking
 * events and the world's settings. The two ad methods return the ad manager's own result at once,
 * while the outcome of the ad reaches the given listener later through callbacks. The dialog hooks
 * for show, open and close each read a stored flag to tell a first time from a repeat. The object
 * has no fields of its own, so those flags live in the current world's settings.
 */
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Game.Ads;
using HexMerge.Game.Config;
using HexMerge.Game.Net;
using HexMerge.Game.Puzzle;

namespace HexMerge.Game.Reward;

/// <summary>The game's side of the reward economy: ads through the puzzle's ad front, the board's level, the sound switch.</summary>
public sealed class TableRedpacketListener : RedPacketListener
{
    public const string FirstRedOpenKey = "First_Red_Open";
    public const string FirstRedShowKey = "First_Red_Show";
    public const string SoundStateKey = "sound_state";

    public bool ShowRewardAD(string position, AdShowListener adShowListener, bool needTips) =>
        PuzzleADManager.Instance.ShowRewardVideo(
            position,
            (Action<AdInfo>)(info => adShowListener.onClose(position, info)),
            needTips,
            // The caller hears of a video that ended without paying, so a claim button it locked can act again.
            () => adShowListener.onDissmiss(position));

    /// <summary>
    /// The listener's onClose gets null for the ad info here, unlike after a rewarded video, so it
    /// must accept null.
    /// </summary>
    public bool ShowInterstitialAD(string position, AdShowListener adShowListener) =>
        PuzzleADManager.Instance.ShowInterstitialVideo(position, () => adShowListener.onClose(position, null));

    /// <summary>
    /// Level 0 stands for "no board yet"; the check comes first so that Instance is read only once
    /// the grid exists.
    /// </summary>
    public int GetPlayerLevel() => GridController.IsInstantiated() ? GridController.Instance.playerLevel : 0;

    /// <summary>
    /// A missing setting reads as 0 and so counts as muted; a stored 1 gives false.
    /// </summary>
    public bool isGameSoundMute() => World.Current.Settings.GetInt(SoundStateKey, 0) == 0;

    public void onInitSuccess(GCLogin gcLogin)
    {
    }

    public void onRedPacketOpenCount() => Tracking.DataTrackingManager.Instance?.trackingRegister();

    public void onRedPacketCloseCount() => PuzzleADManager.Instance.ShowInterstitialVideo("CloseRedPacket", null);

    public void onShowWaitOpen()
    {
        var settings = World.Current.Settings;
        if (settings.GetInt(FirstRedShowKey, 0) == 0)
        {
            GlobalSetting.trackMLP(MLPKEY.mlp_new_user_red_cash_dialog_first_show, true, null);
            settings.SetInt(FirstRedShowKey, 1);
        }
        else
        {
            GlobalSetting.trackMLP(MLPKEY.mlp_red_cash_dialog_show, false, null);
        }
    }

    public void onCloseWaitOpen()
    {
        // Read before the tracking call below, which gets the same key, so the repeat event
        // depends on the state before this close.
        if (World.Current.Settings.GetInt(nameof(MLPKEY.mlp_new_user_red_cash_dialog_first_close), 0) == 1)
        {
            GlobalSetting.trackMLP(MLPKEY.mlp_red_cash_close, false, null);
        }

        GlobalSetting.trackMLP(MLPKEY.mlp_new_user_red_cash_dialog_first_close, true, null);
    }

    public void onOpen()
    {
        var settings = World.Current.Settings;
        if (settings.GetInt(FirstRedOpenKey, 0) == 0)
        {
            GlobalSetting.trackMLP(MLPKEY.mlp_new_user_red_cash_dialog_first_open, true, null);
            // Set before the envelope step, so the ad-free first open is used up even if that step
            // throws.
            settings.SetInt(FirstRedOpenKey, 1);
            OpenDomesticRedEnvelope();
            return;
        }

        // From the second open on, the event and the envelope wait for the video's callback.
        PuzzleADManager.Instance.ShowRewardVideo("OpenRed", () =>
        {
            GlobalSetting.trackMLP(MLPKEY.mlp_red_cash_dialog_open, false, null);
            OpenDomesticRedEnvelope();
        }, true);
    }

    // The home-market red envelope is not part of this game; only its module would call the six hooks above.
    private static void OpenDomesticRedEnvelope() => Log.Info("domestic red envelope is not part of this game");
}
