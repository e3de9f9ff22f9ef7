using HexMerge.Engine.Logging;
using HexMerge.Game.UI.Singleton;

namespace HexMerge.Game.Tracking;

/// <summary>
/// The one door every analytics event goes through. No tracker is registered yet, so events are kept in
/// <see cref="Recorded"/> (and written to the debug log) instead of being handed on.
/// </summary>
public sealed class DataTrackingManager : SingletonBehaviour<DataTrackingManager>
{
    /// <summary>Events received so far, in order.</summary>
    public List<(string eventName, Dictionary<string, string>? parameters)> Recorded { get; } = new();

    public void trackEvent(string eventName, Dictionary<string, string>? parameters = null, Dictionary<string, string>? atadInfoParameters = null)
    {
        _ = atadInfoParameters;
        Recorded.Add((eventName, parameters));
        Log.Debug("trackEvent " + eventName);
    }
}
