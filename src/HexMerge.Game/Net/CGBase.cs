using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using HexMerge.Engine;
using HexMerge.Engine.Logging;

namespace HexMerge.Game.Net;

/// <summary>
/// A request to the reward server: its public fields are the JSON body, its route and callbacks are not.
/// The reply type is the request's type name with "CG" turned into "GC".
/// </summary>
public abstract class CGBase
{
    /// <summary>Settings key of the user id the server gave this device.</summary>
    public const string PLAYERID_KEY = "PlayerId";

    /// <summary>Time limit every caller uses, in milliseconds.</summary>
    public const int DefaultTimeout = 5000;

    private static readonly JsonSerializerOptions BodyOptions = new()
    {
        IncludeFields = true,
        Converters = { new EmptyWhenNullString() },
    };

    /// <summary>The route, relative to the server's base address.</summary>
    [JsonIgnore]
    protected string path = "";

    private Action? errorAction;

    private Action<string>? tipsAction;

    /// <summary>The stored user id, filled in when the request is sent.</summary>
    public long userID;

    /// <summary>The user id stored on this device; 0 before the first login.</summary>
    public static long UserId
    {
        get => long.TryParse(World.Current.Settings.GetString(PLAYERID_KEY, "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;
        set => World.Current.Settings.SetString(PLAYERID_KEY, value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The route of this request.</summary>
    [JsonIgnore]
    public string Path => path;

    public static long GetPlayerGold() =>
        long.TryParse(World.Current.Settings.GetString(BalanceKey("PlayerGold"), "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var gold) ? gold : 0;

    public static void SetPlayerGold(long value) =>
        World.Current.Settings.SetString(BalanceKey("PlayerGold"), value.ToString(CultureInfo.InvariantCulture));

    public static float GetPlayerMoney() => World.Current.Settings.GetFloat(BalanceKey("PlayerMoney"), 0f);

    public static void SetPlayerMoney(float value) => World.Current.Settings.SetFloat(BalanceKey("PlayerMoney"), value);

    /// <summary>Sends this request; <paramref name="timeout"/> in milliseconds.</summary>
    public CGBase SendBMessage(int timeout)
    {
        userID = UserId;
        var network = NetworkManager.Instance;
        var server = network.server;
        if (server?.debugOn == true)
        {
            Log.Info("向服务器发送" + path);
        }

        var address = (server?.url ?? "") + "/" + path;
        network.SendMessage(this, address, GetReceiveType(), ToJson(), timeout);
        return this;
    }

    /// <summary>Makes <paramref name="callBack"/> the one handler of this request's reply type.</summary>
    public CGBase AddBMessageEvent(Action<GCBase> callBack)
    {
        var server = NetworkManager.Instance.server;
        if (server is null)
        {
            Log.Error("AddBMessageEvent: no reward server for " + GetReceiveType());
        }
        else
        {
            server.AddMessageEvent(GetReceiveType(), callBack);
        }

        return this;
    }

    public CGBase AddErrorAction(Action? action)
    {
        errorAction = action;
        return this;
    }

    /// <summary>
    /// Makes <paramref name="action"/> show this request's refusal text in place of the game's toast; null
    /// keeps the toast. The error action still follows.
    /// </summary>
    public CGBase AddTipsAction(Action<string>? action)
    {
        tipsAction = action;
        return this;
    }

    /// <summary>Where this request's refusal text goes, or null for the game's toast.</summary>
    internal Action<string>? TipsAction => tipsAction;

    public void InvokeErrorAction()
    {
        var action = errorAction;
        if (action is null)
        {
            return;
        }

        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, "errorAction of " + GetType().Name);
        }
    }

    /// <summary>True when an error action is set.</summary>
    internal bool HasErrorAction => errorAction is not null;

    public virtual string GetReceiveType() => (GetType().FullName ?? GetType().Name).Replace("CG", "GC", StringComparison.Ordinal);

    /// <summary>The body: every public field by name, the user id included; unset texts as empty strings.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, GetType(), BodyOptions);

    private static string BalanceKey(string suffix) => World.Current.Settings.GetString(PLAYERID_KEY, "0") + suffix;

    private sealed class EmptyWhenNullString : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetString();

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) => writer.WriteStringValue(value ?? "");
    }
}

/// <summary>A reply of the reward server, read by JSON member name.</summary>
public abstract class GCBase
{
}
