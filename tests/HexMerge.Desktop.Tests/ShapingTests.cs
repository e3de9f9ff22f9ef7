using HexMerge.Desktop.Rendering;
using HexMerge.Engine.Logging;
using HexMerge.Engine.UI;
using HexMerge.Game.Config;

namespace HexMerge.Desktop.Tests;

/// <summary>Shapes text with the machine's real fonts and checks where the glyphs land (no GPU needed).</summary>
public sealed class ShapingTests : IDisposable
{
    private readonly FontLibrary _fonts = FontLibrary.Load(new Logger { Sink = null });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StackedThaiMarksSitOneAboveTheOther(bool bold)
    {
        // ต (U+0E15) carries the vowel ั (U+0E31) and above it the tone mark ้ (U+0E49).
        const string word = "การตั้งค่า";
        Assert.Equal("\u0E15\u0E31\u0E49", word[3..6]);
        var layout = TextLayout.Build([new TextRun(word, Color.White, 40, bold)], _fonts, 40, bold, 1f, 1000, 200, false, false, TextAlign.Left);
        var line = layout.Lines.Single();
        var piece = line.Pieces.Single();

        // The base and its two marks form one cluster; ink boxes are where the renderer puts the glyph bitmaps.
        var cluster = piece.Shaped.Glyphs.Where(g => g.Cluster == 3).Select(g => Ink(line, piece, g)).ToList();
        Assert.Equal(3, cluster.Count);
        var (baseGlyph, vowel, tone) = (cluster[0], cluster[1], cluster[2]);

        Assert.True(vowel.Y1 <= baseGlyph.Y0 + 1, $"vowel {vowel} should sit on top of the base {baseGlyph}");
        Assert.True(tone.Y1 <= vowel.Y0 + 1, $"tone mark {tone} should sit above the vowel {vowel}, not on it");
        Assert.True(tone.X1 > baseGlyph.X0 && tone.X0 < baseGlyph.X1, $"tone mark {tone} should stay over its base {baseGlyph}");
    }

    [Fact]
    public void EveryShippedTextIsDrawnWithAFontThatHasItsGlyphs()
    {
        var table = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Localization.csv"));
        var missing = new List<string>();
        foreach (var (_, row) in LocalizationCsv.Lines(table).Skip(1))
        {
            foreach (var text in LocalizationCsv.SplitFields(row).Skip(1))
            {
                var shaped = _fonts.Regular.At(40).Shape(text);
                var holes = shaped.Glyphs.Where(g => g.Glyph == 0 && !char.IsWhiteSpace(text, g.Cluster) && !char.IsControl(text, g.Cluster)).ToList();
                if (holes.Count > 0)
                {
                    missing.Add($"{text} [{string.Join(' ', holes.Select(g => $"U+{char.ConvertToUtf32(text, g.Cluster):X4}"))}]");
                }
            }
        }

        Assert.Empty(missing);
    }

    [Fact]
    public void MixedScriptsShapeWithTheFontThatCoversEachAndMeasureWhatIsDrawn()
    {
        var font = _fonts.Regular.At(40);
        var shaped = font.Shape("Level 3 設定 การ 설정");

        var faces = shaped.Glyphs.Select(g => g.Face.Name).Distinct().ToList();
        Assert.True(faces.Count >= 4, string.Join(", ", faces));
        Assert.All(shaped.Glyphs, g => Assert.NotEqual(0, g.Glyph));

        // Pen positions run left to right and the measured width ends where the last glyph's advance does.
        var xs = shaped.Glyphs.Select(g => g.X).ToList();
        Assert.Equal(xs.Order(), xs);
        Assert.Equal(font.Measure("Level 3 ") + font.Measure("設定 การ 설정"), shaped.Width, 1);

        // A lone surrogate (from a broken save or a server string) neither throws nor stops the rest.
        var broken = font.Shape("a\uD800b");
        Assert.True(broken.Width > font.Measure("ab") - 0.5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThaiLettersStandAsTallAsTheLatinLettersBesideThem(bool bold)
    {
        // น (U+0E19) and x are both letters without ascenders or descenders.
        var layout = TextLayout.Build([new TextRun("x\u0E19", Color.White, 40, bold)], _fonts, 40, bold, 1f, 1000, 200, false, false, TextAlign.Left);
        var line = layout.Lines.Single();
        var heights = line.Pieces.SelectMany(p => p.Shaped.Glyphs.Select(g => Ink(line, p, g).Height)).ToList();
        Assert.Equal(2, heights.Count);
        Assert.InRange(heights[1], heights[0] * 0.92, heights[0] * 1.3);
    }

    public void Dispose() => _fonts.Dispose();

    private static GlyphBox Ink(TextLine line, TextPiece piece, ShapedGlyph glyph)
    {
        var (x, y) = TextLayout.Origin(line, piece, glyph);
        var box = glyph.Face.Box(glyph.Glyph, piece.FontPixels);
        return new GlyphBox(x + box.X0, y + box.Y0, x + box.X1, y + box.Y1);
    }
}
