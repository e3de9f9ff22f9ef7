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

    // Shaping does not depend on the size, so a string is shaped once for all sizes (see FontChain.Shape)
    // and only scaled here: a label growing through many sizes is not shaped again at each.
    private ShapedText ShapeUncached(string text)
    {
        var glyphs = new List<ShapedGlyph>();
        var pen = 0f;
        foreach (var run in Chain.Shape(text))
        {
            var scale = run.Face.Scale(Pixels);
            foreach (var g in run.Glyphs)
            {
                // Font units grow upwards; layout pixels grow downwards.
                glyphs.Add(new ShapedGlyph(run.Face, g.Glyph, g.Cluster, pen + (g.XOffset * scale), -g.YOffset * scale));
                pen += g.XAdvance * scale;
            }
        }

        return new ShapedText(text, glyphs, pen);
    }
}

/// <summary>A string as glyphs: origins relative to the start of the text on its baseline, and the advance of the whole.</summary>
public sealed record ShapedText(string Text, IReadOnlyList<ShapedGlyph> Glyphs, float Width);
