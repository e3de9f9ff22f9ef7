/*
 * Puts several ad sources behind one adapter. Init builds the list, and the format calls then go
 * through Serving, which narrows it to the sources whose record enables that format. Preloads and
 * hideBanner reach all of those, while shows stop at the first that fits. With no sources, checks
 * answer false and shows do nothing.
 */
using HexMerge.Engine.Logging;

namespace HexMerge.Game.Ads;

/// <summary>
/// Every configured source in list order: a show goes to the first source that serves the format and is
/// ready, a check answers true when any does.
/// </summary>
public sealed class CompositeAdAdapter : IAdapterFactory, IAdAdapter
{
    /// <summary>
    /// Filled by Init; its order is the priority order for shows.
    /// </summary>
    private readonly List<IAdAdapter> _adAdapters = new();

    public List<AdConfig>? Init(List<AdConfig> adConfigs)
    {
        foreach (var record in adConfigs)
        {
            Log.Info("Initialize Ad:" + record.adID);
            // A null result leaves that record out, and the remaining records are still tried.
            if (AdConstant.CreateInitialized(record) is { } adapter)
            {
                _adAdapters.Add(adapter);
            }
        }

        return adConfigs;
    }

    /// <summary>
    /// The factory is its own product, so Init must run on this same instance for the adapter to
    /// have sources.
    /// </summary>
    public IAdAdapter GetAdapter() => this;

    public IAdAdapter? GetAdAdapter(string adID) => _adAdapters.FirstOrDefault(a => a.getConfig()?.adID == adID);

    public void init(string appID, string appKey, AdConfig config)
    {
    }

    public void preloadRewardVideoAd(bool vertical, AdLoadListener? listener, bool isIgnoreReady, string rewardAdParams)
    {
        // Later sources are preloaded too, so one can step in when an earlier one is not ready at
        // show time. They share the one listener, which may therefore be called by more than one
        // source.
        foreach (var a in Serving(c => c.enableReward))
        {
            a.preloadRewardVideoAd(vertical, listener, isIgnoreReady, rewardAdParams);
        }
    }

    public void preloadInterstitialAd(int width, int height, bool vertical, AdLoadListener? listener, bool isIgnoreReady)
    {
        foreach (var a in Serving(c => c.enableInterstitial))
        {
            a.preloadInterstitialAd(width, height, vertical, listener, isIgnoreReady);
        }
    }

    public void preloadImageInterstitialAd(bool isIgnoreReady)
    {
        foreach (var a in Serving(c => c.enableInterstitial && !string.IsNullOrEmpty(c.imageInterstitialID)))
        {
            a.preloadImageInterstitialAd(isIgnoreReady);
        }
    }

    public void hideBanner()
    {
        foreach (var a in Serving(c => c.enableBanner))
        {
            a.hideBanner();
        }
    }

    /// <summary>
    /// The adapter interface has no readiness check for banners, so the first enabled source takes
    /// the show.
    /// </summary>
    public void showBannerAd(int width, int height, bool showAtTop, AdShowListener? listener) =>
        Serving(c => c.enableBanner).FirstOrDefault()?.showBannerAd(width, height, showAtTop, listener);

    public void showInterstitialAd(AdShowListener? listener, string position) =>
        Serving(c => c.enableInterstitial).FirstOrDefault(a => a.canShowInterstitialAd())?.showInterstitialAd(listener, position);

    /// <summary>
    /// Readiness is asked again here: if the first reward source is not ready and the second is,
    /// the second shows. If none is ready, nothing is shown and the listener gets no call.
    /// </summary>
    public void showRewardVideo(AdShowListener? listener, string position) =>
        Serving(c => c.enableReward).FirstOrDefault(a => a.canShowRewardAd())?.showRewardVideo(listener, position);

    public void showImageInterstitialAd(AdShowListener? listener, string position) =>
        Serving(HasImage).FirstOrDefault(a => a.canShowImageInterstitialAd())?.showImageInterstitialAd(listener, position);

    public void showNative(float x, float y, float width, float height, string position) =>
        Serving(c => c.enableNative).FirstOrDefault()?.showNative(x, y, width, height, position);

    /// <summary>
    /// Uses the same selection as showNative, so the hide reaches the source that was asked to
    /// show.
    /// </summary>
    public void hideNative() => Serving(c => c.enableNative).FirstOrDefault()?.hideNative();

    public void showSplash() => Serving(c => c.enableSplash).FirstOrDefault()?.showSplash();

    public bool canShowRewardAd() => Serving(c => c.enableReward).Any(a => a.canShowRewardAd());

    public bool canShowInterstitialAd() => Serving(c => c.enableInterstitial).Any(a => a.canShowInterstitialAd());

    public bool canShowImageInterstitialAd() => Serving(HasImage).Any(a => a.canShowImageInterstitialAd());

    public bool canShowHighInterstitialAdPrice(float price) =>
        Serving(c => c.enableInterstitial).Any(a => a.canShowHighInterstitialAdPrice(price));

    public bool canShowHighRewardAdPrice(float price) => Serving(c => c.enableReward).Any(a => a.canShowHighRewardAdPrice(price));

    /// <summary>
    /// Serving skips adapters without a record, so a composite nested in another would receive no
    /// format calls.
    /// </summary>
    public AdConfig? getConfig() => null;

    private static bool HasImage(AdConfig c) => !string.IsNullOrEmpty(c.imageInterstitialID);

    /// <summary>
    /// Evaluated lazily: records are read on each call, so a changed flag counts from the next one,
    /// and a search stops at its first match.
    /// </summary>
    private IEnumerable<IAdAdapter> Serving(Func<AdConfig, bool> serves) =>
        _adAdapters.Where(a => a.getConfig() is { } c && serves(c));
}
