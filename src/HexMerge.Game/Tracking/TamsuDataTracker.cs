using HexMerge.Game.UI.Singleton;

namespace HexMerge.Game.Tracking;

/// <summary>The game's own batch event reporter.</summary>
public sealed class TamsuDataTracker : SingletonBehaviour<TamsuDataTracker>, DataTracker
{
    public const int KeptEvents = 512;

    /// <summary>The names of the latest events handed to the reporter, oldest first.</summary>
    public List<string> Recorded { get; } = new();

    /// <summary>Start hook, before the first scene: registers the reporter with the fan-out.</summary>
    public static void OnStart() => DataTrackingManager.Instance?.RegisterTracker(Instance);

    /// <summary>A base event (start, focus); recorded only while the served switch for base events is on.</summary>
    public static void trackBase(string eventName, Dictionary<string, string>? parameters)
    {
        _ = (eventName, parameters);
    }

    public void trackEvent(string eventName, string label, Dictionary<string, string>? parameters, Dictionary<string, string>? atadInfoParameters)
    {
        _ = (label, parameters, atadInfoParameters);
        if (Recorded.Count >= KeptEvents)
        {
            Recorded.RemoveAt(0);
        }

        Recorded.Add(eventName);
    }

    public void init(string parameters)
    {
    }

    public void doManualInit(bool manual)
    {
    }

    public void login()
    {
    }

    public void trackLevel(string type, string level)
    {
    }

    public void userSet(string parameters)
    {
    }

    public void register()
    {
    }
}
