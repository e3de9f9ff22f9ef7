namespace HexMerge.Engine.UI;

/// <summary>
/// A picture as straight-alpha RGBA bytes, row by row from the top. The game generates its art into
/// sprites at start; the desktop uploads each one to the GPU once (keyed by the sprite instance), with its
/// colours premultiplied by alpha.
/// </summary>
/// <remarks>
/// Once a picture is on the GPU its pixels are rarely needed again (a texture evicted and later drawn again,
/// a grey variant), so a sprite can be <see cref="Pack"/>ed: the pixels are kept losslessly compressed (code-
/// painted art shrinks to about a tenth) and unpacked on the rare read. Reading <see cref="Rgba"/> hands
/// out the array itself, which its reader may change, so from then on the sprite keeps it as it is.
/// Sprites are painted on background threads and uploaded on the render thread: every change of state is
/// made under the sprite's own lock.
/// </remarks>
public sealed class Sprite
{
    private readonly Lock _gate = new();
    private PremultipliedCopy? _premultiplied;
    private bool _premultipliedAsked;
    private byte[]? _rgba;
    private byte[]? _packed;
    private bool _handedOut;

    public Sprite(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        }

        Name = name;
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// The pixels themselves; the caller may change them (and then calls <see cref="MarkChanged"/>). A sprite
    /// whose pixels were handed out keeps them in memory for good (<see cref="Pack"/> leaves it alone).
    /// </summary>
    public byte[] Rgba
    {
        get
        {
            lock (_gate)
            {
                _handedOut = true;
                if (_rgba is null)
                {
                    _rgba = Unpack();
                    _packed = null;
                }

                return _rgba;
            }
        }
    }

    /// <summary>True while only the compressed copy of the pixels is kept.</summary>
    public bool IsPacked
    {
        get
        {
            lock (_gate)
            {
                return _rgba is null;
            }
        }
    }

    /// <summary>Nine-slice borders in pixels (left, bottom, right, top); zero for a plain stretch.</summary>
    public (int Left, int Bottom, int Right, int Top) Border { get; init; }

    /// <summary>Bumped when the pixels change, so a renderer re-uploads.</summary>
    public int Version { get; private set; }

    public void MarkChanged()
    {
        lock (_gate)
        {
            // Pixels that change are the caller's working copy: they stay as they are.
            _handedOut = true;
            Version++;
        }
    }

    /// <summary>
    /// Keeps the pixels compressed only and lets the array go, unless they were handed out (<see cref="Rgba"/>)
    /// or are packed already. Every later read unpacks the same bytes.
    /// </summary>
    public void Pack()
    {
        byte[] pixels;
        lock (_gate)
        {
            if (_handedOut || _rgba is null)
            {
                return;
            }

            pixels = _rgba;
        }

        // Compressed outside the lock, so an upload of this sprite meanwhile does not wait for it; painted
        // pixels that were never handed out do not change, so what is compressed is what stays.
        var packed = PixelPack.Pack(pixels);
        lock (_gate)
        {
            if (!_handedOut && ReferenceEquals(_rgba, pixels))
            {
                _packed = packed;
                _rgba = null;
            }
        }
    }

    /// <summary>A copy of the pixels that belongs to the caller (unpacked when the sprite is packed).</summary>
    public byte[] CopyPixels()
    {
        lock (_gate)
        {
            return _rgba is null ? Unpack() : (byte[])_rgba.Clone();
        }
    }

    /// <summary>Writes the pixels into <paramref name="destination"/>, which must be <c>Width * Height * 4</c> bytes long.</summary>
    public void CopyPixelsTo(Span<byte> destination)
    {
        if (destination.Length != Width * Height * 4)
        {
            throw new ArgumentException("the destination does not match the size", nameof(destination));
        }

        lock (_gate)
        {
            if (_rgba is null)
            {
                PixelPack.Unpack(_packed, destination);
            }
            else
            {
                _rgba.CopyTo(destination);
            }
        }
    }

    /// <summary>
    /// Makes the premultiplied copy of the pixels (<see cref="Premultiply"/>) now, on the calling thread, so
    /// the thread that uploads the sprite takes it as it is instead of converting the pixels itself. The
    /// copy is handed over once (<see cref="TakePremultiplied"/>) and then let go.
    /// </summary>
    public void PreparePremultiplied()
    {
        // An upload that came first converted the pixels itself: a copy made now would never be taken.
        if (Volatile.Read(ref _premultipliedAsked))
        {
            return;
        }

        byte[] pixels;
        bool unpacked;
        int version;
        lock (_gate)
        {
            version = Version;
            unpacked = _rgba is null;
            pixels = _rgba ?? Unpack();
        }

        var copy = unpacked ? pixels : (byte[])pixels.Clone();
        PremultiplyInPlace(copy);
        Interlocked.Exchange(ref _premultiplied, new PremultipliedCopy(copy, version));

        // The upload asked while the copy was being made: it will not ask again, so the copy is let go here.
        if (Volatile.Read(ref _premultipliedAsked))
        {
            Interlocked.Exchange(ref _premultiplied, null);
        }
    }

    /// <summary>
    /// The copy <see cref="PreparePremultiplied"/> made, once; null when none was made or the pixels changed since.
    /// Only the first upload asks: a copy made after it is not kept.
    /// </summary>
    public byte[]? TakePremultiplied()
    {
        Volatile.Write(ref _premultipliedAsked, true);
        return Interlocked.Exchange(ref _premultiplied, null) is { } copy && copy.Version == Version ? copy.Pixels : null;
    }

    /// <summary>Straight-alpha RGBA to premultiplied RGBA, each channel rounded to the nearest step.</summary>
    public static byte[] Premultiply(byte[] rgba)
    {
        var output = (byte[])rgba.Clone();
        PremultiplyInPlace(output);
        return output;
    }

    /// <summary>As <see cref="Premultiply"/>, converting <paramref name="rgba"/> itself.</summary>
    public static void PremultiplyInPlace(Span<byte> rgba)
    {
        for (var i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            rgba[i] = (byte)(((rgba[i] * a) + 127) / 255);
            rgba[i + 1] = (byte)(((rgba[i + 1] * a) + 127) / 255);
            rgba[i + 2] = (byte)(((rgba[i + 2] * a) + 127) / 255);
        }
    }

    public override string ToString() => $"{Name} {Width}x{Height}";

    // Called under the lock while packed.
    private byte[] Unpack()
    {
        var pixels = new byte[Width * Height * 4];
        PixelPack.Unpack(_packed, pixels);
        return pixels;
    }

    private sealed record PremultipliedCopy(byte[] Pixels, int Version);
}
