using System.Globalization;
using System.Text.Json;
using HexMerge.Engine;

namespace HexMerge.Game.Net;

/// <summary>
/// What the servers are told about this installation: package, version and device identifiers. The
/// desktop has no phone identifiers, so those stay empty; the installation id is made once and stored.
/// Kept in one place so the reward client, the configuration loader and the error reporter agree.
/// </summary>
internal static class ClientIdentity
{
    private const string AppConfigPath = "Configs/AppConfig";
    private const string UdidKey = "__CommonUtils_UDID___";
    private const string EngineUdidKey = "__DeviceUniqueIdentifier__";

    /// <summary>The application's real package identifier.</summary>
    public static string PackageName() => AppConfigText("applicationID");

    public static string AppVersion() => AppConfigText("version");

    public static string ChannelId()
    {
        var channel = AppConfigText("channelID");
        return channel.Length == 0 ? "default" : channel;
    }

    /// <summary>The installation id sent as "deviceudid": made once, then kept for good.</summary>
    public static string Udid()
    {
        var world = World.Current;
        var udid = world.Settings.GetString(UdidKey, "");
        if (udid.Length == 0)
        {
            udid = NewGuid(world).ToString("D") + "-" + world.Clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
            world.Settings.SetString(UdidKey, udid);
        }

        return udid;
    }

    /// <summary>The engine's device identifier: the desktop has no hardware id to share, so a stored one stands in.</summary>
    public static string EngineUdid()
    {
        var world = World.Current;
        var id = world.Settings.GetString(EngineUdidKey, "");
        if (id.Length == 0)
        {
            id = NewGuid(world).ToString("N");
            world.Settings.SetString(EngineUdidKey, id);
        }

        return id;
    }

    /// <summary>The platform's secure-settings device id; none on the desktop.</summary>
    public static string AndroidId() => "";

    /// <summary>The telephony device id; none on the desktop.</summary>
    public static string Imei() => "";

    /// <summary>The advertising id (OAID); none on the desktop.</summary>
    public static string Oaid() => "";

    private static Guid NewGuid(World world)
    {
        Span<byte> bytes = stackalloc byte[16];
        world.Random["uuid"].NextBytes(bytes);
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes);
    }

    private static string AppConfigText(string member)
    {
        try
        {
            var text = World.Current.Resources.LoadText(AppConfigPath);
            if (string.IsNullOrEmpty(text))
            {
                return "";
            }

            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty(member, out var value)
                && value.ValueKind == JsonValueKind.String
                ? value.GetString() ?? ""
                : "";
        }
        catch (JsonException)
        {
            return "";
        }
    }
}
