/*
 * Keeps a live set of notifications, which sending fills and cancelling empties, beside logs that
 * cancelling leaves whole. A channel must be registered before anything is sent on it, because
 * sending looks it up first. Nothing expires by time, so a past notification stays live until
 * cancelled.
 */
namespace HexMerge.Game.Platform.Notifications;

/// <summary>Keeps what the game scheduled and cancelled, in order, and shows nothing.</summary>
public sealed class RecordingNotificationScheduler : INotificationScheduler
{
    private readonly Dictionary<int, (GameNotification Notification, string Channel)> _scheduled = new();
    /// <summary>
    /// Counts up and is not reset by a cancel, so ordering by id gives sending order.
    /// </summary>
    private int _nextId = 1;

    /// <summary>The notifications scheduled now, by id, in the order they were sent.</summary>
    public IReadOnlyList<(int Id, GameNotification Notification, string Channel)> Scheduled =>
        _scheduled.OrderBy(p => p.Key).Select(p => (p.Key, p.Value.Notification, p.Value.Channel)).ToList();

    /// <summary>Every notification ever sent, with its id.</summary>
    public List<(int Id, GameNotification Notification, string Channel)> Sent { get; } = new();

    /// <summary>
    /// Ids from single cancels only, including unknown or repeated ones; cancelling all adds none
    /// here.
    /// </summary>
    public List<int> Cancelled { get; } = new();

    public int CancelAllCount { get; private set; }

    public Dictionary<string, NotificationChannel> Channels { get; } = new(StringComparer.Ordinal);

    public void CancelAllNotifications()
    {
        CancelAllCount++;
        _scheduled.Clear();
    }

    public void CancelNotification(int id)
    {
        Cancelled.Add(id);
        _scheduled.Remove(id);
    }

    public void RegisterNotificationChannel(NotificationChannel channel) => Channels[channel.Id] = channel;

    public int SendNotification(GameNotification notification, string channelId)
    {
        // Checked before an id is taken, so a refused send leaves no trace.
        if (!Channels.ContainsKey(channelId))
        {
            throw new InvalidOperationException("notification channel '" + channelId + "' is not registered");
        }

        var id = _nextId++;
        _scheduled[id] = (notification, channelId);
        Sent.Add((id, notification, channelId));
        return id;
    }
}
