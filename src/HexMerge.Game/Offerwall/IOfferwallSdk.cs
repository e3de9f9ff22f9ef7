using HexMerge.Engine;
using HexMerge.Engine.Logging;

namespace HexMerge.Game.Offerwall;

/// <summary>The callbacks of the offerwall SDK, all delivered on the main loop.</summary>
public interface IOfferwallListener
{
    void onInitSuccess();

    void onInitFailed(string error);

    void onIconLoadSuccess(string placement);

    void onIconLoadFailed(string placement, string error);

    void onIconShowFailed(string placement, string error);

    void onIconClick(string placement);

    void onGSpaceOpen(string placement);

    void onGSpaceOpenFailed(string placement, string error);

    void onGSpaceClose(string placement);

    /// <summary>A reward report of the offer page: orders with order id, reward id and time.</summary>
    void onGSpaceReward(IReadOnlyList<OfferwallOrder> orders);

    /// <summary>A script of the offer page calls the game; the answer goes back to it.</summary>
    string onScriptMethodCall(string method, string data);

    /// <summary>Every other callback (interactive page, offer wall, user interaction, reward queries, payouts, task notices), by name.</summary>
    void onOtherEvent(string name, string arguments);
}

public sealed record OfferwallOrder(string OrderId, string RewardId, long Timestamp);

/// <summary>The offerwall SDK, as the game drives it.</summary>
public interface IOfferwallSdk
{
    bool IsForegroundEnable();

    void SetForegroundEnable(bool on);

    void SetDebug(bool on);

    void SetUserId(string userId);

    bool IsInit();

    void InitSDK(string key);

    /// <summary>Adds a listener; the SDK calls every listener added, so the game adds its own once.</summary>
    void AddListener(IOfferwallListener listener);

    void LoadIcon(string placement);

    bool IsIconReady(string placement);

    void ShowIcon(string placement, int width, int height, int left, int top);

    void HideIcon(string placement);

    bool IsGSpaceReady(string placement);

    void OpenGSpace(string placement);
}

/// <summary>
/// An offerwall SDK that only records what the game asked and answers as a test scripts it: starts fail the
/// first <see cref="InitFailures"/> times, callbacks come on the next frame through the world's dispatcher.
/// </summary>
public class RecordingOfferwallSdk(World world) : IOfferwallSdk
{
    private readonly List<IOfferwallListener> listeners = new();
    private bool foreground = true;
    private bool started;

    public List<string> Calls { get; } = new();

    /// <summary>Starts that fail before one succeeds.</summary>
    public int InitFailures { get; set; }

    public int ListenerCount => listeners.Count;

    /// <summary>The rectangle the icon shows at (width, height, left, top), or null while hidden.</summary>
    public (int Width, int Height, int Left, int Top)? IconShownAt { get; private set; }

    public bool GSpaceOpen { get; protected set; }

    protected World World { get; } = world;

    protected IReadOnlyList<IOfferwallListener> Listeners => listeners;

    public bool IsForegroundEnable() => foreground;

    public void SetForegroundEnable(bool on)
    {
        foreground = on;
        Record("foreground " + on);
    }

    public void SetDebug(bool on) => Record("debug " + on);

    public void SetUserId(string userId) => Record("user " + userId);

    public bool IsInit() => started;

    public void InitSDK(string key)
    {
        Record("init");
        if (InitFailures > 0)
        {
            InitFailures--;
            Later(l => l.onInitFailed("simulated start failure"));
            return;
        }

        started = true;
        Later(l => l.onInitSuccess());
    }

    public void AddListener(IOfferwallListener listener) => listeners.Add(listener);

    public virtual void LoadIcon(string placement)
    {
        Record("loadIcon " + placement);
        Later(l => l.onIconLoadSuccess(placement));
    }

    public bool IsIconReady(string placement) => started;

    public virtual void ShowIcon(string placement, int width, int height, int left, int top)
    {
        Record($"showIcon {placement} {width} {height} {left} {top}");
        IconShownAt = (width, height, left, top);
    }

    public virtual void HideIcon(string placement)
    {
        Record("hideIcon " + placement);
        IconShownAt = null;
    }

    public bool IsGSpaceReady(string placement) => started;

    public virtual void OpenGSpace(string placement)
    {
        Record("openGSpace " + placement);
        GSpaceOpen = true;
        Later(l => l.onGSpaceOpen(placement));
    }

    /// <summary>The player closes the offer page.</summary>
    public virtual void CloseGSpace(string placement)
    {
        Record("closeGSpace " + placement);
        GSpaceOpen = false;
        Later(l => l.onGSpaceClose(placement));
    }

    /// <summary>The player taps the icon; the SDK opens its offer page itself.</summary>
    public void ClickIcon(string placement)
    {
        Later(l => l.onIconClick(placement));
        OpenGSpace(placement);
    }

    protected void Record(string call)
    {
        Calls.Add(call);
        Log.Debug("offerwall sdk: " + call);
    }

    protected void Later(Action<IOfferwallListener> callback)
    {
        foreach (var listener in listeners.ToArray())
        {
            World.Dispatcher.Enqueue(() => callback(listener));
        }
    }
}
