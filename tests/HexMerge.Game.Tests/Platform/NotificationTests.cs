/*
 * Checks the reminders and the balance notice that NotificationManager schedules, and how the
 * in-game scheduler shows them. Init takes the switches from the config and the money from the
 * player, clears the earlier schedule and sends a new one to the world's scheduler. Some tests put
 * a recording scheduler in place before Init and inspect what was sent. The others use
 * InGameNotificationScheduler and move the clock, the frames and the window focus to see which
 * banner appears. The date is 2 March 2026 in a fixed +7 zone throughout.
 */
using HexMerge.Game.Config.Remote;
using HexMerge.Game.Net;
using HexMerge.Game.Platform.Notifications;
using HexMerge.Game.Reward;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Platform;

public sealed class NotificationTests
{
    /// <summary>
    /// A fixed offset without daylight saving, so the expected times do not depend on the machine.
    /// </summary>
    private static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("UTC+7", TimeSpan.FromHours(7), "UTC+7", "UTC+7");

    /// <summary>
    /// Opens a world at the given local time on 2 March; the instant is handed over in UTC, and
    /// Zone turns it back into local time.
    /// </summary>
    private static TestWorld At(int hour, int minute, int second = 0)
    {
        var clock = new ManualTimeProvider(new DateTimeOffset(2026, 3, 2, hour, minute, second, TimeSpan.FromHours(7)).ToUniversalTime(), Zone);
        return TestWorld.Create(clock: clock);
    }

    /// <summary>
    /// Has to run before Init, otherwise the notifications go to the scheduler already in place.
    /// </summary>
    private static RecordingNotificationScheduler Recorder(TestWorld t)
    {
        var recorder = new RecordingNotificationScheduler();
        NotificationManager.UseScheduler(t.World, recorder);
        return recorder;
    }

    private static RedPacketConfig Config(bool money = true, bool daily = true) =>
        new() { abroad_isMoneyNotificationsEnable = money, abroad_isEveryDayNotificationsEnable = daily };

    /// <summary>
    /// Seven days with 12:10 and 19:10 make 14 times, less those not more than five seconds ahead.
    /// At 12:09:54 the midday one is six seconds off and stays; at 12:09:56 it is four seconds off
    /// and drops out, leaving 13. At 19:30 both of the day's times are gone, leaving 12.
    /// </summary>
    [Theory]
    [InlineData(13, 0, 0, 13, "2026-03-02 19:10")]
    [InlineData(12, 9, 54, 14, "2026-03-02 12:10")]
    [InlineData(12, 9, 56, 13, "2026-03-02 19:10")]
    [InlineData(0, 0, 0, 14, "2026-03-02 12:10")]
    [InlineData(19, 30, 0, 12, "2026-03-03 12:10")]
    public void RemindersAreTheWeeksMiddayAndEveningTimesMoreThanFiveSecondsAhead(int hour, int minute, int second, int count, string first)
    {
        using var t = At(hour, minute, second);
        var recorder = Recorder(t);

        NotificationManager.Instance.Init(Config());

        var reminders = recorder.Scheduled.Where(s => s.Channel == NotificationManager.EverydayChannelId).Select(s => s.Notification).ToList();
        Assert.Equal(count, reminders.Count);
        Assert.Equal(first, reminders[0].FireTime.ToOffset(TimeSpan.FromHours(7)).ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture));
        // Each of the times repeats weekly, so together they cover every day without being
        // scheduled again.
        Assert.All(reminders, r => Assert.Equal(TimeSpan.FromDays(7), r.RepeatInterval));
        Assert.All(reminders, r => Assert.True(r.ShouldAutoCancel && r.UserCancellable));
        // The last one falls on the seventh day, whatever the starting hour: passed times are
        // dropped, not moved to the end.
        Assert.Equal("2026-03-08 19:10", reminders[^1].FireTime.ToOffset(TimeSpan.FromHours(7)).ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(NotificationImportance.High, recorder.Channels[NotificationManager.EverydayChannelId].Importance);
    }

    [Fact]
    public void NoMoneyNoBalanceNoticeAndMoneyOffWithDailyOnSchedulesNothing()
    {
        using var t = At(13, 0);
        var recorder = Recorder(t);
        NotificationManager.Instance.Init(Config());
        Assert.DoesNotContain(recorder.Scheduled, s => s.Channel == NotificationManager.CashChannelId);
        // -1 stands for no balance notice.
        Assert.Equal(-1, NotificationManager.Instance.cashPushId);

        CGBase.SetPlayerMoney(12.5f);
        // The money switch governs the reminders too. The 13 reminders from the first Init are
        // also removed, as the recorder ends up empty.
        NotificationManager.Instance.Init(Config(money: false, daily: true));
        Assert.Empty(recorder.Scheduled);
        Assert.True(t.Log.Contains("关闭推送"));
    }

    [Fact]
    public void AMoneyChangeReplacesTheNoticeAndABurstOfChangesMakesOne()
    {
        using var t = At(13, 0);
        var recorder = Recorder(t);
        CGBase.SetPlayerMoney(1.5f);
        // Daily reminders are off, so the balance notice is the only thing scheduled and Single
        // can pick it out.
        NotificationManager.Instance.Init(Config(daily: false));
        var first = Assert.Single(recorder.Scheduled);
        Assert.Equal(NotificationManager.CashChannelId, first.Channel);
        // The balance notice fires once, and neither the user nor a tap on it removes it.
        Assert.Null(first.Notification.RepeatInterval);
        Assert.False(first.Notification.UserCancellable || first.Notification.ShouldAutoCancel);

        var login = new GCLogin();
        // The three changes come one frame apart, inside the waiting time, so none of them has
        // sent a notice yet.
        foreach (var money in new[] { 2.0, 2.5, 3.25 })
        {
            login.SetCurrentMoney(money, true, false);
            t.Tick();
        }

        Assert.Single(recorder.Sent);
        t.RunFor(1.1);

        var now = Assert.Single(recorder.Scheduled);
        // One notice from Init and one for the whole burst. Only the first is cancelled, and the
        // new text carries the last amount, 3.25.
        Assert.Equal(2, recorder.Sent.Count);
        Assert.Equal([first.Id], recorder.Cancelled);
        Assert.Contains("3.25", now.Notification.Text, StringComparison.Ordinal);
        Assert.Equal(now.Id, NotificationManager.Instance.cashPushId);
    }

    [Fact]
    public void AReconfigurationRebuildsTheSameSchedule()
    {
        using var t = At(13, 0);
        var recorder = Recorder(t);
        CGBase.SetPlayerMoney(4f);
        NotificationManager.Instance.Init(Config());
        var before = recorder.Scheduled.Select(s => (s.Channel, s.Notification.FireTime)).ToList();

        // The clock has not moved, so clearing and rebuilding must give equal times in the same
        // order. Without the clearing there would be 28 entries in place of 14, which are 13
        // reminders and the balance notice.
        NotificationManager.Instance.Init(Config());

        Assert.Equal(14, before.Count);
        Assert.Equal(before, recorder.Scheduled.Select(s => (s.Channel, s.Notification.FireTime)).ToList());
    }

    [Fact]
    public void TheInGameSchedulerShowsWhatIsDueAndAfterASleepOnlyTheLatestMissedReminder()
    {
        using var t = At(13, 0);
        // No recorder is installed here, so Init sends to this scheduler.
        var scheduler = InGameNotificationScheduler.Instance;
        CGBase.SetPlayerMoney(7f);
        NotificationManager.Instance.Init(Config());
        t.Tick();

        // While the game has focus the balance notice covers nothing; it shows on coming back to the window.
        Assert.Null(scheduler.ShowingText);
        // A balance notice that falls due while the window has focus is kept as quiet text and not
        // shown as a banner.
        Assert.Contains("7", scheduler.QuietText, StringComparison.Ordinal);
        t.World.RaiseFocusChanged(false);
        t.Tick();
        Assert.Null(scheduler.ShowingText);
        t.World.RaiseFocusChanged(true);
        t.Tick();
        t.Tick();
        Assert.Contains("7", scheduler.ShowingText, StringComparison.Ordinal);
        // A banner goes away by itself once BannerSeconds of frames have passed.
        t.RunFor(InGameNotificationScheduler.BannerSeconds + 0.1);
        Assert.Null(scheduler.ShowingText);

        // Seen once, it does not come back with every return to the window.
        t.World.RaiseFocusChanged(false);
        t.Tick();
        t.World.RaiseFocusChanged(true);
        t.Tick();
        t.Tick();
        Assert.Null(scheduler.ShowingText);
        Assert.Single(scheduler.Shown);

        // Asleep from 13:00 to 12:30 two days later: 19:10, 12:10, 19:10 and 12:10 were missed.
        t.Clock.Advance(TimeSpan.FromHours(47.5));
        t.Tick();
        // Four reminders were missed but only one banner is added, bringing the total from one to
        // two.
        Assert.Equal(2, scheduler.Shown.Count);
        Assert.Equal(Game.Config.LanguageLocalizationManager.GetString("everydayPush"), scheduler.ShowingText);
        t.RunFor(InGameNotificationScheduler.BannerSeconds + 0.1);

        // The next one is the same evening's.
        t.Clock.Advance(TimeSpan.FromHours(6.5));
        // It is now 19:00, ten minutes before the evening reminder, so nothing new appears; the 41
        // minutes added next take the clock past 19:10.
        t.Tick();
        Assert.Equal(2, scheduler.Shown.Count);
        t.Clock.Advance(TimeSpan.FromMinutes(41));
        t.Tick();
        Assert.Equal(3, scheduler.Shown.Count);
        // Still the number Init scheduled at 13:00, 13 reminders and one balance notice: showing
        // them does not take them off the schedule.
        Assert.Equal(14, scheduler.ScheduledCount);
    }

    [Fact]
    public void NoticesSentOrCancelledAfterQuietFramesStillShowAtTheirOwnTimes()
    {
        using var t = At(13, 0);
        var scheduler = InGameNotificationScheduler.Instance;
        scheduler.RegisterNotificationChannel(new NotificationChannel("test", "Test", "", NotificationImportance.High, false, false, LockScreenVisibility.Public));
        // The time is counted from the clock at the moment of the call, and the notice does not
        // repeat.
        GameNotification Note(string text, double minutes) =>
            new(text, t.Clock.GetUtcNow().AddMinutes(minutes), null, true, true, "", "");

        var late = scheduler.SendNotification(Note("late", 30), "test");
        t.Tick();

        // Sent after frames that found nothing due, an earlier notice is not held back by the later one.
        scheduler.SendNotification(Note("soon", 10), "test");
        var dropped = scheduler.SendNotification(Note("dropped", 20), "test");
        scheduler.SendNotification(Note("after", 25), "test");
        // Cancelling the notice that was sent first must not disturb the earlier ones sent after
        // it.
        scheduler.CancelNotification(late);
        t.Clock.Advance(TimeSpan.FromMinutes(10));
        // The clock stands exactly on the due time of soon, which already counts as due.
        t.Tick();
        Assert.Equal(["soon"], scheduler.Shown);

        // The cancelled one never shows, and the one after it still does at its time.
        scheduler.CancelNotification(dropped);
        t.RunFor(InGameNotificationScheduler.BannerSeconds + 0.1);
        // This makes 24 minutes: dropped would have been due at 20, and after is due at 25, so the
        // list stays as it was. The next minute brings after in.
        t.Clock.Advance(TimeSpan.FromMinutes(14));
        t.Tick();
        Assert.Equal(["soon"], scheduler.Shown);
        t.Clock.Advance(TimeSpan.FromMinutes(1));
        t.Tick();
        Assert.Equal(["soon", "after"], scheduler.Shown);
    }

    [Fact]
    public void ABalanceNoticeDueWhileTheWindowIsAwayShowsAtOnceAndANewAmountWaitsForTheNextReturn()
    {
        using var t = At(13, 0);
        var scheduler = InGameNotificationScheduler.Instance;
        CGBase.SetPlayerMoney(7f);
        // Focus is lost before Init, so the notice falls due with the window away and the banner
        // comes up without waiting for a return.
        t.World.RaiseFocusChanged(false);
        t.Tick();
        NotificationManager.Instance.Init(Config());
        t.Tick();
        Assert.Contains("7", scheduler.ShowingText, StringComparison.Ordinal);
        t.World.RaiseFocusChanged(true);
        t.RunFor(InGameNotificationScheduler.BannerSeconds + 0.1);

        // The window has focus again, so the new amount only replaces the quiet text and the count
        // of shown banners stays at one.
        CGBase.SetPlayerMoney(9.5f);
        NotificationManager.Instance.SendCashNumPush();
        t.Tick();
        Assert.Null(scheduler.ShowingText);
        Assert.Contains("9.5", scheduler.QuietText, StringComparison.Ordinal);
        Assert.Single(scheduler.Shown);
    }
}
