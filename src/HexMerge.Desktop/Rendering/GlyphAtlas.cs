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

    private readonly GraphicsDevice _device;
    private readonly Dictionary<(FontFace Face, int Glyph, float Pixels), AtlasGlyph?> _glyphs = new();
    private readonly List<Texture2D> _pages = new();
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
        if (_page < MaxPages)
        {
            return;
        }

        _glyphs.Clear();
        foreach (var page in _pages)
        {
            page.SetData(Blank());
        }

        _page = 0;
        _x = 0;
        _y = 0;
        _rowHeight = 0;
    }

    /// <summary>The glyph's place in the atlas, rasterising it first if needed; null for glyphs without ink.</summary>
    public AtlasGlyph? Get(FontFace face, int glyph, float pixels)
    {
        var key = (face, glyph, pixels);
        if (_glyphs.TryGetValue(key, out var found))
        {
            return found;
        }

        var box = face.Box(glyph, pixels);
        AtlasGlyph? entry = null;
        if (!box.IsEmpty && box.Width + (2 * Padding) <= PageSize && box.Height + (2 * Padding) <= PageSize)
        {
            var coverage = face.Rasterize(glyph, pixels, box);
            var source = Allocate(box.Width, box.Height);
            var pixelsRgba = new byte[coverage.Length * 4];
            for (var i = 0; i < coverage.Length; i++)
            {
                var a = coverage[i];
                pixelsRgba[(i * 4) + 0] = a;
                pixelsRgba[(i * 4) + 1] = a;
                pixelsRgba[(i * 4) + 2] = a;
                pixelsRgba[(i * 4) + 3] = a;
            }

            _pages[_page].SetData(0, source, pixelsRgba, 0, pixelsRgba.Length);
            entry = new AtlasGlyph(_pages[_page], source, box);
        }

        _glyphs[key] = entry;
        return entry;
    }

    public void Dispose()
    {
        foreach (var page in _pages)
        {
            page.Dispose();
        }

        _pages.Clear();
        _glyphs.Clear();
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
