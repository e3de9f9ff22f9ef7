namespace HexMerge.Game.Platform.Notifications;

public enum NotificationImportance
{
    Low,
    Default,
    High,
}

public enum LockScreenVisibility
{
    Private,
    Public,
    Secret,
}

/// <summary>A channel notifications are sent on; registering the same id again replaces its settings.</summary>
public sealed record NotificationChannel(
    string Id,
    string Title,
    string Description,
    NotificationImportance Importance,
    bool EnableLights,
    bool EnableVibration,
    LockScreenVisibility LockScreen,
    bool CanBypassDnd = false,
    bool CanShowBadge = false);

/// <summary>One local notification. A <see cref="RepeatInterval"/> makes it come back at that interval after its fire time.</summary>
public sealed record GameNotification(
    string Text,
    DateTimeOffset FireTime,
    TimeSpan? RepeatInterval,
    bool ShouldAutoCancel,
    bool UserCancellable,
    string SmallIcon,
    string LargeIcon,
    string? Title = null);

/// <summary>The device's local notifications, as the game uses them.</summary>
public interface INotificationScheduler
{
    void CancelAllNotifications();

    void CancelNotification(int id);

    void RegisterNotificationChannel(NotificationChannel channel);

    /// <summary>Schedules <paramref name="notification"/> on <paramref name="channelId"/> and answers its id.</summary>
    int SendNotification(GameNotification notification, string channelId);
}
