using System.Collections.Concurrent;
using Microsoft.Xna.Framework.Graphics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace HexMerge.Desktop.Rendering;

/// <summary>Where a rasterised glyph lives: its page, its rectangle there, and its ink box around the origin.</summary>
public readonly record struct AtlasGlyph(Texture2D Page, Rectangle Source, GlyphBox Box);

/// <summary>
/// Glyphs rasterised by glyph id at the pixel size they are drawn at, packed in rows on a few large
/// pages so a screen of text draws from one texture. Coverage is stored as premultiplied white, so the
/// vertex colour tints it. When the pages fill up past <see cref="MaxPages"/>, everything is dropped at
/// the start of the next frame and rasterised again as it is drawn.
/// </summary>
public sealed class GlyphAtlas : IDisposable
{
    public const int PageSize = 1024;

    public const int MaxPages = 4;

    // Empty space around each glyph, so filtering never picks up a neighbour's edge.
    private const int Padding = 1;

    // Steps of a label's scale (see the renderer's coarse sizes) that are rasterised ahead.
    private const int StepsAhead = 1;

    // Rasters made ahead that no draw has taken yet are let go past this many, or this many frames after
    // the last guess (the animation ended at another size than guessed).
    private const int MaxAhead = 4096;
    private const int KeepAheadFrames = 30;

    private static readonly float StepRatio = MathF.Pow(2f, 1f / 3f);

    private readonly GraphicsDevice _device;
    private readonly Dictionary<(FontFace Face, int Glyph, float Pixels), AtlasGlyph?> _glyphs = new();
    private readonly List<Texture2D> _pages = new();

    // Glyphs being or already rasterised ahead; whichever of the worker and the draw asks first makes it.
    private readonly ConcurrentDictionary<(FontFace Face, int Glyph, float Pixels), Lazy<Raster>> _ahead = new();
    private readonly List<Lazy<Raster>> _queued = new();
    private Task _worker = Task.CompletedTask;
    private long _frame;
    private long _guessedAt;
    private int _page = -1;
    private int _x;
    private int _y;
    private int _rowHeight;

    public GlyphAtlas(GraphicsDevice device)
    {
        _device = device;
    }

    public int PageCount => _pages.Count;

    /// <summary>Called before a frame draws: starts over when the pages have overflowed (nothing drawn refers to them then).</summary>
    public void BeginFrame()
    {
        _frame++;
        if (!_ahead.IsEmpty && _frame - _guessedAt > KeepAheadFrames)
        {
            _ahead.Clear();
        }

        if (_page < MaxPages)
        {
            return;
        }

        _glyphs.Clear();
        _ahead.Clear();
        foreach (var page in _pages)
        {
            page.SetData(Blank());
        }

        _page = 0;
        _x = 0;
        _y = 0;
        _rowHeight = 0;
    }

    /// <summary>
    /// Starts rasterising, on a spare core, the glyphs of a layout at the sizes its label reaches in the next
    /// steps of a scale animation: <paramref name="direction"/> is +1 while it grows, -1 while it shrinks.
    /// Only a guess: a size that is never drawn costs the worker's time, never a difference in the picture.
    /// </summary>
    public void Prepare(TextLayout layout, int direction)
    {
        if (direction == 0)
        {
            return;
        }

        if (_ahead.Count > MaxAhead)
        {
            _ahead.Clear();
        }

        _queued.Clear();
        foreach (var line in layout.Lines)
        {
            foreach (var piece in line.Pieces)
            {
                var step = direction > 0 ? StepRatio : 1f / StepRatio;
                var raw = piece.RawPixels;
                for (var j = 0; j < StepsAhead; j++)
                {
                    raw *= step;
                    var pixels = TextLayout.QuantizePixels(raw);
                    foreach (var glyph in piece.Shaped.Glyphs)
                    {
                        var key = (glyph.Face, glyph.Glyph, pixels);
                        if (!_glyphs.ContainsKey(key) && !_ahead.ContainsKey(key))
                        {
                            var face = glyph.Face;
                            var id = glyph.Glyph;
                            var made = new Lazy<Raster>(() => Rasterize(face, id, pixels), LazyThreadSafetyMode.ExecutionAndPublication);
                            _ahead[key] = made;
                            _queued.Add(made);
                        }
                    }
                }
            }
        }

        if (_queued.Count == 0)
        {
            return;
        }

        _guessedAt = _frame;
        var batch = _queued.ToArray();
        var before = _worker;
        _worker = Task.Run(async () =>
        {
            await before.ConfigureAwait(false);
            foreach (var made in batch)
            {
                _ = made.Value;
            }
        });
    }

    /// <summary>The glyph's place in the atlas, rasterising it first if needed; null for glyphs without ink.</summary>
    public AtlasGlyph? Get(FontFace face, int glyph, float pixels)
    {
        var key = (face, glyph, pixels);
        if (_glyphs.TryGetValue(key, out var found))
        {
            return found;
        }

        var raster = _ahead.TryRemove(key, out var made) ? made.Value : Rasterize(face, glyph, pixels);
        AtlasGlyph? entry = null;
        if (raster.Rgba is { } rgba)
        {
            var source = Allocate(raster.Box.Width, raster.Box.Height);
            _pages[_page].SetData(0, source, rgba, 0, rgba.Length);
            entry = new AtlasGlyph(_pages[_page], source, raster.Box);
        }

        _glyphs[key] = entry;
        return entry;
    }

    // Safe on any thread: it only reads the font.
    private static Raster Rasterize(FontFace face, int glyph, float pixels)
    {
        var box = face.Box(glyph, pixels);
        if (box.IsEmpty || box.Width + (2 * Padding) > PageSize || box.Height + (2 * Padding) > PageSize)
        {
            return new Raster(box, null);
        }

        var coverage = face.Rasterize(glyph, pixels, box);
        var pixelsRgba = new byte[coverage.Length * 4];
        for (var i = 0; i < coverage.Length; i++)
        {
            var a = coverage[i];
            pixelsRgba[(i * 4) + 0] = a;
            pixelsRgba[(i * 4) + 1] = a;
            pixelsRgba[(i * 4) + 2] = a;
            pixelsRgba[(i * 4) + 3] = a;
        }

        return new Raster(box, pixelsRgba);
    }

    public void Dispose()
    {
        // The worker reads the fonts, which are freed after the renderer.
        _worker.Wait();
        foreach (var page in _pages)
        {
            page.Dispose();
        }

        _pages.Clear();
        _glyphs.Clear();
        _ahead.Clear();
    }

    private Rectangle Allocate(int width, int height)
    {
        if (_page < 0)
        {
            NextPage();
        }

        if (_x + width + Padding > PageSize)
        {
            _x = 0;
            _y += _rowHeight + Padding;
            _rowHeight = 0;
        }

        if (_y + height + Padding > PageSize)
        {
            NextPage();
        }

        var rect = new Rectangle(_x + Padding, _y + Padding, width, height);
        _x += width + Padding;
        _rowHeight = Math.Max(_rowHeight, height + Padding);
        return rect;
    }

    private static byte[] Blank() => new byte[PageSize * PageSize * 4];

    private void NextPage()
    {
        _page++;
        if (_page == _pages.Count)
        {
            var page = new Texture2D(_device, PageSize, PageSize, false, SurfaceFormat.Color);
            page.SetData(Blank());
            _pages.Add(page);
        }

        _x = 0;
        _y = 0;
        _rowHeight = 0;
    }
}

/// <summary>A glyph's ink box and its coverage as premultiplied white; no pixels for glyphs without ink or too big for a page.</summary>
internal readonly record struct Raster(GlyphBox Box, byte[]? Rgba);
