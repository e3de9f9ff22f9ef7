using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Game.UI;

namespace HexMerge.Game.Tracking;

/// <summary>The analytics SDK the fan-out feeds directly, beside its trackers.</summary>
public interface ITalkingDataSdk
{
    void SessionStarted(string appKey, string channelId);

    void SetExceptionReportEnabled(bool enabled);

    void OnEvent(string eventName);

    void OnEvent(string eventName, string label, IReadOnlyDictionary<string, object> parameters);

    void SessionStoped();
}

/// <summary>
/// The desktop's analytics SDK: it sends nothing, it logs each call and keeps the latest ones in order, so
/// tests and the summary of a headless run can see what the game fed it.
/// </summary>
public sealed class RecordingTalkingDataSdk : ITalkingDataSdk
{
    /// <summary>Calls kept; a long session must not grow the record without end.</summary>
    public const int KeptCalls = 1000;

    private readonly object _lock = new();
    private readonly List<string> calls = new();

    /// <summary>The latest calls, oldest first, as "start key channel", "event name", "event name label json", "stop".</summary>
    public IReadOnlyList<string> Calls
    {
        get
        {
            lock (_lock)
            {
                return calls.ToArray();
            }
        }
    }

    public bool SessionRunning { get; private set; }

    public void SessionStarted(string appKey, string channelId)
    {
        SessionRunning = true;
        Keep("start " + appKey + " " + channelId);
    }

    public void SetExceptionReportEnabled(bool enabled) => Keep("exceptions " + (enabled ? "on" : "off"));

    public void OnEvent(string eventName) => Keep("event " + eventName);

    public void OnEvent(string eventName, string label, IReadOnlyDictionary<string, object> parameters) =>
        Keep("event " + eventName + " " + label + " " + Platform.GameUtils.DictionaryToJson(parameters.Select(p => KeyValuePair.Create(p.Key, p.Value?.ToString() ?? ""))));

    public void SessionStoped()
    {
        SessionRunning = false;
        Keep("stop");
    }

    private void Keep(string call)
    {
        lock (_lock)
        {
            if (calls.Count >= KeptCalls)
            {
                calls.RemoveAt(0);
            }

            calls.Add(call);
        }

        var log = Log.Current;
        if (log.DebugEnabled)
        {
            log.Debug("TalkingData " + call);
        }
    }
}

/// <summary>The analytics SDK of each world: one a host or test sets, or a recording one made on first use.</summary>
public static class TalkingDataSdks
{
    public static void Use(World world, ITalkingDataSdk sdk)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        lock (world.Statics)
        {
            world.Statics[typeof(TalkingDataSdks)] = sdk;
        }
    }

    public static ITalkingDataSdk Of(World world)
    {
        return SingletonRegistry.State<ITalkingDataSdk>(world, typeof(TalkingDataSdks), static _ => new RecordingTalkingDataSdk());
    }
}
