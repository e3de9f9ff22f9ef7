using System.Numerics;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Tweens;
using HexMerge.Engine.UI;
using HexMerge.Game.Art;
using HexMerge.Game.UI.Singleton;

namespace HexMerge.Game.Platform.Notifications;

/// <summary>
/// The desktop's local notifications: kept in the running game and shown as a banner at the top of the
/// window when due (and handed to the desktop's own notifier when the host gives one). Nothing survives the
/// process, so reminders show only while the game runs. Due times are read from the world's wall clock each
/// frame; after a sleep or a clock jump only the latest missed reminder shows, and each repeating reminder
/// moves on to its next time after now.
/// A notice on a low-importance channel (the balance notice) is what a phone keeps quietly in its shade: while
/// the window has focus it only becomes the <see cref="QuietText"/> and covers nothing over the play area; it
/// shows as a banner when the window comes back into focus, or at once when the window is in the background.
/// </summary>
public sealed class InGameNotificationScheduler : SingletonBehaviour<InGameNotificationScheduler>, INotificationScheduler
{
    /// <summary>Seconds a banner stays on screen.</summary>
    public const float BannerSeconds = 3f;

    /// <summary>Above every window, below the overlay where full-screen ads and the offer page are drawn.</summary>
    public const int BannerSortingLayer = 900;

    public const float BannerWidth = 1000f;
    public const float BannerHeight = 210f;

    /// <summary>The sender's name on the banner.</summary>
    public const string AppName = "HexMerge";
    private const float BannerY = 960f - 30f - (BannerHeight / 2f);

    private readonly Dictionary<int, Entry> _scheduled = new();
    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    private readonly Queue<(int Id, string Text)> _pending = new();
    private int _nextId = 1;
    private GameObject? _banner;
    private Label? _bannerText;
    private int _showingId;
    private float _showingLeft;
    private int _quietId;
    private bool _quietBannered;
    private bool _listening;

    // The earliest time an undelivered entry falls due: until then a frame has nothing to look at. It may
    // be early (an entry cancelled since), never late.
    private DateTimeOffset _nextDue = DateTimeOffset.MaxValue;

    /// <summary>Texts shown so far, in order (the autoplay summary and tests read it).</summary>
    public List<string> Shown { get; } = new();

    /// <summary>The notification on screen now, or null.</summary>
    public string? ShowingText => _showingId != 0 ? _bannerText?.Text : null;

    /// <summary>The quiet notice as it stands (the latest balance notice still scheduled), or null.</summary>
    public string? QuietText => _quietId != 0 && _scheduled.TryGetValue(_quietId, out var entry) ? entry.Notification.Text : null;

    /// <summary>How many notifications are scheduled or still showing.</summary>
    public int ScheduledCount => _scheduled.Count;

    public void CancelAllNotifications()
    {
        _scheduled.Clear();
        _pending.Clear();
        _quietId = 0;
        HideBanner();
    }

    public void CancelNotification(int id)
    {
        _scheduled.Remove(id);
        if (_quietId == id)
        {
            _quietId = 0;
        }

        if (_showingId == id)
        {
            HideBanner();
        }
    }

    public void RegisterNotificationChannel(NotificationChannel channel) => _channels[channel.Id] = channel;

    public int SendNotification(GameNotification notification, string channelId)
    {
        if (!_channels.ContainsKey(channelId))
        {
            Log.Error("notifications: channel '" + channelId + "' is not registered; the notification is dropped");
            return -1;
        }

        var id = _nextId++;
        var quiet = _channels[channelId].Importance == NotificationImportance.Low;
        _scheduled[id] = new Entry(notification, notification.FireTime, quiet);
        if (notification.FireTime < _nextDue)
        {
            _nextDue = notification.FireTime;
        }

        return id;
    }

    /// <summary>Shows the quiet notice as a banner now, if there is one (the preview raises it this way).</summary>
    public void ShowQuietNotice()
    {
        if (QuietText is { } text)
        {
            _quietBannered = true;
            _pending.Enqueue((_quietId, text));
        }
    }

    /// <summary>Shows what is due now; runs every frame, and tests call it after moving the clock.</summary>
    public void CheckDue()
    {
        var now = World.Clock.GetUtcNow();
        if (now < _nextDue)
        {
            return;
        }

        (int Id, DateTimeOffset At)? latestReminder = null;
        var nextDue = DateTimeOffset.MaxValue;
        // Runs every frame: the entries change in place and none is added or removed here, so no copy is made.
        foreach (var (id, entry) in _scheduled)
        {
            if (entry.Delivered)
            {
                continue;
            }

            if (entry.NextTime > now)
            {
                nextDue = entry.NextTime < nextDue ? entry.NextTime : nextDue;
                continue;
            }

            if (entry.Notification.RepeatInterval is not { } every || every <= TimeSpan.Zero)
            {
                entry.Delivered = true;
                if (entry.Quiet)
                {
                    _quietId = id;
                    _quietBannered = !World.HasFocus;
                    if (!World.HasFocus)
                    {
                        _pending.Enqueue((id, entry.Notification.Text));
                    }
                }
                else
                {
                    _pending.Enqueue((id, entry.Notification.Text));
                }

                continue;
            }

            // The last time it was due, then its next one after now; missed times in between are not shown.
            var missed = (long)((now - entry.NextTime).Ticks / every.Ticks);
            var last = entry.NextTime + TimeSpan.FromTicks(every.Ticks * missed);
            entry.NextTime = last + every;
            nextDue = entry.NextTime < nextDue ? entry.NextTime : nextDue;
            if (latestReminder is not { } best || last > best.At)
            {
                latestReminder = (id, last);
            }
        }

        _nextDue = nextDue;
        if (latestReminder is { } show)
        {
            _pending.Enqueue((show.Id, _scheduled[show.Id].Notification.Text));
        }
    }

    protected override void OnAcceptedValidly()
    {
        if (!_listening)
        {
            _listening = true;
            World.FocusChanged += OnFocusChanged;
        }
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            _listening = false;
            World.FocusChanged -= OnFocusChanged;
        }

        base.OnDestroy();
    }

    protected override void Update()
    {
        CheckDue();
        if (_showingId != 0)
        {
            _showingLeft -= World.Time.UnscaledDeltaTime;
            if (_showingLeft <= 0)
            {
                HideBanner();
            }
        }

        while (_showingId == 0 && _pending.Count > 0)
        {
            var (id, text) = _pending.Dequeue();
            if (_scheduled.ContainsKey(id))
            {
                ShowBanner(id, text);
            }
        }
    }

    /// <summary>Back from elsewhere: the balance notice that changed meanwhile is worth a look now.</summary>
    private void OnFocusChanged(bool hasFocus)
    {
        if (hasFocus && !_quietBannered)
        {
            ShowQuietNotice();
        }
    }

    private void ShowBanner(int id, string text)
    {
        EnsureBanner();
        _showingId = id;
        _showingLeft = BannerSeconds;
        _bannerText!.Text = text;
        Shown.Add(text);
        Log.Info("notification: " + text);
        if (PlatformSettings.For(World).SystemNotifier is { } notify)
        {
            try
            {
                notify(text);
            }
            catch (Exception e)
            {
                Log.Warning("notifications: the desktop notifier failed (" + e.Message + ")");
            }
        }

        var t = _banner!.Transform;
        _banner.SetActive(true);
        t.LocalPosition = new Vector2(0, BannerY + BannerHeight + 60);
        t.MoveLocalTo(new Vector2(0, BannerY), 0.25f).SetEase(Ease.OutBack);
    }

    private void HideBanner()
    {
        _showingId = 0;
        if (_banner is { IsDestroyed: false })
        {
            _banner.SetActive(false);
        }
    }

    private void EnsureBanner()
    {
        if (_banner is { IsDestroyed: false } && _bannerText is { IsAlive: true })
        {
            return;
        }

        var canvasObject = new GameObject("NotificationCanvas", Transform);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingLayer = BannerSortingLayer;
        canvas.OverrideSorting = true;

        // Drawn like the desktop's own notifications (a light card with the app's name) rather than like a
        // game panel, so it reads as a message from outside the current screen.
        _banner = new GameObject("banner", canvasObject.Transform);
        var box = _banner.AddComponent<Image>();
        box.Sprite = NotificationArt.Card();
        box.Type = ImageType.Sliced;
        box.Color = Color.White;
        box.Size = new Vector2(BannerWidth, BannerHeight);
        box.RaycastTarget = false;

        var iconObject = new GameObject("icon", _banner.Transform);
        iconObject.Transform.LocalPosition = new Vector2((-BannerWidth / 2) + 95, 0);
        var icon = iconObject.AddComponent<Image>();
        icon.Sprite = NotificationArt.AppIcon();
        icon.Size = new Vector2(120, 120);
        icon.RaycastTarget = false;

        const float textLeft = (-BannerWidth / 2) + 185;
        const float textWidth = BannerWidth - 185 - 150;
        var titleObject = new GameObject("title", _banner.Transform);
        titleObject.Transform.LocalPosition = new Vector2(textLeft + (textWidth / 2), 52);
        var title = titleObject.AddComponent<Label>();
        title.Text = AppName + "  ·  now";
        title.FontSize = 32;
        title.Align = TextAlign.Left;
        title.Color = new Color(0.42f, 0.4f, 0.5f, 1f);
        title.Size = new Vector2(textWidth, 44);

        var textObject = new GameObject("text", _banner.Transform);
        textObject.Transform.LocalPosition = new Vector2(textLeft + (textWidth / 2), -22);
        _bannerText = textObject.AddComponent<Label>();
        _bannerText.FontSize = 40;
        _bannerText.Align = TextAlign.Left;
        _bannerText.Wrap = true;
        _bannerText.Color = new Color(0.13f, 0.11f, 0.2f, 1f);
        _bannerText.Size = new Vector2(textWidth, 104);

        var pictureObject = new GameObject("picture", _banner.Transform);
        pictureObject.Transform.LocalPosition = new Vector2((BannerWidth / 2) - 85, 0);
        var picture = pictureObject.AddComponent<Image>();
        picture.Sprite = GameArt.For(World).Icon(IconKind.Cash);
        picture.Size = new Vector2(104, 104);
        picture.RaycastTarget = false;
        _banner.SetActive(false);
    }

    private sealed class Entry(GameNotification notification, DateTimeOffset nextTime, bool quiet)
    {
        public GameNotification Notification { get; } = notification;

        /// <summary>Kept without a banner while the window has focus.</summary>
        public bool Quiet { get; } = quiet;

        public DateTimeOffset NextTime { get; set; } = nextTime;

        /// <summary>A one-time notification that has shown stays until it is cancelled, as in the tray.</summary>
        public bool Delivered { get; set; }
    }
}
