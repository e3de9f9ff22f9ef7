namespace HexMerge.Game.Ads;

/// <summary>One ad source (or a composition of several) behind the ad manager.</summary>
public interface IAdAdapter
{
    void init(string appID, string appKey, AdConfig config);

    void preloadRewardVideoAd(bool vertical, AdLoadListener? listener, bool isIgnoreReady, string rewardAdParams);

    void preloadInterstitialAd(int width, int height, bool vertical, AdLoadListener? listener, bool isIgnoreReady);

    void hideBanner();

    void showBannerAd(int width, int height, bool showAtTop, AdShowListener? listener);

    void showInterstitialAd(AdShowListener? listener, string position);

    void showRewardVideo(AdShowListener? listener, string position);

    bool canShowRewardAd();

    bool canShowInterstitialAd();

    /// <summary>Shows the medium rectangle at a screen-pixel rectangle (top edge measured from the top).</summary>
    void showNative(float x, float y, float width, float height, string position);

    void hideNative();

    void showSplash();

    bool canShowHighInterstitialAdPrice(float price);

    bool canShowHighRewardAdPrice(float price);

    /// <summary>The source's record; null for compositions.</summary>
    AdConfig? getConfig();

    bool canShowImageInterstitialAd();

    void showImageInterstitialAd(AdShowListener? listener, string position);

    void preloadImageInterstitialAd(bool isIgnoreReady);
}

/// <summary>Builds the composed adapter from the configured sources.</summary>
public interface IAdapterFactory
{
    /// <summary>The records accepted, or null when nothing could be built.</summary>
    List<AdConfig>? Init(List<AdConfig> adConfigs);

    IAdAdapter GetAdapter();
}
