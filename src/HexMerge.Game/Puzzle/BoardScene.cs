/*
 * Builds the game screen as a tree of scene objects in canvas units and hands its parts to the
 * board controller. Build registers the templates, makes the canvas and the board, fills the
 * controller's references, then adds the HUD, the birth area and the level-up scene. The templates
 * are factories that capture the look and run whenever a tile, slot or guide hand is spawned. The
 * order of creation matters, because later siblings are drawn over earlier ones and later steps
 * use the controller made before them. Where a sprite is missing, several parts take a flat colour
 * instead.
 */
using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Tweens;
using HexMerge.Engine.UI;
using HexMerge.Game.Art;
using HexMerge.Game.Puzzle.Merge;
using HexMerge.Game.Puzzle.Progression;
using static HexMerge.Game.Puzzle.SceneBuild;

namespace HexMerge.Game.Puzzle;

/// <summary>
/// Builds the game screen: background, the HUD across the top, the board with its floor, and the birth
/// point below it with the piece's touch area. Canvas units, origin at the centre, y up.
/// </summary>
public static class BoardScene
{
    /// <summary>
    /// With the origin at the centre, x runs from -540 to 540 and y from -960 to 960; every
    /// position below is chosen against these limits.
    /// </summary>
    public const float CanvasWidth = 1080;
    public const float CanvasHeight = 1920;

    /// <summary>Centre of the floor.</summary>
    public static readonly Vector2 BoardCentre = new(0, 120);

    /// <summary>The birth point: a little over two tile heights below the floor's lowest row.</summary>
    public static readonly Vector2 BirthPoint = new(0, -575);

    /// <summary>The touch area around the birth point, wide enough for a pair in any direction.</summary>
    public static readonly Vector2 TouchSize = new(420, 360);

    /// <summary>
    /// Translucent purple that tints the score panels, and also colours the goal and bar frames
    /// when the look has no sprite for them.
    /// </summary>
    private static readonly Color Chip = new(0.30f, 0.18f, 0.62f, 0.55f);

    /// <summary>Registers the board's templates and builds the scene; returns the board controller.</summary>
    public static GridController Build(World world, BoardLook look)
    {
        // Done before any object exists, so whatever is built below can already spawn from a
        // template.
        RegisterTemplates(world, look);

        var root = new GameObject(world, "GameCanvas");
        root.AddComponent<Canvas>();

        var bg = AddImage(root.Transform, "background", look.Background, new Vector2(CanvasWidth, CanvasHeight), Vector2.Zero);
        if (look.Background is null)
        {
            bg.Color = Color.FromHex("#3B2A78");
        }

        // The board controller goes first: every later piece of the scene may ask for it.
        var boardGo = new GameObject("board", root.Transform);
        boardGo.Transform.LocalPosition = BoardCentre;
        var backdrop = boardGo.AddComponent<Image>();
        backdrop.Sprite = look.Board;
        backdrop.Size = look.BoardSize;
        // A painted board needs white, which leaves its colours unchanged; without a sprite the
        // tint itself is the only visible board.
        backdrop.Color = look.Board is null ? new Color(0.2f, 0.14f, 0.4f, 0.6f) : Color.White;
        var grid = boardGo.AddComponent<GridController>();
        // These layers are siblings, so their order is their drawing order: slots' floor at the
        // bottom, eat effects above the grid.
        grid.floor = new GameObject("floor", boardGo.Transform).Transform;
        grid.coverParent = new GameObject("cover", boardGo.Transform).Transform;
        grid.grid = new GameObject("grid", boardGo.Transform).Transform;
        grid.eatParent = new GameObject("eat", boardGo.Transform).Transform;

        // Over the board's tiles, so its halo shows past the neighbours too, and below the dragged piece.
        var preview = new GameObject("landing", boardGo.Transform).AddComponent<LandingPreview>();
        preview.glow = look.LandingGlow;
        // The halo's margin around the tile art is added to the look's tile size, so the margin
        // stays the same in canvas units whatever that size is.
        preview.size = look.TileSize + new Vector2(TileArt.GlowWidth - TileArt.Width, TileArt.GlowHeight - TileArt.Height);
        grid.landingPreview = preview;
        grid.specialAreaSprite = look.SlotSpecial;
        // Indexed by tile value: a ColorCount of 23 gives entries for values 0 to 22.
        grid.colors = Enumerable.Range(0, look.ColorCount).Select(look.TileColor).ToList();
        // mats and sps are parallel lists: index i in both belongs to specialList[i], so
        // reordering one of them alone would pair a sprite with the wrong material.
        grid.mats = look.SpecialMaterials.ToList();
        grid.sps = GameConstant.specialList.Select(look.Tile).ToList();
        grid.tileSprites = look.Tile;
        grid.textColors = look.TileTextColor;
        MergeScene.Build(world, look, grid);

        BuildHud(root.Transform, look, grid);

        var fixedBirth = new GameObject("birth", root.Transform);
        fixedBirth.Transform.LocalPosition = BirthPoint;
        var glow = AddImage(fixedBirth.Transform, "pedestal", look.Circle, new Vector2(300, 300), Vector2.Zero);
        glow.Color = new Color(1, 1, 1, 0.10f);
        // An invisible image whose only job is to catch presses, so RaycastTarget must stay on.
        // AutoPlayer also looks for NewTileTouch here, walking up from the raycast hit, to decide
        // whether the piece can be reached.
        var touch = AddImage(fixedBirth.Transform, "touch", null, TouchSize, Vector2.Zero);
        touch.Color = Color.Clear;
        touch.RaycastTarget = true;
        touch.AddComponent<NewTileTouch>();
        var birthPos = new GameObject("birthPos", fixedBirth.Transform);
        // The waiting piece is parented here; AutoPlayer counts a drop as landed once the tile's
        // parent is no longer this transform.
        grid.birthPos = birthPos.Transform;
        grid.birthParent = fixedBirth.Transform;

        var move = MoveManager.Instance;
        // The fixed parent is the reference point for a drag. AutoPlayer.PointerFor combines its
        // local position with the board's, which works only while both sit directly under the
        // canvas root. For a single piece and a slot at the floor's centre, the offset is 120 -
        // (-575) = 695 up, less the lift height.
        move.fixedBirthPos = fixedBirth.Transform;
        LevelUpScene.Build(world, look);
        return grid;
    }

    private static void BuildHud(Transform root, BoardLook look, GridController grid)
    {
        var hud = new GameObject("hud", root);

        // The chips are 300 wide, so this pair covers 185 to 485 on either side, clear of the goal
        // frame, which ends at 115, and inside the canvas edge at 540.
        grid.currScoreText = ScoreChip(hud.Transform, "score", new Vector2(-335, 815), look.ScoreIcon, look);
        grid.maxScoreText = ScoreChip(hud.Transform, "best", new Vector2(335, 815), look.BestIcon, look);

        // The goal: a tinted hex in a badge, its value on top, a lock until it is reached.
        var goalRoot = new GameObject("goalArea", hud.Transform);
        goalRoot.Transform.LocalPosition = new Vector2(0, 805);
        AddImage(goalRoot.Transform, "frame", look.GoalFrame, new Vector2(230, 230), Vector2.Zero).Color = look.GoalFrame is null ? Chip : Color.White;
        grid.goal = AddImage(goalRoot.Transform, "goal", look.Slot, look.TileSize * 0.95f, Vector2.Zero);
        grid.goal.PreserveAspect = true;
        grid.goalSpecial = AddImage(goalRoot.Transform, "goalSpecial", null, look.TileSize * 0.95f, Vector2.Zero);
        grid.goalSpecial.PreserveAspect = true;
        // It has no sprite yet and lies exactly over the goal hex, so it stays off until there is
        // a special goal to show.
        grid.goalSpecial.GameObject.SetActive(false);
        grid.goalText = AddLabel(goalRoot.Transform, "goalText", new Vector2(0, 4), new Vector2(TileLook.NumberWidth, 80), 50);
        grid.goalText.Shadow = new Color(0, 0, 0, 0.35f);
        grid.goalLock = AddImage(goalRoot.Transform, "goalLock", look.LockIcon, new Vector2(56, 56), new Vector2(72, -72));

        // The level bar: this level on the left, the next on the right.
        var level = new GameObject("level", hud.Transform);
        level.Transform.LocalPosition = new Vector2(0, 640);
        var frame = AddImage(level.Transform, "barFrame", look.BarFrame, new Vector2(620, 46), Vector2.Zero);
        frame.Type = ImageType.Sliced;
        frame.Color = look.BarFrame is null ? Chip : Color.White;
        // Smaller than the frame by 12 on both axes, which leaves a rim of 6 units all round.
        var fill = AddImage(level.Transform, "barFill", look.BarFill, new Vector2(608, 34), Vector2.Zero);
        fill.Type = ImageType.FilledHorizontal;
        fill.Color = look.BarFill is null ? Color.FromHex("#FFC83D") : Color.White;
        var bar = level.AddComponent<LevelBar>();
        bar.fill = fill;
        bar.maxValue = 1;
        grid.levelSlider = bar;
        // The bar's frame ends at 310 and a badge reaches 48 from its centre, so at 368 there is a
        // gap of 10 units.
        grid.currLevelText = LevelBadge(level.Transform, "currLevel", new Vector2(-368, 0), look, Color.FromHex("#FF7AB6"));
        grid.nextLevelText = LevelBadge(level.Transform, "nextLevel", new Vector2(368, 0), look, Color.FromHex("#7A8CFF"));
    }

    private static Label ScoreChip(Transform parent, string name, Vector2 at, Sprite? icon, BoardLook look)
    {
        var chip = new GameObject(name, parent);
        chip.Transform.LocalPosition = at;
        var panel = AddImage(chip.Transform, "panel", look.Panel, new Vector2(300, 150), Vector2.Zero);
        panel.Type = ImageType.Sliced;
        panel.Color = Chip;
        AddImage(chip.Transform, "icon", icon, new Vector2(64, 64), new Vector2(0, 38)).PreserveAspect = true;
        var value = AddLabel(chip.Transform, "value", new Vector2(0, -28), new Vector2(270, 70), 56);
        value.Text = "0";
        // A long score has to fit a box 270 wide, which size 56 alone would not ensure.
        value.BestFit = true;
        value.Shadow = new Color(0, 0, 0, 0.35f);
        return value;
    }

    /// <summary>
    /// The label is a child of the disc, so it is centred by a zero offset; its text is left for
    /// the holder of the returned label to set.
    /// </summary>
    private static Label LevelBadge(Transform parent, string name, Vector2 at, BoardLook look, Color color)
    {
        var disc = AddImage(parent, name, look.Circle, new Vector2(96, 96), at);
        disc.Color = color;
        var label = AddLabel(disc.Transform, "text", Vector2.Zero, new Vector2(86, 60), 44);
        label.Outline = new Color(0, 0, 0, 0.25f);
        return label;
    }

    // ---- Templates ----

    public static void RegisterTemplates(World world, BoardLook look)
    {
        // The id -1 marks an ordinary tile, whose sprite and number are left for the spawner to
        // set.
        world.Templates.Register(GridController.TileTemplate, (w, parent) => BuildTile(w, parent, look, -1));
        for (var i = 0; i < GameConstant.specialList.Length; i++)
        {
            // Copied into locals because the factory runs after the loop has ended; capturing i
            // itself would give every template its final value. A look with too few materials
            // yields null for the rest.
            var id = GameConstant.specialList[i];
            var material = i < look.SpecialMaterials.Count ? look.SpecialMaterials[i] : null;
            world.Templates.Register(GridController.SpecialTileTemplates[i], (w, parent) => BuildTile(w, parent, look, id, material));
        }

        world.Templates.Register(GridController.SlotTemplate, (w, parent) =>
        {
            var go = new GameObject(w, "slot", parent);
            var image = go.AddComponent<Image>();
            image.Sprite = look.Slot;
            image.Size = look.TileSize;
            var area = go.AddComponent<TileArea>();
            area.image = image;
            return go;
        });

        world.Templates.Register(GridController.GuideHandTemplate, (w, parent) =>
        {
            var go = new GameObject(w, "guide hand", parent);
            var hand = new GameObject("hand", go.Transform);
            var image = hand.AddComponent<Image>();
            image.Sprite = look.GuideHand;
            image.Size = look.GuideHand is null ? new Vector2(80, 100) : new Vector2(look.GuideHand.Width, look.GuideHand.Height);
            image.Pivot = look.GuideHandPivot;
            // The inner hand moves, not the outer object, so the spawner can place the hand
            // without fighting the tween. It rises 46 units in 0.55 s and returns in the same
            // time, a 1.1 s cycle that repeats without end.
            hand.Transform.MoveLocalTo(new Vector2(0, 46), 0.55f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            return go;
        });
    }

    /// <summary>
    /// Any specialId of 0 or more gives a finished special tile with sprite, material, number plate
    /// and text; a negative one gives the bare tile.
    /// </summary>
    private static GameObject BuildTile(World world, Transform? parent, BoardLook look, int specialId, string? material = null)
    {
        var go = new GameObject(world, "tile", parent);
        var image = go.AddComponent<Image>();
        image.Size = look.TileSize;
        var tile = go.AddComponent<Tile>();
        tile.image = image;

        // The face of the tile sits a little above the sprite's centre (the lip is below it).
        var numberAt = new Vector2(0, 5);
        Transform labelParent = go.Transform;
        if (specialId >= 0)
        {
            go.Name = $"tile {specialId}";
            image.Sprite = look.Tile(specialId);
            image.Material = material;
            tile.mat = material;
            var block = new GameObject("numBlock", go.Transform);
            block.Transform.LocalPosition = numberAt;
            tile.numBlock = block.AddComponent<Image>();
            tile.numBlock.Size = new Vector2(TileLook.NumberWidth + 8, 52);
            tile.numBlock.Color = new Color(0.12f, 0.05f, 0.25f, 0.32f);
            tile.numBlock.Sprite = look.Panel;
            tile.numBlock.Type = ImageType.Sliced;
            labelParent = block.Transform;
            // The plate already carries the offset of 5, so the label inside it starts from zero;
            // keeping the offset would raise the number to 10.
            numberAt = Vector2.Zero;
        }

        var label = AddLabel(labelParent, "text", numberAt, new Vector2(TileLook.NumberWidth, 80), 50);
        tile.text = label;
        if (specialId >= 0)
        {
            var name = GameConstant.specialName(specialId);
            TileLook.SetNumber(label, name, look.TileTextColor(specialId));
        }

        // Added last so that it covers both face and number, and hidden until the tile's hammer
        // image is switched on.
        var hammer = AddImage(go.Transform, "hammer", look.HammerOverlay, look.TileSize, Vector2.Zero);
        hammer.GameObject.SetActive(false);
        tile.hammer = hammer;
        return go;
    }
}
