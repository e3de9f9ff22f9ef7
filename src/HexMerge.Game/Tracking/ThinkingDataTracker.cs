/*
 * Sends game events to the ThinkingData analytics SDK as a service event name plus a JSON text.
 * OnStart registers one tracker with DataTrackingManager and starts the SDK through init; events
 * then arrive in trackEvent, which looks up the service name and asks ParametersText for the text.
 * An ad callback is turned into a revenue record, a few listed events carry their own parameters,
 * and the rest get the base fields alone. World settings hold the first-active times and the
 * activation marker, so both are kept apart from the tracker object. Failures while tracking are
 * logged and do not reach the caller.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Game.Ads;
using HexMerge.Game.Config;
using HexMerge.Game.Config.Remote;
using HexMerge.Game.Platform;

namespace HexMerge.Game.Tracking;

/// <summary>
/// The analytics service: events of its name table go out under the service's names, with the player's
/// first-active time and user type, and ad-revenue details when the ad layer sent them.
/// </summary>
public sealed class ThinkingDataTracker : DataTracker
{
    public const string AppActiveKey = "APP_Active";
    public const string FirstActiveTimeKey = "First_Active_Time";
    public const string FormatFirstActiveTimeKey = "Format_First_Active_Time";

    /// <summary>Game events whose own parameters travel with the base record.</summary>
    public static readonly IReadOnlySet<string> ParameterEvents = new HashSet<string>(StringComparer.Ordinal) { "Withdraw", "Level_Start", "Level_Finish", "Get_Coin" };

    private readonly World world;

    public ThinkingDataTracker(World world) => this.world = world;

    /// <summary>Start hook, after the first scene: only with a service key. Join the fan-out, start, then the first activation.</summary>
    public static void OnStart()
    {
        var world = World.Current;
        // Without a key nothing is registered, so this tracker receives no events from the
        // manager.
        if (string.IsNullOrEmpty(AppConfig.Instance?.thinkingdataKey))
        {
            return;
        }

        var tracker = new ThinkingDataTracker(world);
        // Registration and init come before the activation event below, because that event is sent
        // through the manager and has to find this tracker registered and its SDK started.
        DataTrackingManager.Instance.RegisterTracker(tracker);
        tracker.init("");
        // The marker's presence is what counts, not its value. It is written after the event is
        // handed over, so an exception escaping the manager leaves it unset and the next start
        // tries again.
        if (!world.Settings.HasKey(AppActiveKey))
        {
            DataTrackingManager.Instance.trackEvent(AppActiveKey);
            world.Settings.SetInt(AppActiveKey, 1);
        }
    }

    /// <summary>
    /// publisher_revenue as the service wants it: the revenue in hundredths, a dollar revenue converted at
    /// the fixed rate of 7 first.
    /// </summary>
    public static double PublisherRevenue(double revenue, string? currency) =>
        (currency == "USD" ? revenue * 7 : revenue) * 100;

    /// <summary>
    /// Passes the SDK an identity of the form appcode@device. The device part is the Android ID
    /// when no tenjinApiKey is configured and the OAID otherwise, so changing that key also changes
    /// the identity sent. The parameters argument is not used.
    /// </summary>
    public void init(string parameters)
    {
        var config = AppConfig.Instance;
        var device = string.IsNullOrEmpty(config?.tenjinApiKey) ? GamePlugin.GetAndroidID() : GamePlugin.GetOAID();
        ServiceSdks.ThinkingData(world).init(config?.thinkingdataKey ?? "", config?.thinkingdataUrl ?? "", (config?.thinkingdataAppcode ?? "") + "@" + device);
    }

    public void trackEvent(string eventName, string label, Dictionary<string, string>? parameters, Dictionary<string, string>? atadInfoParameters)
    {
        try
        {
            // Only a loaded remote configuration can switch tracking off; while there is none,
            // events pass.
            if (GameConfigHelper._Instance is { } remote && !remote.shouldOpenThinkingDataTracker())
            {
                return;
            }

            var settings = world.Settings;
            // Stamped once, before the name lookup, so even an event without a service name fixes
            // the first-active time. It must also precede ParametersText, whose base fields read
            // both settings. The two texts come from the same local instant.
            if (!settings.HasKey(FirstActiveTimeKey))
            {
                var now = world.Clock.GetLocalNow().DateTime;
                settings.SetString(FirstActiveTimeKey, now.ToString(CultureInfo.InvariantCulture));
                settings.SetString(FormatFirstActiveTimeKey, now.ToString("yyyy/MM/dd HH:mm:ss", CultureInfo.InvariantCulture));
            }

            // The name table acts as a filter: an event it answers null for is dropped silently.
            var serviceName = AppConfig.Instance?.GetThinkingdatEvent(eventName);
            if (serviceName is null)
            {
                return;
            }

            var text = ParametersText(eventName, parameters, atadInfoParameters);
            ServiceSdks.ThinkingData(world).track(serviceName, text);
            Log.Info("ThinkingData track:" + serviceName);
        }
        catch (Exception e)
        {
            Log.Error("ThinkingData Error:" + e.Message);
        }
    }

    public void userSet(string parameters)
    {
        try
        {
            ServiceSdks.ThinkingData(world).userSet(parameters);
        }
        catch (Exception e)
        {
            Log.Error("ThinkingData Error:" + e.Message);
        }
    }

    /// <summary>
    /// Does nothing here, as the SDK is started by init.
    /// </summary>
    public void doManualInit(bool manual)
    {
    }

    public void login()
    {
    }

    public void trackLevel(string type, string level)
    {
    }

    public void register()
    {
    }

    /// <summary>
    /// Picks the record by precedence: callbackInfo wins over the event's own parameters, which
    /// count only for names in ParameterEvents. An empty result means the details could not be
    /// built, and trackEvent still sends the event with it.
    /// </summary>
    private string ParametersText(string eventName, Dictionary<string, string>? parameters, Dictionary<string, string>? atadInfoParameters)
    {
        if (atadInfoParameters is not null && atadInfoParameters.TryGetValue("callbackInfo", out var callback))
        {
            try
            {
                return RevenueRecord(callback);
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
            {
                // A malformed callback loses only its details: the event itself is still worth counting.
                Log.Error("ThinkingData Error:" + e.Message);
                return "";
            }
        }

        if (parameters is not null && ParameterEvents.Contains(eventName))
        {
            try
            {
                return Write(w =>
                {
                    WriteBase(w);
                    // A withdrawal amount replaces the other parameters instead of joining them.
                    // It goes out twice: "12.50" becomes the number 12.5 and the text "12.50",
                    // which keeps the original digits. An unparsable amount throws, and the
                    // half-written record is discarded.
                    if (parameters.TryGetValue("withdrawalAmount", out var amount))
                    {
                        w.WriteNumber("withdrawalAmount", double.Parse(amount, NumberStyles.Float, CultureInfo.InvariantCulture));
                        w.WriteString("withdrawalAmountString", amount);
                    }
                    else
                    {
                        foreach (var (key, value) in parameters)
                        {
                            w.WriteString(key, value);
                        }
                    }
                });
            }
            catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
            {
                Log.Error("=======withdrawalAmount========Error");
                return "";
            }
        }

        return Write(WriteBase);
    }

    private string RevenueRecord(string callbackText)
    {
        // Blank text is parsed as the JSON literal null, so it ends at the object check below with
        // an empty result instead of raising a parse error.
        using var doc = JsonDocument.Parse(string.IsNullOrWhiteSpace(callbackText) ? "null" : callbackText);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            return "";
        }

        var revenue = Number(root, "publisher_revenue");
        var currency = Text(root, "currency");
        // Write runs the lambda before it returns, so root is still readable there; the document
        // is disposed only when this method ends.
        return Write(w =>
        {
            // The cast drops any fraction, so 3.9 is written as 3.
            w.WriteNumber("network_firm_id", (long)Number(root, "network_firm_id"));
            w.WriteNumber("adsource_index", (long)Number(root, "adsource_index"));
            w.WriteNumber("adsource_price", Number(root, "adsource_price"));
            w.WriteNumber("adsource_isheaderbidding", (long)Number(root, "adsource_isheaderbidding"));
            w.WriteString("id", Text(root, "id"));
            // For example, 0.05 USD gives 0.05 * 7 * 100 = 35, while 0.05 in another currency
            // gives 5. The currency field below keeps the original code, even though the dollar
            // amount has been converted.
            w.WriteNumber("publisher_revenue", PublisherRevenue(revenue, currency));
            w.WriteString("currency", currency);
            w.WriteString("precision", Text(root, "precision"));
            w.WriteString("network_placement_id", Text(root, "network_placement_id"));
            w.WriteString("packagename", GamePlugin.GetApplicationIdentifier());
            w.WriteString("topon_appid", AdApplicationId());
            WriteBase(w);
        });
    }

    /// <summary>
    /// Adds fields to an object that is already open, so it must run inside a body passed to Write.
    /// Settings not yet stored are written as empty strings.
    /// </summary>
    private void WriteBase(Utf8JsonWriter w)
    {
        var settings = world.Settings;
        w.WriteString("first_active_time", settings.GetString(FirstActiveTimeKey, ""));
        w.WriteString("format_first_active_time", settings.GetString(FormatFirstActiveTimeKey, ""));
        w.WriteString("userType", settings.GetString(GameUtils.CommonUtils_UserType, ""));
        w.WriteString("subUserType", settings.GetString(GameUtils.CommonUtils_SubUserType, ""));
        w.WriteString("appcode", AppConfig.Instance?.thinkingdataAppcode ?? "");
    }

    private static string AdApplicationId()
    {
        try
        {
            // The ad manager's Instance is read only after it reports being instantiated;
            // otherwise the id is empty.
            return AdManager.IsInstantiated() ? AdManager.Instance.LoadPlayerPrefsConfig()?.appID ?? "" : "";
        }
        catch (Exception e)
        {
            Log.Warning("ThinkingData: no ad application id (" + e.Message + ")");
            return "";
        }
    }

    private static string Write(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, and leaving this block flushes it into the stream, so the
        // bytes must be read afterwards. The relaxed encoder leaves characters such as & and
        // non-Latin letters unescaped, which suits a JSON payload but not text embedded in HTML.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Accepts a JSON number or a numeric string, so 0.5 and "0.5" both give 0.5. A missing key,
    /// null, a boolean or unparsable text gives 0.
    /// </summary>
    private static double Number(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var value))
        {
            return 0;
        }

        return value.ValueKind switch
        {
            JsonValueKind.Number => value.GetDouble(),
            JsonValueKind.String when double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) => parsed,
            _ => 0,
        };
    }

    /// <summary>
    /// Strings come back without quotes, and other values as their raw JSON: 1.50 gives "1.50" and
    /// true gives "true". A missing key or null gives an empty string.
    /// </summary>
    private static string Text(JsonElement root, string key) =>
        !root.TryGetProperty(key, out var value) ? ""
        : value.ValueKind == JsonValueKind.String ? value.GetString() ?? ""
        : value.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined ? "" : value.GetRawText();
}
