using HexMerge.Engine.Logging;
using HexMerge.Game.UI.Singleton;

namespace HexMerge.Game.Tracking;

/// <summary>One analytics event as it reached the fan-out.</summary>
public sealed record TrackedEvent(
    string eventName,
    IReadOnlyDictionary<string, string>? parameters,
    IReadOnlyDictionary<string, string>? atadInfoParameters);

/// <summary>
/// The one door every analytics event goes through. Until the trackers exist, the fan-out only keeps
/// the events it was handed (in order) and logs their names; no event leaves the game yet.
/// </summary>
public sealed class DataTrackingManager : SingletonBehaviour<DataTrackingManager>
{
    /// <summary>Events kept; a long session must not grow the record without end.</summary>
    public const int RecordLimit = 1000;

    private readonly List<TrackedEvent> recorded = new();

    /// <summary>The latest events handed to the fan-out (up to <see cref="RecordLimit"/>), oldest first.</summary>
    public IReadOnlyList<TrackedEvent> Recorded => recorded;

    /// <summary>Manual starts of the deferred trackers asked for so far.</summary>
    public int ManualInitRequests { get; private set; }

    /// <summary>Registration events asked for so far.</summary>
    public int RegisterRequests { get; private set; }

    /// <summary>
    /// The player counts as registered: every tracker sends its registration event. The trackers join the
    /// fan-out later; until then the request is counted and logged.
    /// </summary>
    public void trackingRegister()
    {
        RegisterRequests++;
        Log.Info("trackingRegister");
    }

    /// <summary>Starts the trackers whose start waits for the player to qualify, when the packaged switch defers them.</summary>
    public void trackingIOManualInit()
    {
        if (Config.AppConfig.Instance?.trackingIOManualInit != true)
        {
            return;
        }

        ManualInitRequests++;
        Log.Info("trackingIOManualInit");
    }

    public void trackEvent(string eventName, Dictionary<string, string>? parameters = null, Dictionary<string, string>? atadInfoParameters = null)
    {
        if (string.IsNullOrEmpty(eventName))
        {
            return;
        }

        if (recorded.Count >= RecordLimit)
        {
            recorded.RemoveAt(0);
        }

        recorded.Add(new TrackedEvent(
            eventName,
            parameters is null ? null : new Dictionary<string, string>(parameters),
            atadInfoParameters is null ? null : new Dictionary<string, string>(atadInfoParameters)));
        Log.Debug("trackEvent " + eventName);
    }
}
