using System.Globalization;
using System.Text.Json;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Game.Config;
using HexMerge.Game.Config.Remote;
using HexMerge.Game.Platform;
using HexMerge.Game.UI.Events;
using HexMerge.Game.UI.Singleton;

namespace HexMerge.Game.Tracking;

/// <summary>One analytics event as it reached the fan-out.</summary>
public sealed record TrackedEvent(
    string eventName,
    IReadOnlyDictionary<string, string>? parameters,
    IReadOnlyDictionary<string, string>? atadInfoParameters);

/// <summary>
/// The one door every analytics event goes through: it hands each event, registration and deferred start
/// to every registered <see cref="DataTracker"/> (in registration order), feeds the analytics SDK directly,
/// and raises the run's own events (start, retention days, rewarded-ad views and clicks).
/// </summary>
public sealed class DataTrackingManager : SingletonBehaviour<DataTrackingManager>
{
    /// <summary>Events kept; a long session must not grow the record without end.</summary>
    public const int RecordLimit = 1000;

    private readonly List<TrackedEvent> recorded = new();
    private readonly List<KeyValuePair<Type, DataTracker>> trackers = new();
    private bool started;

    /// <summary>The packaged application configuration, kept at start.</summary>
    public AppConfig? appConfig { get; private set; }

    /// <summary>The latest events handed to the fan-out (up to <see cref="RecordLimit"/>), oldest first.</summary>
    public IReadOnlyList<TrackedEvent> Recorded => recorded;

    /// <summary>Manual starts of the deferred trackers made so far (only while the packaged switch defers them).</summary>
    public int ManualInitRequests { get; private set; }

    /// <summary>Registration events asked for so far.</summary>
    public int RegisterRequests { get; private set; }

    /// <summary>The registered trackers, in registration order.</summary>
    public IReadOnlyList<DataTracker> dataTrackers => trackers.Select(t => t.Value).ToArray();

    /// <summary>
    /// Start hook, before the first scene: the analytics session, the start event, and the bus events the
    /// manager answers. Also listens to focus changes and stops the session at shutdown.
    /// </summary>
    public static void OnStart()
    {
        var world = World.Current;
        var manager = Instance;
        if (manager is null || manager.started)
        {
            return;
        }

        manager.started = true;
        manager.appConfig = AppConfig.Instance;
        var key = "";
        var channel = "";
        try
        {
            key = manager.appConfig?.GetLocalizedConfig()?.talkingDataKey ?? "";
            channel = manager.appConfig?.GetChannelID() ?? "";
        }
        catch (Exception e)
        {
            Log.Exception(e, "DataTrackingManager: application configuration");
        }

        var sdk = TalkingDataSdks.Of(world);
        if (key.Length > 0)
        {
            sdk.SessionStarted(key, channel);
            sdk.SetExceptionReportEnabled(true);
        }

        TamsuDataTracker.trackBase("Base_StartGame", null);

        TamsuBroadcastEvent.TMLoginEvent.AddEventHandler(manager.CheckRetention);
        TamsuBroadcastEvent.TMShowRewardEvent.AddEventHandler(manager.OnShowReward);
        TamsuBroadcastEvent.TMClickRewardEvent.AddEventHandler(manager.OnClickReward);
        world.FocusChanged += OnApplicationFocus;
        world.AddShutdownHook(nameof(DataTrackingManager), () => sdk.SessionStoped());
    }

    /// <summary>
    /// Adds <paramref name="dataTracker"/> under its concrete type; a second tracker of a type already
    /// registered is refused and the first one stays. Answers whether it was added.
    /// </summary>
    public bool RegisterTracker(DataTracker dataTracker)
    {
        ArgumentNullException.ThrowIfNull(dataTracker);
        var type = dataTracker.GetType();
        if (trackers.Any(t => t.Key == type))
        {
            Log.Info("Tracker [" + type.Name + "] has been registered!");
            return false;
        }

        trackers.Add(KeyValuePair.Create(type, dataTracker));
        Log.Info("Tracker Register Success Type =" + type.Name);
        return true;
    }

    /// <summary>The registered tracker of type <typeparamref name="T"/>, or null.</summary>
    public T? GetTracker<T>()
        where T : class, DataTracker => trackers.FirstOrDefault(t => t.Key == typeof(T)).Value as T;

    public void trackEvent(string eventName, Dictionary<string, string>? parameters = null, Dictionary<string, string>? atadInfoParameters = null)
    {
        if (string.IsNullOrEmpty(eventName))
        {
            return;
        }

        Record(eventName, parameters, atadInfoParameters);
        Dictionary<string, object>? sdkParameters = null;
        var json = "";
        if (parameters is not null)
        {
            sdkParameters = parameters.ToDictionary(p => p.Key, p => (object)(p.Value ?? ""));
            json = GameUtils.DictionaryToJson(parameters);
        }

        Log.Info("trackEvent " + eventName + " " + json);
        var label = UserLabel();

        // Each tracker gets its own copies: keys one tracker adds must not leak into what the next one sends.
        ForEachTracker("trackEvent " + eventName, t => t.trackEvent(
            eventName,
            label,
            parameters is null ? null : new Dictionary<string, string>(parameters),
            atadInfoParameters is null ? null : new Dictionary<string, string>(atadInfoParameters)));

        try
        {
            var sdk = TalkingDataSdks.Of(World);
            if (sdkParameters is not null)
            {
                sdk.OnEvent(eventName, label, sdkParameters);
            }
            else
            {
                sdk.OnEvent(eventName);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "TalkingData trackEvent " + eventName);
        }
    }

    /// <summary>The player counts as registered: tells every tracker.</summary>
    public void trackingRegister()
    {
        RegisterRequests++;
        ForEachTracker("register", t => t.register());
    }

    /// <summary>With the packaged deferred-start switch on, starts every tracker's deferred service.</summary>
    public void trackingIOManualInit()
    {
        var config = appConfig ?? AppConfig.Instance;
        if (config is null || !config.trackingIOManualInit)
        {
            return;
        }

        ManualInitRequests++;
        ForEachTracker("doManualInit", t => t.doManualInit(true));
    }

    public void login() => ForEachTracker("login", t => t.login());

    public void userSet(Dictionary<string, string>? parameters)
    {
        var json = GameUtils.DictionaryToJson(parameters);
        ForEachTracker("userSet", t => t.userSet(json));
    }

    public void trackLevel(string type, string level) => ForEachTracker("trackLevel", t => t.trackLevel(type, level));

    /// <summary>An event raised by the native layer: {"eventName", "parameters": {...}, "atadInfoParameters": {...}}.</summary>
    public void NativeTrackEvent(string jsonData) =>
        TrackNativeEvent(jsonData, "JavaTrackEvent Error", root => (ObjectOf(root, "parameters"), ObjectOf(root, "atadInfoParameters")));

    /// <summary>An event raised by the iOS native layer, flat: "eventName", optional "position" and "callbackInfo".</summary>
    public void IOSNativeTrackEvent(string jsonData) =>
        TrackNativeEvent(jsonData, "IOSrackEvent Error", root =>
        {
            var parameters = new Dictionary<string, string>();
            var atad = new Dictionary<string, string>();
            if (root.TryGetProperty("position", out var position))
            {
                parameters["position"] = TextOf(position);
            }

            if (root.TryGetProperty("callbackInfo", out var callback))
            {
                atad["callbackInfo"] = TextOf(callback);
            }

            return (parameters, atad);
        });

    /// <summary>Retention days since the first login: day 1, day 2 (the "3 day" event) and day 6 (the "7 day" one), each once.</summary>
    public void CheckRetention()
    {
        var settings = World.Settings;
        try
        {
            var today = World.Clock.GetUtcNow().UtcDateTime.Date;
            if (!settings.HasKey(TamsuBroadcastEvent.ADJUST_FIRST_LOGIN))
            {
                settings.SetString(TamsuBroadcastEvent.ADJUST_FIRST_LOGIN, today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
            }

            var first = DateTime.ParseExact(settings.GetString(TamsuBroadcastEvent.ADJUST_FIRST_LOGIN, ""), "yyyy-MM-dd", CultureInfo.InvariantCulture);
            var days = (int)(today - first.Date).TotalDays;
            var name = days switch
            {
                1 => TamsuBroadcastEvent.EVENT_RETENTION_1_DAY,
                2 => TamsuBroadcastEvent.EVENT_RETENTION_3_DAY,
                6 => TamsuBroadcastEvent.EVENT_RETENTION_7_DAY,
                _ => null,
            };
            if (name is not null && !settings.HasKey(name))
            {
                trackEvent(name);
                settings.SetInt(name, 1);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "DataTrackingManager: retention");
        }
    }

    protected override void Start()
    {
        var platform = PlatformSettings.Current;
        trackEvent("EnterGame", new Dictionary<string, string>
        {
            ["ScreenWidth"] = ((int)platform.ScreenWidth).ToString(CultureInfo.InvariantCulture),
            ["ScreenHeight"] = ((int)platform.ScreenHeight).ToString(CultureInfo.InvariantCulture),
        });
    }

    private static void OnApplicationFocus(bool hasFocus) =>
        TamsuDataTracker.trackBase(hasFocus ? "Base_Reception" : "Base_Backstage", null);

    private static string UserLabel()
    {
        try
        {
            return GameUtils.GetUserLabel();
        }
        catch (Exception)
        {
            return "";
        }
    }

    /// <summary>
    /// Tracks an event of a native layer, an object with its "eventName", and the parameters
    /// <paramref name="read"/> takes from it. A malformed event is logged under <paramref name="logContext"/> and dropped.
    /// </summary>
    private void TrackNativeEvent(string jsonData, string logContext, Func<JsonElement, (Dictionary<string, string> Parameters, Dictionary<string, string> Atad)> read)
    {
        if (string.IsNullOrEmpty(jsonData))
        {
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(jsonData);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("eventName", out var name))
            {
                return;
            }

            var (parameters, atad) = read(root);
            trackEvent(TextOf(name), parameters, atad);
        }
        catch (Exception e)
        {
            Log.Exception(e, logContext);
        }
    }

    private static string TextOf(JsonElement value) =>
        value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : value.GetRawText();

    private static Dictionary<string, string> ObjectOf(JsonElement root, string key)
    {
        var map = new Dictionary<string, string>();
        if (root.TryGetProperty(key, out var obj) && obj.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in obj.EnumerateObject())
            {
                map[p.Name] = TextOf(p.Value);
            }
        }

        return map;
    }

    private void OnShowReward()
    {
        trackEvent(TamsuBroadcastEvent.EVENT_AD_VIEW);
        var settings = World.Settings;
        var count = settings.GetInt(TamsuBroadcastEvent.ADJUST_REWARD_COUNT, 0) + 1;
        settings.SetInt(TamsuBroadcastEvent.ADJUST_REWARD_COUNT, count);

        // The served record's own field: the base record's field of the same name is hidden by it.
        var served = GameConfigHelper.GetRemoteConfig<GameConfig>() ?? GameConfigHelper.GetConfig<GameConfig>();
        var threshold = served.adjustShowEventNum;
        if (!settings.HasKey(TamsuBroadcastEvent.EVENT_KEY_INAPP_ACTION) && count >= threshold)
        {
            trackEvent(TamsuBroadcastEvent.EVENT_KEY_INAPP_ACTION);
            settings.SetInt(TamsuBroadcastEvent.EVENT_KEY_INAPP_ACTION, 1);
        }
    }

    private void OnClickReward() => trackEvent(TamsuBroadcastEvent.EVENT_AD_CLICK);

    private void Record(string eventName, Dictionary<string, string>? parameters, Dictionary<string, string>? atadInfoParameters)
    {
        if (recorded.Count >= RecordLimit)
        {
            recorded.RemoveAt(0);
        }

        recorded.Add(new TrackedEvent(
            eventName,
            parameters is null ? null : new Dictionary<string, string>(parameters),
            atadInfoParameters is null ? null : new Dictionary<string, string>(atadInfoParameters)));
    }

    private void ForEachTracker(string what, Action<DataTracker> call)
    {
        // A snapshot: a tracker registering another from inside a call must not break the loop.
        foreach (var (type, tracker) in trackers.ToArray())
        {
            try
            {
                call(tracker);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Tracker " + type.Name + " " + what);
            }
        }
    }
}
