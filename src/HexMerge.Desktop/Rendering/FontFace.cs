using System.Runtime.InteropServices;
using HarfBuzzSharp;
using StbTrueTypeSharp;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace HexMerge.Desktop.Rendering;

/// <summary>A glyph's ink rectangle in whole pixels around its origin on the baseline (y down).</summary>
public readonly record struct GlyphBox(int X0, int Y0, int X1, int Y1)
{
    public int Width => X1 - X0;

    public int Height => Y1 - Y0;

    public bool IsEmpty => Width <= 0 || Height <= 0;
}

/// <summary>
/// One font file, read once and used for both shaping and rasterising, so the glyph ids the shaper
/// answers always name glyphs of the outlines that are drawn. A pixel size is the height from the
/// font's ascender to its descender. A font that stands in for another (a second script in a chain) takes
/// the other's measure with <see cref="SizeLike"/>: its em is then drawn as large as the first font's em, since
/// some scripts' fonts keep very tall ascenders for stacked marks (Thai), and sizing those by their
/// ascender-to-descender height would draw their letters markedly smaller than the Latin beside them.
/// </summary>
public sealed unsafe class FontFace : IDisposable
{
    private readonly StbTrueType.stbtt_fontinfo _outlines;
    private readonly Blob _blob;
    private readonly Face _face;
    private readonly HbFont _shaper;
    private readonly int _ascent;
    private readonly int _descent;
    private readonly int _lineGap;

    // Font units from ascender to descender that a pixel size stands for: its own span unless it is sized like another font.
    private float _sizingSpan;

    private FontFace(string name, byte[] data, StbTrueType.stbtt_fontinfo outlines)
    {
        Name = name;
        _outlines = outlines;
        // The shaper gets its own unmanaged copy of the file, freed with the blob, so no managed array
        // it points into can move or go away while it is in use.
        var copy = (byte*)NativeMemory.Alloc((nuint)data.Length);
        data.CopyTo(new Span<byte>(copy, data.Length));
        _blob = new Blob((IntPtr)copy, data.Length, MemoryMode.ReadOnly, () => NativeMemory.Free(copy));
        _blob.MakeImmutable();
        _face = new Face(_blob, 0);

        // Left at its default scale of one unit per font unit: positions come back in font units and
        // are scaled here, so one shaper serves every pixel size.
        _shaper = new HbFont(_face);
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(_outlines, &ascent, &descent, &lineGap);
        (_ascent, _descent, _lineGap) = (ascent, descent, lineGap);
        UnitsPerEm = _face.UnitsPerEm;
        _sizingSpan = ascent - descent;
    }

    /// <summary>The file name, for log lines.</summary>
    public string Name { get; }

    public int UnitsPerEm { get; }

    /// <summary>Reads a single-face font file; throws when the file is not a font either library can read.</summary>
    public static FontFace Load(string file)
    {
        var data = File.ReadAllBytes(file);
        var outlines = StbTrueType.CreateFont(data, 0) ?? throw new InvalidDataException("not a TrueType or OpenType font");
        try
        {
            var face = new FontFace(Path.GetFileName(file), data, outlines);
            if (face._face.GlyphCount == 0 || face._ascent - face._descent <= 0)
            {
                face.Dispose();
                throw new InvalidDataException("the font has no glyphs or no vertical metrics");
            }

            return face;
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            outlines.Dispose();
            throw;
        }
    }

    /// <summary>Ascender-to-descender height in ems.</summary>
    public float SpanPerEm => (_ascent - _descent) / (float)UnitsPerEm;

    /// <summary>Pixels per font unit at a pixel size.</summary>
    public float Scale(float pixels) => pixels / _sizingSpan;

    /// <summary>From now on a pixel size draws this font's em as large as <paramref name="reference"/>'s em.</summary>
    public void SizeLike(FontFace reference) => _sizingSpan = reference.SpanPerEm * UnitsPerEm;

    /// <summary>Distance from the top of a line to the baseline, in whole pixels.</summary>
    public float Ascent(float pixels) => MathF.Round(_ascent * Scale(pixels));

    public float LineHeight(float pixels) => MathF.Round((_ascent - _descent + _lineGap) * Scale(pixels));

    /// <summary>True when the font maps the character to a glyph of its own.</summary>
    public bool Covers(int codepoint) => _shaper.TryGetGlyph((uint)codepoint, out var glyph) && glyph != 0;

    /// <summary>
    /// Shapes <c>text[start..start+length]</c> (the rest of the text is context for the shaper) and
    /// appends its glyphs in font units, which hold at every pixel size (see <see cref="Scale"/>).
    /// </summary>
    public void Shape(string text, int start, int length, List<UnitGlyph> into)
    {
        using var buffer = new HbBuffer();
        buffer.AddUtf16(text, start, length);
        buffer.GuessSegmentProperties();
        _shaper.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        for (var i = 0; i < infos.Length; i++)
        {
            var p = positions[i];
            into.Add(new UnitGlyph((int)infos[i].Codepoint, (int)infos[i].Cluster, p.XOffset, p.YOffset, p.XAdvance));
        }
    }

    /// <summary>The ink rectangle of a glyph at a pixel size.</summary>
    public GlyphBox Box(int glyph, float pixels)
    {
        var scale = Scale(pixels);
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(_outlines, glyph, scale, scale, &x0, &y0, &x1, &y1);
        return new GlyphBox(x0, y0, x1, y1);
    }

    /// <summary>Coverage of a glyph at a pixel size, one byte a pixel, rows of <see cref="GlyphBox.Width"/>.</summary>
    public byte[] Rasterize(int glyph, float pixels, GlyphBox box)
    {
        var coverage = new byte[box.Width * box.Height];
        if (coverage.Length == 0)
        {
            return coverage;
        }

        var scale = Scale(pixels);
        fixed (byte* output = coverage)
        {
            StbTrueType.stbtt_MakeGlyphBitmap(_outlines, output, box.Width, box.Height, box.Width, scale, scale, glyph);
        }

        return coverage;
    }

    public void Dispose()
    {
        _shaper.Dispose();
        _face.Dispose();
        _blob.Dispose();
        _outlines.Dispose();
    }
}

/// <summary>A shaped glyph: which glyph of which font, and where its origin sits from the run's start on the baseline.</summary>
public readonly record struct ShapedGlyph(FontFace Face, int Glyph, int Cluster, float X, float Y);

/// <summary>A glyph as the shaper answers it, in font units (y up): its offsets from the pen and how far it moves the pen.</summary>
public readonly record struct UnitGlyph(int Glyph, int Cluster, int XOffset, int YOffset, int XAdvance);
