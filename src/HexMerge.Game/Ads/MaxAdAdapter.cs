using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Game.Platform;
using HexMerge.Game.Tracking;

namespace HexMerge.Game.Ads;

/// <summary>
/// The source (adID "max") over the world's mediation SDK. One callback object per enabled format receives the
/// SDK's events, keeps the "busy" state of outstanding loads and turns the events into the listener calls the
/// ad manager relies on: for a rewarded ad <c>onClose</c> when the reward is earned, <c>onDissmiss</c> when the
/// ad is hidden. With no SDK registered for the world the source serves nothing.
/// </summary>
public sealed class MaxAdAdapter : IAdAdapter
{
    /// <summary>Width of the medium rectangle in dp.</summary>
    public const int NativeWidthDp = 300;

    /// <summary>Distinct error entries kept per format between two reports; further ones are counted together.</summary>
    public const int ErrorEntryLimit = 64;

    /// <summary>The key further error kinds are counted under once <see cref="ErrorEntryLimit"/> is reached.</summary>
    public const string OverflowErrorKey = "other";

    public const string ShowInProgressError = "an ad of this format is already on screen";

    private readonly object _lock = new();

    private AdConfig _adConfig = new();

    public bool initialized { get; private set; }

    public AdShowListener? rewardShowListener { get; private set; }

    public AdShowListener? interstitialShowListener { get; private set; }

    public AdLoadListener? rewardLoadListener { get; private set; }

    public AdLoadListener? interstitialLoadListener { get; private set; }

    public MaxRewardCallback? _rewardCallback { get; private set; }

    public MaxOpenAdCallBack? _openAdCallback { get; private set; }

    public MaxInterstitialCallback? _interstitialCallback { get; private set; }

    public MaxBannerCallback? _bannerCallback { get; private set; }

    public string lastRewardPosition { get; private set; } = "";

    /// <summary>The custom data of the last rewarded load asked of the network.</summary>
    private string? loadedRewardParams;

    public string lastInterstitialPosition { get; private set; } = "";

    public bool _isFirstSplash { get; private set; } = true;

    public Dictionary<string, int>? rewardErrorDic { get; private set; }

    public Dictionary<string, int>? interstitialErrorDic { get; private set; }

    public DateTime lastSendErrorTime { get; private set; } = DateTime.MinValue;

    /// <summary>The world the adapter was made in; SDK events are brought back to its main thread.</summary>
    public World? world { get; private set; }

    public IMediationSdk? Sdk { get; private set; }

    /// <summary>A rewarded ad is on screen (from its show until it is hidden or fails to display).</summary>
    public bool isShowingReward { get; internal set; }

    /// <summary>An interstitial is on screen.</summary>
    public bool isShowingInterstitial { get; internal set; }

    internal AdConfig Config => _adConfig;

    internal long NowMs => (world?.Clock ?? TimeProvider.System).GetUtcNow().ToUnixTimeMilliseconds();

    public void init(string appID, string appKey, AdConfig config)
    {
        world = World.CurrentOrNull;
        if (world is null)
        {
            Log.Error("MaxAdAdapter init without a world");
            return;
        }

        // The dispatcher must exist before any SDK thread tries to queue onto it.
        world.Dispatcher.Enqueue(static () => { });
        _adConfig = config ?? new AdConfig();
        Sdk = MediationSdks.Of(world);
        if (Sdk is null)
        {
            Log.Error("MaxAdAdapter: no mediation SDK in this world; the source serves nothing");
            return;
        }

        Sdk.SetSdkKey(appKey ?? "");
        if (_adConfig.enableSplash)
        {
            Log.Info("准备加载openAd");
            Sdk.SdkInitialized += OnSdkInitialized;
        }

        Sdk.InitializeSdk();
        if (_adConfig.debug)
        {
            Sdk.ShowMediationDebugger();
        }

        initialized = true;
        if (_adConfig.enableReward)
        {
            _rewardCallback = new MaxRewardCallback(this);
        }

        if (_adConfig.enableInterstitial)
        {
            _interstitialCallback = new MaxInterstitialCallback(this);
        }

        if (_adConfig.enableBanner)
        {
            _bannerCallback = new MaxBannerCallback(this, _adConfig.loadTimeout);
            Sdk.CreateBanner(_adConfig.bannerID);
            Sdk.SetBannerBackgroundColor(_adConfig.bannerID, 0);
        }

        if (_adConfig.enableNative)
        {
            Sdk.CreateMRec(_adConfig.nativeID, NativeXDp(), 0);
        }
    }

    public void preloadRewardVideoAd(bool vertical, AdLoadListener? listener, bool isIgnoreReady, string rewardAdParams)
    {
        if (!initialized || !_adConfig.enableReward || _rewardCallback is null || Sdk is null)
        {
            return;
        }

        ErrorReport();
        rewardAdParams ??= "";
        var ready = Sdk.IsRewardedAdReady(_adConfig.rewardID);

        // The network hands the custom data of an ad's load back in its reward callback, and the reward server
        // pays a claim only against a callback naming the account that watched. An ad loaded before the first
        // login names no account: when the data has changed since the ready ad's load, that ad is loaded again
        // with the new data, busy or not (its load is over, nothing is in flight).
        if (ready && _rewardCallback.loadedSinceBusy && loadedRewardParams is not null && loadedRewardParams != rewardAdParams)
        {
            Log.Info("max reward ad is ready with an older account's data, load again!");
            loadedRewardParams = rewardAdParams;
            Sdk.LoadRewardedAd(_adConfig.rewardID, rewardAdParams);
            return;
        }

        if (!Preloadable(_rewardCallback, ready, isIgnoreReady, "reward", "RewardBusyTimeout"))
        {
            return;
        }

        listener ??= new AdLoadListener();
        listener.onErrorListener += RewardErrorReport;
        rewardLoadListener = listener;
        Log.Info("preload max reward Ad!");
        _rewardCallback.isBusy = true;
        _rewardCallback.isRewarded = false;
        loadedRewardParams = rewardAdParams;
        Sdk.LoadRewardedAd(_adConfig.rewardID, rewardAdParams);
    }

    public void preloadInterstitialAd(int width, int height, bool vertical, AdLoadListener? listener, bool isIgnoreReady)
    {
        if (!initialized || !_adConfig.enableInterstitial || _interstitialCallback is null || Sdk is null)
        {
            return;
        }

        ErrorReport();
        if (!Preloadable(_interstitialCallback, Sdk.IsInterstitialReady(_adConfig.interstitialID), isIgnoreReady, "interstitial", "InterstitialBusyTimeout"))
        {
            return;
        }

        listener ??= new AdLoadListener();
        listener.onErrorListener += InterstitialErrorReport;
        interstitialLoadListener = listener;
        Log.Info("preload max interstitial Ad!");
        _interstitialCallback.isBusy = true;
        Sdk.LoadInterstitial(_adConfig.interstitialID);
    }

    public void hideBanner()
    {
        if (initialized && _adConfig.enableBanner)
        {
            Sdk?.HideBanner(_adConfig.bannerID);
        }
    }

    public void showBannerAd(int width, int height, bool showAtTop, AdShowListener? listener)
    {
        if (initialized && _adConfig.enableBanner && _bannerCallback is not null)
        {
            _bannerCallback.isBusy = true;
            Sdk?.ShowBanner(_adConfig.bannerID);
        }
    }

    public void showInterstitialAd(AdShowListener? listener, string position)
    {
        if (Sdk is null || !canShowInterstitialAd())
        {
            return;
        }

        // A second show would take over the listener of the ad on screen and leave its caller unanswered.
        if (isShowingInterstitial)
        {
            Log.Error("max interstitial show refused: " + ShowInProgressError);
            listener?.onError(_adConfig.interstitialID, ShowInProgressError);
            return;
        }

        interstitialShowListener = listener;
        lastInterstitialPosition = position ?? "";
        isShowingInterstitial = true;
        Sdk.ShowInterstitial(_adConfig.interstitialID, lastInterstitialPosition);
    }

    public void showRewardVideo(AdShowListener? listener, string position)
    {
        if (Sdk is null || !canShowRewardAd())
        {
            return;
        }

        if (isShowingReward)
        {
            Log.Error("max reward show refused: " + ShowInProgressError);
            listener?.onError(_adConfig.rewardID, ShowInProgressError);
            return;
        }

        rewardShowListener = listener;
        lastRewardPosition = position ?? "";
        if (_rewardCallback is not null)
        {
            _rewardCallback.isRewarded = false;
        }

        isShowingReward = true;
        Sdk.ShowRewardedAd(_adConfig.rewardID, lastRewardPosition);
    }

    public bool canShowRewardAd() => initialized && Sdk is not null && Sdk.IsRewardedAdReady(_adConfig.rewardID);

    public bool canShowInterstitialAd() => initialized && Sdk is not null && Sdk.IsInterstitialReady(_adConfig.interstitialID);

    public void showNative(float x, float y, float width, float height, string position)
    {
        if (!initialized || !_adConfig.enableNative || Sdk is null)
        {
            return;
        }

        NativeYDp = GamePlugin.Px2Dp((int)y);
        Sdk.UpdateMRecPosition(_adConfig.nativeID, NativeXDp(), NativeYDp);
        Sdk.ShowMRec(_adConfig.nativeID);
        Track("Max_Native_Show");
    }

    public void hideNative()
    {
        if (!initialized || !_adConfig.enableNative || Sdk is null)
        {
            return;
        }

        Sdk.HideMRec(_adConfig.nativeID);
        Sdk.CreateMRec(_adConfig.nativeID, NativeXDp(), NativeYDp);
    }

    public void showSplash()
    {
        if (_adConfig.enableSplash && _openAdCallback is not null)
        {
            _openAdCallback.ShowAdIfReady(_adConfig.splashID);
        }
    }

    public bool canShowHighInterstitialAdPrice(float price) => false;

    public bool canShowHighRewardAdPrice(float price) => false;

    public AdConfig? getConfig() => _adConfig;

    public bool canShowImageInterstitialAd() => false;

    public void showImageInterstitialAd(AdShowListener? listener, string position)
    {
    }

    public void preloadImageInterstitialAd(bool isIgnoreReady)
    {
    }

    /// <summary>The top of the medium rectangle in dp, from the last native show.</summary>
    public float NativeYDp { get; private set; }

    /// <summary>Counts one rewarded load error under unit id + error text (when error reports are on).</summary>
    public void RewardErrorReport(string id, string message) => CountError(rewardErrorDic ??= new(), id, message);

    public void InterstitialErrorReport(string id, string message) => CountError(interstitialErrorDic ??= new(), id, message);

    /// <summary>Sends the counted load errors, at most once per <c>reportInterval</c> seconds.</summary>
    public void ErrorReport()
    {
        if (!_adConfig.enableErrorReport)
        {
            return;
        }

        var now = (world?.Clock ?? TimeProvider.System).GetLocalNow().DateTime;
        if ((now - lastSendErrorTime).TotalSeconds <= _adConfig.reportInterval)
        {
            return;
        }

        lock (_lock)
        {
            if (rewardErrorDic is { Count: > 0 })
            {
                lastSendErrorTime = now;
                SendErrors("RewardError", rewardErrorDic);
                rewardErrorDic = new();
            }

            if (interstitialErrorDic is { Count: > 0 })
            {
                lastSendErrorTime = now;
                SendErrors("InterstitialError", interstitialErrorDic);
                interstitialErrorDic = new();
            }
        }
    }

    internal static void Track(string eventName, string? position = null) =>
        DataTrackingManager.Instance?.trackEvent(
            eventName,
            position is null ? null : new Dictionary<string, string> { ["position"] = position });

    internal void Contribute(MediationAdInfo info, AdType format)
    {
        var detail = new AdDetailInfo
        {
            AdUnitIdentifier = info.AdUnitIdentifier,
            AdFormat = format,
            NetworkName = info.NetworkName,
            NetworkPlacement = info.NetworkPlacement,
            Placement = info.Placement,
            CreativeIdentifier = info.CreativeIdentifier,
            Revenue = info.Revenue,
            RevenuePrecision = info.RevenuePrecision,
        };
        OnMain(() => AdManager.Instance?.ContributionManager.OnContribution(detail));
    }

    /// <summary>Runs <paramref name="action"/> on the world's main thread (SDK events may come from any thread).</summary>
    internal void OnMain(Action action)
    {
        if (world is null)
        {
            action();
            return;
        }

        world.Dispatcher.Enqueue(() =>
        {
            using var scope = world.MakeCurrent();
            action();
        });
    }

    internal void CreateOpenAdCallback() => _openAdCallback ??= new MaxOpenAdCallBack(this);

    private static void SendErrors(string eventName, Dictionary<string, int> errors)
    {
        foreach (var (key, count) in errors)
        {
            Track2(eventName, key, count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    private static void Track2(string eventName, string key, string value) =>
        DataTrackingManager.Instance?.trackEvent(eventName, new Dictionary<string, string> { [key] = value });

    private void OnSdkInitialized() => OnMain(CreateOpenAdCallback);

    private void CountError(Dictionary<string, int> errors, string id, string message)
    {
        if (!_adConfig.enableErrorReport)
        {
            return;
        }

        lock (_lock)
        {
            var key = id + message;
            if (!errors.ContainsKey(key) && errors.Count >= ErrorEntryLimit)
            {
                key = OverflowErrorKey;
            }

            errors[key] = errors.GetValueOrDefault(key) + 1;
        }
    }

    /// <summary>The ready, time-out and busy gates in front of a load; false when the load is skipped.</summary>
    private bool Preloadable(MaxBusyState slot, bool ready, bool isIgnoreReady, string kind, string timeoutEvent)
    {
        if (isIgnoreReady || _adConfig.isIgnoreReady)
        {
            if (ready)
            {
                Log.Info("max " + kind + " ad is ready, but isIgnoreReady!");
            }
        }
        else if (ready)
        {
            Log.Info("max " + kind + " ad is ready, skip load!");
            return false;
        }

        // A load that succeeded keeps the slot busy until the ad is shown; once that ad is no longer ready
        // (it expired in the network) nothing would ever clear it, so this is the moment to.
        if (!ready && slot.isBusy && slot.loadedSinceBusy)
        {
            Log.Info("max " + kind + " loaded ad is gone, clear busy state!");
            slot.isBusy = false;
        }

        if (_adConfig.checkLoadTimeout() && slot.isBusyTimeOut(_adConfig.loadTimeout))
        {
            Log.Info("max " + kind + " load time out, clear busy state!");
            slot.isBusy = false;
            Track(timeoutEvent);
        }

        if (slot.isBusy && !_adConfig.isIgnoreBusy)
        {
            Log.Info("max " + kind + " ad is busy, skip load!");
            return false;
        }

        return true;
    }

    private float NativeXDp()
    {
        var widthPx = GamePlugin.Dp2Px(NativeWidthDp);
        var screen = AdManager.ScreenSize.X;
        return GamePlugin.Px2Dp((int)Math.Floor((screen - widthPx) / 2));
    }
}
