using HexMerge.Game.UI.Singleton;

namespace HexMerge.Game.Tracking;

/// <summary>The game's own batch event reporter. Until it reports, the most recent events are only kept in <see cref="Recorded"/>.</summary>
public sealed class TamsuDataTracker : SingletonBehaviour<TamsuDataTracker>
{
    public const int KeptEvents = 512;

    public List<string> Recorded { get; } = new();

    public void trackEvent(string eventName, string label, Dictionary<string, string>? parameters, Dictionary<string, string>? atadInfoParameters)
    {
        _ = (label, parameters, atadInfoParameters);
        if (Recorded.Count >= KeptEvents)
        {
            Recorded.RemoveAt(0);
        }

        Recorded.Add(eventName);
    }
}
