/*
 * Init builds an adapter for each record and keeps those that could be made, with their weights,
 * in two parallel lists. A show narrows the sources to those that are ready or serve the format,
 * then getRandomAdAdapter draws one of them for that call only. The drawn source is not
 * remembered, so hiding goes to every source serving the format, and a check followed by a show
 * may involve different sources. Init must run first, since until then there is nothing to draw
 * from.
 */
using HexMerge.Engine.Logging;
using HexMerge.Game.Tracking;

namespace HexMerge.Game.Ads;

/// <summary>
/// A source drawn by weight at each request. Shows draw among the sources that are ready (the weights
/// renormalised over them); the price and image checks draw over all sources, so they may answer false while
/// another source is ready.
/// </summary>
public sealed class PercentEachAdAdapter : IAdapterFactory, IAdAdapter
{
    /// <summary>
    /// Parallel to adAdapters: weights[i] belongs to adAdapters[i]. Add to both or to neither,
    /// since an index drawn from one is used on the other.
    /// </summary>
    private readonly List<int> weights = new();
    private readonly List<IAdAdapter> adAdapters = new();

    /// <summary>
    /// Appends to the lists without clearing them, so it is meant to be called once per object.
    /// </summary>
    public List<AdConfig>? Init(List<AdConfig> adConfigs)
    {
        foreach (var record in adConfigs)
        {
            Log.Info("Initialize PEAd:" + record.adID);
            // A record without an adapter is skipped in both lists. If the second of three fails,
            // the third record sits at index 1 in each, so these indexes are not positions in
            // adConfigs.
            if (AdConstant.CreateInitialized(record) is { } adapter)
            {
                adAdapters.Add(adapter);
                weights.Add(record.PercentWeight);
            }
        }

        return adConfigs;
    }

    public IAdAdapter GetAdapter() => this;

    /// <summary>
    /// Empty because Init has each source created and initialised from its own record.
    /// </summary>
    public void init(string appID, string appKey, AdConfig config)
    {
    }

    public void preloadRewardVideoAd(bool vertical, AdLoadListener? listener, bool isIgnoreReady, string rewardAdParams)
    {
        // Sources that already hold a rewarded ad are passed over whatever isIgnoreReady says; the
        // flag is only handed on to the rest. They all share the same listener, so it may hear
        // from several sources.
        foreach (var a in adAdapters.Where(static a => !a.canShowRewardAd()))
        {
            a.preloadRewardVideoAd(vertical, listener, isIgnoreReady, rewardAdParams);
        }
    }

    public void preloadInterstitialAd(int width, int height, bool vertical, AdLoadListener? listener, bool isIgnoreReady)
    {
        foreach (var a in adAdapters.Where(static a => !a.canShowInterstitialAd()))
        {
            a.preloadInterstitialAd(width, height, vertical, listener, isIgnoreReady);
        }
    }

    public void hideBanner()
    {
        // The source that drew the banner is not recorded, so all that serve banners are told to
        // hide.
        foreach (var a in Serving(static c => c.enableBanner))
        {
            a.hideBanner();
        }
    }

    public void hideNative()
    {
        foreach (var a in Serving(static c => c.enableNative))
        {
            a.hideNative();
        }
    }

    public void showBannerAd(int width, int height, bool showAtTop, AdShowListener? listener) =>
        getRandomAdAdapter(Serving(static c => c.enableBanner), nameof(showBannerAd))?.showBannerAd(width, height, showAtTop, listener);

    public void showInterstitialAd(AdShowListener? listener, string position) =>
        getRandomAdAdapter(adAdapters.Where(static a => a.canShowInterstitialAd()).ToList(), nameof(showInterstitialAd))
            ?.showInterstitialAd(listener, position);

    public void showRewardVideo(AdShowListener? listener, string position) =>
        getRandomAdAdapter(adAdapters.Where(static a => a.canShowRewardAd()).ToList(), nameof(showRewardVideo))
            ?.showRewardVideo(listener, position);

    public void showNative(float x, float y, float width, float height, string position) =>
        getRandomAdAdapter(Serving(static c => c.enableNative), nameof(showNative))?.showNative(x, y, width, height, position);

    public void showSplash() => getRandomAdAdapter(Serving(static c => c.enableSplash), nameof(showSplash))?.showSplash();

    public void showImageInterstitialAd(AdShowListener? listener, string position)
    {
        var drawn = getRandomAdAdapter(adAdapters.Where(static a => a.canShowImageInterstitialAd()).ToList(), nameof(showImageInterstitialAd));
        // The draw looked only at readiness, so the record's image id is checked here before
        // showing.
        if (drawn?.getConfig() is { } c && HasImage(c) && drawn.canShowImageInterstitialAd())
        {
            drawn.showImageInterstitialAd(listener, position);
        }
    }

    public void preloadImageInterstitialAd(bool isIgnoreReady)
    {
        var candidates = Serving(static c => c.enableInterstitial && HasImage(c));
        // With no candidate the draw is skipped altogether, and with it the log line and the
        // failure event.
        if (candidates.Count > 0)
        {
            getRandomAdAdapter(candidates, nameof(preloadImageInterstitialAd))?.preloadImageInterstitialAd(isIgnoreReady);
        }
    }

    /// <summary>
    /// Asks every source without drawing, so it is true as soon as one is ready and false when
    /// there are none.
    /// </summary>
    public bool canShowRewardAd() => adAdapters.Any(static a => a.canShowRewardAd());

    public bool canShowInterstitialAd() => adAdapters.Any(static a => a.canShowInterstitialAd());

    /// <summary>
    /// Each call makes a new draw, so repeated calls with the same price can differ, and a failed
    /// draw answers false after sending the tracking event.
    /// </summary>
    public bool canShowHighInterstitialAdPrice(float price) =>
        getRandomAdAdapter(null, nameof(canShowHighInterstitialAdPrice)) is { } a
        && a.getConfig() is { enableInterstitial: true }
        && a.canShowHighInterstitialAdPrice(price);

    public bool canShowHighRewardAdPrice(float price) =>
        getRandomAdAdapter(null, nameof(canShowHighRewardAdPrice)) is { } a
        && a.getConfig() is { enableReward: true }
        && a.canShowHighRewardAdPrice(price);

    public bool canShowImageInterstitialAd() =>
        getRandomAdAdapter(null, nameof(canShowImageInterstitialAd)) is { } a
        && a.getConfig() is { } c && HasImage(c)
        && a.canShowImageInterstitialAd();

    /// <summary>
    /// No single record stands for the whole group, so callers must expect null here.
    /// </summary>
    public AdConfig? getConfig() => null;

    /// <summary>A candidate (or, with none given, any source) drawn by weight; null when the draw fails.</summary>
    public IAdAdapter? getRandomAdAdapter(List<IAdAdapter>? candidates, string tag)
    {
        int index;
        if (candidates is not null)
        {
            // Weights are read from the candidates' own records, in candidate order, because the
            // stored weights line up only with the full list. A source without a record weighs 0.
            index = WeightedDraw.Draw(candidates.Select(static a => a.getConfig()?.PercentWeight ?? 0).ToList());
            Log.Info(tag + "availCount" + candidates.Count);
        }
        else
        {
            index = WeightedDraw.Draw(weights);
        }

        if (index < 0)
        {
            DataTrackingManager.Instance?.trackEvent("InitializePercentEachAdError");
            return null;
        }

        Log.Info(tag + "Random" + index);
        // The index must be applied to the list it was drawn from. With sources A, B and C
        // weighing 50, 30 and 20 and only B and C ready, the draw sees 30 and 20, and index 1
        // means C, whereas adAdapters[1] would be B.
        return (candidates ?? adAdapters)[index];
    }

    private static bool HasImage(AdConfig c) => !string.IsNullOrEmpty(c.imageInterstitialID);

    /// <summary>
    /// Sources whose getConfig returns null are left out, so the predicate never sees a null
    /// record. The result is a new list, in the order of adAdapters.
    /// </summary>
    private List<IAdAdapter> Serving(Func<AdConfig, bool> serves) =>
        adAdapters.Where(a => a.getConfig() is { } c && serves(c)).ToList();
}
