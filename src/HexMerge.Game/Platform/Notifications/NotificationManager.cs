using System.Globalization;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Game.Config;
using HexMerge.Game.Config.Remote;
using HexMerge.Game.Net;
using HexMerge.Game.Reward;
using HexMerge.Game.UI.Singleton;

namespace HexMerge.Game.Platform.Notifications;

/// <summary>
/// The player's local notifications: a balance notice that follows the money, and two reminders a day for
/// the coming week, repeating weekly. Both are switched by the reward configuration.
/// </summary>
public sealed class NotificationManager : SingletonBehaviour<NotificationManager>
{
    public const string CashChannelId = "channel_cashNumPush";
    public const string EverydayChannelId = "channel_everydayPush";
    public const string SmallIcon = "icon_push_1";
    public const string LargeIcon = "icon_push_0";

    /// <summary>Minutes after local midnight of the two daily reminders (12:10 and 19:10).</summary>
    public static readonly IReadOnlyList<int> ReminderMinutes = [730, 1150];

    /// <summary>Days of reminders scheduled from today.</summary>
    public const int ReminderDays = 7;

    /// <summary>A reminder this close ahead (or already past) is not scheduled.</summary>
    public static readonly TimeSpan MinLead = TimeSpan.FromSeconds(5);

    /// <summary>Money changes within this many seconds make one notice, so a fly-in does not flood.</summary>
    public const float MoneyMergeSeconds = 1f;

    public static readonly NotificationChannel CashChannel = new(
        CashChannelId, "cashNumPush", "Generic notifications", NotificationImportance.Low, false, false, LockScreenVisibility.Public);

    public static readonly NotificationChannel EverydayChannel = new(
        EverydayChannelId, "everydayPush", "Generic notifications", NotificationImportance.High, true, true, LockScreenVisibility.Public);

    private bool subscribed;
    private bool moneyPending;
    private double moneyDueAt;

    public RedPacketConfig? redPacketConfig { get; private set; }

    /// <summary>Id of the last balance notification; -1 when there is none.</summary>
    public int cashPushId { get; private set; } = -1;

    public bool isInit { get; private set; }

    /// <summary>The notifications of the current world: the in-game scheduler unless a host or a test brought another.</summary>
    public static INotificationScheduler Scheduler
    {
        get
        {
            var world = World.Current;
            lock (world.Statics)
            {
                if (world.Statics.TryGetValue(typeof(INotificationScheduler), out var found))
                {
                    return (INotificationScheduler)found;
                }
            }

            return InGameNotificationScheduler.Instance;
        }
    }

    /// <summary>Makes <paramref name="scheduler"/> the notifications of <paramref name="world"/>.</summary>
    public static void UseScheduler(World world, INotificationScheduler scheduler)
    {
        ArgumentNullException.ThrowIfNull(scheduler);
        lock (world.Statics)
        {
            world.Statics[typeof(INotificationScheduler)] = scheduler;
        }
    }

    /// <summary>
    /// Starts (or, on a later configuration, restarts) the notifications: everything scheduled is cancelled
    /// and the week of reminders is rebuilt from today, so a reconfiguration keeps a schedule that fits it.
    /// </summary>
    public void Init(RedPacketConfig? config)
    {
        redPacketConfig = config ?? new RedPacketConfig();
        var scheduler = Scheduler;
        scheduler.CancelAllNotifications();
        cashPushId = -1;
        moneyPending = false;
        if (!redPacketConfig.abroad_isMoneyNotificationsEnable && redPacketConfig.abroad_isEveryDayNotificationsEnable)
        {
            Log.Info("关闭推送");
            return;
        }

        if (!isInit && scheduler is InGameNotificationScheduler)
        {
            Log.Info("notifications: reminders show only while the game is running");
        }

        isInit = true;
        SendCashNumPush();
        SendEveryDayPush();
    }

    public void SendCashNumPush()
    {
        moneyPending = false;
        if (redPacketConfig is not { abroad_isMoneyNotificationsEnable: true })
        {
            return;
        }

        var money = CGBase.GetPlayerMoney();
        if (money <= 0)
        {
            return;
        }

        var scheduler = Scheduler;
        if (cashPushId != -1)
        {
            scheduler.CancelNotification(cashPushId);
            cashPushId = -1;
        }

        scheduler.RegisterNotificationChannel(CashChannel);
        var shown = Abroad2Manager.Current is { } economy ? economy.FormatMoney(money) : money.ToString(CultureInfo.InvariantCulture);
        var text = string.Format(CultureInfo.InvariantCulture, LanguageLocalizationManager.GetString("cashNumPush"), shown);
        cashPushId = scheduler.SendNotification(
            new GameNotification(text, World.Clock.GetUtcNow(), null, ShouldAutoCancel: false, UserCancellable: false, SmallIcon, LargeIcon),
            CashChannelId);
    }

    public void SendEveryDayPush()
    {
        if (redPacketConfig is not { abroad_isEveryDayNotificationsEnable: true })
        {
            return;
        }

        var scheduler = Scheduler;
        scheduler.RegisterNotificationChannel(EverydayChannel);
        var text = LanguageLocalizationManager.GetString("everydayPush");
        foreach (var at in ReminderTimes(World.Clock))
        {
            scheduler.SendNotification(
                new GameNotification(text, at, TimeSpan.FromDays(7), ShouldAutoCancel: true, UserCancellable: true, SmallIcon, LargeIcon),
                EverydayChannelId);
            Log.Info("添加推送 " + at.ToString("yyyy/MM/dd HH:mm:ss", CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The reminder times of the coming week in the clock's local time: 12:10 and 19:10 of each day, more than 5 s ahead.</summary>
    public static IEnumerable<DateTimeOffset> ReminderTimes(TimeProvider clock)
    {
        var now = clock.GetLocalNow();
        var zone = clock.LocalTimeZone;
        for (var day = 0; day < ReminderDays; day++)
        {
            foreach (var minutes in ReminderMinutes)
            {
                var local = now.Date.AddDays(day).AddMinutes(minutes);
                var at = new DateTimeOffset(local, zone.GetUtcOffset(local));
                if (at - now > MinLead)
                {
                    yield return at;
                }
            }
        }
    }

    protected override void OnAcceptedValidly()
    {
        if (!subscribed)
        {
            subscribed = true;
            GCLogin.moneyChangeEvent.AddEventHandler(OnMoneyChanged);
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            using var scope = World.CurrentOrNull == World ? null : World.MakeCurrent();
            GCLogin.moneyChangeEvent.RemoveEventHandler(OnMoneyChanged);
        }

        base.OnDestroy();
    }

    protected override void Update()
    {
        if (moneyPending && World.Time.UnscaledTime >= moneyDueAt)
        {
            SendCashNumPush();
        }
    }

    private void OnMoneyChanged()
    {
        if (!moneyPending)
        {
            moneyPending = true;
            moneyDueAt = World.Time.UnscaledTime + MoneyMergeSeconds;
        }
    }
}
