namespace HexMerge.Game.Ads;

/// <summary>The formats of the mediation SDK, for raising its events by format.</summary>
public enum MediationFormat
{
    Rewarded,
    Interstitial,
    Banner,
    AppOpen,
}

/// <summary>
/// A mediation SDK without a network: it records every call (<see cref="Calls"/>), lets a test raise any event
/// by hand, and, with <see cref="AutoFill"/>, fills every load at once and plays every show to its end in the
/// same call (a rewarded ad displayed, rewarded, then hidden). It is also the world's stand-in when a host
/// registers no SDK of its own, so headless runs have ads that always fill.
/// </summary>
public sealed class RecordingMediationSdk : MediationSdkEvents, IMediationSdk
{
    private readonly object _lock = new();
    private readonly HashSet<(MediationFormat, string)> ready = new();
    private readonly List<string> calls = new();

    /// <summary>Loads fill at once and shows play to their end within the call.</summary>
    public bool AutoFill { get; set; }

    /// <summary>Rewarded and interstitial shows performed (counted in every mode).</summary>
    public int Shows { get; private set; }

    /// <summary>Rewards granted by auto-played rewarded shows.</summary>
    public int Rewards { get; private set; }

    /// <summary>The custom data of the last rewarded load.</summary>
    public string LastCustomData { get; private set; } = "";

    /// <summary>The calls made so far, such as "LoadRewardedAd rv" or "ShowRewardedAd rv prop_hammer".</summary>
    public IReadOnlyList<string> Calls
    {
        get
        {
            lock (_lock)
            {
                return calls.ToList();
            }
        }
    }

    /// <summary>An SDK that fills every load and finishes every show at once.</summary>
    public static RecordingMediationSdk Instant() => new() { AutoFill = true };

    /// <summary>Marks an ad of the unit ready (or gone, as when it expires in the network) without an event.</summary>
    public void SetReady(MediationFormat format, string unit, bool isReady)
    {
        lock (_lock)
        {
            if (isReady)
            {
                ready.Add((format, unit));
            }
            else
            {
                ready.Remove((format, unit));
            }
        }
    }

    public bool IsReady(MediationFormat format, string unit)
    {
        lock (_lock)
        {
            return ready.Contains((format, unit));
        }
    }

    /// <summary>Raises the loaded event of the unit and marks it ready.</summary>
    public void RaiseLoaded(MediationFormat format, string unit)
    {
        SetReady(format, unit, true);
        InvokeLoaded(format, unit);
    }

    public void RaiseLoadFailed(MediationFormat format, string unit, MediationError error) => InvokeLoadFailed(format, unit, error);

    /// <summary>Raises the display failure of the unit (banners have none).</summary>
    public void RaiseFailedToDisplay(MediationFormat format, string unit, MediationError error)
    {
        SetReady(format, unit, false);
        InvokeFailedToDisplay(format, unit, error);
    }

    /// <summary>Raises the displayed event of the unit; the shown ad is used up.</summary>
    public void RaiseDisplayed(MediationFormat format, string unit)
    {
        SetReady(format, unit, false);
        InvokeDisplayed(format, unit);
    }

    public void RaiseClicked(MediationFormat format, string unit) => InvokeClicked(format, unit);

    /// <summary>Raises the hidden event of the unit (banners have none).</summary>
    public void RaiseHidden(MediationFormat format, string unit) => InvokeHidden(format, unit);

    public void RaiseReward(string unit, MediationReward? reward = null) => InvokeReward(unit, reward ?? new MediationReward("coins", 1));

    public void RaiseRevenue(MediationFormat format, MediationAdInfo info) => InvokeRevenuePaid(format, info.AdUnitIdentifier, info);

    public void RaiseBannerExpanded(string unit, bool expanded) => InvokeBannerExpanded(unit, expanded);

    public void SetSdkKey(string sdkKey) => Record("SetSdkKey");

    public void InitializeSdk()
    {
        Record("InitializeSdk");
        InvokeSdkInitialized();
    }

    public void ShowMediationDebugger() => Record("ShowMediationDebugger");

    public void CreateBanner(string adUnitId) => Record("CreateBanner " + adUnitId);

    public void SetBannerBackgroundColor(string adUnitId, uint argb) => Record("SetBannerBackgroundColor " + adUnitId);

    public void ShowBanner(string adUnitId)
    {
        Record("ShowBanner " + adUnitId);
        if (AutoFill)
        {
            RaiseLoaded(MediationFormat.Banner, adUnitId);
        }
    }

    public void HideBanner(string adUnitId) => Record("HideBanner " + adUnitId);

    public void CreateMRec(string adUnitId, float xDp, float yDp) => Record(FormattableString.Invariant($"CreateMRec {adUnitId} {xDp} {yDp}"));

    public void UpdateMRecPosition(string adUnitId, float xDp, float yDp) =>
        Record(FormattableString.Invariant($"UpdateMRecPosition {adUnitId} {xDp} {yDp}"));

    public void ShowMRec(string adUnitId) => Record("ShowMRec " + adUnitId);

    public void HideMRec(string adUnitId) => Record("HideMRec " + adUnitId);

    public void LoadRewardedAd(string adUnitId, string customData)
    {
        Record("LoadRewardedAd " + adUnitId);
        LastCustomData = customData ?? "";
        Fill(MediationFormat.Rewarded, adUnitId);
    }

    public bool IsRewardedAdReady(string adUnitId) => IsReady(MediationFormat.Rewarded, adUnitId);

    public void ShowRewardedAd(string adUnitId, string placement)
    {
        Record("ShowRewardedAd " + adUnitId + " " + placement);
        Shows++;
        if (AutoFill && IsRewardedAdReady(adUnitId))
        {
            RaiseDisplayed(MediationFormat.Rewarded, adUnitId);
            Rewards++;
            RaiseReward(adUnitId);
            RaiseHidden(MediationFormat.Rewarded, adUnitId);
        }
    }

    public void LoadInterstitial(string adUnitId)
    {
        Record("LoadInterstitial " + adUnitId);
        Fill(MediationFormat.Interstitial, adUnitId);
    }

    public bool IsInterstitialReady(string adUnitId) => IsReady(MediationFormat.Interstitial, adUnitId);

    public void ShowInterstitial(string adUnitId, string placement)
    {
        Record("ShowInterstitial " + adUnitId + " " + placement);
        Shows++;
        if (AutoFill && IsInterstitialReady(adUnitId))
        {
            RaiseDisplayed(MediationFormat.Interstitial, adUnitId);
            RaiseHidden(MediationFormat.Interstitial, adUnitId);
        }
    }

    public void LoadAppOpenAd(string adUnitId)
    {
        Record("LoadAppOpenAd " + adUnitId);
        Fill(MediationFormat.AppOpen, adUnitId);
    }

    public bool IsAppOpenAdReady(string adUnitId) => IsReady(MediationFormat.AppOpen, adUnitId);

    public void ShowAppOpenAd(string adUnitId)
    {
        Record("ShowAppOpenAd " + adUnitId);
        if (AutoFill && IsAppOpenAdReady(adUnitId))
        {
            RaiseDisplayed(MediationFormat.AppOpen, adUnitId);
            RaiseHidden(MediationFormat.AppOpen, adUnitId);
        }
    }

    private void Fill(MediationFormat format, string unit)
    {
        if (AutoFill)
        {
            RaiseLoaded(format, unit);
        }
    }

    private void Record(string call)
    {
        lock (_lock)
        {
            calls.Add(call);
            if (calls.Count > 10_000)
            {
                calls.RemoveRange(0, 5_000);
            }
        }
    }
}
