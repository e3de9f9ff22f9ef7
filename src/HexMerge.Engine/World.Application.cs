namespace HexMerge.Engine;

/// <summary>
/// What happens to the application around the game: the window gains or loses focus, the game is paused
/// (minimised) or resumed, and it quits. The host raises these from whatever thread sees them; listeners
/// always hear them on the main loop, through the dispatcher, at the start of the next tick.
/// </summary>
public sealed partial class World
{
    private readonly object _appLock = new();
    private readonly List<(string Name, Action Hook)> _shutdownHooks = new();
    private bool _focusRaised = true;
    private bool _pauseRaised;
    private bool _quitRaised;
    private bool _quitDelivered;
    private bool _shutDown;

    /// <summary>The application gained (true) or lost (false) the focus. Heard on the main loop.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>The application was paused (true: minimised, sent to the back) or resumed (false). Heard on the main loop.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>The application is quitting; heard once, on the main loop, before the shutdown hooks run.</summary>
    public event Action? Quitting;

    /// <summary>Whether the application has the focus, as the listeners have heard it so far.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Whether the application is paused, as the listeners have heard it so far.</summary>
    public bool IsApplicationPaused { get; private set; }

    /// <summary>
    /// Tells the listeners of <see cref="FocusChanged"/> that the focus was gained or lost; safe from any
    /// thread. The same state raised twice in a row is heard once.
    /// </summary>
    public void RaiseFocusChanged(bool hasFocus)
    {
        lock (_appLock)
        {
            if (_focusRaised == hasFocus || _quitRaised)
            {
                return;
            }

            _focusRaised = hasFocus;
        }

        Dispatcher.Enqueue(() =>
        {
            HasFocus = hasFocus;
            Deliver(FocusChanged, hasFocus, "focus listener");
        });
    }

    /// <summary>
    /// Tells the listeners of <see cref="PauseChanged"/> that the game was paused or resumed; safe from any
    /// thread. The same state raised twice in a row is heard once.
    /// </summary>
    public void RaisePauseChanged(bool paused)
    {
        lock (_appLock)
        {
            if (_pauseRaised == paused || _quitRaised)
            {
                return;
            }

            _pauseRaised = paused;
        }

        Dispatcher.Enqueue(() =>
        {
            IsApplicationPaused = paused;
            Deliver(PauseChanged, paused, "pause listener");
        });
    }

    /// <summary>
    /// Tells the listeners of <see cref="Quitting"/> that the application quits; safe from any thread, and
    /// heard once however often it is raised. A world disposed before its next tick delivers it then.
    /// </summary>
    public void RaiseQuitting()
    {
        lock (_appLock)
        {
            if (_quitRaised)
            {
                return;
            }

            _quitRaised = true;
        }

        Dispatcher.Enqueue(DeliverQuitting);
    }

    /// <summary>
    /// Adds a hook that runs once when the world shuts down (it is disposed): after the quitting listeners,
    /// while the scene still exists, and before the settings store's last write, so what it stores is kept.
    /// Hooks run in the order they were added; one that throws is logged and the others still run.
    /// </summary>
    public void AddShutdownHook(string name, Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        lock (_appLock)
        {
            if (_shutDown)
            {
                Logger.Warning($"shutdown hook '{name}' added after the shutdown; it does not run");
                return;
            }

            _shutdownHooks.Add((name, hook));
        }
    }

    /// <summary>
    /// Delivers a quitting not heard yet and runs the shutdown hooks; once only. Runs on the disposing
    /// (main) thread: no tick follows to drain the dispatcher.
    /// </summary>
    private void ShutDown()
    {
        (string Name, Action Hook)[] hooks;
        lock (_appLock)
        {
            if (_shutDown)
            {
                return;
            }

            _shutDown = true;
            _quitRaised = true;
            hooks = _shutdownHooks.ToArray();
            _shutdownHooks.Clear();
        }

        using var scope = CurrentOrNull == this ? null : MakeCurrent();
        DeliverQuitting();
        foreach (var (name, hook) in hooks)
        {
            try
            {
                hook();
            }
            catch (Exception e)
            {
                Logger.Exception(e, $"shutdown hook '{name}'");
            }
        }
    }

    private void DeliverQuitting()
    {
        if (_quitDelivered)
        {
            return;
        }

        _quitDelivered = true;
        if (Quitting is not { } listeners)
        {
            return;
        }

        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((Action)listener)();
            }
            catch (Exception e)
            {
                Logger.Exception(e, "quitting listener");
            }
        }
    }

    private void Deliver(Action<bool>? listeners, bool value, string what)
    {
        if (listeners is null)
        {
            return;
        }

        // Each listener on its own: one that throws must not keep the others from hearing it.
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((Action<bool>)listener)(value);
            }
            catch (Exception e)
            {
                Logger.Exception(e, what);
            }
        }
    }
}
