/*
 * Simulates an ad source by logging each request and answering readiness checks with true. The
 * full-screen shows also track an event and then call the listener's onClose with the matching
 * unit id from the record given to init. Banner, native and splash calls only log.
 */
using HexMerge.Engine.Logging;
using HexMerge.Game.Tracking;

namespace HexMerge.Game.Ads;

/// <summary>
/// The test source (adID "debug"): always ready, and every show pays at once, reporting only the reward
/// (never a dismiss), so the whole reward path can be played without any ad network.
/// </summary>
public sealed class DebugAdAdapter : IAdAdapter
{
    /// <summary>
    /// Starts as an empty record so that getConfig and the shows have one even before init.
    /// </summary>
    private AdConfig _adConfig = new();

    public void init(string appID, string appKey, AdConfig config)
    {
        _adConfig = config ?? new AdConfig();
        Log.Info("init debug ad!");
    }

    /// <summary>
    /// The load listener is never called, so a caller must not wait for success before showing;
    /// canShowRewardAd is true without any load.
    /// </summary>
    public void preloadRewardVideoAd(bool vertical, AdLoadListener? listener, bool isIgnoreReady, string rewardAdParams) =>
        Log.Info("preload debug reward ad!");

    public void preloadInterstitialAd(int width, int height, bool vertical, AdLoadListener? listener, bool isIgnoreReady) =>
        Log.Info("preload debug interstitial ad!");

    public void hideBanner() => Log.Info("hide debug banner!");

    public void showBannerAd(int width, int height, bool showAtTop, AdShowListener? listener) => Log.Info("show debug banner!");

    public void showInterstitialAd(AdShowListener? listener, string position)
    {
        Log.Info("show debug interstitial ad!");
        TamsuDataTracker.Instance?.trackEvent("DebugInterstitial", "", null, null);
        listener?.onClose(_adConfig.interstitialID);
    }

    public void showRewardVideo(AdShowListener? listener, string position)
    {
        Log.Info("show debug reward ad!");
        // Tracking is skipped when there is no tracker, and the reward below is still reported.
        TamsuDataTracker.Instance?.trackEvent("DebugReward", "", null, null);
        // The handler runs before this method returns, so the caller must have its own state ready
        // before asking for the show. No AdInfo is passed.
        listener?.onClose(_adConfig.rewardID);
    }

    public bool canShowRewardAd()
    {
        Log.Info("canShowRewardAd debug!");
        return true;
    }

    public bool canShowInterstitialAd()
    {
        Log.Info("canShowInterstitialAd debug!");
        return true;
    }

    public void showNative(float x, float y, float width, float height, string position) => Log.Info("show debug native");

    public void hideNative() => Log.Info("hide debug native");

    public void showSplash() => Log.Info("show debug splash");

    /// <summary>
    /// The price is ignored: a threshold of 0 and one of 100 both give true.
    /// </summary>
    public bool canShowHighInterstitialAdPrice(float price)
    {
        Log.Info("can show high price");
        return true;
    }

    public bool canShowHighRewardAdPrice(float price)
    {
        Log.Info("can show high price");
        return true;
    }

    /// <summary>
    /// CompositeAdAdapter filters on this record, so being ready is not enough: reward shows arrive
    /// only with enableReward set. Listed first with that flag, this source takes them all.
    /// </summary>
    public AdConfig? getConfig() => _adConfig;

    public bool canShowImageInterstitialAd()
    {
        Log.Info("can show high price");
        return true;
    }

    /// <summary>
    /// The composite routes here only when the record's imageInterstitialID is not empty.
    /// </summary>
    public void showImageInterstitialAd(AdShowListener? listener, string position)
    {
        Log.Info("show debug iamgeInterstitial ad!");
        TamsuDataTracker.Instance?.trackEvent("DebugImageInterstitial", "", null, null);
        listener?.onClose(_adConfig.imageInterstitialID);
    }

    /// <summary>
    /// Nothing needs loading, since canShowImageInterstitialAd is true regardless.
    /// </summary>
    public void preloadImageInterstitialAd(bool isIgnoreReady)
    {
    }
}
