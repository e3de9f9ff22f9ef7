using HexMerge.Game.Config;
using HexMerge.Game.Platform;

namespace HexMerge.Game.Net;

/// <summary>
/// What the servers are told about this installation: package, version and device identifiers, as the
/// platform layer gives them (the desktop has no phone identifiers, so those are empty). Kept in one
/// place so the reward client, the configuration loader and the error reporter agree.
/// </summary>
internal static class ClientIdentity
{
    /// <summary>The application's real package identifier.</summary>
    public static string PackageName() => GamePlugin.GetApplicationIdentifier();

    public static string AppVersion() => AppConfig.Instance?.version ?? "";

    public static string ChannelId() => AppConfig.Instance?.GetChannelID() ?? "";

    /// <summary>The installation id sent as "deviceudid".</summary>
    public static string Udid() => GameUtils.GetUDID();

    /// <summary>The engine's device identifier.</summary>
    public static string EngineUdid() => DeviceUtils.getDeviceUDID();

    /// <summary>The platform's secure-settings device id.</summary>
    public static string AndroidId() => DeviceUtils.getDeviceIdfa();

    /// <summary>The telephony device id.</summary>
    public static string Imei() => GamePlugin.GetIMEI();

    /// <summary>The advertising id (OAID).</summary>
    public static string Oaid() => GamePlugin.GetOAID();
}
