using System.Globalization;
using System.Text;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Game.Config;
using HexMerge.Game.Config.Remote;
using HexMerge.Game.Net;
using HexMerge.Game.Platform;
using HexMerge.Game.UI;

namespace HexMerge.Game.Tracking;

/// <summary>
/// Starts the second attribution SDK and mirrors its events to the game's own track server as one GET each
/// ("/track/event/?eventId=..."), with the device's description on every request. Fire and forget: the
/// answer is not read and a failure is not reported.
/// </summary>
public sealed class TamsuReYunTracker
{
    public const string OpenKey = "OpenTamsuReYunTracker";
    public const string UrlKey = "TamsuReYunTrackerUrl";

    /// <summary>The track server's base address when no configuration named one.</summary>
    public const string DefaultBaseUrl = "https://track.hexmerge.invalid/ocean";

    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    /// <summary>Device description values that identify the device or the app; the log shows them masked.</summary>
    private static readonly HashSet<string> Identifying = new(StringComparer.Ordinal) { "OaidOrIdfv", "AndroidIdOrIdfa", "deviceUDID", "IMEI", "appkey", "trackingIOKey" };

    private readonly World world;
    private List<KeyValuePair<string, string>>? userInfo;
    private string baseUrl = DefaultBaseUrl;

    private TamsuReYunTracker(World world) => this.world = world;

    /// <summary>The mirror URLs asked for in this run, in order (tests read it).</summary>
    public List<string> Sent { get; } = new();

    /// <summary>The single mirror of <paramref name="world"/>.</summary>
    public static TamsuReYunTracker For(World world)
    {
        return SingletonRegistry.State<TamsuReYunTracker>(world, typeof(TamsuReYunTracker), static w => new TamsuReYunTracker(w));
    }

    public static TamsuReYunTracker Instance => For(World.Current);

    /// <summary>Starts the SDK (once per run) and mirrors the start as event 100.</summary>
    public void init(string appKey, string channelId)
    {
        var sdk = ServiceSdks.ReYun(world);
        if (sdk.IsStarted)
        {
            Log.Info("ReYun: already started");
            return;
        }

        sdk.Init(appKey, channelId);
        Send(100, "trackingIOKey", appKey, "ChannelID", channelId);
    }

    /// <summary>Mirrors one event with its name/value pairs (an even number of texts).</summary>
    public void Send(int eventId, params string[] pairs)
    {
        var settings = world.Settings;
        var section = GameConfigHelper._Instance?.getTrackIoConfig();
        if (section is null)
        {
            if (eventId != 100 || settings.GetInt(OpenKey, 0) != 1)
            {
                return;
            }
        }
        else
        {
            settings.SetInt(OpenKey, section.OpenTamsuReYunTracker ? 1 : 0);
            settings.SetString(UrlKey, section.TamsuReYunTrackerUrl ?? "");
        }

        if (settings.GetInt(OpenKey, 0) != 1)
        {
            return;
        }

        if (userInfo is null)
        {
            userInfo = UserInfo();
            var stored = settings.GetString(UrlKey, "");
            baseUrl = string.IsNullOrWhiteSpace(stored) ? DefaultBaseUrl : stored.Trim().TrimEnd('/');
        }

        var url = BuildUrl(baseUrl, eventId, userInfo, pairs, out var shown);
        if (!AddressPolicy.IsAllowed(url))
        {
            Log.Warning("ReYun mirror: the track server address is not https (nor this machine); nothing is sent");
            return;
        }

        Sent.Add(url);
        Log.Info("##########" + shown);
        try
        {
            HttpTransport.For(world).SendDetached(new HttpRequestMessage(HttpMethod.Get, url), Timeout);
        }
        catch (Exception e)
        {
            Log.Warning("ReYun mirror: " + e.Message);
        }
    }

    /// <summary>
    /// The mirror URL: base + "/track/event/?eventId=ID", then each description value and each pair, all
    /// URL-encoded (a value carrying "&amp;" or "=" must not turn into parameters of its own). Pairs of odd
    /// length send the event id alone. <paramref name="shown"/> is the same URL with identifying values masked.
    /// </summary>
    public static string BuildUrl(string baseUrl, int eventId, IReadOnlyList<KeyValuePair<string, string>> userInfo, IReadOnlyList<string> pairs, out string shown)
    {
        var head = baseUrl.TrimEnd('/') + "/track/event/" + "?" + string.Format(CultureInfo.InvariantCulture, "{0}={1}", "eventId", eventId);
        var url = new StringBuilder(head);
        var masked = new StringBuilder(head);
        if (pairs.Count % 2 != 0)
        {
            Log.Error("热云追踪参数长度必须是偶数! " + eventId);
            shown = head;
            return head;
        }

        void Append(string name, string value)
        {
            url.Append('&').Append(string.Format(CultureInfo.InvariantCulture, "{0}={1}", name, Uri.EscapeDataString(value)));
            var visible = Identifying.Contains(name) ? GamePlugin.Mask(value) : value;
            masked.Append('&').Append(string.Format(CultureInfo.InvariantCulture, "{0}={1}", name, Uri.EscapeDataString(visible)));
        }

        foreach (var (name, value) in userInfo)
        {
            Append(name, value);
        }

        for (var i = 0; i + 1 < pairs.Count; i += 2)
        {
            Append(pairs[i], pairs[i + 1] ?? "");
        }

        shown = masked.ToString();
        return url.ToString();
    }

    private List<KeyValuePair<string, string>> UserInfo()
    {
        var config = AppConfig.Instance;
        return
        [
            KeyValuePair.Create("device", "android"),
            KeyValuePair.Create("OaidOrIdfv", GamePlugin.GetOAID()),
            KeyValuePair.Create("AndroidIdOrIdfa", GamePlugin.GetAndroidID()),
            KeyValuePair.Create("operatingSystem", GamePlugin.GetOSVersion()),
            KeyValuePair.Create("version", config?.version ?? ""),
            KeyValuePair.Create("internet", "ReachableViaLocalAreaNetwork"),
            KeyValuePair.Create("currentTimeMillis", world.Clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture)),
            KeyValuePair.Create("gamePackage", GamePlugin.GetApplicationIdentifier()),
            KeyValuePair.Create("deviceUDID", GameUtils.GetUDID()),
            KeyValuePair.Create("channel", config?.channelID ?? ""),
            KeyValuePair.Create("IMEI", GamePlugin.GetIMEI()),
            KeyValuePair.Create("appkey", config?.trackingIOKey ?? ""),
            KeyValuePair.Create("userAgent", GamePlugin.GetUserAgent()),
            KeyValuePair.Create("geo", GamePlugin.GetLongitudeAndLatitude()),
            KeyValuePair.Create("deviceModel", Environment.OSVersion.Platform.ToString()),
        ];
    }
}
