using HexMerge.Engine.Logging;
using HexMerge.Engine.Timing;
using HexMerge.Game.Config;
using HexMerge.Game.Puzzle.Tips;
using HexMerge.Game.Reward;
using HexMerge.Game.UI.Events;
using HexMerge.Game.UI.Singleton;

namespace HexMerge.Game.Ads;

/// <summary>
/// The puzzle's and the reward economy's front to the ad manager: checks readiness first, tells the player
/// when no video is available, and turns the ad's callbacks into the caller's plain callbacks.
/// A rewarded caller that locks the game while the video plays also passes <c>onClosedWithoutReward</c>:
/// it runs once when the video ends (closed or failed to play) without paying, so the caller can unlock.
/// </summary>
public sealed class PuzzleADManager : SingletonBehaviour<PuzzleADManager>
{
    public const string NoVideoTipKey = "shipinshibai";

    /// <summary>Rewarded requests in a row that found no video.</summary>
    public int failedShowCount { get; private set; }

    /// <summary>Asks for a rewarded video; <paramref name="callback"/> runs when the reward is earned. True when handed to the ad manager.</summary>
    public bool ShowRewardVideo(string position, Action? callback, bool needTips, Action? onClosedWithoutReward = null) =>
        ShowRewardVideoBase(position, callback, null, needTips, onClosedWithoutReward);

    /// <summary>As the other overload, the reward callback receiving the paying ad's price information.</summary>
    public bool ShowRewardVideo(string position, Action<AdInfo>? priceCallback, bool needTips, Action? onClosedWithoutReward = null) =>
        ShowRewardVideoBase(position, null, priceCallback, needTips, onClosedWithoutReward);

    /// <summary>Asks for an interstitial; <paramref name="callback"/> runs when it closes. False when none is ready.</summary>
    public bool ShowInterstitialVideo(string position, Action? callback)
    {
        var ads = AdManager.Instance;
        if (ads is null || !ads.canShowInterstitialAd())
        {
            return false;
        }

        var listener = new AdShowListener
        {
            onCloseListener = (_, _) => callback?.Invoke(),
            onDissmissListener = _ =>
            {
                Log.Info("xxxxxxxx");
                Abroad2Manager.lastAdTime = World.Clock.GetUtcNow().ToUnixTimeSeconds();
            },
        };
        ads.ShowInterstitialWithKey(listener, position);
        return true;
    }

    public bool ShowImageInterstitialVideo(string position, Action? callback)
    {
        var ads = AdManager.Instance;
        if (ads is null || !ads.canShowImageInterstitialAd())
        {
            return false;
        }

        var listener = new AdShowListener { onCloseListener = (_, _) => callback?.Invoke() };
        ads.ShowImageInterstitialWithKey(listener, position);
        return true;
    }

    private bool ShowRewardVideoBase(string position, Action? callback, Action<AdInfo>? priceCallback, bool needTips, Action? onClosedWithoutReward)
    {
        var ads = AdManager.Instance;
        if (ads is null || !ads.canShowRewardAd(true))
        {
            if (!needTips)
            {
                return false;
            }

            failedShowCount++;
            TipsManager.Instance?.ShowTips(LanguageLocalizationManager.GetString(NoVideoTipKey));
            return false;
        }

        failedShowCount = 0;
        var rewarded = false;
        var endReported = false;

        // An ad network may report the hide before the reward of the same video, so the verdict waits a frame.
        void EndedWithoutReward()
        {
            if (rewarded || endReported || onClosedWithoutReward is null)
            {
                return;
            }

            endReported = true;
            StartSequence(ReportIfStillUnpaid());
        }

        IEnumerator<Wait?> ReportIfStillUnpaid()
        {
            yield return Wait.NextFrame;
            if (!rewarded)
            {
                try
                {
                    onClosedWithoutReward();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "rewarded video closed without reward: " + position);
                }
            }
        }

        var listener = new AdShowListener
        {
            onAdClickedListener = _ => TamsuBroadcastEvent.TMClickRewardEvent.BroadCastEvent(),
            onAdShowListener = _ => TamsuBroadcastEvent.TMShowRewardEvent.BroadCastEvent(),
            onCloseListener = (_, adInfo) =>
            {
                rewarded = true;
                callback?.Invoke();
                GlobalSetting.trackMLP(MLPKEY.mlp_red_rv_show, false, null);
                priceCallback?.Invoke(adInfo ?? new AdInfo());
            },
            onDissmissListener = _ => EndedWithoutReward(),
            onErrorListener = (_, _) => EndedWithoutReward(),
        };
        ads.ShowRewardBasedVideoWithKey(listener, position);
        return true;
    }
}
