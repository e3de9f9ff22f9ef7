/*
 * Init picks a single source by weight and keeps its record and adapter in currAdConfig and
 * currAdapter; both stay null until then. Init has to run before the other operations, which until
 * then do nothing or answer false. Each of those goes through Serves, which tests the kept record
 * for the format, and is then forwarded to the kept adapter. GetAdapter hands out this same
 * object, so callers work with the wrapper and its checks, not with the drawn adapter directly.
 */
using HexMerge.Engine.Logging;
using HexMerge.Game.Tracking;

namespace HexMerge.Game.Ads;

/// <summary>
/// One source drawn by weight once per start; every operation forwards to it only when its record serves the
/// format. A failed draw leaves the manager without any adapter for the run.
/// </summary>
public sealed class PercentAdAdapter : IAdapterFactory, IAdAdapter
{
    /// <summary>
    /// Set before the adapter is created, so it can be non-null while currAdapter is still null;
    /// that is why Serves tests both.
    /// </summary>
    public AdConfig? currAdConfig { get; private set; }

    public IAdAdapter? currAdapter { get; private set; }

    public List<AdConfig>? Init(List<AdConfig> adConfigs)
    {
        // A null record weighs 0 instead of being filtered out, which keeps positions in the
        // weight list equal to positions in adConfigs. With weights 70, 0 and 30, index 2 is
        // therefore the third record.
        var index = WeightedDraw.Draw(adConfigs.Select(static c => c?.PercentWeight ?? 0).ToList());
        if (index < 0)
        {
            Log.Info("Initialize PercentAd failed");
            DataTrackingManager.Instance?.trackEvent("InitializePercentAdError");
            return null;
        }

        var record = adConfigs[index];
        Log.Info("Initialize PercentAd success :" + record.adID);
        DataTrackingManager.Instance?.trackEvent("InitializePercentAd", new Dictionary<string, string> { ["ChoseAd"] = record.adID });
        currAdConfig = record;
        currAdapter = AdConstant.CreateAdapter(record.adID);
        // An adID for which no adapter can be made ends the same way as a failed draw, with null
        // returned. There is no second draw among the remaining records.
        if (currAdapter is null)
        {
            Log.Error("AdAdapter is Null![adID=" + record.adID + "]");
            return null;
        }

        currAdapter.init(record.appID, record.appKey, record);
        // Only the drawn record is reported back, because the others get no adapter in this mode.
        return [record];
    }

    public IAdAdapter GetAdapter() => this;

    /// <summary>
    /// Empty because Init has already initialised the drawn adapter with its own record's appID and
    /// appKey.
    /// </summary>
    public void init(string appID, string appKey, AdConfig config)
    {
    }

    public void preloadRewardVideoAd(bool vertical, AdLoadListener? listener, bool isIgnoreReady, string rewardAdParams)
    {
        if (Serves(c => c.enableReward))
        {
            currAdapter!.preloadRewardVideoAd(vertical, listener, isIgnoreReady, rewardAdParams);
        }
    }

    public void preloadInterstitialAd(int width, int height, bool vertical, AdLoadListener? listener, bool isIgnoreReady)
    {
        if (Serves(c => c.enableInterstitial))
        {
            currAdapter!.preloadInterstitialAd(width, height, vertical, listener, isIgnoreReady);
        }
    }

    public void hideBanner()
    {
        if (Serves(c => c.enableBanner))
        {
            currAdapter!.hideBanner();
        }
    }

    public void showBannerAd(int width, int height, bool showAtTop, AdShowListener? listener)
    {
        if (Serves(c => c.enableBanner))
        {
            currAdapter!.showBannerAd(width, height, showAtTop, listener);
        }
    }

    public void showInterstitialAd(AdShowListener? listener, string position)
    {
        // Readiness is asked again at the moment of showing. If either test fails nothing is
        // forwarded and the listener gets no call from here, so callers that wait on it should ask
        // canShowInterstitialAd first.
        if (Serves(c => c.enableInterstitial) && currAdapter!.canShowInterstitialAd())
        {
            currAdapter.showInterstitialAd(listener, position);
        }
    }

    public void showRewardVideo(AdShowListener? listener, string position)
    {
        if (Serves(c => c.enableReward) && currAdapter!.canShowRewardAd())
        {
            currAdapter.showRewardVideo(listener, position);
        }
    }

    public bool canShowRewardAd() => Serves(c => c.enableReward) && currAdapter!.canShowRewardAd();

    public bool canShowInterstitialAd() => Serves(c => c.enableInterstitial) && currAdapter!.canShowInterstitialAd();

    public void showNative(float x, float y, float width, float height, string position)
    {
        if (Serves(c => c.enableNative))
        {
            currAdapter!.showNative(x, y, width, height, position);
        }
    }

    public void hideNative()
    {
        if (Serves(c => c.enableNative))
        {
            currAdapter!.hideNative();
        }
    }

    public void showSplash()
    {
        if (Serves(c => c.enableSplash))
        {
            currAdapter!.showSplash();
        }
    }

    public bool canShowHighInterstitialAdPrice(float price) =>
        Serves(c => c.enableInterstitial) && currAdapter!.canShowHighInterstitialAdPrice(price);

    public bool canShowHighRewardAdPrice(float price) => Serves(c => c.enableReward) && currAdapter!.canShowHighRewardAdPrice(price);

    public AdConfig? getConfig() => currAdConfig;

    /// <summary>
    /// Showing depends on the image id alone, while preloading an image ad also needs
    /// enableInterstitial.
    /// </summary>
    public bool canShowImageInterstitialAd() => Serves(HasImage) && currAdapter!.canShowImageInterstitialAd();

    public void showImageInterstitialAd(AdShowListener? listener, string position)
    {
        if (Serves(HasImage) && currAdapter!.canShowImageInterstitialAd())
        {
            currAdapter.showImageInterstitialAd(listener, position);
        }
    }

    public void preloadImageInterstitialAd(bool isIgnoreReady)
    {
        if (Serves(c => c.enableInterstitial && HasImage(c)))
        {
            currAdapter!.preloadImageInterstitialAd(isIgnoreReady);
        }
    }

    private static bool HasImage(AdConfig c) => !string.IsNullOrEmpty(c.imageInterstitialID);

    /// <summary>
    /// The null tests come first, so format never receives a null record, and a true answer is what
    /// makes the currAdapter! in the callers valid.
    /// </summary>
    private bool Serves(Func<AdConfig, bool> format) => currAdapter is not null && currAdConfig is not null && format(currAdConfig);
}
