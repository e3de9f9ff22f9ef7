namespace HexMerge.Engine.UI;

/// <summary>
/// A picture as straight-alpha RGBA bytes, row by row from the top. The game generates its art into
/// sprites at start; the desktop uploads each one to the GPU once (keyed by the sprite instance), with its
/// colours premultiplied by alpha.
/// </summary>
public sealed class Sprite
{
    private PremultipliedCopy? _premultiplied;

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

    /// <summary>
    /// Makes the premultiplied copy of the pixels (<see cref="Premultiply"/>) now, on the calling thread, so
    /// the thread that uploads the sprite takes it as it is instead of converting the pixels itself. The
    /// copy is handed over once (<see cref="TakePremultiplied"/>) and then let go.
    /// </summary>
    public void PreparePremultiplied()
    {
        var version = Version;
        Volatile.Write(ref _premultiplied, new PremultipliedCopy(Premultiply(Rgba), version));
    }

    /// <summary>The copy <see cref="PreparePremultiplied"/> made, once; null when none was made or the pixels changed since.</summary>
    public byte[]? TakePremultiplied() =>
        Interlocked.Exchange(ref _premultiplied, null) is { } copy && copy.Version == Version ? copy.Pixels : null;

    /// <summary>Straight-alpha RGBA to premultiplied RGBA, each channel rounded to the nearest step.</summary>
    public static byte[] Premultiply(byte[] rgba)
    {
        var output = new byte[rgba.Length];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            output[i] = (byte)(((rgba[i] * a) + 127) / 255);
            output[i + 1] = (byte)(((rgba[i + 1] * a) + 127) / 255);
            output[i + 2] = (byte)(((rgba[i + 2] * a) + 127) / 255);
            output[i + 3] = (byte)a;
        }

        return output;
    }

    public override string ToString() => $"{Name} {Width}x{Height}";

    private sealed record PremultipliedCopy(byte[] Pixels, int Version);
}
