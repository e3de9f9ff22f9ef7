namespace HexMerge.Game.Ads;

/// <summary>
/// The events of <see cref="IMediationSdk"/> for the SDKs that stand in for a network (the recording one and
/// the desktop's simulated one), with a way to raise each kind of event by format, since an event can only
/// be raised by the class that declares it.
/// </summary>
public abstract class MediationSdkEvents
{
    public event Action? SdkInitialized;

    public event Action<string>? RewardedAdLoaded;

    public event Action<string, MediationError>? RewardedAdLoadFailed;

    public event Action<string, MediationError>? RewardedAdFailedToDisplay;

    public event Action<string>? RewardedAdDisplayed;

    public event Action<string>? RewardedAdClicked;

    public event Action<string>? RewardedAdHidden;

    public event Action<string, MediationReward>? RewardedAdReceivedReward;

    public event Action<string, MediationAdInfo>? RewardedAdRevenuePaid;

    public event Action<string>? InterstitialLoaded;

    public event Action<string, MediationError>? InterstitialLoadFailed;

    public event Action<string, MediationError>? InterstitialFailedToDisplay;

    public event Action<string>? InterstitialDisplayed;

    public event Action<string>? InterstitialClicked;

    public event Action<string>? InterstitialHidden;

    public event Action<string, MediationAdInfo>? InterstitialRevenuePaid;

    public event Action<string>? BannerLoaded;

    public event Action<string, MediationError>? BannerLoadFailed;

    public event Action<string>? BannerClicked;

    public event Action<string>? BannerExpanded;

    public event Action<string>? BannerCollapsed;

    public event Action<string, MediationAdInfo>? BannerRevenuePaid;

    public event Action<string>? AppOpenAdLoaded;

    public event Action<string, MediationError>? AppOpenAdLoadFailed;

    public event Action<string, MediationError>? AppOpenAdFailedToDisplay;

    public event Action<string>? AppOpenAdDisplayed;

    public event Action<string>? AppOpenAdClicked;

    public event Action<string>? AppOpenAdHidden;

    protected void InvokeSdkInitialized() => SdkInitialized?.Invoke();

    protected void InvokeLoaded(MediationFormat format, string unit) =>
        (format switch
        {
            MediationFormat.Rewarded => RewardedAdLoaded,
            MediationFormat.Interstitial => InterstitialLoaded,
            MediationFormat.Banner => BannerLoaded,
            _ => AppOpenAdLoaded,
        })?.Invoke(unit);

    protected void InvokeLoadFailed(MediationFormat format, string unit, MediationError error) =>
        (format switch
        {
            MediationFormat.Rewarded => RewardedAdLoadFailed,
            MediationFormat.Interstitial => InterstitialLoadFailed,
            MediationFormat.Banner => BannerLoadFailed,
            _ => AppOpenAdLoadFailed,
        })?.Invoke(unit, error);

    /// <summary>Raises the display failure of the unit (banners have none).</summary>
    protected void InvokeFailedToDisplay(MediationFormat format, string unit, MediationError error) =>
        (format switch
        {
            MediationFormat.Rewarded => RewardedAdFailedToDisplay,
            MediationFormat.Interstitial => InterstitialFailedToDisplay,
            MediationFormat.AppOpen => AppOpenAdFailedToDisplay,
            _ => null,
        })?.Invoke(unit, error);

    /// <summary>Raises the displayed event of the unit (banners have none).</summary>
    protected void InvokeDisplayed(MediationFormat format, string unit) =>
        (format switch
        {
            MediationFormat.Rewarded => RewardedAdDisplayed,
            MediationFormat.Interstitial => InterstitialDisplayed,
            MediationFormat.AppOpen => AppOpenAdDisplayed,
            _ => null,
        })?.Invoke(unit);

    protected void InvokeClicked(MediationFormat format, string unit) =>
        (format switch
        {
            MediationFormat.Rewarded => RewardedAdClicked,
            MediationFormat.Interstitial => InterstitialClicked,
            MediationFormat.Banner => BannerClicked,
            _ => AppOpenAdClicked,
        })?.Invoke(unit);

    /// <summary>Raises the hidden event of the unit (banners have none).</summary>
    protected void InvokeHidden(MediationFormat format, string unit) =>
        (format switch
        {
            MediationFormat.Rewarded => RewardedAdHidden,
            MediationFormat.Interstitial => InterstitialHidden,
            MediationFormat.AppOpen => AppOpenAdHidden,
            _ => null,
        })?.Invoke(unit);

    protected void InvokeReward(string unit, MediationReward reward) => RewardedAdReceivedReward?.Invoke(unit, reward);

    /// <summary>Raises the paid impression of the unit (app-open ads report none).</summary>
    protected void InvokeRevenuePaid(MediationFormat format, string unit, MediationAdInfo info) =>
        (format switch
        {
            MediationFormat.Rewarded => RewardedAdRevenuePaid,
            MediationFormat.Interstitial => InterstitialRevenuePaid,
            MediationFormat.Banner => BannerRevenuePaid,
            _ => null,
        })?.Invoke(unit, info);

    /// <summary>Raises the banner's full-screen view opening or, with <paramref name="expanded"/> false, closing.</summary>
    protected void InvokeBannerExpanded(string unit, bool expanded) => (expanded ? BannerExpanded : BannerCollapsed)?.Invoke(unit);
}
