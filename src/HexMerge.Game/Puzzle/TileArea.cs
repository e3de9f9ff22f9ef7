using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;

namespace HexMerge.Game.Puzzle;

/// <summary>One slot of the floor.</summary>
public sealed class TileArea : Behaviour
{
    public int x;
    public int y;
    public int z;

    /// <summary>A tile occupies the slot.</summary>
    public bool isFilling;

    /// <summary>The slot image: tinted or given a material to preview where a dragged piece lands.</summary>
    public Image? image;

    /// <summary>Position in the floor list.</summary>
    public int floorIndex;

    public Color color
    {
        get => image?.Color ?? Color.White;
        set
        {
            if (image is not null)
            {
                image.Color = value;
            }
        }
    }

    public string? material
    {
        get => image?.Material;
        set
        {
            if (image is not null)
            {
                image.Material = value;
            }
        }
    }

    public void clearSelf()
    {
        isFilling = false;
        material = null;
    }

    public void fillSelf(int id)
    {
        if (GameConstant.isSpecial(id))
        {
            color = Color.White;
        }
    }

    public void fillDraw(int id)
    {
        if (GameConstant.isSpecial(id) && GridController.Instance.matDict.TryGetValue(id, out var m))
        {
            material = m;
        }
    }

    public override string ToString() => $"slot {floorIndex} ({x},{y},{z})";
}
