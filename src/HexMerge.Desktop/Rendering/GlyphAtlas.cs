using Microsoft.Xna.Framework.Graphics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace HexMerge.Desktop.Rendering;

/// <summary>Where a rasterised glyph lives: its page, its rectangle there, and its ink box around the origin.</summary>
public readonly record struct AtlasGlyph(Texture2D Page, Rectangle Source, GlyphBox Box);

/// <summary>
/// Glyphs rasterised by glyph id at the pixel size they are drawn at, packed in rows on a few large
/// pages so a screen of text draws from one texture. Coverage is stored as premultiplied white, so the
/// vertex colour tints it. When the pages fill up past <see cref="MaxPages"/>, everything is dropped at
/// the start of the next frame and rasterised again as it is drawn. While a label grows or shrinks, the
/// glyphs it will want at its next size are rasterised ahead on a spare core (<see cref="Prepare"/>);
/// they still take their places and are uploaded one by one in the order they are drawn, so the pages
/// come out the same whether a glyph was made ahead or where it is drawn.
/// </summary>
public sealed class GlyphAtlas : IDisposable
{
    public const int PageSize = 1024;

    public const int MaxPages = 4;

    // Empty space around each glyph, so filtering never picks up a neighbour's edge.
    internal const int Padding = 1;

    // Glyphs made ahead that no draw took are let go this many frames after the last guess: long enough
    // for a window that popped open to close again through the same sizes.
    private const int KeepAheadFrames = 240;

    // At most this many sizes are guessed at once.
    private const int MaxStepsAhead = 8;

    private readonly GraphicsDevice _device;

    // Placed glyphs and glyphs made ahead in one store, so a draw looks a glyph up once.
    private readonly Dictionary<(FontFace Face, int Glyph, float Pixels), GlyphSlot> _glyphs = new();
    private readonly List<GlyphSlot> _ahead = new();
    private readonly List<Texture2D> _pages = new();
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
        if (_ahead.Count > 0 && _frame - _guessedAt > KeepAheadFrames)
        {
            foreach (var slot in _ahead)
            {
                if (!slot.Placed)
                {
                    _glyphs.Remove(slot.Key);
                }
            }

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
    /// Starts rasterising, on a spare core, the glyphs of a layout at the sizes its label will likely be
    /// drawn at next: the coarse steps <paramref name="fromStep"/> to <paramref name="toStep"/> (see
    /// <see cref="TextLayout.CoarseStep"/>) of a scale animation. Only a guess: a size that is never drawn
    /// costs the worker's time, never a difference in the picture.
    /// </summary>
    public void Prepare(TextLayout layout, int fromStep, int toStep)
    {
        var first = _ahead.Count;
        var direction = toStep >= fromStep ? 1 : -1;
        var steps = Math.Min(Math.Abs(toStep - fromStep) + 1, MaxStepsAhead);
        for (var i = 0; i < steps; i++)
        {
            var ppu = TextLayout.StepPixelsPerUnit(fromStep + (i * direction)) * layout.Fit;
            foreach (var line in layout.Lines)
            {
                foreach (var piece in line.Pieces)
                {
                    // As the layout at that step sizes the piece, unless best fit shrinks it differently there.
                    var pixels = TextLayout.QuantizePixels(piece.RunSize * ppu);
                    foreach (var glyph in piece.Shaped.Glyphs)
                    {
                        var key = (glyph.Face, glyph.Glyph, pixels);
                        if (!_glyphs.ContainsKey(key))
                        {
                            var slot = new GlyphSlot(key);
                            _glyphs[key] = slot;
                            _ahead.Add(slot);
                        }
                    }
                }
            }
        }

        if (_ahead.Count == first)
        {
            return;
        }

        _guessedAt = _frame;
        var batch = _ahead.GetRange(first, _ahead.Count - first).ToArray();
        _worker = _worker.ContinueWith(
            static (_, state) =>
            {
                foreach (var slot in (GlyphSlot[])state!)
                {
                    slot.TryMake(onWorker: true);
                }
            },
            batch,
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    /// <summary>The glyph's place in the atlas, rasterising it first if needed; null for glyphs without ink.</summary>
    public AtlasGlyph? Get(FontFace face, int glyph, float pixels)
    {
        var key = (face, glyph, pixels);
        if (!_glyphs.TryGetValue(key, out var slot))
        {
            slot = new GlyphSlot(key);
            _glyphs[key] = slot;
        }

        if (slot.Placed)
        {
            return slot.Glyph;
        }

        var raster = slot.Take();
        AtlasGlyph? entry = null;
        if (raster.Rgba is { } rgba)
        {
            var source = Allocate(raster.Box.Width, raster.Box.Height);
            _pages[_page].SetData(0, source, rgba, 0, rgba.Length);
            entry = new AtlasGlyph(_pages[_page], source, raster.Box);
        }

        slot.Place(entry);
        return entry;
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

/// <summary>
/// A glyph of the atlas: placed on a page, or waiting to be, its pixels made by the worker ahead or
/// where it is first drawn, whichever comes first.
/// </summary>
internal sealed class GlyphSlot((FontFace Face, int Glyph, float Pixels) key)
{
    private const int Waiting = 0;
    private const int Making = 1;
    private const int Made = 2;

    private int _state;
    private Raster _raster;

    public (FontFace Face, int Glyph, float Pixels) Key { get; } = key;

    /// <summary>True once the glyph has its place (or is known to have no ink); <see cref="Glyph"/> holds it.</summary>
    public bool Placed { get; private set; }

    public AtlasGlyph? Glyph { get; private set; }

    /// <summary>
    /// Makes the pixels unless someone has started them already; safe on any thread, as it only reads the
    /// font. A failure on the worker leaves the glyph to the draw, which then fails as it would have anyway;
    /// a failure in the draw leaves it waiting too, so the next draw tries again rather than waiting for good.
    /// </summary>
    public void TryMake(bool onWorker = false)
    {
        if (Interlocked.CompareExchange(ref _state, Making, Waiting) != Waiting)
        {
            return;
        }

        try
        {
            _raster = Rasterize(Key.Face, Key.Glyph, Key.Pixels);
            Volatile.Write(ref _state, Made);
        }
        catch (Exception)
        {
            Volatile.Write(ref _state, Waiting);
            if (!onWorker)
            {
                throw;
            }
        }
    }

    /// <summary>The pixels: made here if the worker has not started them, waited for if it is making them.</summary>
    public Raster Take()
    {
        var spin = default(SpinWait);
        while (Volatile.Read(ref _state) != Made)
        {
            TryMake();
            if (Volatile.Read(ref _state) != Made)
            {
                spin.SpinOnce();
            }
        }

        var raster = _raster;
        _raster = default;
        return raster;
    }

    public void Place(AtlasGlyph? glyph)
    {
        Glyph = glyph;
        Placed = true;
    }

    private static Raster Rasterize(FontFace face, int glyph, float pixels)
    {
        var box = face.Box(glyph, pixels);
        if (box.IsEmpty || box.Width + (2 * GlyphAtlas.Padding) > GlyphAtlas.PageSize || box.Height + (2 * GlyphAtlas.Padding) > GlyphAtlas.PageSize)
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
}

/// <summary>A glyph's ink box and its coverage as premultiplied white; no pixels for glyphs without ink or too big for a page.</summary>
internal readonly record struct Raster(GlyphBox Box, byte[]? Rgba);
