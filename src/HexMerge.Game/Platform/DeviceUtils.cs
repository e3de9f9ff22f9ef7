using System.Globalization;
using HexMerge.Engine;
using HexMerge.Engine.Logging;

namespace HexMerge.Game.Platform;

/// <summary>The two device identifiers the trackers send.</summary>
public static class DeviceUtils
{
    /// <summary>Settings key of the desktop's stand-in for the engine's device identifier.</summary>
    public const string DeviceUniqueIdentifierKey = "__DeviceUniqueIdentifier__";

    /// <summary>The platform's device id (empty on the desktop).</summary>
    public static string getDeviceIdfa() => GamePlugin.GetAndroidID();

    /// <summary>
    /// The engine's device identifier. The desktop has no hardware id it may share, so one is made once
    /// and kept in the settings store: stable for this installation.
    /// </summary>
    public static string getDeviceUDID()
    {
        try
        {
            var settings = World.Current.Settings;
            var id = settings.GetString(DeviceUniqueIdentifierKey, "");
            if (string.IsNullOrEmpty(id))
            {
                id = GameUtils.NewUuid().ToString("N", CultureInfo.InvariantCulture);
                settings.SetString(DeviceUniqueIdentifierKey, id);
            }

            return id;
        }
        catch (Exception e)
        {
            Log.Error("getDeviceUDID Error" + e.Message);
            return "";
        }
    }

    /// <summary>The advertising id; the desktop has no ad SDK to ask, so it is empty.</summary>
    public static string getGpsAdId()
    {
        Log.Info("getGpsAdId: no advertising id on this platform");
        return "";
    }
}
