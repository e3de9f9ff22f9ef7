using HexMerge.Engine;
using HexMerge.Game.UI;

namespace HexMerge.Game.Ads;

/// <summary>
/// The ad mediation SDK that the mediation adapter drives: exactly the operations and events the adapter
/// uses, so any SDK (a network's, the desktop's simulated one, a test's recording one) can stand behind it.
/// Unit ids are the ids of the source's <see cref="AdConfig"/>. Events may be raised on any thread; the
/// adapter moves what needs the main thread onto the world's dispatcher.
/// </summary>
public interface IMediationSdk
{
    /// <summary>Raised once the SDK has finished <see cref="InitializeSdk"/>.</summary>
    event Action? SdkInitialized;

    /// <summary>A rewarded ad of the unit (the argument) has loaded and is ready to show.</summary>
    event Action<string>? RewardedAdLoaded;

    /// <summary>A rewarded load of the unit failed.</summary>
    event Action<string, MediationError>? RewardedAdLoadFailed;

    /// <summary>A rewarded show of the unit could not be displayed; no hidden event follows.</summary>
    event Action<string, MediationError>? RewardedAdFailedToDisplay;

    /// <summary>A rewarded ad of the unit is on screen.</summary>
    event Action<string>? RewardedAdDisplayed;

    /// <summary>The player clicked the rewarded ad of the unit.</summary>
    event Action<string>? RewardedAdClicked;

    /// <summary>The rewarded ad of the unit left the screen, rewarded or not. Raised after any reward event.</summary>
    event Action<string>? RewardedAdHidden;

    /// <summary>The player earned the reward of the rewarded ad of the unit (raised before its hidden event).</summary>
    event Action<string, MediationReward>? RewardedAdReceivedReward;

    /// <summary>An impression of the rewarded unit was paid.</summary>
    event Action<string, MediationAdInfo>? RewardedAdRevenuePaid;

    /// <summary>An interstitial of the unit has loaded.</summary>
    event Action<string>? InterstitialLoaded;

    /// <summary>An interstitial load of the unit failed.</summary>
    event Action<string, MediationError>? InterstitialLoadFailed;

    /// <summary>An interstitial show of the unit could not be displayed; no hidden event follows.</summary>
    event Action<string, MediationError>? InterstitialFailedToDisplay;

    /// <summary>An interstitial of the unit is on screen.</summary>
    event Action<string>? InterstitialDisplayed;

    /// <summary>The player clicked the interstitial of the unit.</summary>
    event Action<string>? InterstitialClicked;

    /// <summary>The interstitial of the unit left the screen.</summary>
    event Action<string>? InterstitialHidden;

    /// <summary>An impression of the interstitial unit was paid.</summary>
    event Action<string, MediationAdInfo>? InterstitialRevenuePaid;

    /// <summary>The banner of the unit loaded (and, when shown, is on screen).</summary>
    event Action<string>? BannerLoaded;

    /// <summary>A banner load of the unit failed.</summary>
    event Action<string, MediationError>? BannerLoadFailed;

    /// <summary>The player clicked the banner of the unit.</summary>
    event Action<string>? BannerClicked;

    /// <summary>The banner of the unit opened a full-screen view.</summary>
    event Action<string>? BannerExpanded;

    /// <summary>The banner's full-screen view closed.</summary>
    event Action<string>? BannerCollapsed;

    /// <summary>An impression of the banner unit was paid.</summary>
    event Action<string, MediationAdInfo>? BannerRevenuePaid;

    /// <summary>An app-open ad of the unit has loaded.</summary>
    event Action<string>? AppOpenAdLoaded;

    /// <summary>An app-open load of the unit failed.</summary>
    event Action<string, MediationError>? AppOpenAdLoadFailed;

    /// <summary>An app-open show of the unit could not be displayed.</summary>
    event Action<string, MediationError>? AppOpenAdFailedToDisplay;

    /// <summary>An app-open ad of the unit is on screen.</summary>
    event Action<string>? AppOpenAdDisplayed;

    /// <summary>The player clicked the app-open ad of the unit.</summary>
    event Action<string>? AppOpenAdClicked;

    /// <summary>The app-open ad of the unit left the screen.</summary>
    event Action<string>? AppOpenAdHidden;

    /// <summary>Gives the SDK the source's key; called before <see cref="InitializeSdk"/>.</summary>
    /// <param name="sdkKey">The record's <c>appKey</c>.</param>
    void SetSdkKey(string sdkKey);

    /// <summary>Starts the SDK; <see cref="SdkInitialized"/> follows when it is ready.</summary>
    void InitializeSdk();

    /// <summary>Opens the SDK's own debugging view (sources with <c>debug</c> set).</summary>
    void ShowMediationDebugger();

    /// <summary>Creates the banner of a unit at the bottom centre of the screen, hidden until shown.</summary>
    /// <param name="adUnitId">The banner unit.</param>
    void CreateBanner(string adUnitId);

    /// <summary>Sets the colour drawn behind the banner.</summary>
    /// <param name="adUnitId">The banner unit.</param>
    /// <param name="argb">The colour as 0xAARRGGBB; 0 is transparent.</param>
    void SetBannerBackgroundColor(string adUnitId, uint argb);

    /// <summary>Shows the created banner of a unit (loading it when needed).</summary>
    /// <param name="adUnitId">The banner unit.</param>
    void ShowBanner(string adUnitId);

    /// <summary>Hides the banner of a unit.</summary>
    /// <param name="adUnitId">The banner unit.</param>
    void HideBanner(string adUnitId);

    /// <summary>Creates the medium rectangle (300 × 250 dp) of a unit with its top-left corner at a dp position, hidden.</summary>
    /// <param name="adUnitId">The medium-rectangle unit.</param>
    /// <param name="xDp">Left edge in dp from the screen's left.</param>
    /// <param name="yDp">Top edge in dp from the screen's top.</param>
    void CreateMRec(string adUnitId, float xDp, float yDp);

    /// <summary>Moves the medium rectangle of a unit.</summary>
    /// <param name="adUnitId">The medium-rectangle unit.</param>
    /// <param name="xDp">Left edge in dp from the screen's left.</param>
    /// <param name="yDp">Top edge in dp from the screen's top.</param>
    void UpdateMRecPosition(string adUnitId, float xDp, float yDp);

    /// <summary>Shows the medium rectangle of a unit.</summary>
    /// <param name="adUnitId">The medium-rectangle unit.</param>
    void ShowMRec(string adUnitId);

    /// <summary>Hides the medium rectangle of a unit.</summary>
    /// <param name="adUnitId">The medium-rectangle unit.</param>
    void HideMRec(string adUnitId);

    /// <summary>Loads a rewarded ad of a unit; <see cref="RewardedAdLoaded"/> or <see cref="RewardedAdLoadFailed"/> follows.</summary>
    /// <param name="adUnitId">The rewarded unit.</param>
    /// <param name="customData">
    /// Opaque text the network hands back, unchanged, in its server-to-server reward callback for this ad
    /// (the ad manager's extra info: account, device, package). May be empty.
    /// </param>
    void LoadRewardedAd(string adUnitId, string customData);

    /// <summary>Whether a loaded, unexpired rewarded ad of the unit is ready to show.</summary>
    /// <param name="adUnitId">The rewarded unit.</param>
    /// <returns>True when <see cref="ShowRewardedAd"/> would display an ad.</returns>
    bool IsRewardedAdReady(string adUnitId);

    /// <summary>Shows the ready rewarded ad of a unit.</summary>
    /// <param name="adUnitId">The rewarded unit.</param>
    /// <param name="placement">The show's position in the game; also carried by the server-to-server callback.</param>
    void ShowRewardedAd(string adUnitId, string placement);

    /// <summary>Loads an interstitial of a unit.</summary>
    /// <param name="adUnitId">The interstitial unit.</param>
    void LoadInterstitial(string adUnitId);

    /// <summary>Whether a loaded, unexpired interstitial of the unit is ready to show.</summary>
    /// <param name="adUnitId">The interstitial unit.</param>
    /// <returns>True when <see cref="ShowInterstitial"/> would display an ad.</returns>
    bool IsInterstitialReady(string adUnitId);

    /// <summary>Shows the ready interstitial of a unit.</summary>
    /// <param name="adUnitId">The interstitial unit.</param>
    /// <param name="placement">The show's position in the game.</param>
    void ShowInterstitial(string adUnitId, string placement);

    /// <summary>Loads an app-open ad of a unit.</summary>
    /// <param name="adUnitId">The app-open unit.</param>
    void LoadAppOpenAd(string adUnitId);

    /// <summary>Whether a loaded app-open ad of the unit is ready to show.</summary>
    /// <param name="adUnitId">The app-open unit.</param>
    /// <returns>True when <see cref="ShowAppOpenAd"/> would display an ad.</returns>
    bool IsAppOpenAdReady(string adUnitId);

    /// <summary>Shows the ready app-open ad of a unit.</summary>
    /// <param name="adUnitId">The app-open unit.</param>
    void ShowAppOpenAd(string adUnitId);
}

/// <summary>Why a load or a display failed.</summary>
/// <param name="Code">The SDK's error code.</param>
/// <param name="Message">The SDK's error text.</param>
/// <param name="AdLoadFailureInfo">The SDK's details of a load failure (empty when none).</param>
/// <param name="MediatedNetworkErrorCode">The error code of the mediated network that failed (0 when none).</param>
/// <param name="MediatedNetworkErrorMessage">The error text of the mediated network (empty when none).</param>
public sealed record MediationError(
    int Code,
    string Message,
    string AdLoadFailureInfo = "",
    int MediatedNetworkErrorCode = 0,
    string MediatedNetworkErrorMessage = "");

/// <summary>The reward a rewarded ad granted.</summary>
/// <param name="Label">The reward's name as configured in the network.</param>
/// <param name="Amount">The reward's amount.</param>
public sealed record MediationReward(string Label, int Amount);

/// <summary>One paid impression as the SDK reports it.</summary>
/// <param name="AdUnitIdentifier">The unit shown.</param>
/// <param name="NetworkName">The mediated network that filled it.</param>
/// <param name="NetworkPlacement">The network's placement id.</param>
/// <param name="Placement">The show's position in the game.</param>
/// <param name="CreativeIdentifier">The creative shown.</param>
/// <param name="Revenue">What the impression earned, in US dollars.</param>
/// <param name="RevenuePrecision">How exact <paramref name="Revenue"/> is ("exact", "estimated", ...).</param>
public sealed record MediationAdInfo(
    string AdUnitIdentifier,
    string NetworkName,
    string NetworkPlacement,
    string Placement,
    string CreativeIdentifier,
    double Revenue,
    string RevenuePrecision);

/// <summary>
/// Which mediation SDK a world's "max" sources run on. Registered per world (the host, or a test, for its own
/// world), never in a process-wide table, so worlds running side by side cannot see each other's SDK.
/// </summary>
public static class MediationSdks
{
    private sealed class Slot
    {
        public Func<World, IMediationSdk>? Make;

        public IMediationSdk? Sdk;
    }

    /// <summary>Makes the world's "max" sources use <paramref name="sdk"/> from now on.</summary>
    /// <param name="world">The world whose adapters use it.</param>
    /// <param name="sdk">The SDK instance.</param>
    public static void Use(World world, IMediationSdk sdk)
    {
        var slot = SlotOf(world);
        lock (slot)
        {
            slot.Sdk = sdk;
            slot.Make = null;
        }
    }

    /// <summary>Makes the world build its SDK with <paramref name="make"/> at first use (the host's choice).</summary>
    /// <param name="world">The world whose adapters use it.</param>
    /// <param name="make">Builds the SDK for that world.</param>
    public static void UseFactory(World world, Func<World, IMediationSdk> make)
    {
        var slot = SlotOf(world);
        lock (slot)
        {
            slot.Make = make;
            slot.Sdk = null;
        }
    }

    /// <summary>
    /// The world's SDK: the registered one (built on first use from a registered factory), or, when the host
    /// registered none, an SDK that fills every load and finishes every show at once, so a headless run still
    /// plays its ads.
    /// </summary>
    /// <param name="world">The world asking.</param>
    /// <returns>The SDK the world's "max" sources use.</returns>
    public static IMediationSdk? Of(World world)
    {
        var slot = SlotOf(world);
        lock (slot)
        {
            if (slot.Sdk is null)
            {
                slot.Sdk = slot.Make is { } make ? make(world) : RecordingMediationSdk.Instant();
            }

            return slot.Sdk;
        }
    }

    private static Slot SlotOf(World world)
    {
        return SingletonRegistry.State<Slot>(world, typeof(Slot), static _ => new Slot());
    }
}
