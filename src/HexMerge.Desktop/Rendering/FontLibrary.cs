using System.Globalization;
using HexMerge.Engine.Logging;
using HexMerge.Engine.UI;

namespace HexMerge.Desktop.Rendering;

/// <summary>
/// The regular and bold font chains, each the machine's fonts for every script the game shows in
/// fallback order (a character is drawn with the first font that has it). Text is shaped with the font
/// that covers it and its glyphs are rasterised on demand at the pixel size they are drawn at.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    private readonly List<FontFace> _owned;
    private Task _rehearsal = Task.CompletedTask;

    private FontLibrary(FontChain regular, FontChain bold, bool boldIsFaux, List<FontFace> owned)
    {
        Regular = regular;
        Bold = bold;
        BoldIsFaux = boldIsFaux;
        _owned = owned;
    }

    public FontChain Regular { get; }

    public FontChain Bold { get; }

    /// <summary>False when the machine had no usable font at all; labels are then left out.</summary>
    public bool HasFonts => Regular.Faces.Count > 0;

    /// <summary>True when no bold face was found and bold text is drawn by thickening the regular one.</summary>
    public bool BoldIsFaux { get; }

    public static FontLibrary Load(Logger log)
    {
        var files = FontLocator.IndexFolders(FontLocator.DefaultFolders());
        var loaded = new Dictionary<string, FontFace?>(StringComparer.Ordinal);
        var owned = new List<FontFace>();
        var regular = new List<FontFace>();
        var bold = new List<FontFace>();
        var boldFaces = 0;

        FontFace? Open(string? file)
        {
            if (file is null)
            {
                return null;
            }

            if (!loaded.TryGetValue(file, out var face))
            {
                face = TryLoad(file, log);
                loaded[file] = face;
                if (face is not null)
                {
                    owned.Add(face);
                }
            }

            return face;
        }

        foreach (var script in FontLocator.Scripts)
        {
            var (regularFile, boldFile) = FontLocator.Find(script, files);
            if (Open(regularFile) is not { } regularFace)
            {
                log.Warning($"fonts: no font for {script.Name} text on this machine; such text will be missing (install fonts-noto-core, fonts-droid-fallback, fonts-nanum)");
                continue;
            }

            regular.Add(regularFace);
            var boldFace = Open(boldFile);
            if (boldFace is not null)
            {
                boldFaces++;
            }

            bold.Add(boldFace ?? regularFace);
            log.Info($"fonts: {script.Name} from {regularFace.Name}{(boldFace is not null ? $", bold {boldFace.Name}" : "")}");
        }

        if (regular.Count == 0)
        {
            log.Error("fonts: no usable font found; labels will not be drawn");
        }

        var library = new FontLibrary(new FontChain(regular), new FontChain(bold), boldIsFaux: boldFaces == 0, owned);
        library._rehearsal = Task.Run(() => library.Rehearse(log));
        return library;
    }

    public FontChain For(bool bold) => bold ? Bold : Regular;

    public void Dispose()
    {
        // The rehearsal reads the fonts.
        _rehearsal.Wait();
        foreach (var face in _owned)
        {
            face.Dispose();
        }

        _owned.Clear();
    }

    // Lays out and rasterises a little text once on a spare core, with chains of its own over the same
    // fonts, so the first frame does not pay for the shaper's and rasteriser's first use (tables read,
    // code compiled) while the game starts. The fonts only read, so both threads may use them at once.
    private void Rehearse(Logger log)
    {
        if (!HasFonts)
        {
            return;
        }

        try
        {
            RehearseText();
        }
        catch (Exception e)
        {
            // Only time is lost: the first frame pays for the first use as it would have anyway.
            log.Warning($"fonts: rehearsing text failed: {e.Message}");
        }
    }

    private void RehearseText()
    {
        var stand = new FontLibrary(new FontChain(Regular.Faces, sizeFaces: false), new FontChain(Bold.Faces, sizeFaces: false), BoldIsFaux, []);
        foreach (var bold in (bool[])[false, true])
        {
            var layout = TextLayout.Build([new TextRun("Level 12 $0.42 +50%", RichTextRuns.LabelColor, 40, bold)], stand, 40, bold, 0.5f, 400, 60, wrap: true, bestFit: true, TextAlign.Center);
            foreach (var glyph in layout.Lines.SelectMany(l => l.Pieces).SelectMany(p => p.Shaped.Glyphs.Select(g => (g, p.FontPixels))).Take(4))
            {
                new GlyphSlot((glyph.g.Face, glyph.g.Glyph, glyph.FontPixels)).TryMake(onWorker: true);
            }
        }
    }

    private static FontFace? TryLoad(string file, Logger log)
    {
        try
        {
            return FontFace.Load(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or IndexOutOfRangeException)
        {
            log.Warning($"fonts: cannot read {Path.GetFileName(file)}: {e.Message}");
            return null;
        }
    }
}

/// <summary>Fonts in fallback order; the first one sets the line metrics.</summary>
public sealed class FontChain
{
    // Strings shaped in font units, kept for reuse at every size; labels that count up make new strings, so the store is emptied when full.
    private const int MaxShaped = 1024;

    private readonly Dictionary<float, SizedFont> _sizes = new();
    private readonly Dictionary<string, FontRun[]> _shaped = new(StringComparer.Ordinal);

    public FontChain(IReadOnlyList<FontFace> faces)
        : this(faces, sizeFaces: true)
    {
    }

    // Without sizeFaces, a second chain over fonts that a first chain has sized already, leaving them as they are.
    internal FontChain(IReadOnlyList<FontFace> faces, bool sizeFaces)
    {
        Faces = faces;
        if (!sizeFaces)
        {
            return;
        }

        // The line metrics are the first font's; the other scripts' letters are drawn at its em size.
        for (var i = 1; i < faces.Count; i++)
        {
            if (!ReferenceEquals(faces[i], faces[0]))
            {
                faces[i].SizeLike(faces[0]);
            }
        }
    }

    public IReadOnlyList<FontFace> Faces { get; }

    /// <summary>The chain at one pixel size; the same object for the same size, so runs can be compared by reference.</summary>
    public SizedFont At(float pixels)
    {
        if (!_sizes.TryGetValue(pixels, out var sized))
        {
            sized = new SizedFont(this, pixels);
            _sizes[pixels] = sized;
        }

        return sized;
    }

    /// <summary>
    /// A string shaped in font units: stretches that one font covers, in order, each with its glyphs.
    /// Characters are grouped with their marks, and neighbours that the same font covers are shaped together.
    /// </summary>
    public IReadOnlyList<FontRun> Shape(string text)
    {
        if (_shaped.TryGetValue(text, out var runs))
        {
            return runs;
        }

        runs = ShapeUncached(text);
        if (_shaped.Count >= MaxShaped)
        {
            _shaped.Clear();
        }

        _shaped[text] = runs;
        return runs;
    }

    /// <summary>
    /// Which font draws a character and the marks that go with it: the first that has all of them, else
    /// the first that has the base character (a missing mark is left out), else the first font.
    /// </summary>
    public int FaceFor(string text, int start, int length)
    {
        for (var f = 0; f < Faces.Count; f++)
        {
            if (CoversAll(Faces[f], text, start, length))
            {
                return f;
            }
        }

        var first = CodepointAt(text, start, out _);
        for (var f = 0; f < Faces.Count; f++)
        {
            if (Faces[f].Covers(first))
            {
                return f;
            }
        }

        return 0;
    }

    private FontRun[] ShapeUncached(string text)
    {
        if (Faces.Count == 0 || text.Length == 0)
        {
            return [];
        }

        var runs = new List<FontRun>();
        var glyphs = new List<UnitGlyph>();
        void Add(int face, int start, int end)
        {
            glyphs.Clear();
            Faces[face].Shape(text, start, end - start, glyphs);
            runs.Add(new FontRun(Faces[face], glyphs.ToArray()));
        }

        var runStart = 0;
        var runFace = -1;
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            var index = e.ElementIndex;
            var face = FaceFor(text, index, ((string)e.Current).Length);
            if (face != runFace && runFace >= 0)
            {
                Add(runFace, runStart, index);
                runStart = index;
            }

            runFace = face;
        }

        Add(runFace, runStart, text.Length);
        return runs.ToArray();
    }

    private static bool CoversAll(FontFace face, string text, int start, int length)
    {
        for (var i = start; i < start + length;)
        {
            var c = CodepointAt(text, i, out var size);
            i += size;
            if (!IsInvisibleControl(c) && !face.Covers(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The character at a position; a lone surrogate reads as the replacement character.</summary>
    public static int CodepointAt(string text, int index, out int size)
    {
        System.Text.Rune.DecodeFromUtf16(text.AsSpan(index), out var rune, out size);
        return rune.Value;
    }

    // Joiners and variation selectors steer the shaper; a font need not draw them to show the character.
    private static bool IsInvisibleControl(int c) => c is (>= 0x200B and <= 0x200F) or (>= 0xFE00 and <= 0xFE0F) or 0x2060 or 0xFEFF;
}

/// <summary>A stretch of a string that one font draws, shaped in font units.</summary>
public sealed record FontRun(FontFace Face, IReadOnlyList<UnitGlyph> Glyphs);
