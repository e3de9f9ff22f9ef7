using HexMerge.Engine.Timing;
using HexMerge.Engine.Tweens;
using HexMerge.Game.Puzzle.Anim;

namespace HexMerge.Game.Puzzle;

/// <summary>
/// The two progressions: the goal ladder (a merge that makes the goal value sends that tile flying into the
/// goal and shows the next one) and the player level, fed by one point of experience per tile eaten.
/// </summary>
public sealed partial class GridController
{
    /// <summary>Each half of the goal image's pop when a goal is shown.</summary>
    public const float GoalPopTime = 0.1f;

    /// <summary>Level-ups gained over the life of the board (read by the autoplayer).</summary>
    public int levelUps { get; private set; }

    /// <summary>Goals reached over the life of the board.</summary>
    public int goalsReached { get; private set; }

    /// <summary>
    /// The goal-achieved flight: the tile grows and flies onto the goal, bursts into it, and the next goal is
    /// shown. The piece cannot be moved meanwhile; the end of the turn lets it go again.
    /// </summary>
    public IEnumerator<Wait?> handlerAchieveGoal(Tile tile)
    {
        goalsReached++;
        var sounds = SoundManager.Instance;
        sounds.PlaySound("level_lock", false);
        canMoveNewTile = false;

        // While it flies it is drawn over the whole screen, the goal badge and the bars included.
        var screen = Transform;
        while (screen.Parent is not null)
        {
            screen = screen.Parent;
        }

        tile.Transform.SetParent(screen, keepWorldPosition: true);
        tile.Transform.SetAsLastSibling();

        tile.Transform.ScaleTo(3f, 0.5f);
        if (goal is not null)
        {
            tile.Transform.MoveTo(goal.Transform.Position, 0.5f);
        }

        yield return Wait.Seconds(1);

        if (goalText is not null)
        {
            goalText.Text = "";
        }

        goalLock?.GameObject.SetActive(false);
        tile.Transform.ScaleTo(1.5f, 0.25f);
        yield return Wait.Seconds(0.25);

        sounds.PlaySound("drop", false);
        tile.Transform.ScaleTo(0f, 0.25f);
        goal?.Transform.ScaleTo(0f, 0.25f);
        yield return Wait.Seconds(0.25);

        tile.area?.clearSelf();
        tile.area = null;
        tiles.Remove(tile);
        tile.GameObject.Destroy();
        resetGoal();
        yield return Wait.Until(StartSequence(createGoal()));

        goalLock?.GameObject.SetActive(true);
    }

    /// <summary>
    /// Credits experience to the level bar. Reaching the level's need gains one level, empties the bar (any
    /// excess is lost) and shows the level-up panel. The bar's value is stored after every call.
    /// </summary>
    public void addExp(int num)
    {
        var bar = levelSlider;
        if (bar is null)
        {
            return;
        }

        bar.value += num;
        if (bar.value >= bar.maxValue)
        {
            playerLevel++;
            levelUps++;
            World.Settings.SetInt("playerLevel", playerLevel);
            setLabel(currLevelText, playerLevel);
            setLabel(nextLevelText, playerLevel + 1);

            bar.value = 0;
            bar.maxValue = NumController.Instance.getNeedExpByLevel(playerLevel);
            UIManager.Instance.showUpgradePanel();
        }

        World.Settings.SetInt("levelSlider", (int)bar.value);
    }

    private IEnumerator<Wait?> goalAppear()
    {
        if (goal is null)
        {
            return Enumerable.Empty<Wait?>().GetEnumerator();
        }

        var anim = goal.GetComponent<AnimController>() ?? goal.AddComponent<AnimController>();
        anim.Image = goal;
        anim.goalSprite ??= goal.Sprite;
        anim.animationSprites = tileAppearSprites.ToList();
        return anim.PlayGoalAnimation();
    }
}
