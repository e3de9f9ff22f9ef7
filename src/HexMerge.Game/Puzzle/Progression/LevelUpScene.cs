using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Tweens;
using HexMerge.Engine.UI;
using HexMerge.Game.Art;
using HexMerge.Game.Puzzle.Anim;
using static HexMerge.Game.Puzzle.SceneBuild;

namespace HexMerge.Game.Puzzle.Progression;

/// <summary>
/// Builds the level-up panel into the scene, hidden: a dimmed screen, a panel with its title, the level badge
/// with the level number, and the continue button, with the native ad area below. Drawn from the game's art;
/// a board without art gets the same layout in plain shapes.
/// </summary>
public static class LevelUpScene
{
    /// <summary>Above the board and its HUD, so the panel and its dimming cover everything.</summary>
    public const int SortingOrder = 200;

    public static readonly Vector2 PanelSize = new(840, 900);

    public static readonly Vector2 NativeAdSize = new(900, 300);

    private static readonly Color Title = Color.FromHex("#FFE45C");
    private static readonly Color TitleEdge = new(0.42f, 0.12f, 0.36f, 0.9f);
    private static readonly Color PanelTint = Color.FromHex("#5B3FB8");

    public static GameObject Build(World world, BoardLook look)
    {
        var art = look.Panel is null ? null : GameArt.For(world);
        var root = new GameObject(world, "LevelUpgradePanel");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;

        // The dimming swallows presses, so nothing under the panel reacts while it shows.
        var dim = AddImage(root.Transform, "dim", look.White, new Vector2(BoardScene.CanvasWidth, BoardScene.CanvasHeight), Vector2.Zero);
        dim.Color = new Color(0.05f, 0.02f, 0.12f, 0.72f);
        dim.RaycastTarget = true;

        var animRoot = new GameObject("animRoot", root.Transform);
        animRoot.Transform.LocalPosition = new Vector2(0, 120);

        var panel = AddImage(animRoot.Transform, "panel", look.Panel, PanelSize, Vector2.Zero);
        panel.Type = ImageType.Sliced;
        panel.Color = PanelTint;

        var inner = AddImage(animRoot.Transform, "inner", look.Panel, PanelSize - new Vector2(70, 300), new Vector2(0, 40));
        inner.Type = ImageType.Sliced;
        inner.Color = new Color(0.12f, 0.06f, 0.3f, 0.55f);

        var ribbon = AddImage(animRoot.Transform, "ribbon", art?.Button(ButtonStyle.Orange), new Vector2(640, 140), new Vector2(0, PanelSize.Y / 2));
        ribbon.Type = ImageType.Sliced;
        if (art is null)
        {
            ribbon.Color = Color.FromHex("#FF8A3D");
        }

        var title = AddLabel(ribbon.Transform, "title", new Vector2(0, 6), new Vector2(600, 110), 78);
        title.Text = "LEVEL UP!";
        title.Color = Title;
        title.Outline = TitleEdge;
        title.Shadow = new Color(0, 0, 0, 0.35f);

        foreach (var side in new[] { -1f, 1f })
        {
            var star = AddImage(animRoot.Transform, side < 0 ? "starLeft" : "starRight", art?.Icon(IconKind.Star), new Vector2(110, 110), new Vector2(side * 260, 150));
            star.PreserveAspect = true;
            star.Transform.LocalRotation = side * -14;
            if (art is null)
            {
                star.Color = Title;
            }

            star.Transform.ScaleTo(1.15f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }

        // The badge: the goal frame art, revealed by the tile-appear frames when the new level lands on it.
        var badgeSprite = art?.GoalFrame ?? PlainBadge();
        var badge = AddImage(animRoot.Transform, "levelImg", badgeSprite, new Vector2(badgeSprite.Width, badgeSprite.Height), new Vector2(0, 120));
        var badgeAnim = badge.AddComponent<AnimController>();
        badgeAnim.Image = badge;
        badgeAnim.levelSprite = badgeSprite;
        badgeAnim.animationSprites = look.TileAppear.Count > 0 ? [.. look.TileAppear, badgeSprite] : [badgeSprite];
        var levelText = AddLabel(badge.Transform, "levelText", new Vector2(0, 4), new Vector2(200, 120), 96);
        levelText.Outline = new Color(0.2f, 0.05f, 0.3f, 0.8f);
        levelText.BestFit = true;

        var caption = AddLabel(animRoot.Transform, "caption", new Vector2(0, -110), new Vector2(680, 70), 46);
        caption.Text = "New level reached";
        caption.Color = new Color(1, 1, 1, 0.88f);

        var button = AddImage(animRoot.Transform, "nextBtn", art?.Button(ButtonStyle.Green), new Vector2(460, 150), new Vector2(0, -300));
        button.Type = ImageType.Sliced;
        button.RaycastTarget = true;
        if (art is null)
        {
            button.Color = Color.FromHex("#3CC467");
        }

        var next = button.AddComponent<Button>();
        var buttonText = AddLabel(button.Transform, "text", new Vector2(0, 6), new Vector2(420, 100), 62);
        buttonText.Text = "Continue";
        buttonText.Outline = new Color(0.05f, 0.3f, 0.1f, 0.8f);

        var nativeArea = AddImage(root.Transform, "levelNativeAd", null, NativeAdSize, new Vector2(0, -620));
        nativeArea.Color = Color.Clear;

        var window = root.AddComponent<LevelUpgradeWindow>();
        window.nextBtn = next;
        window.levelText = levelText;
        window.levelImg = badge;
        window.mAnimRoot = animRoot.Transform;
        next.OnClick.AddListener(window.handleNextBtn);

        var ui = UIManager.Instance;
        ui.levelPanel = root;
        ui.levelNativeAd = nativeArea;
        root.SetActive(false);
        return root;
    }

    // A board drawn without art needs no pixels, only a sprite for the badge's animation to end on.
    private static Sprite PlainBadge() => new("level_badge", 1, 1, [255, 255, 255, 255]);
}
