namespace HexMerge.Engine.Threading;

/// <summary>
/// The requests a world has sent and not yet seen through. A request counts from the moment it is sent
/// until its outcome has been handed over (its completion queued on the dispatcher, or given to its
/// worker callback), so once the tracker is idle every reply is waiting for the next tick. Safe from any
/// thread.
/// </summary>
public sealed class RequestTracker
{
    private readonly object _lock = new();

    // Kept in sending order, so that cancelling them all is done in the same order on every run.
    private readonly SortedDictionary<long, Action?> _open = new();
    private long _nextTicket;
    private int _openCount;
    private TaskCompletionSource? _idle;

    // Both counts are written under the lock and read without it: the frame loop reads them twice a tick while
    // replies end requests on other threads, and a read answers as a locked one would a moment earlier or later.

    /// <summary>Requests sent and not yet handed over.</summary>
    public int Count => Volatile.Read(ref _openCount);

    /// <summary>Requests sent so far, seen through or not.</summary>
    public long Sent => Volatile.Read(ref _nextTicket);

    /// <summary>
    /// Counts a request as sent; <paramref name="cancel"/> (optional) makes it give up as a time-out when
    /// <see cref="CancelAll"/> is called. Hand the ticket to <see cref="End"/> once its outcome is delivered.
    /// </summary>
    public long Begin(Action? cancel = null)
    {
        lock (_lock)
        {
            var ticket = _nextTicket + 1;
            _open.Add(ticket, cancel);
            Volatile.Write(ref _nextTicket, ticket);
            Volatile.Write(ref _openCount, _open.Count);
            return ticket;
        }
    }

    /// <summary>Counts the request of <paramref name="ticket"/> as seen through; a ticket ended twice counts once.</summary>
    public void End(long ticket)
    {
        TaskCompletionSource? idle = null;
        lock (_lock)
        {
            if (!_open.Remove(ticket))
            {
                return;
            }

            Volatile.Write(ref _openCount, _open.Count);

            if (_open.Count == 0)
            {
                idle = _idle;
                _idle = null;
            }
        }

        idle?.TrySetResult();
    }

    /// <summary>Completes once every request sent so far has been seen through.</summary>
    public Task WhenIdle()
    {
        lock (_lock)
        {
            if (_open.Count == 0)
            {
                return Task.CompletedTask;
            }

            _idle ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return _idle.Task;
        }
    }

    /// <summary>Blocks until every request sent so far has been seen through, for at most <paramref name="limit"/>; true when they were.</summary>
    public bool WaitIdle(TimeSpan limit) => WhenIdle().Wait(limit);

    /// <summary>Asks every open request to give up as a time-out; answers how many were asked.</summary>
    public int CancelAll()
    {
        KeyValuePair<long, Action?>[] open;
        lock (_lock)
        {
            open = _open.ToArray();
        }

        foreach (var (_, cancel) in open)
        {
            try
            {
                cancel?.Invoke();
            }
            catch (ObjectDisposedException)
            {
                // Finished while being asked: its outcome is already on its way.
            }
        }

        return open.Length;
    }
}
