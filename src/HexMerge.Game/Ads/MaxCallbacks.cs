/*
 * Turns the ad SDK's events into state and notifications for one MaxAdAdapter, with one class per
 * ad format. Each of them subscribes to adapter.Sdk in its constructor, so the SDK must be set
 * before, and from then on the events drive the code. Load and display handlers ignore other ad
 * units, update flags and, for rewarded and interstitial ads, call the listener the adapter holds;
 * paid impressions go straight to the adapter. These formats and banners share the busy timing of
 * MaxBusyState, while the app-open ad tracks a pending show request instead. Failed banner loads
 * pass through a timer object in the world, which asks the adapter for the banner again later.
 */
using System.Globalization;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Timing;

namespace HexMerge.Game.Ads;

/// <summary>The "busy" state of one format's outstanding load, with the moment it started.</summary>
public abstract class MaxBusyState
{
    private bool _isBusy;

    protected MaxBusyState(MaxAdAdapter adapter) => _adAdapter = adapter;

    protected MaxAdAdapter _adAdapter { get; }

    /// <summary>Unix milliseconds when the slot went busy; 0 when idle.</summary>
    public long startBusyTime { get; private set; }

    /// <summary>A load finished successfully while the slot was busy (the ad then waits to be shown).</summary>
    public bool loadedSinceBusy { get; internal set; }

    public bool isBusy
    {
        get => _isBusy;
        set
        {
            // Only the step from idle to busy starts the clock. Setting true on a slot that is
            // already busy keeps the first start time, so repeated requests cannot push the
            // timeout back.
            if (value && !_isBusy)
            {
                startBusyTime = _adAdapter.NowMs;
                loadedSinceBusy = false;
            }
            else if (!value)
            {
                startBusyTime = 0;
                loadedSinceBusy = false;
            }

            // Assigned last, because the test above needs the old value to tell a new busy period
            // from a repeated one.
            _isBusy = value;
        }
    }

    /// <summary>
    /// An idle slot never times out, and the limit itself counts as timed out: with 30 seconds and
    /// a start at 1,000,000 ms the result is false at 1,029,999 and true at 1,030,000. The long
    /// factor keeps a large number of seconds from overflowing int.
    /// </summary>
    public bool isBusyTimeOut(int seconds) =>
        _isBusy && startBusyTime != 0 && _adAdapter.NowMs - startBusyTime >= seconds * 1000L;
}

/// <summary>Rewarded events; the listener calls run on the main thread, in the order the SDK raised them.</summary>
public sealed class MaxRewardCallback : MaxBusyState
{
    public MaxRewardCallback(MaxAdAdapter adapter)
        : base(adapter)
    {
        // Sdk must be non-null here. The handlers stay subscribed, so a second instance on the
        // same adapter would report each event twice.
        var sdk = adapter.Sdk!;
        sdk.RewardedAdLoaded += OnLoaded;
        sdk.RewardedAdLoadFailed += OnLoadFailed;
        sdk.RewardedAdFailedToDisplay += OnFailedToDisplay;
        sdk.RewardedAdDisplayed += OnDisplayed;
        sdk.RewardedAdClicked += OnClicked;
        sdk.RewardedAdHidden += OnHidden;
        sdk.RewardedAdReceivedReward += OnReward;
        // Not filtered by Mine: revenue of any rewarded unit is passed on.
        sdk.RewardedAdRevenuePaid += (_, info) => adapter.Contribute(info, AdType.REWARDED);
    }

    /// <summary>The reward event came for the current show.</summary>
    public bool isRewarded { get; set; }

    /// <summary>
    /// The SDK raises one event for all units of a format, so handlers compare the unit with the
    /// configured id, which is read anew for each event.
    /// </summary>
    private bool Mine(string unit) => unit == _adAdapter.Config.rewardID;

    private void OnLoaded(string unit)
    {
        if (!Mine(unit))
        {
            return;
        }

        Log.Info("MaxRewardCallback onRewardedVideoAdLoaded");
        // The slot stays busy after a successful load; this flag tells "loaded, waiting to be
        // shown" from "still loading". A load that ends while the slot is idle leaves it false.
        loadedSinceBusy = isBusy;
        // The listener is read now, not inside the queued call, so a listener set on the adapter
        // in the meantime does not receive this event.
        var listener = _adAdapter.rewardLoadListener;
        _adAdapter.OnMain(() => listener?.onSuccess(unit));
    }

    private void OnLoadFailed(string unit, MediationError error)
    {
        if (!Mine(unit))
        {
            return;
        }

        var code = error.Code.ToString(CultureInfo.InvariantCulture);
        Log.Info("MaxRewardCallback onRewardedVideoAdLoadFail " + code);
        // Ends the busy period at once, without waiting for the main thread; the setter also
        // clears the start time and loadedSinceBusy.
        isBusy = false;
        var listener = _adAdapter.rewardLoadListener;
        _adAdapter.OnMain(() => listener?.onError(unit, code));
    }

    private void OnFailedToDisplay(string unit, MediationError error)
    {
        if (!Mine(unit))
        {
            return;
        }

        var code = error.Code.ToString(CultureInfo.InvariantCulture);
        Log.Info("MaxRewardCallback onRewardedVideoAdPlayFail " + unit + " " + code);
        // Both flags go down together: no hidden event is relied on to release a show that failed.
        isBusy = false;
        _adAdapter.isShowingReward = false;
        var listener = _adAdapter.rewardShowListener;
        _adAdapter.OnMain(() => listener?.onError(unit, code));
    }

    private void OnDisplayed(string unit)
    {
        if (!Mine(unit))
        {
            return;
        }

        var listener = _adAdapter.rewardShowListener;
        // Position is captured along with the listener, so the tracking call names the show this
        // event belongs to even if another show has changed lastRewardPosition before the queued
        // call runs.
        var position = _adAdapter.lastRewardPosition;
        _adAdapter.OnMain(() =>
        {
            Log.Info("MaxRewardCallback OnRewardedAdDisplayedEvent");
            MaxAdAdapter.Track("Max_RewardedVideo_Show", position);
            listener?.onAdShow(unit);
        });
    }

    private void OnClicked(string unit)
    {
        if (!Mine(unit))
        {
            return;
        }

        var listener = _adAdapter.rewardShowListener;
        var position = _adAdapter.lastRewardPosition;
        _adAdapter.OnMain(() =>
        {
            Log.Info("MaxRewardCallback onRewardedVideoAdPlayClicked");
            MaxAdAdapter.Track("Max_RewardedVideo_Click", position);
            listener?.onAdClicked(unit);
        });
    }

    private void OnHidden(string unit)
    {
        if (!Mine(unit))
        {
            return;
        }

        var listener = _adAdapter.rewardShowListener;
        var position = _adAdapter.lastRewardPosition;
        // The state is released before the listener call is queued, so a listener that asks for
        // the next ad from onDissmiss finds the slot idle.
        isBusy = false;
        _adAdapter.isShowingReward = false;
        _adAdapter.OnMain(() =>
        {
            Log.Info("MaxRewardCallback OnRewardedAdDismissedEvent");
            MaxAdAdapter.Track("Max_RewardedVideo_ismiss", position);
            listener?.onDissmiss(unit);
        });
    }

    private void OnReward(string unit, MediationReward reward)
    {
        if (!Mine(unit))
        {
            return;
        }

        // Only set here; resetting it before the next show is left to the users of the property.
        isRewarded = true;
        // The reward frees the load slot, but isShowingReward stays as it is until OnHidden, since
        // the ad may still be on screen.
        isBusy = false;
        var listener = _adAdapter.rewardShowListener;
        _adAdapter.OnMain(() =>
        {
            Log.Info("MaxRewardCallback OnRewardedAdReceivedRewardEvent isReward:" + reward.Label + " " + reward.Amount.ToString(CultureInfo.InvariantCulture));
            // The listener learns of the reward through onClose; the closing of the ad is reported
            // separately, as onDissmiss from OnHidden.
            listener?.onClose(unit);
        });
    }
}

/// <summary>Interstitial events; the listener is called directly.</summary>
public sealed class MaxInterstitialCallback : MaxBusyState
{
    public MaxInterstitialCallback(MaxAdAdapter adapter)
        : base(adapter)
    {
        var sdk = adapter.Sdk!;
        sdk.InterstitialLoaded += OnLoaded;
        sdk.InterstitialLoadFailed += OnLoadFailed;
        sdk.InterstitialFailedToDisplay += OnFailedToDisplay;
        sdk.InterstitialDisplayed += OnDisplayed;
        sdk.InterstitialClicked += OnClicked;
        sdk.InterstitialHidden += OnHidden;
        sdk.InterstitialRevenuePaid += (_, info) => adapter.Contribute(info, AdType.INTERSTITIAL);
    }

    private bool Mine(string unit) => unit == _adAdapter.Config.interstitialID;

    private void OnLoaded(string unit)
    {
        if (Mine(unit))
        {
            Log.Info("MaxInterstitialCallback OnInterstitialLoadedEvent unitID:" + unit);
            loadedSinceBusy = isBusy;
            _adAdapter.interstitialLoadListener?.onSuccess(unit);
        }
    }

    /// <summary>
    /// Unlike the rewarded handlers, the listener runs inside the SDK's event, on whichever thread
    /// raised it, and is read at the moment of the call.
    /// </summary>
    private void OnLoadFailed(string unit, MediationError error)
    {
        if (!Mine(unit))
        {
            return;
        }

        var code = error.Code.ToString(CultureInfo.InvariantCulture);
        Log.Info("MaxInterstitialCallback OnInterstitialFailedEvent " + unit + " " + code);
        isBusy = false;
        _adAdapter.interstitialLoadListener?.onError(unit, code);
    }

    private void OnFailedToDisplay(string unit, MediationError error)
    {
        if (!Mine(unit))
        {
            return;
        }

        var code = error.Code.ToString(CultureInfo.InvariantCulture);
        Log.Info("MaxInterstitialCallback InterstitialFailedToDisplayEvent " + unit + " " + code);
        isBusy = false;
        _adAdapter.isShowingInterstitial = false;
        _adAdapter.interstitialShowListener?.onError(unit, code);
    }

    private void OnDisplayed(string unit)
    {
        if (Mine(unit))
        {
            Log.Info("MaxInterstitialCallback OnInterstitialDisplayedEvent");
            MaxAdAdapter.Track("Max_Interstitial_Show", _adAdapter.lastInterstitialPosition);
            _adAdapter.interstitialShowListener?.onAdShow(_adAdapter.Config.interstitialID);
        }
    }

    private void OnClicked(string unit)
    {
        if (Mine(unit))
        {
            Log.Info("MaxInterstitialCallback onInterstitialAdClick");
            MaxAdAdapter.Track("Max_Interstitial_Click", _adAdapter.lastInterstitialPosition);
        }
    }

    private void OnHidden(string unit)
    {
        if (!Mine(unit))
        {
            return;
        }

        Log.Info("MaxInterstitialCallback OnInterstitialDismissedEvent " + unit);
        // Cleared before the listener runs, because it is called directly and may request or show
        // the next interstitial from within onDissmiss.
        isBusy = false;
        _adAdapter.isShowingInterstitial = false;
        var listener = _adAdapter.interstitialShowListener;
        listener?.onDissmiss(unit);
    }
}

/// <summary>
/// Banner events. A failed load shows the banner again after a delay while the game still wants it; the
/// delay doubles with each failure in a row (1 s up to 64 s), so a network without fill is not asked every
/// frame, and is never shorter than the source's <c>loadTimeout</c>.
/// </summary>
public sealed class MaxBannerCallback : MaxBusyState
{
    /// <summary>
    /// Caps the power of two in RetryDelay. With loadTimeout 10, failures 1 to 4 give 1, 2, 4 and
    /// 8, all raised to 10 s; failure 5 gives 16 s, failure 6 gives 32 s, and failure 7 and later
    /// stay at 64 s.
    /// </summary>
    public const int MaxBackoffExponent = 6;

    public MaxBannerCallback(MaxAdAdapter adapter, int loadTimeout)
        : base(adapter)
    {
        this.loadTimeout = loadTimeout;
        timer = MaxBannerCallbackObj.Create(adapter.world);
        var sdk = adapter.Sdk!;
        sdk.BannerLoaded += OnLoaded;
        sdk.BannerLoadFailed += OnLoadFailed;
        sdk.BannerClicked += unit =>
        {
            if (Mine(unit))
            {
                Log.Info("MaxBannerCallback OnBannerAdClickedEvent");
                MaxAdAdapter.Track("Max_Banner_Click");
            }
        };
        sdk.BannerExpanded += unit =>
        {
            if (Mine(unit))
            {
                Log.Info("MaxBannerCallback OnBannerAdExpandedEvent");
            }
        };
        sdk.BannerCollapsed += unit =>
        {
            if (Mine(unit))
            {
                Log.Info("MaxBannerCallback OnBannerAdCollapsedEvent");
            }
        };
        sdk.BannerRevenuePaid += (_, info) => adapter.Contribute(info, AdType.BANNER);
    }

    public int loadTimeout { get; }

    /// <summary>Failed loads in a row since the last successful one.</summary>
    public int failuresInARow { get; private set; }

    /// <summary>
    /// Null when the adapter had no world at construction; failed loads are then counted but not
    /// retried.
    /// </summary>
    private MaxBannerCallbackObj? timer { get; }

    /// <summary>Seconds before the retry after the n-th failure in a row (n from 1).</summary>
    public static double RetryDelay(int failures, int loadTimeout) =>
        Math.Max(loadTimeout, Math.Pow(2, Math.Min(MaxBackoffExponent, Math.Max(0, failures - 1))));

    private bool Mine(string unit) => unit == _adAdapter.Config.bannerID;

    private void OnLoaded(string unit)
    {
        if (Mine(unit))
        {
            Log.Info("MaxBannerCallback OnBannerAdLoadedEvent");
            // Puts the next failure back at the shortest delay.
            failuresInARow = 0;
            MaxAdAdapter.Track("Max_Banner_Show");
        }
    }

    private void OnLoadFailed(string unit, MediationError error)
    {
        if (!Mine(unit))
        {
            return;
        }

        Log.Info("MaxBannerCallback OnBannerAdLoadFailedEvent " + error.Code.ToString(CultureInfo.InvariantCulture));
        isBusy = false;
        // Counted before RetryDelay is called, which expects 1 for the first failure.
        failuresInARow++;
        var adapter = _adAdapter;
        // The delay is worked out now, from the current count, while the check for a wanted banner
        // runs when the delay is over, so a banner hidden in the meantime is not brought back.
        timer?.StartInvoke(
            () =>
            {
                if (AdManager.Instance?.isShowBanner == true)
                {
                    adapter.showBannerAd(0, 0, false, null);
                }
            },
            (float)RetryDelay(failuresInARow, loadTimeout));
    }
}

/// <summary>The persistent timer object "MaxBannerCallback" that runs the banner's delayed retries.</summary>
public sealed class MaxBannerCallbackObj : Behaviour
{
    public const string ObjectName = "MaxBannerCallback";

    public static MaxBannerCallbackObj? Create(World? world)
    {
        if (world is null)
        {
            return null;
        }

        using var scope = world.MakeCurrent();
        // Reuses the timer already in this world, so building another banner callback does not add
        // a second object.
        var existing = world.Find(ObjectName)?.GetComponent<MaxBannerCallbackObj>();
        if (existing is not null)
        {
            return existing;
        }

        var go = new GameObject(world, ObjectName) { Persistent = true };
        return go.AddComponent<MaxBannerCallbackObj>();
    }

    /// <summary>Invokes <paramref name="call"/> after <paramref name="time"/> seconds; 0 means the next frame.</summary>
    public void StartInvoke(Action call, float time)
    {
        // A request made after the object is destroyed is dropped silently.
        if (!IsAlive)
        {
            return;
        }

        // The sequence is started from the world's dispatcher rather than here, since the caller
        // may be an SDK event outside the world's own update.
        World.Dispatcher.Enqueue(() => StartSequence(Invoke(call, time)));
    }

    private static IEnumerator<Wait?> Invoke(Action call, float time)
    {
        // The wait stands outside the try block because C# forbids yield return inside a try that
        // has a catch.
        yield return time <= 0 ? Wait.NextFrame : Wait.Seconds(time);
        try
        {
            // An exception from the retry is logged and ends here, so it does not reach the code
            // that steps the sequence.
            call();
        }
        catch (Exception e)
        {
            Log.Exception(e, "MaxBannerCallback retry");
        }
    }
}

/// <summary>
/// The app-open ad. A show request waits for a load in progress, but only for <see cref="ShowRequestLifetimeMs"/>:
/// an ad whose load ends later would otherwise appear in the middle of play.
/// </summary>
public sealed class MaxOpenAdCallBack
{
    public const long ShowRequestLifetimeMs = 5000;

    private readonly MaxAdAdapter _adAdapter;
    /// <summary>
    /// Time of the latest ShowAdIfReady call, in the adapter's milliseconds; meaningful only while
    /// needShow is true.
    /// </summary>
    private long needShowSince;

    public MaxOpenAdCallBack(MaxAdAdapter adapter)
    {
        _adAdapter = adapter;
        Log.Info("openAdCallback 初始化");
        var sdk = adapter.Sdk!;
        sdk.AppOpenAdClicked += unit =>
        {
            if (Mine(unit))
            {
                Log.Info("点击openAd");
            }
        };
        sdk.AppOpenAdHidden += OnHidden;
        sdk.AppOpenAdLoaded += OnLoaded;
        sdk.AppOpenAdLoadFailed += OnLoadFailed;
        sdk.AppOpenAdFailedToDisplay += OnFailedToDisplay;
        sdk.AppOpenAdDisplayed += OnDisplayed;
        // Loads the first ad ahead of any show request. It comes after the subscriptions so that
        // even an immediate result reaches the handlers.
        sdk.LoadAppOpenAd(adapter.Config.splashID);
    }

    /// <summary>The last app-open load failed.</summary>
    public bool needLoad { get; private set; }

    /// <summary>An app-open ad was requested and not yet shown.</summary>
    public bool needShow { get; private set; }

    public void ShowAdIfReady(string id)
    {
        // The request is recorded before the SDK is asked, and a repeated call renews its
        // lifetime. If the last load failed, a new one starts and OnLoaded shows the ad; if an ad
        // is ready, it is shown now; otherwise a load is taken to be running and OnLoaded
        // completes the request.
        needShow = true;
        needShowSince = _adAdapter.NowMs;
        var sdk = _adAdapter.Sdk!;
        if (needLoad)
        {
            Log.Info("开始加载开屏广告");
            sdk.LoadAppOpenAd(id);
        }
        else if (sdk.IsAppOpenAdReady(id))
        {
            Log.Info("开始展示开屏广告");
            sdk.ShowAppOpenAd(id);
        }
    }

    private static string Describe(MediationError e) =>
        e.Message + " errCode=" + e.Code.ToString(CultureInfo.InvariantCulture) + " errMsg=" + e.Message
        + " extra=" + e.AdLoadFailureInfo + " &&" + e.MediatedNetworkErrorCode.ToString(CultureInfo.InvariantCulture)
        + " &&" + e.MediatedNetworkErrorMessage;

    private bool Mine(string unit) => unit == _adAdapter.Config.splashID;

    private void OnLoaded(string unit)
    {
        if (!Mine(unit))
        {
            return;
        }

        Log.Info("加载openAd成功");
        needLoad = false;
        // The limit is exclusive: a load that ends 5000 ms after the request still shows the ad,
        // at 5001 ms the request is dropped. The loaded ad is not lost, as the next ShowAdIfReady
        // can show it.
        if (needShow && _adAdapter.NowMs - needShowSince > ShowRequestLifetimeMs)
        {
            needShow = false;
        }

        if (needShow)
        {
            _adAdapter.Sdk!.ShowAppOpenAd(_adAdapter.Config.splashID);
        }
    }

    private void OnLoadFailed(string unit, MediationError error)
    {
        if (Mine(unit))
        {
            // Does not retry by itself; the next ShowAdIfReady sees the flag and loads again.
            // needShow is kept, so a pending request can still be met by a load within its
            // lifetime.
            needLoad = true;
            Log.Info("加载openAd失败 msg=" + Describe(error));
        }
    }

    private void OnDisplayed(string unit)
    {
        if (Mine(unit))
        {
            Log.Info("展示openAd成功");
            needShow = false;
        }
    }

    private void OnFailedToDisplay(string unit, MediationError error)
    {
        if (Mine(unit))
        {
            Log.Info("展示openAd失败 msg=" + Describe(error));
            // Cancels the request before reloading; otherwise OnLoaded would show the replacement
            // ad by itself.
            needShow = false;
            _adAdapter.Sdk!.LoadAppOpenAd(_adAdapter.Config.splashID);
        }
    }

    private void OnHidden(string unit)
    {
        if (Mine(unit))
        {
            Log.Info("隐藏openAd");
            needShow = false;
            // An ad is used up once shown, so the next one is loaded right away and waits for a
            // new request.
            _adAdapter.Sdk!.LoadAppOpenAd(_adAdapter.Config.splashID);
        }
    }
}
