using System.Globalization;
using System.Numerics;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Art;

namespace HexMerge.Game.Puzzle.Panels;

/// <summary>
/// The lose panel: the score of the game that just ended and the best, and the two ways on, continuing
/// (ten tiles cleared) or a new game. Its look is built here, beside its behaviour.
/// </summary>
public sealed class LoseWindow : ScenePanel<LoseWindow>
{
    public Button? resetBtn;
    public Button? continueBtn;
    public Label? maxScoreText;
    public Label? scoreText;

    /// <summary>Where the native ad sits while the panel shows.</summary>
    public Image? nativeArea;

    public void updateText()
    {
        var grid = GridController.Instance;
        if (maxScoreText is not null)
        {
            maxScoreText.Text = grid.maxScore.ToString(CultureInfo.InvariantCulture);
        }

        if (scoreText is not null)
        {
            scoreText.Text = grid.currScore.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void handleResetBtn()
    {
        SoundManager.Instance.PlaySound("button", false);
        GridController.Instance.resetGame();
        UIManager.Instance.hideLoseNative();
        UIManager.Instance.hideLosePanel();
    }

    public void handleContinueBtn()
    {
        SoundManager.Instance.PlaySound("button", false);
        GridController.Instance.continueGame();
        UIManager.Instance.hideLoseNative();
        UIManager.Instance.hideLosePanel();
    }

    /// <summary>Builds the panel (hidden) under the parent.</summary>
    public static LoseWindow Build(Transform parent, PanelLook look)
    {
        var (root, anim) = PanelKit.Card(parent, "losePanel", look, new Vector2(0, 140), new Vector2(860, 1000));

        // The ribbon across the top edge carries the title.
        var ribbon = PanelKit.StyledImage(anim, "ribbon", look, ButtonStyle.Orange, new Vector2(600, 150), new Vector2(0, 500));
        var title = PanelKit.Label(ribbon.Transform, "title", PanelTexts.Get(PanelTexts.GameOver), 64, new Vector2(0, 6), new Vector2(520, 90), Color.White);
        title.Shadow = new Color(0, 0, 0, 0.3f);

        PanelKit.Icon(anim, "scoreIcon", look, IconKind.Star, new Vector2(120, 120), new Vector2(0, 300));
        var score = PanelKit.Label(anim, "scoreText", "0", 130, new Vector2(0, 160), new Vector2(700, 150), PanelKit.Ink);

        // The best score sits in a soft chip under the score.
        var chip = PanelKit.Image(anim, "bestChip", look.Panel, new Vector2(520, 120), new Vector2(0, 10), Color.FromHex("#E9DEFF"));
        PanelKit.Icon(chip.Transform, "bestIcon", look, IconKind.Trophy, new Vector2(78, 78), new Vector2(-190, 0));
        PanelKit.Label(chip.Transform, "bestCaption", PanelTexts.Get(PanelTexts.Best), 40, new Vector2(-60, 0), new Vector2(170, 60), PanelKit.SoftInk);
        var best = PanelKit.Label(chip.Transform, "maxScoreText", "0", 58, new Vector2(120, 0), new Vector2(240, 80), PanelKit.Ink);

        var cont = PanelKit.TextButton(anim, "continueBtn", look, ButtonStyle.Green, PanelTexts.Get(PanelTexts.Continue), new Vector2(600, 150), new Vector2(0, -190));
        var reset = PanelKit.TextButton(anim, "resetBtn", look, ButtonStyle.Blue, PanelTexts.Get(PanelTexts.NewGame), new Vector2(600, 150), new Vector2(0, -370), IconKind.Refresh);

        var native = PanelKit.Image(root.Transform, "loseNativeAd", null, new Vector2(900, 300), new Vector2(0, -720), Color.Clear);

        var window = root.AddComponent<LoseWindow>();
        window.mAnimRoot = anim;
        window.scoreText = score;
        window.maxScoreText = best;
        window.continueBtn = cont;
        window.resetBtn = reset;
        window.nativeArea = native;
        cont.OnClick.AddListener(window.handleContinueBtn);
        reset.OnClick.AddListener(window.handleResetBtn);
        root.SetActive(false);
        return window;
    }
}
