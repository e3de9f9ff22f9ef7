using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Game.Config;
using HexMerge.Game.Platform;

namespace HexMerge.Game.Tracking;

/// <summary>
/// Starts the second attribution SDK, at load or at the deferred start, and with it the mirror of that
/// start to the game's own track server. It sends no events of its own.
/// </summary>
public sealed class TrackingIODataTracker : DataTracker
{
    public const string TrackIOInitSendKey = "TrackIOInitSend";

    private readonly World world;

    public TrackingIODataTracker(World world) => this.world = world;

    /// <summary>Start hook, before the first scene: start when the start is not deferred, then join the fan-out.</summary>
    public static void OnStart()
    {
        var tracker = new TrackingIODataTracker(World.Current);
        tracker.init("");
        DataTrackingManager.Instance.RegisterTracker(tracker);
    }

    private static string Key => AppConfig.Instance?.trackingIOKey ?? "";

    public void init(string parameters)
    {
        if (Key.Length > 0 && !(AppConfig.Instance?.trackingIOManualInit ?? true))
        {
            Log.Info("Init TrackingIO...");
            doManualInit(false);
            world.Settings.SetInt(TrackIOInitSendKey, 1);
        }
    }

    public void doManualInit(bool manual)
    {
        var key = Key;
        if (key.Length == 0)
        {
            return;
        }

        Log.Info((manual ? "TrackingIO manual init! key:" : "TrackingIO Key:") + GamePlugin.Mask(key));
        TamsuReYunTracker.For(world).init(key, AppConfig.Instance?.channelID ?? "");
    }

    public void login()
    {
        if (Key.Length > 0)
        {
            Log.Info("tracking login:" + GameUtils.GetAccount());
        }
    }

    public void register()
    {
        if (Key.Length > 0)
        {
            Log.Info("tracking Register:" + GameUtils.GetAccount());
        }
    }

    public void trackEvent(string eventName, string label, Dictionary<string, string>? parameters, Dictionary<string, string>? atadInfoParameters)
    {
    }

    public void trackLevel(string type, string level)
    {
    }

    public void userSet(string parameters)
    {
    }
}
