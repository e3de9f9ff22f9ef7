using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Art;
using HexMerge.Game.Platform;
using HexMerge.Game.Puzzle;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Offerwall;

/// <summary>
/// The desktop's offerwall: a floating entry icon at the rectangle the game asks for (screen pixels), and an
/// offer page on the overlay layer, where it takes every tap until the player closes it. The offers
/// themselves are the provider's; the page only lists sample tasks and says so.
/// </summary>
public sealed class SimulatedOfferwallSdk(World world) : RecordingOfferwallSdk(world)
{
    /// <summary>Above every window, below the overlay (the offer page and full-screen ads cover the icon).</summary>
    public const int IconSortingLayer = 950;

    private static readonly string[] SampleTasks = ["Reach level 10 in a puzzle game", "Try a new word game for 3 days", "Answer a short survey"];

    private GameObject? iconRoot;
    private GameObject? page;

    /// <summary>The icon object while it shows (tests and screenshots read it).</summary>
    public GameObject? Icon => iconRoot is { IsDestroyed: false, ActiveSelf: true } ? iconRoot : null;

    public GameObject? Page => page is { IsDestroyed: false } ? page : null;

    public override void ShowIcon(string placement, int width, int height, int left, int top)
    {
        base.ShowIcon(placement, width, height, left, top);
        var screen = PlatformSettings.For(World);
        var sx = BoardScene.CanvasWidth / Math.Max(1f, screen.ScreenWidth);
        var sy = BoardScene.CanvasHeight / Math.Max(1f, screen.ScreenHeight);
        var size = new Vector2(width * sx, height * sy);
        var centre = new Vector2(((left + (width / 2f)) * sx) - (BoardScene.CanvasWidth / 2f), (BoardScene.CanvasHeight / 2f) - ((top + (height / 2f)) * sy));

        HideDrawn();
        iconRoot = new GameObject(World, "OfferwallIcon") { Persistent = true };
        var canvas = iconRoot.AddComponent<Canvas>();
        canvas.SortingLayer = IconSortingLayer;
        canvas.OverrideSorting = true;
        var art = GameArt.For(World);
        var disc = iconRoot.Transform.Image("disc", size, Color.FromHex("#FF9F1C"), art.Circle, raycast: true).At(centre.X, centre.Y);
        disc.Transform.Image("gift", size * 0.62f, null, art.GiftBox).At(0, size.Y * 0.06f);
        var badge = disc.Transform.Image("badge", new Vector2(size.X * 0.7f, size.Y * 0.26f), Color.FromHex("#E63946"), art.Toast).At(0, -size.Y * 0.42f);
        badge.Transform.Label("text", "OFFERS", size.Y * 0.17f, new Vector2(size.X * 0.6f, size.Y * 0.24f), Color.White).Bold = true;
        disc.AddComponent<Button>().OnClick.AddListener(() => ClickIcon(placement));
    }

    public override void HideIcon(string placement)
    {
        base.HideIcon(placement);
        HideDrawn();
    }

    public override void OpenGSpace(string placement)
    {
        base.OpenGSpace(placement);
        if (Page is not null)
        {
            return;
        }

        var art = GameArt.For(World);
        page = new GameObject(World, "OfferwallPage");
        var root = page.Transform;
        root.Image("dim", new Vector2(BoardScene.CanvasWidth * 2, BoardScene.CanvasHeight * 2), new Color(0.03f, 0.02f, 0.1f, 0.75f), raycast: true);
        var card = root.Image("card", new Vector2(940, 1500), Color.FromHex("#FFF8EC"), art.Panel, raycast: true).At(0, -40);
        var header = card.Transform.Image("header", new Vector2(940, 200), Color.FromHex("#FF9F1C"), art.Toast).At(0, 650);
        header.Transform.Label("title", "Offer Wall", 72, new Vector2(700, 110), Color.White).At(0, 10).Bold = true;
        card.Transform.Label("hint", "Finish a task, then close this page to collect your reward.", 38, new Vector2(820, 120), Color.FromHex("#5A3D9A")).At(0, 480);
        for (var i = 0; i < SampleTasks.Length; i++)
        {
            var row = card.Transform.Image("task" + i, new Vector2(840, 230), Color.White, art.Toast).At(0, 270 - (i * 260));
            row.Transform.Image("icon", new Vector2(150, 150), null, art.Icon(i == 1 ? IconKind.Star : IconKind.Trophy)).At(-320, 0);
            var text = row.Transform.Label("text", SampleTasks[i], 40, new Vector2(420, 160), Color.FromHex("#3B2A66")).At(-10, 0);
            text.Align = TextAlign.Left;
            text.Wrap = true;
            var reward = row.Transform.Image("reward", new Vector2(170, 90), Color.FromHex("#2EC4B6"), art.Button(ButtonStyle.Green)).At(310, 0);
            reward.Transform.Label("amount", "+" + ((i + 1) * 150), 40, new Vector2(150, 70), Color.White).Bold = true;
        }

        card.Transform.Label("note", "Sample offers: the provider supplies the real ones.", 30, new Vector2(820, 60), Color.FromHex("#8A76B8")).At(0, -520);
        var close = card.Transform.Image("close", new Vector2(420, 130), null, art.Button(ButtonStyle.Orange), raycast: true).At(0, -640);
        close.Transform.Label("text", "Close", 52, new Vector2(360, 90), Color.White).Bold = true;
        close.AddComponent<Button>().OnClick.AddListener(() => CloseGSpace(placement));
        OverlayLayer.For(World).Add(page);
    }

    public override void CloseGSpace(string placement)
    {
        if (Page is { } shown)
        {
            OverlayLayer.For(World).Remove(shown);
        }

        page = null;
        base.CloseGSpace(placement);
    }

    private void HideDrawn()
    {
        if (iconRoot is { IsDestroyed: false })
        {
            World.Destroy(iconRoot);
        }

        iconRoot = null;
    }
}
