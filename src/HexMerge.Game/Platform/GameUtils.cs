using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using HexMerge.Engine;
using HexMerge.Engine.Logging;

namespace HexMerge.Game.Platform;

/// <summary>Settings keys and small helpers several subsystems share. Time and randomness come from the current world.</summary>
public static class GameUtils
{
    public const string CommonUtils_UDID = "__CommonUtils_UDID___";
    public const string CommonUtils_OpenRewardAdTimes = "OpenRewardAdTimes";
    public const string CommonUtils_TRACKIO = "TrackIOInit";
    public const string CommonUtils_TRACKIOSEND = "TrackIOInitSend";
    public const string CommonUtils_TrackIOFirstTime = "TrackIOFirstTime";
    public const string CommonUtils_APPACTIVE = "APP_Active";
    public const string CommonUtils_PlayerID = "PlayerId";
    public const string CommonUtils_PlayerToken = "PlayerToken";
    public const string CommonUtils_UserType = "Red_User_Type";
    public const string CommonUtils_SubUserType = "Red_Sub_User_Type";

    /// <summary>The configuration label chosen for this device.</summary>
    public const string UserLabelKey = "userLabel";

    /// <summary>Account id used when the device gives none.</summary>
    public const string AccountKey = "tamsu_account";

    public const long DAY_IN_MILLIS = 86400000;
    public const long HOUR_IN_MILLIS = 3600000;
    public const long MINUTE_IN_MILLIS = 60000;

    public static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static readonly JavaScriptEncoder JsonTextEncoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    /// <summary>Whole milliseconds since the epoch, UTC, by the world's clock.</summary>
    public static long CurrentTimeMillis() => World.Current.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The world's local time now.</summary>
    public static DateTime LocalNow() => World.Current.Clock.GetLocalNow().DateTime;

    /// <summary>Today's local date written "yyyyMMdd", the form stored dates take.</summary>
    public static string LocalDateText() => LocalNow().ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    /// <summary>Whole days between the date parts: now's date minus old's date.</summary>
    public static int GetTimeIntervalDays(DateTime old, DateTime now) => (int)(now.Date - old.Date).TotalDays;

    /// <summary>
    /// A JSON object of the map's entries, in map order. Keys and values are escaped, so the result is
    /// valid JSON whatever they hold; a missing value is written as an empty text.
    /// </summary>
    public static string DictionaryToJson(IEnumerable<KeyValuePair<string, string>>? map)
    {
        if (map is null)
        {
            return "{}";
        }

        // One builder for the whole object: events are written this way about once a move, and a formatted
        // text per entry joined afterwards made several strings an entry.
        var text = new StringBuilder("{", 128);
        foreach (var (key, value) in map)
        {
            if (text.Length > 1)
            {
                text.Append(',');
            }

            text.Append('"').Append(Escape(key)).Append("\": \"").Append(Escape(value)).Append('"');
        }

        return text.Append('}').ToString();
    }

    public static string GetUserLabel() => World.Current.Settings.GetString(UserLabelKey, "");

    /// <summary>The installation id: made once (a UUID, "-", the time in milliseconds), then stored for good.</summary>
    public static string GetUDID()
    {
        var settings = World.Current.Settings;
        var udid = settings.GetString(CommonUtils_UDID, "");
        if (!string.IsNullOrEmpty(udid))
        {
            return udid;
        }

        udid = NewUuid().ToString("D") + "-" + CurrentTimeMillis().ToString(CultureInfo.InvariantCulture);
        settings.SetString(CommonUtils_UDID, udid);
        settings.Save();
        return udid;
    }

    /// <summary>The device's account id, else the stored one, else a new one that is stored.</summary>
    public static string GetAccount()
    {
        var androidId = DeviceUtils.getDeviceIdfa();
        if (!string.IsNullOrEmpty(androidId))
        {
            return androidId;
        }

        var settings = World.Current.Settings;
        var account = settings.GetString(AccountKey, "");
        if (string.IsNullOrEmpty(account))
        {
            account = NewUuid().ToString("N");
            settings.SetString(AccountKey, account);
        }

        return account;
    }

    /// <summary>An index drawn with chances proportional to the weights; -1 when no weight is positive.</summary>
    public static int WeightRandom(IReadOnlyList<int>? weights)
    {
        if (weights is null)
        {
            return -1;
        }

        long sum = 0;
        foreach (var w in weights)
        {
            sum += Math.Max(0, w);
        }

        return sum <= 0 ? -1 : WeightIndex(weights, World.Current.Random["weight"].NextInt64(sum));
    }

    /// <summary>The first index whose running sum of weights exceeds <paramref name="r"/>; -1 when none does.</summary>
    public static int WeightIndex(IReadOnlyList<int> weights, long r)
    {
        long running = 0;
        for (var i = 0; i < weights.Count; i++)
        {
            running += Math.Max(0, weights[i]);
            if (running > r)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Whole seconds from the epoch to the moment (a local or unspecified time is in the world's zone).</summary>
    public static long ToUnixTimestamp(DateTime dateTime)
    {
        var utc = dateTime.Kind == DateTimeKind.Utc
            ? dateTime
            : TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(dateTime, DateTimeKind.Unspecified), LocalZone());
        return (long)Math.Floor((utc - Epoch).TotalSeconds);
    }

    public static long ToUnixTimestamp(DateTimeOffset moment) => moment.ToUnixTimeSeconds();

    /// <summary>The local date-time, in the world's zone, of a Unix time in seconds.</summary>
    public static DateTime ToLocalDateTime(long seconds) =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTimeOffset.FromUnixTimeSeconds(seconds).UtcDateTime, LocalZone());

    public static string Capitialize(string? text) =>
        string.IsNullOrEmpty(text) ? "" : char.ToUpper(text[0], CultureInfo.InvariantCulture) + text[1..];

    /// <summary>Switches the game's debug log output.</summary>
    public static void DebugLogState(bool on) => Log.Current.DebugEnabled = on;

    /// <summary>
    /// A random (version 4) UUID from the world's secure source. These become device credentials and account
    /// ids, so they must not follow from the seed: two installations run with the same seed still differ.
    /// </summary>
    internal static Guid NewUuid()
    {
        Span<byte> bytes = stackalloc byte[16];
        World.Current.SecureRandom.Fill(bytes);
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes);
    }

    private static TimeZoneInfo LocalZone() => World.CurrentOrNull?.Clock.LocalTimeZone ?? TimeZoneInfo.Utc;

    private static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }

        // The encoder refuses text that is not well-formed UTF-16, and a broken surrogate can arrive from any
        // outside text (a truncated name, a device string); it becomes U+FFFD and the rest is kept.
        text = ReplaceLoneSurrogates(text);
        var encoded = JsonEncodedText.Encode(text, JsonTextEncoder).Value;
        return encoded.Length == text.Length ? text : encoded;
    }

    private static string ReplaceLoneSurrogates(string text)
    {
        char[]? fixedText = null;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!char.IsSurrogate(c))
            {
                continue;
            }

            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }

            fixedText ??= text.ToCharArray();
            fixedText[i] = '\uFFFD';
        }

        return fixedText is null ? text : new string(fixedText);
    }
}
