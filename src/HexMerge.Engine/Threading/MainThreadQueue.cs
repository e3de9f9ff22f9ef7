using HexMerge.Engine.Logging;

namespace HexMerge.Engine.Threading;

/// <summary>
/// Work handed to the main loop from any thread. Each tick drains a snapshot of the queue, so an action
/// queued while the drain runs waits for the next tick; an action that throws is logged and the rest run.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object _lock = new();
    private readonly Logger _log;
    private List<Action> _pending = new();
    private List<Action> _draining = new();
    private bool _inDrain;

    // Actions waiting, written under the lock: most ticks nothing was queued, and then the drain takes no lock
    // (replies arrive on other threads, which would otherwise meet the frame loop at the lock every tick).
    private int _queued;

    public MainThreadQueue(Logger log) => _log = log;

    /// <summary>Number of actions waiting for the next drain.</summary>
    public int Count
    {
        get
        {
            lock (_lock)
            {
                return _pending.Count;
            }
        }
    }

    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_lock)
        {
            _pending.Add(action);
            Volatile.Write(ref _queued, _pending.Count);
        }
    }

    /// <summary>Runs everything queued before this call, in order, outside the lock.</summary>
    public void Drain()
    {
        // An action that drains again would swap out the list being run; the outer drain already covers it.
        if (_inDrain || Volatile.Read(ref _queued) == 0)
        {
            return;
        }

        lock (_lock)
        {
            if (_pending.Count == 0)
            {
                return;
            }

            (_pending, _draining) = (_draining, _pending);
            Volatile.Write(ref _queued, 0);
        }

        _inDrain = true;
        try
        {
            foreach (var action in _draining)
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    _log.Exception(e, "main-thread action");
                }
            }
        }
        finally
        {
            _draining.Clear();
            _inDrain = false;
        }
    }
}
