using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Game.Config;
using HexMerge.Game.Puzzle;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Ads.Simulated;

/// <summary>Makes the simulated network a world's mediation SDK: the desktop host's one call.</summary>
public static class SimulatedAds
{
    /// <summary>
    /// From now on the world's "max" sources run on a simulated network with <paramref name="settings"/>; its
    /// reward callbacks, signed with <paramref name="key"/>, go to the reward server at <paramref name="backendUrl"/>
    /// (none when either is missing). With <paramref name="showAd"/> one ad of that kind is shown once the game
    /// is on screen (see <see cref="SimulatedMediationSdk.ShowDemo"/>; "native" opens the level-up panel, whose
    /// medium rectangle the game places itself).
    /// </summary>
    public static void Install(World world, SimulatedAdSettings settings, SimulatedNetworkKey? key, string? backendUrl, string? showAd = null)
    {
        Uri? callback = null;
        if (!string.IsNullOrWhiteSpace(backendUrl) && Uri.TryCreate(backendUrl.Trim().TrimEnd('/') + "/", UriKind.Absolute, out var root))
        {
            callback = new Uri(root, SimulatedMediationSdk.CallbackRoute);
        }

        MediationSdks.UseFactory(world, w => new SimulatedMediationSdk(w, settings, key, callback));
        if (showAd is not null)
        {
            new GameObject(world, "SimulatedAdDemo") { Persistent = true }.AddComponent<SimulatedAdDemo>().Kind = showAd;
        }
    }
}

/// <summary>
/// Shows the one ad asked for on the command line once the board is ready and the loading screen gone. The
/// game's own app-open ad may come up a moment later: it is the picture of "appopen", and for every other kind
/// it is closed as a player would, for a while after the demo is up.
/// </summary>
internal sealed class SimulatedAdDemo : Behaviour
{
    private const double WatchSeconds = 10;
    private const double AppOpenWaitSeconds = 3;

    private double readyAt = -1;
    private double shownAt = -1;

    public string Kind { get; set; } = "";

    protected override void Update()
    {
        var sdk = MediationSdks.Of(World) as SimulatedMediationSdk;
        var now = World.Time.UnscaledTime;
        if (sdk?.FullScreenView is { Name: "SimulatedAppOpenAd" })
        {
            if (Kind == "appopen")
            {
                World.Destroy(GameObject);
            }
            else
            {
                sdk.PressClose();
            }

            return;
        }

        if (shownAt >= 0)
        {
            if (now - shownAt > WatchSeconds)
            {
                World.Destroy(GameObject);
            }

            return;
        }

        if (!GridController.IsInstantiated() || !GridController.Instance.IsReady || !LoadManager.Instance.isHidden || OverlayLayer.For(World).HasContent)
        {
            return;
        }

        if (readyAt < 0)
        {
            readyAt = now;
        }

        if (Kind == "appopen" && now - readyAt < AppOpenWaitSeconds)
        {
            return;
        }

        shownAt = now;
        if (Kind == "native" && UIManager.IsInstantiated())
        {
            UIManager.Instance.showUpgradePanel();
        }
        else if (sdk is null || !sdk.ShowDemo(Kind))
        {
            Log.Warning("simulated ads: the world's ads do not run on the simulated network; nothing to show");
        }
    }
}
