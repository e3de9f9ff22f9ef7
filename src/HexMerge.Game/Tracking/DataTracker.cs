namespace HexMerge.Game.Tracking;

/// <summary>
/// One analytics or attribution service behind the tracking fan-out. Each implementation registers
/// itself once with <see cref="DataTrackingManager.RegisterTracker"/> from its own start hook; the
/// fan-out then hands it every event, registration and deferred start, in registration order.
/// An exception from any call is caught by the fan-out and logged; the other trackers still run.
/// </summary>
public interface DataTracker
{
    /// <summary>Starts the tracker's service (called by the tracker's own start-up code).</summary>
    void init(string parameters);

    /// <summary>Starts a service whose start was deferred.</summary>
    void doManualInit(bool manual);

    /// <summary>The player logged in.</summary>
    void login();

    /// <summary>
    /// Records one event. <paramref name="parameters"/> and <paramref name="atadInfoParameters"/> may be
    /// absent; when present they are this tracker's own copies, so it may add keys freely.
    /// </summary>
    void trackEvent(string eventName, string label, Dictionary<string, string>? parameters, Dictionary<string, string>? atadInfoParameters);

    /// <summary>Records a level step.</summary>
    void trackLevel(string type, string level);

    /// <summary>Sets user properties; <paramref name="parameters"/> is a JSON object text.</summary>
    void userSet(string parameters);

    /// <summary>The player counts as registered.</summary>
    void register();
}
