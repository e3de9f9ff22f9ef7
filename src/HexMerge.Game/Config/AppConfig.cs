using System.Text.Json;
using System.Text.Json.Serialization;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Game.Platform;

namespace HexMerge.Game.Config;

/// <summary>How the ad layer composes its ad sources.</summary>
public enum AdLoadType
{
    NONE = 0,
    Percent = 1,
    Composite = 2,
    PercentEach = 3,
}

/// <summary>Per-language settings of a build: which remote configuration to fetch, and its names.</summary>
public sealed class LocalizedConfig
{
    public string? lang { get; set; }

    public string? configURL { get; set; }

    public string? logo { get; set; }

    public string? iosLangName { get; set; }

    public string? applicationName { get; set; }

    public string? talkingDataKey { get; set; }
}

/// <summary>One key-value pair of the build's property list.</summary>
public sealed class IosInfoPlistEntry
{
    public string key { get; set; } = "";

    public string value { get; set; } = "";
}

/// <summary>
/// The packaged description of this build, read once from "Configs/AppConfig". Many fields only serve
/// the build tooling; they are carried as read, and keys the file holds beyond these are kept too.
/// Everything is read-only after loading except <see cref="channelID"/>, which the channel lookup settles.
/// </summary>
public sealed class AppConfig
{
    /// <summary>Settings key of the channel first seen on this device.</summary>
    public const string ChannelIdKey = "__CHANNEL_ID__";

    public const string ResourcePath = "Configs/AppConfig";

    private static readonly string[] FixedEventPairs =
    [
        "APP_Active", "APP_Active",
        "EnterGame", "APP_Open",
        "Uparpu_RewardedVideo_Show", "AD_Show_REWARD",
        "Uparpu_Interstitial_Show", "AD_Show_INT",
        "Uparpu_Image_Interstitial_Show", "AD_Show_INT_CARD",
        "Uparpu_Image_Interstitial_Click", "AD_Click_INT_CARD",
        "Uparpu_Banner_Show", "AD_Show_BANNER",
        "Uparpu_Banner_Click", "AD_Click_BANNER",
        "Uparpu_RewardedVideo_Click", "AD_Click_REWARD",
        "Uparpu_Interstitial_Click", "AD_Click_INT",
        "Uparpu_Splash_Show", "AD_Show_SPLASH",
        "Uparpu_Splash_Click", "AD_Click_SPLASH",
        "Uparpu_Native_Show", "AD_Show_NATIVE",
        "Uparpu_Native_Click", "AD_Click_NATIVE",
        "Withdraw", "Withdraw",
        "Level_Start", "Level_Start",
        "Level_Finish", "Level_Finish",
        "Get_Coin", "Get_Coin",
    ];

    /// <summary>The shared ReYun map is the first 15 of the fixed pairs.</summary>
    private const int SharedPairCount = 15;

    private string? _tamsuMd5Key;

    public string? applicationID { get; set; }

    public string? fakeApplicationID { get; set; }

    public string? applicationName { get; set; }

    public string? version { get; set; }

    public string? buildNumber { get; set; }

    public List<string>? ads { get; set; }

    public List<string>? subAds { get; set; }

    public string? adLoadType { get; set; }

    public AdLoadType adLoadTypeEnum { get; set; } = AdLoadType.NONE;

    public List<string>? libs { get; set; } = new();

    public string? target { get; set; }

    public bool showAdWhenAvailable { get; set; }

    public string? adjustKey { get; set; } = "";

    public string? channelID { get; set; } = "default";

    public string? downloadChannel { get; set; } = "default";

    public List<LocalizedConfig>? localizedConfigs { get; set; }

    public string? admobAppID { get; set; }

    public string? facebookID { get; set; }

    public bool haveFireBase { get; set; }

    public string? talkingDataAdTrackingKey { get; set; }

    public string? appFlyersKey { get; set; } = "";

    public string? trackingIOKey { get; set; } = "";

    public string? gdtActionKey { get; set; } = "";

    public string? gdtActionSecret { get; set; } = "";

    public string? appleAppID { get; set; } = "";

    public string? thinkingdataKey { get; set; } = "";

    public string? thinkingdataAppcode { get; set; } = "";

    public string? thinkingdataUrl { get; set; } = "";

    public string? RangersAppLogId { get; set; } = "";

    public List<string>? thinkingdatEvent { get; set; } = new();

    public Dictionary<string, string> thinkingdatEventDict { get; set; } = new(StringComparer.Ordinal);

    public string? logo { get; set; }

    public string? umengKey { get; set; } = "";

    public List<string>? libraries { get; set; }

    public List<string>? needRemoveLib { get; set; }

    public string? predefinedSymbols { get; set; } = "";

    public string? iosFrameworks { get; set; } = "";

    public bool trackingIOManualInit { get; set; } = true;

    public string? wxAppId { get; set; } = "";

    public string? wxAppUrl { get; set; } = "";

    public List<IosInfoPlistEntry>? iosInfoPlist { get; set; }

    public bool isRequestPermission { get; set; } = true;

    public string? gameCenterKey { get; set; }

    public bool isAddProtectorSDK { get; set; } = true;

    public bool isAddWeChatSDK { get; set; } = true;

    public bool isGooglePlay { get; set; }

    public List<string>? trackingIOEvent { get; set; } = new();

    public Dictionary<string, string> trackingIOEventDict { get; set; } = new(StringComparer.Ordinal);

    public string? tenjinApiKey { get; set; } = "";

    public string? huoshanId { get; set; } = "";

    public string? huoshanKey { get; set; } = "";

    public bool firstShowPrivacy { get; set; }

    public string? okSpinKey { get; set; } = "";

    public string? okPlacementId { get; set; } = "";

    public List<string>? adjustTrackEvent { get; set; } = new();

    public Dictionary<string, string> adjustTrackEventDict { get; set; } = new(StringComparer.Ordinal);

    public string? hddMd5Key { get; set; }

    public string? gtype { get; set; }

    public string? userAgreementUrl { get; set; } = "";

    public string? privacyPolicyUrl { get; set; } = "";

    /// <summary>
    /// Request-signing key. It is a deployment setting (<see cref="PlatformSettings.TamsuMd5Key"/>), not
    /// part of the packaged file; a build that still carries one in the file keeps it.
    /// </summary>
    public string? tamsuMd5Key
    {
        get => _tamsuMd5Key ?? PlatformSettings.Current.TamsuMd5Key;
        set => _tamsuMd5Key = value;
    }

    public bool isPercentADChose { get; set; }

    public List<string>? podLib { get; set; }

    public bool debug { get; set; }

    /// <summary>Keys of the packaged file that this record has no field for, kept as they were.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? extraFields { get; set; }

    /// <summary>The record of the current world, loaded on first use; null while it cannot be loaded (each read retries).</summary>
    public static AppConfig? Instance
    {
        get
        {
            var world = World.CurrentOrNull;
            if (world is null)
            {
                return null;
            }

            lock (world.Statics)
            {
                if (world.Statics.TryGetValue(typeof(AppConfig), out var loaded))
                {
                    return (AppConfig)loaded;
                }
            }

            return Load(world);
        }
    }

    /// <summary>"cn" on a Chinese system, "en" otherwise.</summary>
    [JsonIgnore]
    public string lang => EngineSystemLanguage.IsChinese(EngineSystemLanguage.Get()) ? "cn" : "en";

    [JsonIgnore]
    public bool EnableTrackingIO => !string.IsNullOrEmpty(trackingIOKey);

    /// <summary>A new map of the ReYun names every build shares.</summary>
    [JsonIgnore]
    public Dictionary<string, string> trackingIOEventDictShare
    {
        get
        {
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            for (var i = 0; i < SharedPairCount; i++)
            {
                map[FixedEventPairs[2 * i]] = FixedEventPairs[(2 * i) + 1];
            }

            return map;
        }
    }

    public LocalizedConfig? GetLocalizedConfig() => GetLocalizedConfig(lang);

    /// <summary>The entry for <paramref name="langName"/>, else the first entry; null when there is none at all.</summary>
    public LocalizedConfig? GetLocalizedConfig(string langName)
    {
        if (localizedConfigs is null || localizedConfigs.Count == 0)
        {
            Log.Error("AppConfig: localizedConfigs is empty");
            return null;
        }

        return localizedConfigs.FirstOrDefault(c => c is not null && c.lang == langName) ?? localizedConfigs[0];
    }

    /// <summary>
    /// The distribution channel. The first channel ever seen on this device is kept for good (stored under
    /// "__CHANNEL_ID__"), so an update carrying another channel still reports the first one.
    /// </summary>
    public string GetChannelID()
    {
        var meta = GamePlugin.getAndroidMetaData("TMChannelID");
        if (!string.IsNullOrEmpty(meta))
        {
            channelID = meta;
        }

        var fallback = channelID ?? "";
        var settings = World.Current.Settings;
        var result = settings.HasKey(ChannelIdKey) ? settings.GetString(ChannelIdKey, fallback) : fallback;
        settings.SetString(ChannelIdKey, result);
        return result;
    }

    public string? GetTrackingIOEvent(string eventName)
    {
        if (eventName.Contains("#T#", StringComparison.Ordinal))
        {
            return eventName.Replace("#T#", "", StringComparison.Ordinal);
        }

        if (trackingIOEventDict.TryGetValue(eventName, out var mapped))
        {
            return mapped;
        }

        return trackingIOEventDictShare.TryGetValue(eventName, out var shared) ? shared : null;
    }

    public string? GetThinkingdatEvent(string eventName)
    {
        if (eventName.Contains("#S#", StringComparison.Ordinal))
        {
            return eventName.Replace("#S#", "", StringComparison.Ordinal);
        }

        return thinkingdatEventDict.TryGetValue(eventName, out var mapped) ? mapped : null;
    }

    public string? GetAdjustTrackEvent(string eventName) =>
        adjustTrackEventDict.TryGetValue(eventName, out var token) ? token : null;

    public string GetFakeOrRealApplicationID() =>
        !string.IsNullOrEmpty(fakeApplicationID) ? fakeApplicationID : GamePlugin.GetApplicationIdentifier();

    public AdLoadType GetAdLoadType() => adLoadTypeEnum;

    /// <summary>Debug output is on in a debug build, or when the platform's "TMShow" value is set.</summary>
    public void IsShowLog()
    {
        if (debug)
        {
            GameUtils.DebugLogState(true);
            return;
        }

        GameUtils.DebugLogState(!string.IsNullOrEmpty(GamePlugin.getAndroidMetaData("TMShow")));
    }

    /// <summary>Reads a record from JSON text (absent keys keep their defaults); no initialisation runs.</summary>
    /// <summary>
    /// Runs the reader once over an empty document, so its code is loaded and compiled on a spare core while
    /// the game starts rather than in the middle of the start.
    /// </summary>
    public static void PrepareReader()
    {
        try
        {
            _ = JsonSerializer.Deserialize("{}", AppConfigJson.Default.AppConfig);
        }
        catch (JsonException)
        {
            // An empty document may be refused; the reader is warm all the same.
        }
    }

    // The reader is generated at build time: describing this many fields by reflection at run time took
    // tens of milliseconds of the start.
    public static AppConfig Parse(string json) =>
        JsonSerializer.Deserialize(json, AppConfigJson.Default.AppConfig) ?? throw new JsonException("the configuration is empty");

    /// <summary>
    /// Fills the derived fields. Each part stands on its own: a faulty pair list leaves only its own map
    /// empty, and the fixed event names, the channel log and the log switch are set up in every case.
    /// </summary>
    internal void Initialize(World world)
    {
        if (!string.IsNullOrEmpty(adLoadType))
        {
            if (Enum.TryParse<AdLoadType>(adLoadType, ignoreCase: false, out var parsed) && Enum.IsDefined(parsed)
                && !char.IsDigit(adLoadType[0]) && adLoadType[0] != '-')
            {
                adLoadTypeEnum = parsed;
            }
            else
            {
                Log.Error("AppConfig: unknown adLoadType '" + adLoadType + "'");
            }
        }

        var reYun = trackingIOEvent ?? new List<string>();
        if (reYun.Count % 2 != 0)
        {
            Log.Error("热云事件配置长度必须是偶数!");
        }
        else
        {
            AddPairs(reYun, trackingIOEventDict);
        }

        if (thinkingdatEvent is { Count: > 0 })
        {
            Log.Error("移除thinkingdatEvent配置");
            world.RequestQuit();
        }

        thinkingdatEvent = FixedEventPairs.ToList();
        AddPairs(thinkingdatEvent, thinkingdatEventDict);

        var adjust = adjustTrackEvent ?? new List<string>();
        if (!string.IsNullOrEmpty(adjustKey) && adjust.Count % 2 != 0)
        {
            Log.Error("adjust事件配置有误!");
        }
        else
        {
            AddPairs(adjust, adjustTrackEventDict);
        }

        Log.Info("channelID is " + GetChannelID());
        IsShowLog();
    }

    private static AppConfig? Load(World world)
    {
        try
        {
            var text = world.Resources.LoadText(ResourcePath);
            if (text is null)
            {
                Log.Error("AppConfig: the resource " + ResourcePath + " is missing");
                return null;
            }

            var config = Parse(text);
            lock (world.Statics)
            {
                world.Statics[typeof(AppConfig)] = config;
            }

            config.Initialize(world);
            if (config.debug)
            {
                GamePlugin.ShowTips("Debug模式", 1, true);
            }

            return config;
        }
        catch (Exception e)
        {
            Log.Error("AppConfig: " + ResourcePath + " could not be read: " + e.Message);
            lock (world.Statics)
            {
                return world.Statics.TryGetValue(typeof(AppConfig), out var loaded) ? (AppConfig)loaded : null;
            }
        }
    }

    private static void AddPairs(List<string> flat, Dictionary<string, string> into)
    {
        // A pair list with an odd tail keeps its whole pairs (only the adjust list reaches here odd, keyless).
        for (var i = 0; i + 1 < flat.Count; i += 2)
        {
            if (flat[i] is { } key)
            {
                into[key] = flat[i + 1] ?? "";
            }
        }
    }
}

/// <summary>The packaged configuration's reader: exact property names, comments and trailing commas allowed.</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = false, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(AppConfig))]
internal sealed partial class AppConfigJson : JsonSerializerContext;
