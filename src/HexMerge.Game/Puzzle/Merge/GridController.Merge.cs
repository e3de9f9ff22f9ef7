using System.Globalization;
using System.Numerics;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Timing;
using HexMerge.Engine.Tweens;
using HexMerge.Engine.UI;
using HexMerge.Game.Ads;
using HexMerge.Game.Puzzle.Anim;
using HexMerge.Game.Puzzle.Merge;

namespace HexMerge.Game.Puzzle;

/// <summary>
/// The merge step: groups of equal connected tiles collapse into the examined cell's slot as the next value,
/// shown as connectors and waves of eat effects along the group's merge lines, and the new tile looks for
/// partners of its own, so merges chain until nothing more merges or the goal value is made.
/// </summary>
public sealed partial class GridController
{
    /// <summary>Seconds between the connectors appearing and the first eat wave, and after a new tile settles.</summary>
    public const float MergePause = 0.1f;

    /// <summary>How long the merge root shrinks away before the new tile appears.</summary>
    public const float RootShrinkTime = 0.3f;

    /// <summary>Each half of the new tile's bounce.</summary>
    public const float BounceTime = 0.005f;

    /// <summary>How long the floating score label stays up.</summary>
    public const float FlutterTime = 0.3f;

    /// <summary>The connector laid for each member of the group being merged.</summary>
    public readonly Dictionary<Tile, CoverController> covDict = new();

    /// <summary>For each group member (by position in the group), the positions of the members it found.</summary>
    public readonly SortedDictionary<int, List<int>> mergeDict = new();

    /// <summary>The merge lines of the last group, keyed 1, 2, 3 ... in creation order; each a path of group positions from the root.</summary>
    public Dictionary<int, List<int>> lineDict = new();

    /// <summary>Frames a tile made by a merge plays as it appears (none for a plain board).</summary>
    public IReadOnlyList<Sprite> tileAppearSprites = [];

    /// <summary>The eat waves of the last merge, in the order they were queued (for inspection; the runner owns the queue).</summary>
    public readonly List<List<(Tile Eater, Tile Eaten)>> lastEatBatches = new();

    private int _flutterGeneration;

    // Set by a merge that made the goal value: the turn ends there.
    private bool reachedGoal;

    /// <summary>The group must be strictly larger than this to merge: 2 at the start of a turn, 1 after its first merge.</summary>
    public int compare { get; private set; } = 2;

    /// <summary>Merges in the turn under way.</summary>
    public int combineCount { get; private set; }

    /// <summary>Position in <see cref="GridController.newTile"/> being examined.</summary>
    public int index { get; private set; }

    /// <summary>Tiles eaten in the turn under way.</summary>
    public int expNum { get; private set; }

    /// <summary>Merges over the life of the board (not reset by a new game); for run summaries.</summary>
    public int totalMerges { get; private set; }

    /// <summary>The longest chain of merges in one turn so far.</summary>
    public int maxChain { get; private set; }

    /// <summary>True from a drop until the merge step hands the turn over to its end.</summary>
    public bool isMerging { get; private set; }

    /// <summary>Fills <see cref="needMergeList"/> with the live neighbours of <paramref name="tile"/> showing the same number, in direction order.</summary>
    public void checkNear(Tile tile)
    {
        needMergeList.Clear();
        for (var d = 0; d < 6; d++)
        {
            var near = checkTileIsInRange(tile.x + GameConstant.xArray[d], tile.y + GameConstant.yArray[d], tile.z + GameConstant.zArray[d]);
            if (near is not null && !near.isDestroy && near.number == tile.number)
            {
                needMergeList.Add(near);
            }
        }
    }

    /// <summary>Orders the cells to examine by value, smallest first; equal values keep their order.</summary>
    public void sortNewTile()
    {
        for (var i = 1; i < newTile.Count; i++)
        {
            for (var j = i; j > 0 && numberValue(newTile[j - 1]) > numberValue(newTile[j]); j--)
            {
                (newTile[j - 1], newTile[j]) = (newTile[j], newTile[j - 1]);
            }
        }
    }

    private static long numberValue(Tile tile) =>
        long.TryParse(tile.number, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : long.MaxValue;

    /// <summary>
    /// The merge lines: one from the root through each of its direct partners, then each line grows by the
    /// members found by its last member. A member found by a tile that no line ends on belongs to no line.
    /// </summary>
    public static Dictionary<int, List<int>> generateLineDict(IReadOnlyDictionary<int, List<int>> mergeDict)
    {
        var lines = new Dictionary<int, List<int>>();
        if (!mergeDict.TryGetValue(0, out var rootPartners))
        {
            return lines;
        }

        var key = 1;
        foreach (var c in rootPartners)
        {
            lines[key++] = [0, c];
        }

        // The board's own dictionary is kept in key order already; sorting it again cost a buffer and a sort a merge.
        IEnumerable<KeyValuePair<int, List<int>>> byKey = mergeDict is SortedDictionary<int, List<int>> ? mergeDict : mergeDict.OrderBy(e => e.Key);
        foreach (var (k, children) in byKey)
        {
            if (children.Count == 0)
            {
                continue;
            }

            foreach (var line in lines.Values)
            {
                if (line[^1] == k)
                {
                    line.AddRange(children);
                }
            }
        }

        return lines;
    }

    /// <summary>Lays a connector from every line member to the one before it, hiding the numbers of the group.</summary>
    public void LineMergeTile(Dictionary<int, List<int>> lines)
    {
        covDict.Clear();
        foreach (var line in lines.Values)
        {
            for (var i = line.Count - 1; i >= 0; i--)
            {
                var member = tilesMergeHexagon[line[i]];
                member.numBlock?.GameObject.SetActive(false);
                if (i == 0)
                {
                    member.text?.GameObject.SetActive(false);
                    break;
                }

                member.text?.GameObject.SetActive(false);
                var previous = tilesMergeHexagon[line[i - 1]];
                var d = GameConstant.findCoorIndexByDiff(previous.x - member.x, previous.y - member.y, previous.z - member.z);
                var cover = place<CoverController>(CoverController.Template, coverParent ?? Transform, midpoint(member, previous), "cover");
                cover.covImg ??= cover.GetComponent<Image>();
                cover.show(d, member.id);
                if (covDict.TryGetValue(member, out var old) && old)
                {
                    old.GameObject.Destroy();
                }

                covDict[member] = cover;
            }
        }
    }

    /// <summary>
    /// Queues the eat waves: the longest lines' far ends are eaten first, each wave one step closer to the
    /// root, the last wave eating the root's direct partners; an empty wave closes the queue.
    /// </summary>
    public void eatMergeTiles(Dictionary<int, List<int>> lines)
    {
        lastEatBatches.Clear();
        var ordered = LongestFirst(lines);
        var longest = ordered.Count == 0 ? 0 : ordered[0].Count;
        var queue = QueueActionManager.Instance;
        for (var b = longest - 1; b >= 1; b--)
        {
            var batch = new List<QueueAction>();
            var pairs = new List<(Tile, Tile)>();
            foreach (var line in ordered)
            {
                if (line.Count <= b)
                {
                    continue;
                }

                var eater = tilesMergeHexagon[line[b - 1]];
                var eaten = tilesMergeHexagon[line[b]];
                pairs.Add((eater, eaten));
                batch.Add(eatAction(eater, eaten, intoRoot: b == 1));
            }

            lastEatBatches.Add(pairs);
            queue.AppendAction(batch);
        }

        queue.AppendAction(new List<QueueAction>());
    }

    /// <summary>The lines by key, then the longest first (a stable order: equal lengths keep key order).</summary>
    private static List<List<int>> LongestFirst(Dictionary<int, List<int>> lines)
    {
        // A handful of lines a merge: two insertion sorts over one list, in place of a sorted query's buffers.
        var keys = new int[lines.Count];
        lines.Keys.CopyTo(keys, 0);
        Array.Sort(keys);
        var ordered = new List<List<int>>(keys.Length);
        foreach (var key in keys)
        {
            var line = lines[key];
            var at = ordered.Count;
            while (at > 0 && ordered[at - 1].Count < line.Count)
            {
                at--;
            }

            ordered.Insert(at, line);
        }

        return ordered;
    }

    private QueueAction eatAction(Tile eater, Tile eaten, bool intoRoot)
    {
        var effect = place<EatController>(EatController.Template, eatParent ?? Transform, midpoint(eater, eaten), "eat");
        effect.eatImg ??= effect.GetComponent<Image>();
        effect.GameObject.SetActive(false);
        var anim = effect.GetComponent<AnimController>() ?? effect.AddComponent<AnimController>();
        var action = new QueueAction();
        var d = GameConstant.findCoorIndexByDiff(eater.x - eaten.x, eater.y - eaten.y, eater.z - eaten.z);
        action.StartAction = () =>
        {
            effect.GameObject.SetActive(true);
            effect.Transform.LocalRotation = 240 - (60 * d);
            effect.show(eater.id);
            beforeDestroy(eaten);
        };
        action.ienumerator = anim.PlayEatThreeAnimation(intoRoot, () =>
        {
            effect.GameObject.Destroy();
            action.isIeOver = true;
        });
        return action;
    }

    /// <summary>Takes an eaten tile out of view at once; it leaves the board lists in the sweep.</summary>
    public void beforeDestroy(Tile tile)
    {
        if (covDict.TryGetValue(tile, out var cover))
        {
            if (cover)
            {
                cover.GameObject.Destroy();
            }

            covDict.Remove(tile);
        }

        tile.area?.clearSelf();
        tile.isDestroy = true;
        newTile.Remove(tile);
        tile.GameObject.SetActive(false);
    }

    /// <summary>Adds to the score; a new best is kept and stored. The current score itself is not stored here.</summary>
    public void addSore(int score, Vector2 position)
    {
        currScore += score;
        I_flutter(score, position);
        if (currScore > maxScore)
        {
            maxScore = currScore;
            setLabel(maxScoreText, maxScore);
            World.Settings.SetInt("maxScore", maxScore);
        }

        setLabel(currScoreText, currScore);
    }

    /// <summary>Floats "+score" a tile height above <paramref name="position"/> (in the grid's space) for a moment.</summary>
    public void I_flutter(int score, Vector2 position)
    {
        if (flutterText is null)
        {
            return;
        }

        var space = grid ?? Transform;
        flutterText.Transform.Position = space.TransformPoint(position + new Vector2(0, MergeScene.FlutterRise));
        flutterText.Text = "+" + score.ToString(CultureInfo.InvariantCulture);
        flutterText.GameObject.SetActive(true);
        flutterText.Transform.SetAsLastSibling();

        // A later score keeps the label up for its own full moment.
        var generation = ++_flutterGeneration;
        StartSequence(hideFlutter(generation));
    }

    private IEnumerator<Wait?> hideFlutter(int generation)
    {
        yield return Wait.Seconds(FlutterTime);
        if (generation == _flutterGeneration && flutterText is not null)
        {
            flutterText.GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Runs a turn so that a fault in it cannot leave the board locked: the fault is logged, eaten tiles are
    /// swept and the turn is ended as usual, so the next piece comes and the buttons work again.
    /// </summary>
    private IEnumerator<Wait?> guardedTurn(IEnumerator<Wait?> turn)
    {
        while (true)
        {
            Wait? next;
            try
            {
                if (!turn.MoveNext())
                {
                    yield break;
                }

                next = turn.Current;
            }
            catch (Exception e)
            {
                Log.Exception(e, "merge step");
                break;
            }

            yield return next;
        }

        // A fault in the end of the turn itself must not credit the turn twice: then only the gates reopen.
        var ending = !isMerging;
        isMerging = false;
        if (!ending && endFaultedTurn())
        {
            yield break;
        }

        isTurnResolving = false;
        canTriggerBtn = true;
        canMoveNewTile = true;
    }

    private bool endFaultedTurn()
    {
        try
        {
            sweep();
            endTurn();
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, "end of a faulted turn");
            return false;
        }
    }

    /// <summary>One turn's resolution, from the drop to the end of the turn.</summary>
    private IEnumerator<Wait?> mergeRoutine(int startCompare)
    {
        isMerging = true;
        newTileAfterMerge = null;
        compare = startCompare;
        combineCount = 0;
        index = 0;
        expNum = 0;
        sortNewTile();

        while (index < newTile.Count)
        {
            var group = gatherGroup(newTile[index]);
            if (group.Count <= compare)
            {
                index++;
                continue;
            }

            var merged = mergeGroup();
            while (merged.MoveNext())
            {
                yield return merged.Current;
            }

            if (reachedGoal)
            {
                break;
            }
        }

        isMerging = false;
        endTurn();
    }

    /// <summary>Builds the group of <paramref name="root"/> into <see cref="tilesMergeHexagon"/>, recording who found whom in <see cref="mergeDict"/>.</summary>
    private List<Tile> gatherGroup(Tile root)
    {
        var group = tilesMergeHexagon;
        group.Clear();
        mergeDict.Clear();
        group.Add(root);
        for (var k = 0; k < group.Count; k++)
        {
            checkNear(group[k]);
            var found = new List<int>();
            foreach (var near in needMergeList)
            {
                if (!group.Contains(near))
                {
                    group.Add(near);
                    found.Add(group.Count - 1);
                }
            }

            mergeDict[k] = found;
        }

        return group;
    }

    private IEnumerator<Wait?> mergeGroup()
    {
        reachedGoal = false;
        canTriggerBtn = false;
        combineCount++;
        currentCombineCount++;
        totalMerges++;
        maxChain = Math.Max(maxChain, combineCount);

        var root = tilesMergeHexagon[0];
        var oldId = root.id;
        var rootLocal = root.Transform.LocalPosition;
        var (rx, ry, rz) = (root.x, root.y, root.z);
        var slot = root.area;
        newTile.Remove(root);

        lineDict = generateLineDict(mergeDict);
        LineMergeTile(lineDict);
        yield return Wait.Seconds(MergePause);

        eatMergeTiles(lineDict);
        var queue = QueueActionManager.Instance;
        yield return Wait.Until(queue.StartSequence(queue.ExecuteAllActions()));

        sweep();
        SoundManager.Instance.playCombineSound(combineCount);
        slot?.clearSelf();
        tilesMergeHexagon.Remove(root);
        tiles.Remove(root);
        root.Transform.ScaleTo(0f, RootShrinkTime);
        yield return Wait.Seconds(RootShrinkTime);

        root.GameObject.Destroy();
        var newId = oldId + 1;
        var made = generateTile(newId, rootLocal, grid ?? Transform);
        made.init(newId);
        if (made.isSpecial)
        {
            made.numBlock?.GameObject.SetActive(false);
            if (made.image is not null)
            {
                made.image.Material = null;
            }
        }

        made.area = slot;
        if (slot is not null)
        {
            slot.fillSelf(newId);
            slot.isFilling = true;
        }

        made.setUp(rx, ry, rz);
        made.text?.GameObject.SetActive(false);
        yield return Wait.Until(StartSequence(appear(made)));

        made.Transform.ScaleTo(1.1f, BounceTime).SetEase(Ease.OutQuad);
        yield return Wait.Seconds(BounceTime);
        made.Transform.ScaleTo(1f, BounceTime);
        yield return Wait.Seconds(BounceTime);

        made.text?.GameObject.SetActive(true);
        if (made.isSpecial)
        {
            made.numBlock?.GameObject.SetActive(true);
            if (made.image is not null)
            {
                made.image.Material = made.mat;
            }
        }

        tiles.Add(made);
        addSore(NumController.Instance.getCombineNumber(newId), made.Transform.LocalPosition);
        newTileAfterMerge = made;
        yield return Wait.Seconds(MergePause);

        if (newId == NumController.Instance.getGoalIDByLevel(cubeLevel))
        {
            cubeLevel++;
            World.Settings.SetInt("cubeLevel", cubeLevel);
            reachedGoal = true;
            yield return Wait.Until(StartSequence(handlerAchieveGoal(made)));
            yield break;
        }

        if (newTileAfterMerge is { } next && !newTile.Contains(next))
        {
            newTile.Insert(0, next);
        }

        newTileAfterMerge = null;
        sortNewTile();
        index = 0;
        compare = 1;
    }

    /// <summary>Eaten tiles leave the board lists here, each counted once into the turn's experience.</summary>
    private void sweep()
    {
        for (var i = tiles.Count - 1; i >= 0; i--)
        {
            var tile = tiles[i];
            if (!tile.isDestroy)
            {
                continue;
            }

            expNum++;
            tile.area?.clearSelf();
            tilesMergeHexagon.Remove(tile);
            tiles.RemoveAt(i);
            tile.GameObject.Destroy();
        }
    }

    private IEnumerator<Wait?> appear(Tile made)
    {
        var anim = made.GetComponent<AnimController>() ?? made.AddComponent<AnimController>();
        anim.Image = made.image;
        anim.tileSprite = made.image?.Sprite;
        anim.animationSprites = tileAppearSprites.ToList();
        return anim.PlayTileAnimation();
    }

    private void endTurn()
    {
        addExp(expNum);
        if (LevelPass.isDue(currentCombineCount))
        {
            LevelPass.send();
            currentCombineCount = 0;
        }

        MergeSuccess();
    }

    private static Vector2 midpoint(Tile a, Tile b) => (a.Transform.LocalPosition + b.Transform.LocalPosition) / 2;
}
