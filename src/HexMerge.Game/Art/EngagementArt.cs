using HexMerge.Engine.UI;
using static HexMerge.Game.Art.Palette;

namespace HexMerge.Game.Art;

/// <summary>
/// Pictures of the wheel's prizes, the reward cards and the phone prize, painted by our own code. Prize
/// pictures are looked up by the server's prize names ("coin_small", "cash_big" ...): the kind before the
/// underscore picks coins or notes, the size after it how many; an unknown name gets a gift.
/// </summary>
public static class EngagementArt
{
    private const int S = 128;
    private static readonly Color ShadowInk = new(0.15f, 0.05f, 0.3f, 0.35f);

    /// <summary>The packaged folder the wheel's prize pictures are named under.</summary>
    public const string PrizeFolder = "RedWheel/";

    /// <summary>The picture of a wheel prize by its name (with or without the folder).</summary>
    public static Sprite Prize(string? name)
    {
        var key = (name ?? "").Trim();
        if (key.StartsWith(PrizeFolder, StringComparison.Ordinal))
        {
            key = key[PrizeFolder.Length..];
        }

        key = key.ToLowerInvariant();
        return Get(PrizeFolder + key, () => PaintPrize(key));
    }

    /// <summary>The back of a reward card: a violet face with a question mark.</summary>
    public static Sprite CardBack => Get("card_back", PaintCardBack);

    /// <summary>The front of a reward card: a warm face the reward is shown on.</summary>
    public static Sprite CardFront => Get("card_front", PaintCardFront);

    /// <summary>The prize phone of the campaign.</summary>
    public static Sprite Phone => Get("prize_phone", PaintPhone);

    /// <summary>How many coins or notes a prize name's size shows.</summary>
    public static int PileSize(string name) =>
        name.EndsWith("_big", StringComparison.Ordinal) ? 3 : name.EndsWith("_mid", StringComparison.Ordinal) ? 2 : 1;

    private static Sprite Get(string key, Func<Sprite> make) => GameArt.Shared.Painted(key, make);

    private static Sprite PaintPrize(string name)
    {
        var p = new Painter(S, S);
        var count = PileSize(name);
        if (name.StartsWith("coin", StringComparison.Ordinal))
        {
            // A pile: the bottom coins first, the top one last, so each covers the one beneath.
            (float X, float Y)[] at = count switch
            {
                3 => [(40, 84), (88, 84), (64, 50)],
                2 => [(46, 72), (82, 56)],
                _ => [(64, 64)],
            };
            var r = count == 1 ? 42f : 30f;
            foreach (var (x, y) in at)
            {
                Coin(p, x, y, r);
            }
        }
        else if (name.StartsWith("cash", StringComparison.Ordinal))
        {
            for (var i = 0; i < count; i++)
            {
                var dy = (count - 1 - i) * 14f;
                Note(p, 64, 58 + dy - ((count - 1) * 7f), -0.22f + (i * 0.14f));
            }
        }
        else
        {
            Gift(p);
        }

        return p.ToSprite(PrizeFolder + name);
    }

    private static void Coin(Painter p, float cx, float cy, float r)
    {
        var coin = Shapes.Circle(cx, cy, r);
        p.Shadow(coin, 0, 3, 3, ShadowInk);
        p.Fill(Shapes.Grow(coin, 2), GoldDeep);
        p.Fill(coin, Painter.Linear(0, cy - r, 0, cy + r, GoldLight, Gold, Hex("#F0A21A")));
        p.Stroke(Shapes.Circle(cx, cy, r * 0.76f), 2.5f, WithA(GoldDeep, 0.8f));
        var star = Shapes.Grow(Shapes.Star(cx, cy + 1, r * 0.46f, r * 0.2f, 5), 1);
        p.Fill(Shapes.Move(star, 0, 1.5f), WithA(Hex("#B86E00"), 0.8f));
        p.Fill(star, GoldLight);
        p.Fill(Shapes.Ellipse(cx - (r * 0.35f), cy - (r * 0.5f), r * 0.3f, r * 0.15f), new Color(1, 1, 1, 0.6f), coin);
    }

    private static void Note(Painter p, float cx, float cy, float angle)
    {
        var note = Shapes.Rotate(Shapes.RoundRect(cx, cy, 50, 28, 7), cx, cy, angle);
        p.Shadow(note, 0, 3, 3, ShadowInk);
        p.Fill(Shapes.Grow(note, 2.5f), Hex("#1F7A3A"));
        p.Fill(note, Painter.Linear(0, cy - 28, 0, cy + 28, Hex("#A6F3B8"), Hex("#4FC470")));
        p.Stroke(Shapes.Grow(note, -6), 2f, WithA(Hex("#1F7A3A"), 0.55f));
        p.Fill(Shapes.Circle(cx, cy, 13), Hex("#2E9E50"), note);
        p.Fill(Shapes.Circle(cx, cy, 8), Hex("#A6F3B8"), note);
    }

    private static void Gift(Painter p)
    {
        var body = Shapes.RoundRect(64, 80, 40, 32, 8);
        var lid = Shapes.RoundRect(64, 44, 48, 11, 6);
        p.Shadow(Shapes.Union(body, lid), 0, 4, 4, ShadowInk);
        p.Fill(body, Painter.Linear(0, 48, 0, 112, Hex("#FF6B8B"), Hex("#D83A5C")));
        p.Fill(lid, Painter.Linear(0, 33, 0, 55, Hex("#FF9CB0"), Hex("#FF6B8B")));
        p.Fill(Shapes.RoundRect(64, 80, 9, 32, 2), Gold, body);
        p.Fill(Shapes.RoundRect(64, 44, 9, 11, 2), Gold, lid);
        p.Fill(Shapes.Union(Shapes.Circle(50, 28, 11), Shapes.Circle(78, 28, 11)), GoldDeep);
    }

    private static Sprite PaintCardBack()
    {
        const int w = 200;
        const int h = 260;
        var p = new Painter(w, h);
        var face = Shapes.RoundRect(100, 128, 92, 122, 22);
        p.Shadow(face, 0, 6, 7, ShadowInk);
        p.Fill(face, Painter.Linear(0, 6, 0, 250, Hex("#9C6BFF"), Hex("#6A3DE0")));
        p.Stroke(Shapes.Grow(face, -10), 4, new Color(1, 1, 1, 0.45f));
        var diamond = Shapes.Polygon(100, 48, 160, 128, 100, 208, 40, 128);
        p.Fill(diamond, new Color(1, 1, 1, 0.14f), face);
        p.Fill(Shapes.Ellipse(60, 30, 34, 10), new Color(1, 1, 1, 0.3f), face);
        return p.ToSprite("card_back");
    }

    private static Sprite PaintCardFront()
    {
        const int w = 200;
        const int h = 260;
        var p = new Painter(w, h);
        var face = Shapes.RoundRect(100, 128, 92, 122, 22);
        p.Shadow(face, 0, 6, 7, ShadowInk);
        p.Fill(Shapes.Grow(face, 3), Hex("#FFB347"));
        p.Fill(face, Painter.Linear(0, 6, 0, 250, Hex("#FFFDF3"), Hex("#FFE7B8")));
        p.Stroke(Shapes.Grow(face, -9), 3, WithA(Hex("#FFB347"), 0.6f));
        p.Fill(Shapes.Circle(100, 100, 62), Painter.Radial(100, 100, 62, new Color(1, 0.9f, 0.5f, 0.55f), new Color(1, 0.9f, 0.5f, 0)), face);
        return p.ToSprite("card_front");
    }

    private static Sprite PaintPhone()
    {
        const int w = 180;
        const int h = 300;
        var p = new Painter(w, h);
        var body = Shapes.RoundRect(90, 150, 70, 136, 24);
        p.Shadow(body, 0, 8, 9, ShadowInk);
        p.Fill(Shapes.Grow(body, 3), Hex("#2A2F45"));
        p.Fill(body, Painter.Linear(0, 14, 0, 286, Hex("#4A516E"), Hex("#262B40")));
        var screen = Shapes.RoundRect(90, 152, 60, 120, 14);
        p.Fill(screen, Painter.Linear(0, 32, 180, 272, Hex("#7BD3FF"), Hex("#8A6BFF"), Hex("#FF7AB8")));
        p.Fill(Shapes.Rotate(Shapes.RoundRect(70, 110, 80, 14, 7), 70, 110, -0.7f), new Color(1, 1, 1, 0.22f), screen);
        p.Fill(Shapes.RoundRect(90, 42, 16, 4, 4), Hex("#151826"));
        p.Fill(Shapes.Circle(118, 42, 4), Hex("#151826"));
        var star = Shapes.Grow(Shapes.Star(90, 160, 34, 15, 5), 1);
        p.Fill(Shapes.Move(star, 0, 3), new Color(0.2f, 0.05f, 0.4f, 0.35f));
        p.Fill(star, GoldLight);
        return p.ToSprite("prize_phone");
    }
}
