using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Game.Config;
using HexMerge.Game.Config.Remote;
using HexMerge.Game.Platform;
using HexMerge.Game.UI.Singleton;

namespace HexMerge.Game.Tracking;

/// <summary>One entry of the report server's event key table: an event renamed to a number, or switched off.</summary>
public sealed class EventKey
{
    public int id { get; set; }

    public string name { get; set; } = "";

    public int off { get; set; }
}

/// <summary>The report server's login answer, as the batch config file keeps it.</summary>
public sealed class TamsuLoginAnswer
{
    public int? intervalTime { get; set; }

    public int? poolSize { get; set; }

    public int loginRetryCount { get; set; }

    public List<EventKey>? data { get; set; }
}

/// <summary>The figures of one run of the reporter, for the summary of a headless run.</summary>
public sealed record TrackingSummary(long events_recorded, long events_acknowledged, long events_dropped, long events_left)
{
    public string ToJsonMembers() => string.Create(
        CultureInfo.InvariantCulture,
        $",\"events_recorded\":{events_recorded},\"events_acknowledged\":{events_acknowledged},\"events_dropped\":{events_dropped},\"events_left\":{events_left}");
}

/// <summary>
/// The game's own batch event reporter. Each event becomes one record appended to the batch file; the
/// records go to the report server in batches, after a login whose answer sets the send timer, the pool
/// size and the event key table. Whether a run reports at all is rolled once per run.
/// Delivery is at least once: a send works from an in-flight file that is deleted only once the server
/// has answered every chunk of it, and the server drops the duplicates a resend makes.
/// </summary>
public sealed partial class TamsuDataTracker : SingletonBehaviour<TamsuDataTracker>, DataTracker
{
    public const string EventBatchFile = "eventBatch.json";
    public const string EventBatchConfigFile = "eventBatchConfig.json";

    /// <summary>The batch being sent; what is in it is sent again until the server has answered it.</summary>
    public const string EventBatchInFlightFile = "eventBatchInFlight.json";

    public const int KeptEvents = 512;

    /// <summary>Records kept in the batch file while they cannot be sent; the oldest go first.</summary>
    public const int MaxStoredRecords = 20_000;

    private const string LastClientTimeKey = "TamsuDataTracker_lastClientTime";

    private static readonly JsonSerializerOptions RecordJson = new()
    {
        // Texts stay readable UTF-8 in the files and on the wire.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    private readonly ArrayBufferWriter<byte> recordBuffer = new(512);
    private Utf8JsonWriter? recordWriter;
    private EventBatchStore store = new(null);
    private long lastClientTime = -1;
    private int batchRecords = -1;

    /// <summary>The reporter exists in this world.</summary>
    public static bool IsRegister => IsInstantiated();

    /// <summary>The names of the latest events handed to the reporter, oldest first (whether or not this run records them).</summary>
    public List<string> Recorded { get; } = new();

    public bool IsTrackInit { get; private set; }

    public bool shouldTrack { get; private set; }

    public bool loginSuccess { get; private set; }

    public Dictionary<string, string> allUserInfo { get; } = new();

    public string AtadInfoKey { get; } = "callbackInfo";

    public List<string> defaultAtadInfoParameters { get; } = ["adsource_index", "adsource_price", "publisher_revenue", "adunit_format", "channel"];

    /// <summary>The batch file; null when the world keeps its records in memory.</summary>
    public string? EventBatchPath => store.BatchPath;

    public string? EventBatchConfigPath => store.ConfigPath;

    public string? EventBatchInFlightPath => store.InFlightPath;

    public double timeNextSendSync { get; private set; }

    public int intervalTime { get; private set; } = 30;

    public int poolSize { get; private set; } = 30;

    public int curSize { get; private set; }

    public Dictionary<string, EventKey>? dynamicEventKeys { get; private set; }

    public int loginRetryCount { get; private set; }

    /// <summary>Base address of the report server; nothing is sent while it is empty.</summary>
    public string severUrl { get; set; } = "";

    /// <summary>Request time-out in seconds.</summary>
    public int timeOut { get; set; } = 5;

    /// <summary>Records appended to the batch in this run.</summary>
    public long RecordedCount { get; private set; }

    /// <summary>Records the server has acknowledged in this run.</summary>
    public long AcknowledgedCount { get; private set; }

    /// <summary>Records given up in this run: refused by the server, or the oldest dropped from a full file.</summary>
    public long DroppedCount { get; private set; }

    /// <summary>
    /// Start hook, before the first scene: the report server's address, the device facts, registration with
    /// the fan-out, and the first batch check (nothing is sent yet: no login has been answered).
    /// </summary>
    public static void OnStart()
    {
        var world = World.Current;
        var tracker = Instance;
        if (tracker is null)
        {
            return;
        }

        tracker.severUrl = ServerOf(world);
        tracker.FillUserInfo();
        DataTrackingManager.Instance?.RegisterTracker(tracker);
        world.FocusChanged += tracker.OnApplicationFocus;
        world.AddShutdownHook(nameof(TamsuDataTracker), tracker.FlushAtShutdown);
        tracker.CheckSyncBatch(false);
    }

    /// <summary>Makes the reporter of <paramref name="world"/> send to the report server at <paramref name="baseUrl"/>.</summary>
    public static void UseServer(World world, string? baseUrl)
    {
        lock (world.Statics)
        {
            world.Statics[typeof(ServerAddress)] = new ServerAddress(baseUrl?.Trim() ?? "");
        }

        if (SingletonRegistryHas(world, out var tracker))
        {
            tracker.severUrl = baseUrl?.Trim() ?? "";
        }
    }

    /// <summary>A base event (start, focus); recorded only while the served switch for base events is on.</summary>
    public static void trackBase(string eventName, Dictionary<string, string>? parameters)
    {
        var config = GameConfigHelper._Instance;
        if (config is null || !config.shouldOpenDataTrackerBase())
        {
            return;
        }

        Instance?.TrackEvent(eventName, parameters, null);
    }

    /// <summary>The figures of this run; the records still on disk are counted now.</summary>
    public TrackingSummary Summary() => new(RecordedCount, AcknowledgedCount, DroppedCount, store.ReadBatch().Length + store.ReadInFlight().Length);

    public void trackEvent(string eventName, string label, Dictionary<string, string>? parameters, Dictionary<string, string>? atadInfoParameters)
    {
        if (Recorded.Count >= KeptEvents)
        {
            Recorded.RemoveAt(0);
        }

        Recorded.Add(eventName);
        var config = GameConfigHelper._Instance;
        if (config is null || !config.shouldOpenDataTracker())
        {
            return;
        }

        TrackEvent(eventName, parameters, atadInfoParameters);
    }

    public void login() => Login();

    public void init(string parameters)
    {
    }

    public void doManualInit(bool manual)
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

    /// <summary>The sampling roll, once per run, as soon as the served configuration switches reporting on.</summary>
    protected override void Update()
    {
        if (IsTrackInit)
        {
            return;
        }

        var config = GameConfigHelper._Instance;
        if (config is null || !config.shouldOpenDataTracker())
        {
            return;
        }

        IsTrackInit = true;
        var roll = World.Random["tracking"].NextDouble();
        shouldTrack = config.shouldOpenDataTrackerProbability() >= roll;
        Log.Info("TamsuDataTracker: Init==" + shouldTrack);
        if (shouldTrack)
        {
            AHPlugin.getInstance().init();
            TrackEvent("TamsuDataTracker:Init", null, null);
        }
    }

    /// <summary>The send triggers: the timer ran out, or the pool is full.</summary>
    protected override void FixedUpdate()
    {
        if (!shouldTrack)
        {
            return;
        }

        if (timeNextSendSync < Now || curSize >= poolSize)
        {
            CheckSyncBatch(true);
        }
    }

    protected override void OnAcceptedValidly()
    {
        store = new EventBatchStore(World.DataDir);
        severUrl = ServerOf(World);
    }

    private double Now => World.Time.UnscaledTime;

    private static string ServerOf(World world)
    {
        lock (world.Statics)
        {
            return world.Statics.TryGetValue(typeof(ServerAddress), out var found) ? ((ServerAddress)found).Url : "";
        }
    }

    private static bool SingletonRegistryHas(World world, out TamsuDataTracker tracker)
    {
        using var scope = World.CurrentOrNull == world ? null : world.MakeCurrent();
        tracker = IsInstantiated() ? Instance : null!;
        return tracker is not null;
    }

    private static string TextOf(JsonNode? node) =>
        node is JsonValue value && value.TryGetValue<string>(out var text) ? text : node?.ToJsonString() ?? "";

    private void FillUserInfo()
    {
        allUserInfo["device"] = "android";
        allUserInfo["deviceModel"] = "desktop";
        allUserInfo["operatingSystem"] = GamePlugin.GetOSVersion();
        allUserInfo["version"] = AppConfig.Instance?.version ?? "";
        allUserInfo["deviceIdfa"] = DeviceUtils.getDeviceIdfa();
        allUserInfo["internet"] = "ReachableViaLocalAreaNetwork";
        allUserInfo["gamePackage"] = GamePlugin.GetApplicationIdentifier();
        allUserInfo["deviceUDID"] = DeviceUtils.getDeviceUDID();
        allUserInfo["channel"] = AppConfig.Instance?.channelID ?? "";
        allUserInfo["AndroidID"] = GamePlugin.GetAndroidID();
        allUserInfo["IMEI"] = GamePlugin.GetIMEI();
        allUserInfo["OAID"] = GamePlugin.GetOAID();
    }

    /// <summary>Records one event as a line of the batch file, when this run reports.</summary>
    private void TrackEvent(string eventName, Dictionary<string, string>? parameters, Dictionary<string, string>? atadInfoParameters)
    {
        if (!shouldTrack)
        {
            return;
        }

        var recordedName = eventName;
        if (dynamicEventKeys is not null && dynamicEventKeys.TryGetValue(eventName, out var key))
        {
            if (key.off != 0)
            {
                return;
            }

            if (key.id != 0)
            {
                recordedName = key.id.ToString(CultureInfo.InvariantCulture);
            }
        }

        parameters ??= new Dictionary<string, string>();
        AddAdInformation(parameters, atadInfoParameters);
        AddAHParameters(eventName, parameters);

        var record = RecordText(recordedName, NextClientTime(), parameters);
        MakeRoomForOne();
        if (store.Append(record))
        {
            RecordedCount++;
            batchRecords++;
            curSize++;
        }
    }

    /// <summary>
    /// Milliseconds since the epoch, and never the same twice for this installation (kept across runs): the
    /// server tells a resent record from a new one by its name, time and parameters.
    /// </summary>
    private long NextClientTime()
    {
        if (lastClientTime < 0)
        {
            _ = long.TryParse(World.Settings.GetString(LastClientTimeKey, "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out lastClientTime);
        }

        var now = World.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        lastClientTime = Math.Max(now, lastClientTime + 1);
        World.Settings.SetString(LastClientTimeKey, lastClientTime.ToString(CultureInfo.InvariantCulture));
        return lastClientTime;
    }

    /// <summary>
    /// One record's text: {"eventName", "clientTime", "extendParams": {...}} with the record encoder, written
    /// straight through one kept writer rather than built as a tree of nodes for each event.
    /// </summary>
    private string RecordText(string eventName, long clientTime, Dictionary<string, string> parameters)
    {
        lock (recordBuffer)
        {
            return WriteRecord(eventName, clientTime, parameters);
        }
    }

    private string WriteRecord(string eventName, long clientTime, Dictionary<string, string> parameters)
    {
        recordBuffer.ResetWrittenCount();
        var json = recordWriter ??= new Utf8JsonWriter(recordBuffer, new JsonWriterOptions { Encoder = RecordJson.Encoder });
        json.Reset(recordBuffer);
        json.WriteStartObject();
        json.WriteString("eventName", eventName);
        json.WriteNumber("clientTime", clientTime);
        json.WriteStartObject("extendParams");
        foreach (var (name, value) in parameters)
        {
            json.WriteString(name, value ?? "");
        }

        json.WriteEndObject();
        json.WriteEndObject();
        json.Flush();
        return Encoding.UTF8.GetString(recordBuffer.WrittenSpan);
    }

    /// <summary>A batch file that cannot be sent for long stops growing: the oldest records make room, counted in the log.</summary>
    private void MakeRoomForOne()
    {
        if (batchRecords < 0)
        {
            batchRecords = store.ReadBatch().Length;
        }

        if (batchRecords < MaxStoredRecords)
        {
            return;
        }

        var records = store.ReadBatch();

        // A tenth at a time, so a full file is not rewritten for every new record.
        var drop = Math.Min(records.Length, records.Length - MaxStoredRecords + (MaxStoredRecords / 10));
        store.ReplaceBatch(records[drop..]);
        batchRecords = records.Length - drop;
        DroppedCount += drop;
        Log.Error($"TamsuDataTracker: the unsent batch is full; dropped the {drop} oldest records");
    }

    private void AddAdInformation(Dictionary<string, string> parameters, Dictionary<string, string>? atadInfoParameters)
    {
        if (atadInfoParameters is null || !atadInfoParameters.TryGetValue(AtadInfoKey, out var callbackText))
        {
            return;
        }

        var config = GameConfigHelper._Instance;
        if (config is null || !config.getShowAtadInfoParameters())
        {
            return;
        }

        try
        {
            if (JsonNode.Parse(callbackText) is not JsonObject callback)
            {
                return;
            }

            foreach (var name in defaultAtadInfoParameters.Concat(config.getAtadInfoParameters() ?? []))
            {
                if (callback.TryGetPropertyValue(name, out var value) && !parameters.ContainsKey(name))
                {
                    parameters[name] = TextOf(value);
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Error("TamsuDataTracker Error:" + e.Message);
        }
    }

    private void AddAHParameters(string eventName, Dictionary<string, string> parameters)
    {
        var config = GameConfigHelper._Instance;
        if (config is null || !config.shouldOpenAH() || eventName is not ("Uparpu_RewardedVideo_Show" or "Uparpu_Interstitial_Show"))
        {
            return;
        }

        try
        {
            var text = AHPlugin.getInstance().getAHParams();
            if (string.IsNullOrEmpty(text) || JsonNode.Parse(text) is not JsonObject extra)
            {
                return;
            }

            foreach (var (name, value) in extra)
            {
                parameters.TryAdd(name, TextOf(value));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Error("TamsuDataTracker:AHPlugin Error " + e.Message);
        }
    }

    private void OnApplicationFocus(bool hasFocus)
    {
        if (Ads.AdManager.IsInstantiated() && (Ads.AdManager.Instance.isShowReward || Ads.AdManager.Instance.isShowInterstitial))
        {
            return;
        }

        if (hasFocus)
        {
            Log.Info("=======前台=======");
            return;
        }

        Log.Info("=======后台=======");
        CheckSyncBatch(false);
    }

    private sealed record ServerAddress(string Url);
}
