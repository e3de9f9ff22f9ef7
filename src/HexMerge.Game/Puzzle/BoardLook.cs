using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.UI;
using HexMerge.Game.Art;

namespace HexMerge.Game.Puzzle;

/// <summary>
/// The sprites and colours the board scene is built from. A look without sprites draws plain shapes,
/// which is all a headless run needs.
/// </summary>
public sealed class BoardLook
{
    public Func<int, Sprite?> Tile { get; init; } = _ => null;

    public Func<int, Color> TileColor { get; init; } = _ => Color.White;

    public Func<int, Color> TileTextColor { get; init; } = _ => Color.White;

    public Vector2 TileSize { get; init; } = new(144, 164);

    public Sprite? Slot { get; init; }

    public Sprite? SlotSpecial { get; init; }

    public Sprite? Board { get; init; }

    public Vector2 BoardSize { get; init; } = new(1160, 1010);

    public Sprite? Background { get; init; }

    public Sprite? GuideHand { get; init; }

    public Vector2 GuideHandPivot { get; init; } = new(0.5f, 1f);

    public Sprite? HammerOverlay { get; init; }

    public Sprite? LandingGlow { get; init; }

    public Sprite? Panel { get; init; }

    public Sprite? BarFrame { get; init; }

    public Sprite? BarFill { get; init; }

    public Sprite? GoalFrame { get; init; }

    public Sprite? Circle { get; init; }

    public Sprite? White { get; init; }

    public Sprite? ScoreIcon { get; init; }

    public Sprite? BestIcon { get; init; }

    public Sprite? LockIcon { get; init; }

    /// <summary>The bar laid between two merging cells (white, tinted by value).</summary>
    public Sprite? Connector { get; init; }

    /// <summary>Frames of the eat effect: the step into the merge root, and the earlier steps along a line.</summary>
    public IReadOnlyList<Sprite> EatSprites1 { get; init; } = [];

    public IReadOnlyList<Sprite> EatSprites2 { get; init; } = [];

    /// <summary>Frames a tile made by a merge plays as it appears.</summary>
    public IReadOnlyList<Sprite> TileAppear { get; init; } = [];

    /// <summary>Material names of the special values, in the order of <see cref="GameConstant.specialList"/>.</summary>
    public IReadOnlyList<string> SpecialMaterials { get; init; } = ["gold", "rainbow", "crown"];

    /// <summary>How many values have their own colour.</summary>
    public int ColorCount { get; init; } = 23;

    public static BoardLook Plain { get; } = new();

    /// <summary>The game's generated art for this world (painted on first use of each sprite).</summary>
    public static BoardLook FromArt(World world)
    {
        var art = GameArt.For(world);
        return new BoardLook
        {
            Tile = art.Tile,
            TileColor = art.TileColor,
            TileTextColor = art.TileTextColor,
            TileSize = GameArt.TileSize,
            Slot = art.Slot,
            SlotSpecial = art.SlotSpecial,
            Board = art.Board,
            BoardSize = GameArt.BoardDisplaySize,
            Background = art.Background,
            GuideHand = art.GuideHand,
            GuideHandPivot = GameArt.GuideHandTipPivot,
            HammerOverlay = art.HammerOverlay,
            LandingGlow = art.LandingGlow,
            Panel = art.Panel,
            BarFrame = art.BarFrame,
            BarFill = art.BarFill,
            GoalFrame = art.GoalFrame,
            Circle = art.Circle,
            White = art.White,
            ScoreIcon = art.Icon(IconKind.Star),
            BestIcon = art.Icon(IconKind.Trophy),
            LockIcon = art.Icon(IconKind.Lock),
            Connector = art.Connector,
            EatSprites1 = art.EatSprites1,
            EatSprites2 = art.EatSprites2,
            TileAppear = art.TileAppear,
            SpecialMaterials = GameArt.SpecialMaterials,
            ColorCount = GameArt.TileCount,
        };
    }
}
