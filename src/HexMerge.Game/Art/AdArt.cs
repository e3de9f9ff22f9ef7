using HexMerge.Engine.UI;
using static HexMerge.Game.Art.Palette;

namespace HexMerge.Game.Art;

/// <summary>
/// The simulated ad network's creatives: a made-up soda brand on a loud sunburst, in colours and shapes that
/// belong to no part of the game, so an ad never reads as the game's own screen.
/// </summary>
internal static class AdArt
{
    /// <summary>A portrait creative for full-screen ads (shown at twice its size).</summary>
    public static Sprite FullScreen(bool video)
    {
        const int w = 270;
        const int h = 480;
        var p = new Painter(w, h);
        var sky = video
            ? Painter.Linear(0, 0, 0, h, Hex("#0B3D91"), Hex("#1C7ED6"), Hex("#74C0FC"))
            : Painter.Linear(0, 0, 0, h, Hex("#5F0F40"), Hex("#9A031E"), Hex("#FB8B24"));
        p.Fill(Shapes.RoundRect(w / 2f, h / 2f, w / 2f, h / 2f, 0), sky);

        // Sunburst rays behind the product.
        for (var i = 0; i < 12; i++)
        {
            var ray = Shapes.Rotate(Shapes.Polygon(w / 2f, 210, w / 2f - 16, -200, w / 2f + 16, -200), w / 2f, 210, i * 30f);
            p.Fill(ray, new Color(1, 1, 1, 0.10f));
        }

        p.Fill(Shapes.Circle(w / 2f, 210, 92), Painter.Radial(w / 2f, 210, 92, new Color(1, 1, 0.8f, 0.55f), new Color(1, 1, 1, 0)));

        // The product: a can with a bold stripe and a star.
        var can = Shapes.RoundRect(w / 2f, 215, 46, 78, 18);
        p.Shadow(can, 4, 6, 6, new Color(0, 0, 0, 0.35f));
        p.Fill(can, Painter.Linear(w / 2f - 46, 0, w / 2f + 46, 0, Hex("#E9ECEF"), Hex("#FFFFFF"), Hex("#ADB5BD")));
        p.Fill(Shapes.RoundRect(w / 2f, 215, 46, 30, 0), Painter.Linear(0, 185, 0, 245, Hex("#F03E3E"), Hex("#C92A2A")), can);
        p.Fill(Shapes.Star(w / 2f, 215, 20, 9), Hex("#FFD43B"));
        p.Fill(Shapes.RoundRect(w / 2f, 140, 34, 5, 3), Hex("#868E96"));

        // Bubbles rising.
        float[] bubbles = [40, 330, 9, 228, 360, 7, 60, 110, 6, 214, 92, 11, 30, 420, 5, 240, 440, 8];
        for (var i = 0; i < bubbles.Length; i += 3)
        {
            var b = Shapes.Circle(bubbles[i], bubbles[i + 1], bubbles[i + 2]);
            p.Stroke(b, 2, new Color(1, 1, 1, 0.7f));
        }

        // The call-to-action plate at the bottom.
        var plate = Shapes.RoundRect(w / 2f, 395, 96, 26, 26);
        p.Shadow(plate, 0, 3, 4, new Color(0, 0, 0, 0.3f));
        p.Fill(plate, Painter.Linear(0, 370, 0, 420, Hex("#FFE066"), Hex("#FAB005")));
        return p.ToSprite(video ? "ad_video" : "ad_interstitial");
    }

    /// <summary>A wide creative for the banner strip and the medium rectangle.</summary>
    public static Sprite Strip()
    {
        const int w = 320;
        const int h = 100;
        var p = new Painter(w, h);
        p.Fill(Shapes.RoundRect(w / 2f, h / 2f, w / 2f, h / 2f, 0), Painter.Linear(0, 0, w, 0, Hex("#2B8A3E"), Hex("#37B24D"), Hex("#8CE99A")));
        for (var i = 0; i < 8; i++)
        {
            p.Fill(Shapes.Circle(20 + (i * 42), 50 + ((i % 2 == 0) ? 28 : -30), 14 + (i % 3 * 4)), new Color(1, 1, 1, 0.12f));
        }

        var can = Shapes.RoundRect(48, 50, 18, 32, 8);
        p.Fill(can, Painter.Linear(30, 0, 66, 0, Hex("#E9ECEF"), Hex("#FFFFFF"), Hex("#ADB5BD")));
        p.Fill(Shapes.RoundRect(48, 50, 18, 11, 0), Hex("#F03E3E"), can);
        p.Fill(Shapes.Star(48, 50, 8, 3.5f), Hex("#FFD43B"));
        return p.ToSprite("ad_strip");
    }

    /// <summary>The yellow plate of the "Ad" mark.</summary>
    public static Sprite Badge()
    {
        const int w = 64;
        const int h = 40;
        var p = new Painter(w, h);
        var plate = Shapes.RoundRect(w / 2f, h / 2f, 30, 18, 8);
        p.Fill(plate, Hex("#FFD43B"));
        p.Stroke(Shapes.Grow(plate, -1), 2, Hex("#1A1A1A"));
        return p.ToSprite("ad_badge", (12, 12, 12, 12));
    }
}
