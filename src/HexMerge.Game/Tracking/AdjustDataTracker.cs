using System.Globalization;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Game.Config;
using HexMerge.Game.Platform;

namespace HexMerge.Game.Tracking;

/// <summary>
/// The attribution service: it learns where the install came from (organic or paid) and receives the
/// game's events that have a token of their own in the application configuration; other events are dropped.
/// </summary>
public sealed class AdjustDataTracker : DataTracker
{
    public const string AttributionNetworkKey = "AdjustAttributionNetWork";
    public const string TrackIOInitKey = "TrackIOInit";

    private readonly World world;
    private DateTimeOffset startTime;

    public AdjustDataTracker(World world) => this.world = world;

    /// <summary>True when the stored attribution network is "organic" (in any case).</summary>
    public bool isOrganic => string.Equals(world.Settings.GetString(AttributionNetworkKey, ""), "organic", StringComparison.OrdinalIgnoreCase);

    /// <summary>Start hook, before the first scene: start (or wait for the deferred start), then join the fan-out.</summary>
    public static void OnStart()
    {
        var tracker = new AdjustDataTracker(World.Current);
        tracker.init("");
        DataTrackingManager.Instance.RegisterTracker(tracker);
    }

    public void init(string parameters)
    {
        var manualInit = AppConfig.Instance?.trackingIOManualInit ?? true;
        if (world.Settings.GetInt(TrackIOInitKey, 0) == 1 || !manualInit)
        {
            doManualInit(false);
        }
    }

    public void doManualInit(bool manual)
    {
        var sdk = ServiceSdks.Adjust(world);
        if (sdk.IsStarted)
        {
            // The SDK lives as long as the process; its start time and callback are those of its first start.
            Log.Info("Adjust: already started");
            return;
        }

        startTime = world.Clock.GetUtcNow();
        var config = new AdjustConfig(AppConfig.Instance?.adjustKey ?? "", AdjustConfig.EnvironmentProduction)
        {
            LogLevel = "debug",
            LogDelegate = static line => Log.Info(line),
            AttributionChangedDelegate = OnAttribution,
        };
        sdk.AddSessionPartnerParameter("deviceudid", GameUtils.GetUDID());
        sdk.Start(config);
    }

    public void trackEvent(string eventName, string label, Dictionary<string, string>? parameters, Dictionary<string, string>? atadInfoParameters)
    {
        var token = AppConfig.Instance?.GetAdjustTrackEvent(eventName);
        if (string.IsNullOrEmpty(token))
        {
            return;
        }

        try
        {
            var adjustEvent = new AdjustEvent(token);
            if (parameters is not null)
            {
                foreach (var (key, value) in parameters)
                {
                    adjustEvent.AddPartnerParameter(key, value);
                }
            }

            GamePlugin.ShowTips("Adjust track event" + token, 0, false);
            Log.Info("Adjust track event" + token);
            ServiceSdks.Adjust(world).TrackEvent(adjustEvent);
        }
        catch (Exception e)
        {
            Log.Error("Adjust track Error:" + e.Message);
        }
    }

    public void login()
    {
    }

    public void trackLevel(string type, string level)
    {
    }

    public void userSet(string parameters)
    {
    }

    public void register()
    {
    }

    private void OnAttribution(string? network)
    {
        var settings = world.Settings;
        var wasEmpty = string.IsNullOrEmpty(settings.GetString(AttributionNetworkKey, ""));
        settings.SetString(AttributionNetworkKey, network ?? "");
        if (wasEmpty)
        {
            var seconds = Math.Round((world.Clock.GetUtcNow() - startTime).TotalSeconds, MidpointRounding.AwayFromZero);
            DataTrackingManager.Instance.trackEvent("AdjustOrganicJudgement", new Dictionary<string, string>
            {
                ["seconds"] = ((long)seconds).ToString(CultureInfo.InvariantCulture),
                ["organic"] = isOrganic ? "true" : "false",
            });
        }

        Log.Info("Adjust 自然量判断 " + network + " " + isOrganic);
    }
}
