using System.Globalization;
using HexMerge.Engine.Timing;
using HexMerge.Engine.Tweens;
using HexMerge.Engine.UI;
using HexMerge.Game.Ads;
using HexMerge.Game.Puzzle.Anim;
using HexMerge.Game.Puzzle.Panels;

namespace HexMerge.Game.Puzzle.Progression;

/// <summary>
/// The level-up panel: the old level on the badge, the badge bursts, and the new level appears on it; the
/// next button closes the panel (which counts toward the level-up interstitial and the rating prompt).
/// </summary>
public sealed class LevelUpgradeWindow : ScenePanel<LevelUpgradeWindow>
{
    public Button? nextBtn;

    public Label? levelText;

    public Image? levelImg;

    /// <summary>Shows the old level, bursts the badge and shows the new level on it.</summary>
    public IEnumerator<Wait?> updateText()
    {
        var level = GridController.Instance.playerLevel;
        setLevel(level - 1);
        yield return Wait.Seconds(1);

        if (levelImg is not null)
        {
            levelImg.Transform.ScaleTo(1.1f, 0.2f);
            yield return Wait.Seconds(0.2);
            levelImg.Transform.ScaleTo(0f, 0.2f);
            yield return Wait.Seconds(0.2);
        }

        if (levelText is not null)
        {
            levelText.Text = "";
        }

        if (levelImg is not null)
        {
            var anim = levelImg.GetComponent<AnimController>() ?? levelImg.AddComponent<AnimController>();
            yield return Wait.Until(StartSequence(anim.PlayLevelUpAAnimation()));
        }

        setLevel(GridController.Instance.playerLevel);
    }

    /// <summary>The next button: closes the panel and its native ad.</summary>
    public void handleNextBtn()
    {
        SoundManager.Instance.PlaySound("button", false);
        AdManager.Instance.hideNative();
        UIManager.Instance.hideUpgradePanel();
    }

    /// <summary>Shows the panel's animation and level texts from the start.</summary>
    public void play()
    {
        StopAllSequences();
        showAnim();
        StartSequence(updateText());
    }

    private void setLevel(int level)
    {
        if (levelText is not null)
        {
            levelText.Text = level.ToString(CultureInfo.InvariantCulture);
        }
    }
}
