using HexMerge.Engine.UI;
using Microsoft.Xna.Framework.Graphics;

namespace HexMerge.Desktop.Rendering;

/// <summary>How a sprite's pixels are turned into a texture.</summary>
public enum TextureVariant
{
    Normal,

    /// <summary>Desaturated, for disabled-looking controls.</summary>
    Gray,
}

/// <summary>
/// GPU copies of sprites, made once per sprite instance and pixel version. Pixels are uploaded with
/// premultiplied alpha, so transparent edges blend without dark fringes: converted here, unless the sprite
/// brings a copy converted ahead on the thread that painted it (the same bytes either way). Once uploaded,
/// a sprite's pixels are packed (kept compressed). Textures of sprites that have not been drawn for a
/// while are released.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private const int EvictAfterFrames = 600;

    // Big enough for every sprite uploaded during play (the largest are the effect frames, 320x176).
    private const int ScratchBytes = 256 * 1024;

    private readonly GraphicsDevice _device;
    private readonly Dictionary<(Sprite, TextureVariant), Entry> _entries = new();
    private readonly List<(Sprite, TextureVariant)> _stale = new();
    private long _frame;
    private byte[]? _scratch;

    public TextureCache(GraphicsDevice device)
    {
        _device = device;
        White = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        White.SetData(new[] { Microsoft.Xna.Framework.Color.White });
    }

    /// <summary>A 1x1 white texture for images without a sprite.</summary>
    public Texture2D White { get; }

    public int Count => _entries.Count;

    public Texture2D Get(Sprite sprite, TextureVariant variant = TextureVariant.Normal)
    {
        var key = (sprite, variant);
        if (_entries.TryGetValue(key, out var entry) && entry.Version == sprite.Version)
        {
            entry.LastUsed = _frame;
            return entry.Texture;
        }

        var texture = entry?.Texture;
        if (texture is null || texture.Width != sprite.Width || texture.Height != sprite.Height)
        {
            texture?.Dispose();
            texture = new Texture2D(_device, sprite.Width, sprite.Height, false, SurfaceFormat.Color);
        }

        // Sprites painted ahead usually bring their premultiplied copy along, made off this thread. The
        // others are converted in a kept buffer when they fit it (tiles, effect frames: the uploads of play),
        // so uploading leaves no large garbage behind; GL copies the pixels before SetData returns.
        var premultiplied = variant == TextureVariant.Normal ? sprite.TakePremultiplied() : null;
        var length = sprite.Width * sprite.Height * 4;
        if (premultiplied is not null)
        {
            texture.SetData(premultiplied);
        }
        else if (length <= ScratchBytes)
        {
            _scratch ??= new byte[ScratchBytes];
            sprite.CopyPixelsTo(_scratch.AsSpan(0, length));
            ConvertInPlace(_scratch.AsSpan(0, length), variant);
            texture.SetData(_scratch, 0, length);
        }
        else
        {
            var pixels = sprite.CopyPixels();
            ConvertInPlace(pixels, variant);
            texture.SetData(pixels);
        }

        _entries[key] = new Entry(texture, sprite.Version) { LastUsed = _frame };
        if (!sprite.IsPacked)
        {
            // The texture holds the picture now; the pixels are kept compressed for a later re-upload. The
            // compression runs off this thread (a sprite that changes or was read stays as it is).
            ThreadPool.UnsafeQueueUserWorkItem(static s => s.Pack(), sprite, preferLocal: false);
        }

        return texture;
    }

    /// <summary>Marks a sprite's texture as still in use without drawing it (it is part of a cached picture).</summary>
    public void Touch(Sprite sprite, TextureVariant variant = TextureVariant.Normal)
    {
        if (_entries.TryGetValue((sprite, variant), out var entry))
        {
            entry.LastUsed = _frame;
        }
    }

    /// <summary>Called once per drawn frame; frees textures of sprites that went out of use.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0)
        {
            return;
        }

        _stale.Clear();
        foreach (var (key, entry) in _entries)
        {
            if (_frame - entry.LastUsed > EvictAfterFrames)
            {
                _stale.Add(key);
            }
        }

        foreach (var key in _stale)
        {
            _entries[key].Texture.Dispose();
            _entries.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            entry.Texture.Dispose();
        }

        _entries.Clear();
        White.Dispose();
    }

    /// <summary>Straight-alpha RGBA to premultiplied RGBA (as <see cref="Sprite.Premultiply"/>), optionally desaturated.</summary>
    public static byte[] Premultiply(byte[] rgba, TextureVariant variant = TextureVariant.Normal)
    {
        var output = (byte[])rgba.Clone();
        ConvertInPlace(output, variant);
        return output;
    }

    private static void ConvertInPlace(Span<byte> rgba, TextureVariant variant)
    {
        if (variant != TextureVariant.Gray)
        {
            Sprite.PremultiplyInPlace(rgba);
            return;
        }

        for (var i = 0; i < rgba.Length; i += 4)
        {
            int r = rgba[i], g = rgba[i + 1], b = rgba[i + 2], a = rgba[i + 3];
            var y = ((r * 77) + (g * 150) + (b * 29)) >> 8;
            var v = (byte)(((y * a) + 127) / 255);
            rgba[i] = v;
            rgba[i + 1] = v;
            rgba[i + 2] = v;
        }
    }

    private sealed class Entry(Texture2D texture, int version)
    {
        public Texture2D Texture { get; } = texture;

        public int Version { get; } = version;

        public long LastUsed { get; set; }
    }
}
