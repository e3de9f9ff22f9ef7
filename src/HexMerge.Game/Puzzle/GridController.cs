using System.Globalization;
using System.Numerics;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Timing;
using HexMerge.Engine.Tweens;
using HexMerge.Engine.UI;
using HexMerge.Game.Config;
using HexMerge.Game.UI.Singleton;

namespace HexMerge.Game.Puzzle;

/// <summary>
/// The board: builds the floor, owns the tiles lying on it and the current piece, spawns and turns the
/// piece, and answers every geometric question of the puzzle (which slot or tile sits where, which
/// neighbours are free). Lookups are linear scans: the board never holds more than 37 tiles and a pair.
/// </summary>
public sealed partial class GridController : SingletonBehaviour<GridController>
{
    public const string TileTemplate = "Puzzle/Tile";
    public const string SlotTemplate = "Puzzle/TileArea";
    public const string GuideHandTemplate = "Puzzle/GuideHand";

    /// <summary>Templates of the special values, in the order of <see cref="GameConstant.specialList"/>.</summary>
    public static readonly string[] SpecialTileTemplates = ["Puzzle/Tile2048", "Puzzle/Tile4194304", "Puzzle/Tile8388608"];

    // Board state shared by the puzzle.
    public readonly List<TileArea> floorTiles = new();
    public readonly List<Tile> tiles = new();
    public readonly List<Tile> newTile = new();
    public readonly List<TileArea> emptyArea = new();
    public readonly List<Tile> needMergeList = new();
    public readonly List<Tile> tilesMergeHexagon = new();
    public Tile? newTileAfterMerge;
    public readonly List<int> ChosenNearAreaIndexList = new();
    public int ChosenNearAreaIndex;
    public TileArea? chosenTileArea;
    public int cubeLevel;
    public int playerLevel;
    public int maxScore;
    public int currScore;
    public bool canMoveNewTile = true;
    public bool canRotate;
    public bool canTriggerBtn = true;
    public int currentCombineCount;
    public int loseCount;
    public int upgradeCount;

    // Looks of the special values, filled when the board starts.
    public readonly Dictionary<int, string> matDict = new();
    public readonly Dictionary<int, Sprite?> spDict = new();

    // Scene references, wired by the scene that builds the board.
    public List<Color> colors = new();
    public List<string> mats = new();
    public List<Sprite?> sps = new();
    public Transform? floor;
    public Transform? grid;
    public Transform? coverParent;
    public Transform? eatParent;
    public Transform? birthPos;
    public Transform? birthParent;
    public Image? goal;
    public Image? goalSpecial;
    public Label? goalText;
    public Image? goalLock;
    public Label? currScoreText;
    public Label? maxScoreText;
    public Label? currLevelText;
    public Label? nextLevelText;
    public LevelBar? levelSlider;
    public Image? hammer;
    public Label? flutterText;
    public Sprite? specialAreaSprite;

    /// <summary>The glow around the slots a dragged piece would land on.</summary>
    public LandingPreview? landingPreview;

    /// <summary>The tile sprite of each value, and the colour its number reads best in.</summary>
    public Func<int, Sprite?> tileSprites = _ => null;
    public Func<int, Color> textColors = _ => Color.White;

    private GameObject? _guideHand;

    /// <summary>True once the floor is built and the first piece has been offered.</summary>
    public bool IsReady { get; private set; }

    public GameObject? guideHand => _guideHand is { IsDestroyed: false } ? _guideHand : null;

    protected override void OnAcceptedValidly() => World.TargetFrameRate = 60;

    protected override void Start() => StartSequence(boardStart());

    private IEnumerator<Wait?> boardStart()
    {
        GameConfigManager.Instance.Init();
        NumController.Instance.init();
        readStoredValues();
        generateFloor();
        for (var i = 0; i < GameConstant.specialList.Length; i++)
        {
            var id = GameConstant.specialList[i];
            if (i < mats.Count)
            {
                matDict[id] = mats[i];
            }

            if (i < sps.Count)
            {
                spDict[id] = sps[i];
            }
        }

        StartSequence(createGoal());
        yield return Wait.Seconds(0.01);
        setUpNewTile();
        IsReady = true;
    }

    private void readStoredValues()
    {
        var settings = World.Settings;
        var nums = NumController.Instance;
        cubeLevel = settings.GetInt("cubeLevel");
        playerLevel = settings.GetInt("playerLevel");
        maxScore = settings.GetInt("maxScore");
        currScore = settings.GetInt("currScore");
        if (levelSlider is not null)
        {
            // The bar's starting range covers every need of the table, so the stored value comes back whole.
            levelSlider.maxValue = Math.Max(levelSlider.maxValue, nums.getMaxNeedExp());
            levelSlider.value = settings.GetInt("levelSlider");
            levelSlider.maxValue = nums.getNeedExpByLevel(playerLevel);
        }

        setLabel(maxScoreText, maxScore);
        setLabel(currLevelText, playerLevel);
        setLabel(nextLevelText, playerLevel + 1);
        setLabel(currScoreText, currScore);
        if (!settings.HasKey("newUserCreateTime"))
        {
            var today = World.Clock.GetLocalNow().DateTime;
            settings.SetString("newUserCreateTime", today.ToString("d", CultureInfo.InvariantCulture));
        }
    }

    // ---- Floor ----

    /// <summary>Builds the 37 slots: rows from the top (z = -3) to the bottom, each from the left.</summary>
    public void generateFloor()
    {
        if (floorTiles.Count > 0)
        {
            return;
        }

        for (var z = -(GameConstant.layer - 1); z <= GameConstant.layer - 1; z++)
        {
            var n = 7 - Math.Abs(z);
            var rowFromBottom = 3 - z;
            for (var c = 0; c < n; c++)
            {
                var px = (2 * c - n + 1) * (GameConstant.tileWeight + 12) / 2;
                var py = (GameConstant.tileHeight - 20) * (rowFromBottom - 3);
                var area = CreateSlot(new Vector2(px, py));
                area.x = c - 3 - Math.Min(z, 0);
                area.z = z;
                area.y = -area.x - z;
                area.floorIndex = floorTiles.Count;
                area.GameObject.Name = $"slot {area.floorIndex}";
                floorTiles.Add(area);
            }
        }

        foreach (var index in GameConstant.specialArea)
        {
            var image = floorTiles[index].image;
            if (image is not null && specialAreaSprite is not null)
            {
                image.Sprite = specialAreaSprite;
            }
        }
    }

    private TileArea CreateSlot(Vector2 position)
    {
        var area = place<TileArea>(SlotTemplate, floor ?? Transform, position, "slot");
        area.image ??= area.GetComponent<Image>();
        return area;
    }

    /// <summary>
    /// The template's object at the local position under the parent; a bare object of the given name when the
    /// template is not registered, so a board built without its scene still has every piece it asks for.
    /// </summary>
    private GameObject place(string template, Transform parent, Vector2 at, string name)
    {
        var go = World.Templates.Instantiate(template, parent) ?? new GameObject(name, parent);
        if (go.Transform.Parent != parent)
        {
            go.Transform.SetParent(parent);
        }

        go.Transform.LocalPosition = at;
        return go;
    }

    /// <summary>As <see cref="place(string, Transform, Vector2, string)"/>, returning the object's behaviour of type T (added when the template has none).</summary>
    private T place<T>(string template, Transform parent, Vector2 at, string name)
        where T : Behaviour, new()
    {
        var go = place(template, parent, at, name);
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    /// <summary>Refills <see cref="emptyArea"/> with every slot not occupied, in floor order.</summary>
    public void readTiles()
    {
        emptyArea.Clear();
        foreach (var area in floorTiles)
        {
            if (!area.isFilling)
            {
                emptyArea.Add(area);
            }
        }
    }

    public static bool isInRange(int x, int y, int z) =>
        x > -GameConstant.layer && x < GameConstant.layer &&
        y > -GameConstant.layer && y < GameConstant.layer &&
        z > -GameConstant.layer && z < GameConstant.layer;

    public Tile? findTile(int x, int y, int z)
    {
        foreach (var t in tiles)
        {
            if (t.x == x && t.y == y && t.z == z)
            {
                return t;
            }
        }

        return null;
    }

    public Tile? checkTileIsInRange(int x, int y, int z) => isInRange(x, y, z) ? findTile(x, y, z) : null;

    /// <summary>The slot of the last scan at these coordinates. A slot filled since that scan can still come back, so callers test isFilling.</summary>
    public TileArea? findEmptyArea(int x, int y, int z)
    {
        foreach (var a in emptyArea)
        {
            if (a.x == x && a.y == y && a.z == z)
            {
                return a;
            }
        }

        return null;
    }

    public TileArea? checkEmptyAreaIsInRange(int x, int y, int z) => isInRange(x, y, z) ? findEmptyArea(x, y, z) : null;

    /// <summary>Lists in <see cref="ChosenNearAreaIndexList"/> the directions around the slot whose neighbour is free, and counts them.</summary>
    public int readTileAreaNear(TileArea? area)
    {
        if (area is null)
        {
            return 0;
        }

        var count = 0;
        for (var d = 0; d < 6; d++)
        {
            var near = checkEmptyAreaIsInRange(area.x + GameConstant.xArray[d], area.y + GameConstant.yArray[d], area.z + GameConstant.zArray[d]);
            if (near is not null && !near.isFilling)
            {
                ChosenNearAreaIndexList.Add(d);
                count++;
            }
        }

        return count;
    }

    /// <summary>
    /// The slots the piece lands on when its anchor cell is over <paramref name="anchor"/> (a slot of the last
    /// scan), into <paramref name="into"/> in piece order; left empty when it cannot land there. A pair whose
    /// forward slot is not in the scan slides back one cell along its own direction.
    /// </summary>
    public void landingSlots(TileArea? anchor, bool pair, List<TileArea> into)
    {
        into.Clear();
        if (anchor is null || anchor.isFilling)
        {
            return;
        }

        if (!pair)
        {
            into.Add(anchor);
            return;
        }

        var d = ChosenNearAreaIndex;
        var forward = checkEmptyAreaIsInRange(anchor.x + GameConstant.xArray[d], anchor.y + GameConstant.yArray[d], anchor.z + GameConstant.zArray[d]);
        if (forward is null)
        {
            var back = GameConstant.opposite(d);
            var behind = checkEmptyAreaIsInRange(anchor.x + GameConstant.xArray[back], anchor.y + GameConstant.yArray[back], anchor.z + GameConstant.zArray[back]);
            if (behind is not null && !behind.isFilling)
            {
                into.Add(behind);
                into.Add(anchor);
            }
        }
        else if (!forward.isFilling)
        {
            into.Add(anchor);
            into.Add(forward);
        }
    }

    /// <summary>The floor slot at these coordinates, filled or not.</summary>
    public TileArea? findArea(int x, int y, int z)
    {
        foreach (var a in floorTiles)
        {
            if (a.x == x && a.y == y && a.z == z)
            {
                return a;
            }
        }

        return null;
    }

    // ---- Tiles ----

    /// <summary>Makes the tile of value id (a special value from its own template) at the position under the parent.</summary>
    public Tile generateTile(int id, Vector2 position, Transform parent)
    {
        var special = Array.IndexOf(GameConstant.specialList, id);
        var path = special >= 0 ? SpecialTileTemplates[special] : TileTemplate;
        var go = place(path, parent, position, "tile");
        go.Transform.LocalRotation = 0;
        return go.GetComponent<Tile>() ?? go.AddComponent<Tile>();
    }

    // ---- Piece ----

    /// <summary>Offers a new piece unless one is waiting: a pair when the drawn slot has a free neighbour, a single cell when not, nothing on a full floor.</summary>
    public void setUpNewTile()
    {
        if (newTile.Count > 0)
        {
            return;
        }

        ChosenNearAreaIndexList.Clear();
        var count = getNumberOfNewTile();
        resetBirth();
        if (count > 0)
        {
            ChosenNearAreaIndex = ChosenNearAreaIndexList[World.Random["board"].Next(ChosenNearAreaIndexList.Count)];
            createNewTile(true, ChosenNearAreaIndex);
        }
        else if (count == 0)
        {
            createNewTile(false, ChosenNearAreaIndex);
        }
    }

    /// <summary>-1 on a full floor; otherwise draws an empty slot and counts its free neighbours.</summary>
    public int getNumberOfNewTile()
    {
        readTiles();
        if (emptyArea.Count == 0)
        {
            chosenTileArea = null;
            return -1;
        }

        chosenTileArea = emptyArea[World.Random["board"].Next(emptyArea.Count)];
        return readTileAreaNear(chosenTileArea);
    }

    /// <summary>Builds the piece at the birth point; a pair is centred on the point, its second cell in direction d.</summary>
    public void createNewTile(bool isDual, int direction)
    {
        var parent = birthPos ?? Transform;
        newTile.Clear();
        var firstId = NumController.Instance.getBirthBallIndexByLevel(cubeLevel);
        var first = generateTile(firstId, Vector2.Zero, parent);
        first.init(firstId);
        newTile.Add(first);
        if (!isDual)
        {
            return;
        }

        var back = GameConstant.opposite(direction);
        var hx = GameConstant.xPos[back] / 2;
        var hy = GameConstant.yPos[back] / 2;
        var ox = GameConstant.xPos[direction];
        var oy = GameConstant.yPos[direction];
        var secondId = NumController.Instance.getBirthBallIndexByLevel(cubeLevel);
        var second = generateTile(secondId, new Vector2(ox + hx, oy + hy), parent);
        second.init(secondId);
        newTile.Add(second);
        first.Transform.LocalPosition = new Vector2(hx, hy);
    }

    public void resetBirth()
    {
        if (birthPos is not null)
        {
            birthPos.LocalPosition = Vector2.Zero;
            birthPos.LocalRotation = 0;
        }
    }

    public void resetBirthPos()
    {
        if (birthPos is not null)
        {
            birthPos.LocalPosition = Vector2.Zero;
        }
    }

    /// <summary>A sixth of a clockwise turn of a pair, when nothing is dragging or turning it.</summary>
    public void rotate()
    {
        if (MoveManager.Instance.isPress || !canRotate || !canMoveNewTile || newTile.Count != 2 || birthPos is null)
        {
            return;
        }

        canRotate = false;
        canMoveNewTile = false;
        StartSequence(rotateRoutine(birthPos));
    }

    private IEnumerator<Wait?> rotateRoutine(Transform birth)
    {
        const float turn = 0.05f;
        var target = birth.LocalRotation - 60f;
        birth.RotateTo(target, turn);
        yield return Wait.Seconds(turn);

        ChosenNearAreaIndex = ChosenNearAreaIndex >= 5 ? 0 : ChosenNearAreaIndex + 1;
        foreach (var cell in newTile)
        {
            if (cell.upright is { } upright)
            {
                upright.RotateTo(-target, turn);
            }
        }

        yield return Wait.Seconds(turn);

        // A full turn is no turn: keep the angles small so six taps land exactly where they began.
        if (target <= -360f + 0.01f)
        {
            World.Tweens.KillTarget(birth);
            birth.LocalRotation = target + 360f;
            foreach (var cell in newTile)
            {
                if (cell.upright is { } upright)
                {
                    World.Tweens.KillTarget(upright);
                    upright.LocalRotation = -(target + 360f);
                }
            }
        }

        canRotate = true;
        canMoveNewTile = true;
    }

    // ---- Idle hint ----

    public void playGuideAnim()
    {
        // With no piece waiting (the game is over) there is no move to show; the count simply starts again.
        if (newTile.Count == 0)
        {
            return;
        }

        MoveManager.Instance.canCountTime = false;
        if (guideHand is not null)
        {
            return;
        }

        var parent = birthParent ?? birthPos?.Parent ?? Transform;
        _guideHand = place(GuideHandTemplate, parent, new Vector2(0, -120), "guide hand");
        showGuideDrag(_guideHand);
    }

    /// <summary>Guide hand travel: the fingertip presses the piece, carries it to the slot and lifts off.</summary>
    public const float GuideDragTime = 1.1f;

    /// <summary>
    /// Makes the hand show the move itself: from the piece to a slot where it fits (the one nearest the
    /// floor's centre), again and again. With nowhere to show, the hand stays as its template made it.
    /// </summary>
    private void showGuideDrag(GameObject hand)
    {
        var finger = hand.Transform.Find("hand");
        var image = finger?.GameObject.GetComponent<Image>();
        if (finger is null || image is null || birthPos is null || guideTarget() is not { } target)
        {
            return;
        }

        var start = hand.Transform.InverseTransformPoint(birthPos.Position);
        var end = hand.Transform.InverseTransformPoint(target);
        World.Tweens.KillTarget(finger);
        World.Tweens.KillTarget(image);
        finger.LocalPosition = start;
        finger.LocalScale = Vector2.One;
        image.Color = image.Color.WithAlpha(1f);
        World.Tweens.Sequence()
            .Append(image.FadeTo(1f, 0.2f))
            .Append(finger.ScaleTo(0.88f, 0.15f))
            .Append(finger.MoveLocalTo(end, GuideDragTime).SetEase(Ease.InOutSine))
            .Append(finger.ScaleTo(1f, 0.15f))
            .Append(image.FadeTo(0f, 0.3f))
            .AppendCallback(() =>
            {
                finger.LocalPosition = start;
                finger.LocalScale = Vector2.One;
            })
            .AppendInterval(0.3f)
            .SetLoops(-1)
            .SetTarget(finger);
    }

    /// <summary>Where the guide hand carries the piece: the centre of the landing nearest the floor's centre, or null.</summary>
    private Vector2? guideTarget()
    {
        if (newTile.Count == 0)
        {
            return null;
        }

        readTiles();
        var pair = newTile.Count == 2;
        var landing = new List<TileArea>(2);
        Vector2? best = null;
        var bestDistance = int.MaxValue;
        foreach (var anchor in emptyArea)
        {
            landingSlots(anchor, pair, landing);
            if (landing.Count != newTile.Count)
            {
                continue;
            }

            var distance = landing.Sum(a => Math.Abs(a.x) + Math.Abs(a.y) + Math.Abs(a.z));
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = landing.Aggregate(Vector2.Zero, (sum, a) => sum + a.Transform.Position) / landing.Count;
            }
        }

        return best;
    }

    public void stopGuideAnim()
    {
        if (guideHand is not null)
        {
            _guideHand!.Destroy();
        }

        _guideHand = null;
    }

    // ---- Turn ----

    /// <summary>True when every slot of the floor is filled.</summary>
    public bool Endgame() => floorTiles.Count > 0 && floorTiles.All(a => a.isFilling);

    /// <summary>Shows the number on the label, when the board has that label.</summary>
    private static void setLabel(Label? label, int value)
    {
        if (label is not null)
        {
            label.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
