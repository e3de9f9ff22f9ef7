using HexMerge.Engine.Logging;
using HexMerge.Game.UI.Singleton;

namespace HexMerge.Game.Tracking;

/// <summary>
/// The one door every analytics event goes through. No tracker is registered yet, so events are kept in
/// <see cref="Recorded"/> (and written to the debug log) instead of being handed on.
/// </summary>
public sealed class DataTrackingManager : SingletonBehaviour<DataTrackingManager>
{
    /// <summary>How many recent events are kept; a long session must not grow without bound.</summary>
    public const int KeptEvents = 512;

    /// <summary>The most recent events received, oldest first.</summary>
    public List<(string eventName, Dictionary<string, string>? parameters)> Recorded { get; } = new();

    public void trackEvent(string eventName, Dictionary<string, string>? parameters = null, Dictionary<string, string>? atadInfoParameters = null)
    {
        _ = atadInfoParameters;
        if (Recorded.Count >= KeptEvents)
        {
            Recorded.RemoveAt(0);
        }

        Recorded.Add((eventName, parameters));
        Log.Debug("trackEvent " + eventName);
    }
}
