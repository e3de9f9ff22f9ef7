using HexMerge.Engine.Timing;
using HexMerge.Engine.Tweens;
using HexMerge.Engine.UI;

namespace HexMerge.Game.Puzzle;

public sealed partial class GridController
{
    /// <summary>How long a full board stays in view, buttons closed, before the lose panel covers it.</summary>
    public const float LosePanelDelay = 0.8f;

    /// <summary>
    /// True from a drop until its turn has ended (for a game over: until the lose panel shows). The cells just
    /// dropped stay in <see cref="newTile"/> meanwhile, so the piece and the buttons must stay shut.
    /// </summary>
    public bool isTurnResolving { get; private set; }

    /// <summary>Resolves the turn after a drop: merges and chains, then the end of the turn.</summary>
    public void mergeTiles(int compare)
    {
        isTurnResolving = true;
        canMoveNewTile = false;
        canTriggerBtn = false;
        MoveManager.Instance.canCountTime = false;
        StartSequence(guardedTurn(mergeRoutine(compare)));
    }

    /// <summary>End of turn: clears the piece, then ends the game on a full floor or offers the next piece.</summary>
    public void MergeSuccess()
    {
        newTile.Clear();
        var move = MoveManager.Instance;
        move.canCountTime = true;
        move.sleepTime = 0;
        if (Endgame())
        {
            // The player sees the full board for a moment; nothing can be pressed until the panel is up.
            StartSequence(showLoseAfterPause());
            return;
        }

        setUpNewTile();
        canMoveNewTile = true;
        move.distanceDrag = 0;
        endResolving();
    }

    private IEnumerator<Wait?> showLoseAfterPause()
    {
        yield return Wait.Seconds(LosePanelDelay);
        UIManager.Instance.showLosePanel();
        endResolving();
    }

    /// <summary>The turn is over: the buttons work again (the piece's gate is the caller's to open).</summary>
    private void endResolving()
    {
        isTurnResolving = false;
        canTriggerBtn = true;
    }

    /// <summary>Shows the goal of the current stage: the goal image in the goal's colour pops in, then its name or special look.</summary>
    public IEnumerator<Wait?> createGoal()
    {
        var nums = NumController.Instance;
        var g = nums.getGoalIDByLevel(cubeLevel);
        if (goal is not null)
        {
            if (colors.Count > 0)
            {
                goal.Color = colors[((g % colors.Count) + colors.Count) % colors.Count];
            }

            goal.Transform.LocalScale = System.Numerics.Vector2.One;
            yield return Wait.Until(StartSequence(goalAppear()));

            goal.Transform.ScaleTo(1.1f, GoalPopTime);
            yield return Wait.Seconds(GoalPopTime);
            goal.Transform.ScaleTo(1f, GoalPopTime);
            yield return Wait.Seconds(GoalPopTime);
        }

        var index = nums.getGoalIndexByLevel(cubeLevel);
        if (GameConstant.isSpecial(index))
        {
            if (goalSpecial is not null)
            {
                goalSpecial.GameObject.SetActive(true);
                goalSpecial.Sprite = spDict.GetValueOrDefault(index);
            }

            if (goal is not null && matDict.TryGetValue(index, out var m))
            {
                goal.Material = m;
            }

            if (goalText is not null)
            {
                goalText.Text = "";
            }
        }
        else if (goalText is not null)
        {
            TileLook.SetNumber(goalText, nums.getGoalNameByLevel(cubeLevel), Color.White);
        }

        SoundManager.Instance.PlaySound("new", false);
    }

    /// <summary>Hides the special goal look.</summary>
    public void resetGoal()
    {
        goalSpecial?.GameObject.SetActive(false);
        if (goal is not null)
        {
            goal.Material = null;
        }
    }
}
