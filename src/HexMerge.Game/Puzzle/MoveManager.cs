using System.Numerics;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.UI.Singleton;

namespace HexMerge.Game.Puzzle;

/// <summary>
/// Turns pointer events on the piece into press, drag, landing preview and drop; counts idle time for the
/// guide hand. Pointer travel in canvas units is board travel: the canvas and the board share one scale.
/// </summary>
public sealed class MoveManager : SingletonBehaviour<MoveManager>
{
    /// <summary>The floor's box in board units: a piece whose anchor lies outside it cannot land.</summary>
    public const float FloorHalfWidth = 497;
    public const float FloorHalfHeight = 420;

    /// <summary>How far above the finger the piece floats while dragged (1.5 tile heights).</summary>
    public const float liftHeight = GameConstant.tileHeight * 1.5f;

    /// <summary>The birth point's fixed place; its local position relates birth-point travel to floor coordinates.</summary>
    public Transform? fixedBirthPos;

    public float sleepTime;
    public bool canCountTime = true;
    public bool isPointerDown;
    public float recordTime;
    public float interval = 0.2f;
    public bool isTouch;
    public bool isPress;
    public Vector2 FirstTouch;
    public float distanceDrag;
    public float limitDistanceDrag = 30;

    /// <summary>Idle seconds before the guide hand shows.</summary>
    public float guideDelay = 5f;

    /// <summary>The slots the piece would land on this frame, entry k for piece cell k; empty when it cannot land.</summary>
    public readonly List<TileArea> newDrawTileArea = new();

    private static GridController Grid => GridController.Instance;

    public void F_PressNewTileDown()
    {
        var grid = Grid;
        grid.stopGuideAnim();
        if (!grid.canMoveNewTile || !pieceWaits(grid))
        {
            return;
        }

        grid.canRotate = true;
        SoundManager.Instance.PlaySound("block_pick", false);
        isPointerDown = true;
        isTouch = true;
        recordTime = (float)World.Time.Time;
        FirstTouch = World.Pointer.Position;
        distanceDrag = 0;
    }

    public void F_PressNewTileUp()
    {
        var grid = Grid;
        if (!grid.canMoveNewTile)
        {
            return;
        }

        isPointerDown = false;
        isTouch = false;
        if (!isPress)
        {
            // A tap: the click that follows turns the piece. The buttons were only held off for a drag; a
            // turn that is still resolving keeps them shut.
            if (!grid.isTurnResolving)
            {
                grid.canTriggerBtn = true;
            }

            return;
        }

        canPutTile();
        isPress = false;
    }

    /// <summary>
    /// True when a cell of the piece still sits at the birth point. Cells just dropped stay listed as the
    /// piece until their turn ends, and a press then must not lift them off the board.
    /// </summary>
    private static bool pieceWaits(GridController grid)
    {
        foreach (var cell in grid.newTile)
        {
            if (!cell.GameObject.IsDestroyed && grid.birthPos is { } birth && cell.Transform.Parent == birth)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The click on the piece: turns a pair unless the press became a drag.</summary>
    public void rotateBirth()
    {
        if (isPress)
        {
            return;
        }

        var grid = Grid;
        grid.stopGuideAnim();
        grid.rotate();
        canCountTime = true;
        sleepTime = 0;
    }

    protected override void Update()
    {
        if (isPointerDown && World.Time.Time - recordTime > interval)
        {
            isPress = true;
        }

        sleepTime += World.Time.DeltaTime;
        if (sleepTime >= guideDelay && canCountTime)
        {
            Grid.playGuideAnim();
            sleepTime = 0;
        }

        if (isTouch)
        {
            dragStep();
        }

        if (World.Pointer.IsHeld)
        {
            canCountTime = false;
            Grid.stopGuideAnim();
        }
    }

    private void dragStep()
    {
        var grid = Grid;
        canCountTime = false;
        distanceDrag = Vector2.Distance(World.Pointer.Position, FirstTouch);
        if (isPress || distanceDrag > limitDistanceDrag)
        {
            grid.canRotate = false;
            isPress = true;
            MoveNewTileGroup();
            DrawTileAreaSuitableOfNewTile();
        }

        grid.canTriggerBtn = false;
    }

    /// <summary>The piece follows the finger's travel since the press, lifted so the finger does not hide it.</summary>
    public void MoveNewTileGroup()
    {
        var birth = Grid.birthPos;
        if (birth is not null)
        {
            birth.LocalPosition = World.Pointer.Position - FirstTouch + new Vector2(0, liftHeight);
        }
    }

    /// <summary>Finds the slots the piece would land on now and tints them with the cells' colours.</summary>
    public void DrawTileAreaSuitableOfNewTile()
    {
        var grid = Grid;
        newDrawTileArea.Clear();
        var birth = grid.birthPos;
        if (birth is null || grid.newTile.Count == 0)
        {
            return;
        }

        var d = grid.ChosenNearAreaIndex;
        var pair = grid.newTile.Count == 2;
        var p = birth.LocalPosition;
        if (pair)
        {
            p += new Vector2(-GameConstant.xPos[d] / 2, -GameConstant.yPos[d] / 2);
        }

        p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
        p += (fixedBirthPos?.LocalPosition ?? Vector2.Zero) - grid.Transform.LocalPosition;

        if (p.X >= -FloorHalfWidth && p.X <= FloorHalfWidth && p.Y >= -FloorHalfHeight && p.Y <= FloorHalfHeight)
        {
            var (x, y, z) = calcNewCoor(p);
            grid.landingSlots(grid.findEmptyArea(x, y, z), pair, newDrawTileArea);
        }

        foreach (var cell in grid.newTile)
        {
            if (cell.area is not null)
            {
                cell.area.color = Color.White;
                cell.area.material = null;
            }
        }

        for (var k = 0; k < newDrawTileArea.Count; k++)
        {
            var cell = grid.newTile[k];
            var slot = newDrawTileArea[k];
            cell.area = slot;
            if (cell.isSpecial)
            {
                slot.fillDraw(cell.id);
            }
            else
            {
                slot.color = cell.color;
            }
        }

        grid.landingPreview?.show(newDrawTileArea, grid.newTile);
    }

    /// <summary>
    /// Cube coordinates of the slot nearest a floor position (halves round to even). Nothing is clamped:
    /// a position off the floor gives coordinates no slot has.
    /// </summary>
    public static (int X, int Y, int Z) calcNewCoor(Vector2 position)
    {
        var z = -(int)Math.Round(position.Y / 120.0, MidpointRounding.ToEven);
        var n = 7 - Math.Abs(z);
        var c = (int)Math.Round(((position.X / 71.0) + n - 1) / 2.0, MidpointRounding.ToEven);
        var x = c - 3 - Math.Min(z, 0);
        var y = -x - z;
        return (x, y, z);
    }

    /// <summary>Drops the piece onto the previewed slots, or sends it back to the birth point.</summary>
    public bool canPutTile()
    {
        var grid = Grid;
        var birth = grid.birthPos;
        grid.landingPreview?.hide();
        if (newDrawTileArea.Count > 0 && newDrawTileArea.Count == grid.newTile.Count)
        {
            SoundManager.Instance.PlaySound("block_put", false);
            var parent = grid.grid ?? grid.Transform;
            for (var k = 0; k < grid.newTile.Count; k++)
            {
                var cell = grid.newTile[k];
                var slot = newDrawTileArea[k];
                slot.color = Color.White;
                cell.area = slot;
                slot.isFilling = true;
                cell.Transform.SetParent(parent);
                cell.Transform.Position = slot.Transform.Position;
                cell.Transform.LocalRotation = 0;
                if (cell.upright is { } upright)
                {
                    World.Tweens.KillTarget(upright);
                    upright.LocalRotation = 0;
                }

                grid.tiles.Add(cell);
                cell.setUp(slot.x, slot.y, slot.z);
            }

            newDrawTileArea.Clear();
            grid.resetBirth();
            grid.mergeTiles(2);
            return true;
        }

        SoundManager.Instance.PlaySound("block_back", false);
        grid.resetBirthPos();
        foreach (var cell in grid.newTile)
        {
            if (cell.area is not null)
            {
                cell.area.color = Color.White;
                cell.area.clearSelf();
                cell.area = null;
            }
        }

        newDrawTileArea.Clear();
        canCountTime = true;
        sleepTime = 0;
        grid.canTriggerBtn = true;
        return false;
    }
}
