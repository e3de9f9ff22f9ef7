namespace HexMerge.Engine.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    Simple,
    Sliced,

    /// <summary>Drawn only up to <see cref="Image.FillAmount"/> of its width (left to right), as a progress bar.</summary>
    FilledHorizontal,

    /// <summary>Drawn up to <see cref="Image.FillAmount"/> as a clockwise sector from the top.</summary>
    FilledRadial,
}

/// <summary>A sprite (or a plain rectangle when there is none) drawn in the element's rectangle.</summary>
public sealed class Image : UIElement
{
    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; }

    public float FillAmount { get; set; } = 1f;

    /// <summary>
    /// A named fill style the renderer knows ("gold", "shine", "glow" ...), drawn over or instead of the tint.
    /// Null for the plain tint.
    /// </summary>
    public string? Material { get; set; }

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sets the size to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is not null)
        {
            Size = new(Sprite.Width, Sprite.Height);
        }
    }
}
