using HexMerge.Game.UI.Singleton;

namespace HexMerge.Game.Tracking;

/// <summary>The game's own batch event reporter. Until it reports, events are only kept in <see cref="Recorded"/>.</summary>
public sealed class TamsuDataTracker : SingletonBehaviour<TamsuDataTracker>
{
    public List<string> Recorded { get; } = new();

    public void trackEvent(string eventName, string label, Dictionary<string, string>? parameters, Dictionary<string, string>? atadInfoParameters)
    {
        _ = (label, parameters, atadInfoParameters);
        Recorded.Add(eventName);
    }
}
