using System.Globalization;
using System.Text;
using HexMerge.Engine;
using HexMerge.Game.Platform;
using HexMerge.Game.UI;

namespace HexMerge.Game.Tracking;

/// <summary>How the attribution SDK is started.</summary>
public sealed class AdjustConfig(string appToken, string environment)
{
    public const string EnvironmentProduction = "production";

    public string AppToken { get; } = appToken;

    public string Environment { get; } = environment;

    public string LogLevel { get; set; } = "debug";

    /// <summary>Where the SDK's own log lines go.</summary>
    public Action<string>? LogDelegate { get; set; }

    /// <summary>Called with the attribution network name whenever the service answers one.</summary>
    public Action<string>? AttributionChangedDelegate { get; set; }
}

/// <summary>One event for the attribution service: its token and partner parameters.</summary>
public sealed class AdjustEvent(string token)
{
    public string Token { get; } = token;

    public List<KeyValuePair<string, string>> PartnerParameters { get; } = new();

    public void AddPartnerParameter(string key, string value) => PartnerParameters.Add(KeyValuePair.Create(key, value));
}

/// <summary>The attribution SDK, as the game uses it.</summary>
public interface IAdjustSdk
{
    bool IsStarted { get; }

    void AddSessionPartnerParameter(string key, string value);

    /// <summary>Starts the SDK; a second start is ignored, as the SDK runs once per process.</summary>
    void Start(AdjustConfig config);

    void TrackEvent(AdjustEvent adjustEvent);
}

/// <summary>The analytics service's plugin, as the game uses it.</summary>
public interface IThinkingDataPlugin
{
    void init(string appId, string serverUrl, string userId);

    void track(string eventName, string properties);

    void userSet(string properties);
}

/// <summary>The second attribution SDK, as the game uses it.</summary>
public interface IReYunSdk
{
    bool IsStarted { get; }

    /// <summary>Starts the SDK; a second start is ignored.</summary>
    void Init(string appKey, string channelId);
}

/// <summary>
/// What the desktop has in place of an outside measurement SDK: every call is logged and kept in order, and
/// appended to a file of its own under the data folder ("sdk/NAME.log") when the world has one. Device ids
/// and keys are written masked.
/// </summary>
public abstract class RecordingSdk
{
    /// <summary>Calls kept in memory; a long session must not grow the record without end.</summary>
    public const int KeptCalls = 1000;

    private readonly object _lock = new();
    private readonly List<string> calls = new();
    private readonly string? file;
    private readonly string name;

    protected RecordingSdk(World world, string name)
    {
        this.name = name;
        World = world;
        file = world.DataDir is { } dir ? Path.Combine(dir, "sdk", name + ".log") : null;
    }

    /// <summary>The latest calls, oldest first.</summary>
    public IReadOnlyList<string> Calls
    {
        get
        {
            lock (_lock)
            {
                return calls.ToArray();
            }
        }
    }

    protected World World { get; }

    protected void Keep(string call)
    {
        lock (_lock)
        {
            if (calls.Count >= KeptCalls)
            {
                calls.RemoveAt(0);
            }

            calls.Add(call);
        }

        World.Logger.Info(name + " " + call);
        if (file is null)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var stamp = World.Clock.GetUtcNow().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
            File.AppendAllText(file, stamp + " " + call + "\n", new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Logger.Warning(name + ": the call record could not be written (" + e.Message + ")");
        }
    }

    protected static string Masked(string? value) => GamePlugin.Mask(value);
}

/// <summary>
/// The desktop's attribution SDK. It answers <see cref="AttributionAnswer"/> (set by a test, or from the
/// platform setting) on the main loop after it starts; <see cref="Answer"/> answers at any later time.
/// </summary>
public sealed class RecordingAdjustSdk(World world) : RecordingSdk(world, "adjust"), IAdjustSdk
{
    private readonly List<KeyValuePair<string, string>> sessionParameters = new();
    private AdjustConfig? config;

    /// <summary>The network the service answers after start; null: it answers nothing by itself.</summary>
    public string? AttributionAnswer { get; set; } = PlatformSettings.For(world).AttributionNetwork;

    public bool IsStarted => config is not null;

    public int StartCount { get; private set; }

    public void AddSessionPartnerParameter(string key, string value)
    {
        sessionParameters.Add(KeyValuePair.Create(key, value));
        Keep("session partner parameter " + key + "=" + (key == "deviceudid" ? Masked(value) : value));
    }

    public void Start(AdjustConfig adjustConfig)
    {
        if (config is not null)
        {
            Keep("start ignored: already started");
            return;
        }

        config = adjustConfig;
        StartCount++;
        Keep("start token=" + Masked(adjustConfig.AppToken) + " environment=" + adjustConfig.Environment + " log=" + adjustConfig.LogLevel);
        if (AttributionAnswer is { } network)
        {
            World.Dispatcher.Enqueue(() => Answer(network));
        }
    }

    /// <summary>The service answers an attribution (on the caller's thread; the game calls it on the main loop).</summary>
    public void Answer(string network)
    {
        if (config is null)
        {
            Keep("attribution ignored: not started");
            return;
        }

        Keep("attribution network=" + network);
        config.AttributionChangedDelegate?.Invoke(network);
    }

    public void TrackEvent(AdjustEvent adjustEvent)
    {
        var partners = string.Join(",", adjustEvent.PartnerParameters.Select(p => p.Key + "=" + p.Value));
        Keep("event " + adjustEvent.Token + (partners.Length > 0 ? " " + partners : ""));
    }
}

/// <summary>The desktop's analytics plugin: records what the game hands it.</summary>
public sealed class RecordingThinkingDataPlugin(World world) : RecordingSdk(world, "thinkingdata"), IThinkingDataPlugin
{
    public List<(string EventName, string Properties)> Tracked { get; } = new();

    public int InitCount { get; private set; }

    public void init(string appId, string serverUrl, string userId)
    {
        InitCount++;
        var at = userId.IndexOf('@', StringComparison.Ordinal);
        var shownUser = at < 0 ? Masked(userId) : userId[..(at + 1)] + Masked(userId[(at + 1)..]);
        Keep("init key=" + Masked(appId) + " url=" + serverUrl + " user=" + shownUser);
    }

    public void track(string eventName, string properties)
    {
        Tracked.Add((eventName, properties));
        Keep("track " + eventName + " " + properties);
    }

    public void userSet(string properties) => Keep("userSet " + properties);
}

/// <summary>The desktop's second attribution SDK: records its start.</summary>
public sealed class RecordingReYunSdk(World world) : RecordingSdk(world, "reyun"), IReYunSdk
{
    public bool IsStarted { get; private set; }

    public int StartCount { get; private set; }

    public void Init(string appKey, string channelId)
    {
        if (IsStarted)
        {
            Keep("init ignored: already started");
            return;
        }

        IsStarted = true;
        StartCount++;
        Keep("init key=" + Masked(appKey) + " channel=" + channelId);
    }
}

/// <summary>The measurement SDKs of each world: those a host or a test set, or recording ones made on first use.</summary>
public static class ServiceSdks
{
    public static IAdjustSdk Adjust(World world) => Of<IAdjustSdk>(world, () => new RecordingAdjustSdk(world));

    public static IThinkingDataPlugin ThinkingData(World world) => Of<IThinkingDataPlugin>(world, () => new RecordingThinkingDataPlugin(world));

    public static IReYunSdk ReYun(World world) => Of<IReYunSdk>(world, () => new RecordingReYunSdk(world));

    public static void Use<TSdk>(World world, TSdk sdk)
        where TSdk : class
    {
        ArgumentNullException.ThrowIfNull(sdk);
        lock (world.Statics)
        {
            world.Statics[typeof(ServiceSdkSlot<TSdk>)] = sdk;
        }
    }

    private static TSdk Of<TSdk>(World world, Func<TSdk> make)
        where TSdk : class
    {
        return SingletonRegistry.State<TSdk>(world, typeof(ServiceSdkSlot<TSdk>), _ => make());
    }

    // A key type per SDK interface, so the slots never collide with other per-world values.
    private static class ServiceSdkSlot<TSdk>;
}
