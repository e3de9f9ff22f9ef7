using HexMerge.Engine.UI;
using HexMerge.Game.Art;
using static HexMerge.Game.Art.Palette;

namespace HexMerge.Game.Platform.Notifications;

/// <summary>The banner's look: a light card like the desktop's own notifications, and the game's app icon.</summary>
internal static class NotificationArt
{
    /// <summary>A white card with rounded corners and a soft shadow, sliced.</summary>
    public static Sprite Card()
    {
        const int s = 96;
        var p = new Painter(s, s);
        var box = Shapes.RoundRect(48, 46, 40, 38, 26);
        p.Shadow(box, 0, 3, 5, new Color(0.05f, 0.03f, 0.15f, 0.35f));
        p.Fill(box, Color.White);
        return p.ToSprite("notification_card", (36, 36, 36, 36));
    }

    /// <summary>The app icon: a violet rounded square holding a glossy orange hexagon tile.</summary>
    public static Sprite AppIcon()
    {
        const int s = 128;
        var p = new Painter(s, s);
        p.Fill(Shapes.RoundRect(64, 64, 60, 60, 28), Painter.Linear(0, 4, 0, 124, Hex("#8E6BFF"), Hex("#5B3FD1")));
        var hex = Shapes.Hexagon(64, 66, 34, 8);
        p.Shadow(hex, 0, 4, 4, new Color(0.1f, 0f, 0.3f, 0.4f));
        p.Fill(hex, Painter.Linear(0, 30, 0, 102, Hex("#FFC36B"), Hex("#FF8A1F")));
        p.Fill(Shapes.Ellipse(54, 50, 12, 6), new Color(1, 1, 1, 0.55f), hex);
        p.Fill(Shapes.Hexagon(64, 66, 14, 4), new Color(1, 1, 1, 0.9f));
        return p.ToSprite("notification_app_icon");
    }
}
