namespace HexMerge.Engine.UI;

/// <summary>
/// A picture as straight-alpha RGBA bytes, row by row from the top. The game generates its art into
/// sprites at start; the desktop uploads each one to the GPU once (keyed by the sprite instance).
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        }

        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>Nine-slice borders in pixels (left, bottom, right, top); zero for a plain stretch.</summary>
    public (int Left, int Bottom, int Right, int Top) Border { get; init; }

    /// <summary>Bumped when the pixels change, so a renderer re-uploads.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public override string ToString() => $"{Name} {Width}x{Height}";
}
