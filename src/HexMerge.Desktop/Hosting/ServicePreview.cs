using System.Globalization;
using HexMerge.Engine;
using HexMerge.Engine.Scene;
using HexMerge.Game;
using HexMerge.Game.Config;
using HexMerge.Game.Offerwall;
using HexMerge.Game.Platform;
using HexMerge.Game.Platform.Notifications;
using HexMerge.Game.Puzzle;
using HexMerge.Game.Reward;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Desktop.Hosting;

/// <summary>
/// Shows what the game's outside services draw in the window, once the economy has logged in, for looking at
/// it and for the pictures in docs/: <c>--open Preview/NAME</c> with NAME one of <see cref="Names"/>. A
/// notification banner, the offerwall's floating icon, its offer page. The banner is sent again whenever it
/// times out, so a picture taken at any frame after the login has one.
/// </summary>
public static class ServicePreview
{
    public const string Notification = "notification";
    public const string OfferwallIcon = "offerwall_icon";
    public const string OfferwallPage = "offerwall_page";

    /// <summary>The placement the previews show the offerwall at (the served one when it has one).</summary>
    public const string PreviewPlacement = "preview";

    public static readonly IReadOnlyList<string> Names = [Notification, OfferwallIcon, OfferwallPage];

    /// <summary>Arranges the preview named <paramref name="name"/> (one of <see cref="Names"/>).</summary>
    public static void Prepare(World world, string name)
    {
        GameApp.AfterFirstScene(world).Add(nameof(ServicePreview), () =>
        {
            var go = new GameObject(world, "ServicePreview") { Persistent = true };
            go.AddComponent<Runner>().name = name;
        });
    }

    private sealed class Runner : Behaviour
    {
        public string name = "";
        private bool started;

        protected override void Update()
        {
            if (Abroad2Manager.Current is not { isLoginSuccess: true } m || m.gcLogin is null)
            {
                return;
            }

            if (!started)
            {
                started = true;
                if (name == Notification)
                {
                    m.gcLogin.SetCurrentMoney(62.5, true, false);
                }
                else
                {
                    ShowOfferwall(m, name == OfferwallPage);
                }
            }

            if (name == Notification && InGameNotificationScheduler.Instance.ShowingText is null)
            {
                SendNotice(m);
            }
        }
    }

    /// <summary>The balance notice as the game words it, sent through the in-game scheduler to show now.</summary>
    private static void SendNotice(Abroad2Manager m)
    {
        var scheduler = InGameNotificationScheduler.Instance;
        scheduler.RegisterNotificationChannel(NotificationManager.CashChannel);
        var text = string.Format(CultureInfo.InvariantCulture, LanguageLocalizationManager.GetString("cashNumPush"), m.FormatMoney(62.5));
        var notice = new GameNotification(
            text, World.Current.Clock.GetUtcNow(), null, ShouldAutoCancel: false, UserCancellable: false, NotificationManager.SmallIcon, NotificationManager.LargeIcon);
        scheduler.SendNotification(notice, NotificationManager.CashChannelId);
        scheduler.CheckDue();

        // In focus the balance notice is quiet; the preview is there to show its banner.
        scheduler.ShowQuietNotice();
    }

    /// <summary>
    /// Starts the offerwall SDK and shows its icon at the served rectangle (or the start page's slot for it), over the
    /// reward start page when the game has it; <paramref name="page"/> opens the offer page on top.
    /// </summary>
    private static void ShowOfferwall(Abroad2Manager m, bool page)
    {
        if (GameUIManager.FindWindowType(OKSpinManage.StartPageName) is { } startPage)
        {
            GameUIManager.GetInstance().OpenUI(startPage);
        }

        var sdk = OKSpinManage.Sdk;
        if (!sdk.IsInit())
        {
            sdk.InitSDK("preview");
        }

        var screen = PlatformSettings.For(World.Current);
        var rect = m.okSkinIconPos is { Count: >= 4 } served
            ? (served[0], served[1], served[2], served[3])
            : StartPageSlot(screen.ScreenWidth, screen.ScreenHeight);
        sdk.ShowIcon(PreviewPlacement, rect.Item1, rect.Item2, rect.Item3, rect.Item4);
        if (page)
        {
            sdk.OpenGSpace(PreviewPlacement);
        }
    }

    /// <summary>
    /// The start page's own offerwall slot, across the board from the gift box (the rectangle the page serves
    /// when an offerwall is configured), so the icon sits beside the board, not over its edge.
    /// </summary>
    private static (int Width, int Height, int Left, int Top) StartPageSlot(float screenWidth, float screenHeight)
    {
        var scale = Math.Min(screenWidth / BoardScene.CanvasWidth, screenHeight / BoardScene.CanvasHeight);
        var side = (int)(Abroad2AutoCtrl.EntrySide * scale * 1.3f);
        var x = (Abroad2AutoCtrl.OkSpinAt.X * scale) + (screenWidth / 2);
        var y = (Abroad2AutoCtrl.OkSpinAt.Y * scale) + (screenHeight / 2);
        return (side, side, (int)(x - (side / 2f)), (int)(screenHeight - y - (side / 2f)));
    }
}
