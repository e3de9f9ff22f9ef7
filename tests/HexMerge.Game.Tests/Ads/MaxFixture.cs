/*
 * Builds a test world in which AdManager runs a single max source, and exposes the pieces that
 * tests act on. The constructor keeps a fixed order: world, SDK, then InitAd, because InitAd
 * issues loads that have to land in the recording SDK. After that, tests raise events on Sdk and
 * count the recorded calls with Loads.
 */
using HexMerge.Game.Ads;
using HexMerge.Game.Config.Remote;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Ads;

/// <summary>A world whose ad manager runs one "max" source over a recording SDK that answers only when told.</summary>
internal sealed class MaxFixture : IDisposable
{
    public const string Reward = "rv-unit";
    public const string Inter = "iv-unit";
    public const string Banner = "banner-unit";
    public const string Splash = "splash-unit";

    public MaxFixture(int loadTimeout = 30, bool autoFill = false, GameConfig? config = null, string? dataDir = null)
    {
        T = TestWorld.Create(dataDir: dataDir);
        Sdk = new RecordingMediationSdk { AutoFill = autoFill };
        MediationSdks.Use(T.World, Sdk);
        Record = new AdConfig
        {
            adID = "max",
            enableReward = true,
            enableInterstitial = true,
            enableBanner = true,
            enableSplash = true,
            enableReenterAd = false,
            rewardID = Reward,
            interstitialID = Inter,
            bannerID = Banner,
            splashID = Splash,
            loadTimeout = loadTimeout,
            enableErrorReport = true,
        };
        // An interval of 0 makes the preload loop run once, so later loads come from what the test
        // does and the counts stay exact.
        AdManager.Instance.InitAd([Record], config ?? new GameConfig { adLoadInterval = 0 });
        Adapter = (MaxAdAdapter)((CompositeAdAdapter)AdManager.Instance.adAdapterInstance!).GetAdAdapter("max")!;
    }

    public TestWorld T { get; }

    public RecordingMediationSdk Sdk { get; }

    public AdConfig Record { get; }

    public MaxAdAdapter Adapter { get; }

    /// <summary>
    /// Matches the whole call text, so callers pass the SDK method name, a space and the unit id.
    /// </summary>
    public int Loads(string call) => Sdk.Calls.Count(c => c == call);

    /// <summary>Fills the outstanding rewarded load.</summary>
    public void FillReward()
    {
        Sdk.RaiseLoaded(MediationFormat.Rewarded, Reward);
        // The loaded event is handed to the game on a tick; without one the adapter would not have
        // seen it yet.
        T.Tick();
    }

    public void Dispose() => T.Dispose();
}
