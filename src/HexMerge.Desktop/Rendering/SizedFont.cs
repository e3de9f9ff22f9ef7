using System.Globalization;

namespace HexMerge.Desktop.Rendering;

/// <summary>
/// A font chain at one pixel size: line metrics from the chain's first font, and text shaped into
/// glyphs, each stretch with the font that covers it.
/// </summary>
public sealed class SizedFont
{
    // Shaped strings kept for reuse; labels that count up make new strings, so the store is emptied when full.
    private const int MaxCached = 2048;

    private readonly Dictionary<string, ShapedText> _shaped = new(StringComparer.Ordinal);

    public SizedFont(FontChain chain, float pixels)
    {
        Chain = chain;
        Pixels = pixels;
        var first = chain.Faces.Count > 0 ? chain.Faces[0] : null;
        LineHeight = first?.LineHeight(pixels) ?? pixels;
        Ascent = first?.Ascent(pixels) ?? pixels;
    }

    public FontChain Chain { get; }

    public float Pixels { get; }

    public float LineHeight { get; }

    /// <summary>From the top of a line to its baseline.</summary>
    public float Ascent { get; }

    public float Measure(string text) => Shape(text).Width;

    public ShapedText Shape(string text)
    {
        if (_shaped.TryGetValue(text, out var shaped))
        {
            return shaped;
        }

        shaped = ShapeUncached(text);
        if (_shaped.Count >= MaxCached)
        {
            _shaped.Clear();
        }

        _shaped[text] = shaped;
        return shaped;
    }

    private ShapedText ShapeUncached(string text)
    {
        var glyphs = new List<ShapedGlyph>();
        var pen = 0f;
        if (Chain.Faces.Count == 0 || text.Length == 0)
        {
            return new ShapedText(text, glyphs, 0f);
        }

        // Characters are grouped with their marks, and neighbours that the same font covers are shaped together.
        var runStart = 0;
        var runFace = -1;
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            var index = e.ElementIndex;
            var face = Chain.FaceFor(text, index, ((string)e.Current).Length);
            if (face != runFace && runFace >= 0)
            {
                pen = Chain.Faces[runFace].Shape(text, runStart, index - runStart, Pixels, pen, glyphs);
                runStart = index;
            }

            runFace = face;
        }

        pen = Chain.Faces[runFace].Shape(text, runStart, text.Length - runStart, Pixels, pen, glyphs);
        return new ShapedText(text, glyphs, pen);
    }
}

/// <summary>A string as glyphs: origins relative to the start of the text on its baseline, and the advance of the whole.</summary>
public sealed record ShapedText(string Text, IReadOnlyList<ShapedGlyph> Glyphs, float Width);
