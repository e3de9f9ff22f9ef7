using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;

namespace HexMerge.Game.Puzzle;

/// <summary>One numbered cell: on the floor, or part of the piece at the birth point.</summary>
public sealed partial class Tile : Behaviour
{
    /// <summary>Value id: the cell shows 2 to the power id + 1.</summary>
    public int id;

    public int x;
    public int y;
    public int z;

    /// <summary>Display name of the value, from the number table.</summary>
    public string number = "";

    /// <summary>The slot the cell occupies once placed; while dragged, the slot it is previewed on.</summary>
    public TileArea? area;

    /// <summary>The tile's own image.</summary>
    public Image? image;

    /// <summary>The number label.</summary>
    public Label? text;

    /// <summary>The block a special value shows its number on (absent on ordinary tiles).</summary>
    public Image? numBlock;

    /// <summary>The material a special tile restores after its appear animation.</summary>
    public string? mat;

    /// <summary>Overlay shown while the hammer is armed.</summary>
    public Image? hammer;

    /// <summary>Eaten or removed; waits to be swept from the board lists.</summary>
    public bool isDestroy;

    /// <summary>The value's colour, used to tint the slots a dragged cell would land on.</summary>
    public Color color = Color.White;

    public bool isSpecial => GameConstant.isSpecial(id);

    /// <summary>What turns to keep the number upright while the piece rotates: the block of a special value, else the label.</summary>
    public Transform? upright => numBlock is not null ? numBlock.Transform : text?.Transform;

    /// <summary>Takes the value id: its name from the number table, and for an ordinary value its colour and label.</summary>
    public void init(int id)
    {
        this.id = id;
        var board = GridController.Instance;
        number = NumController.Instance.getNameByNumIndex(id);
        if (GameConstant.isSpecial(id))
        {
            // Special values keep the look their own template gave them.
            color = Color.White;
            return;
        }

        var colors = board.colors;
        color = colors.Count == 0 ? Color.White : colors[((id % colors.Count) + colors.Count) % colors.Count];
        if (image is not null && board.tileSprites(id) is { } sprite)
        {
            image.Sprite = sprite;
        }

        if (text is not null)
        {
            TileLook.SetNumber(text, number, board.textColors(id));
        }
    }

    public void setUp(int x, int y, int z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public override string ToString() => $"{number}@({x},{y},{z})";
}
