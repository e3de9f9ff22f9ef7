/*
 * Plays the part of an ad network so that tests can set its readiness, choose how a rewarded video
 * ends and read back the calls it got. Install registers the factory, initialises the ad manager
 * of the current world with one ad record and takes the created adapter out of the composite by
 * its adID. Interstitial and rewarded shows log the call and queue their callbacks on the world's
 * dispatcher, so a test has to let the world run before its listener hears anything.
 */
using HexMerge.Engine;
using HexMerge.Game.Ads;

namespace HexMerge.Game.Tests.Ads;

/// <summary>How a scripted rewarded video ends.</summary>
public enum VideoEnd
{
    Reward,
    Dismiss,
    RewardThenDismiss,
    DismissThenReward,
    FailToPlay,
    /// <summary>
    /// No case in showRewardVideo matches this value, so the call is logged and the listener hears
    /// nothing.
    /// </summary>
    Nothing,
}

/// <summary>An ad source (adID "scripted") whose readiness and endings a test sets; endings arrive on the main-thread queue as a network's would.</summary>
public sealed class ScriptedAdAdapter : IAdAdapter
{
    private AdConfig config = new();

    public bool RewardReady { get; set; } = true;

    public bool InterstitialReady { get; set; } = true;

    public VideoEnd End { get; set; } = VideoEnd.Reward;

    public AdInfo? Info { get; set; }

    /// <summary>
    /// Holds entries in call order, some with their arguments, such as "showReward " followed by
    /// the position. Readiness queries and init leave no entry.
    /// </summary>
    public List<string> Calls { get; } = new();

    public static void EnsureRegistered() => AdConstant.Register(World.Current, "ScriptedAdAdapter", static () => new ScriptedAdAdapter());

    /// <summary>Puts one scripted source behind the ad manager of the current world and returns it.</summary>
    public static ScriptedAdAdapter Install(bool withNative = false)
    {
        // Registration has to come before InitAd, which needs the factory to build an adapter for
        // the record.
        EnsureRegistered();
        var record = new AdConfig
        {
            adID = "scripted",
            enableReward = true,
            enableInterstitial = true,
            enableNative = withNative,
            enableBanner = true,
            enableSplash = true,
            rewardID = "rv",
            interstitialID = "iv",
        };
        AdManager.Instance.InitAd([record], null);
        var composite = (CompositeAdAdapter)AdManager.Instance.adAdapterInstance!;
        return (ScriptedAdAdapter)composite.GetAdAdapter("scripted")!;
    }

    public void init(string appID, string appKey, AdConfig config) => this.config = config;

    /// <summary>
    /// The listener is not called; readiness comes from RewardReady alone, so a preload changes
    /// nothing but the log.
    /// </summary>
    public void preloadRewardVideoAd(bool vertical, AdLoadListener? listener, bool isIgnoreReady, string rewardAdParams) => Calls.Add("preloadReward");

    public void preloadInterstitialAd(int width, int height, bool vertical, AdLoadListener? listener, bool isIgnoreReady) => Calls.Add("preloadInterstitial");

    public void hideBanner() => Calls.Add("hideBanner");

    public void showBannerAd(int width, int height, bool showAtTop, AdShowListener? listener) => Calls.Add("showBanner");

    public void showInterstitialAd(AdShowListener? listener, string position)
    {
        Calls.Add("showInterstitial " + position);
        // Both callbacks run inside one queued action, close before dismiss, and End has no
        // influence here.
        World.Current.Dispatcher.Enqueue(() =>
        {
            listener?.onClose("iv");
            listener?.onDissmiss("iv");
        });
    }

    public void showRewardVideo(AdShowListener? listener, string position)
    {
        Calls.Add("showReward " + position);
        // With no listener there is nobody to report to; the call has already been logged by then.
        if (listener is null)
        {
            return;
        }

        var queue = World.Current.Dispatcher;
        switch (End)
        {
            case VideoEnd.Reward:
                // Info is read when the queued action runs, while End is read at the moment of the
                // show call.
                queue.Enqueue(() => listener.onClose("rv", Info));
                break;
            case VideoEnd.Dismiss:
                queue.Enqueue(() => listener.onDissmiss("rv"));
                break;
            case VideoEnd.RewardThenDismiss:
                queue.Enqueue(() => listener.onClose("rv", Info));
                queue.Enqueue(() => listener.onDissmiss("rv"));
                break;
            // The reverse order lets a test check code that must still grant a reward reported
            // after the dismissal.
            case VideoEnd.DismissThenReward:
                queue.Enqueue(() => listener.onDissmiss("rv"));
                queue.Enqueue(() => listener.onClose("rv", Info));
                break;
            case VideoEnd.FailToPlay:
                queue.Enqueue(() => listener.onError("rv", "-5001"));
                break;
        }
    }

    public bool canShowRewardAd() => RewardReady;

    public bool canShowInterstitialAd() => InterstitialReady;

    /// <summary>
    /// Invariant formatting keeps the decimal point a dot in any culture, so 1.5 is logged as "1.5"
    /// and never "1,5".
    /// </summary>
    public void showNative(float x, float y, float width, float height, string position) =>
        Calls.Add(FormattableString.Invariant($"showNative {x} {y} {width} {height} {position}"));

    public void hideNative() => Calls.Add("hideNative");

    public void showSplash() => Calls.Add("showSplash");

    public bool canShowHighInterstitialAdPrice(float price) => false;

    public bool canShowHighRewardAdPrice(float price) => false;

    public AdConfig? getConfig() => config;

    public bool canShowImageInterstitialAd() => false;

    public void showImageInterstitialAd(AdShowListener? listener, string position) => Calls.Add("showImageInterstitial");

    public void preloadImageInterstitialAd(bool isIgnoreReady)
    {
    }
}
