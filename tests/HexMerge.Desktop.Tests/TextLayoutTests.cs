/*
 * Checks TextLayout on wrapping, fitting, alignment and the font sizes it picks at different
 * scales, and checks that shaping kept in a FontLibrary does not depend on which size came first.
 * Most tests go through the Build helper, which fixes the font at 40 units and one pixel per unit,
 * so box sizes read as pixels. Widths come from the fonts installed on the machine, so the
 * assertions compare bounds and relations instead of exact glyph sizes.
 */
using HexMerge.Desktop.Rendering;
using HexMerge.Engine.Logging;
using HexMerge.Engine.UI;

namespace HexMerge.Desktop.Tests;

/// <summary>Lays out text with the machine's real fonts (measuring needs no GPU).</summary>
public sealed class TextLayoutTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case loads its own library and
    /// Dispose releases it.
    /// </summary>
    private readonly FontLibrary _fonts = FontLibrary.Load(new Logger { Sink = null });

    [Fact]
    public void WrappedTextStaysInsideItsBoxAndKeepsWordsWhole()
    {
        const string text = "Drop three equal tiles side by side and they merge into the next number";
        var layout = Build(text, width: 400, height: 400, wrap: true);

        Assert.True(layout.Lines.Count >= 3);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 400.5f, $"line of {l.Width} px"));
        // Pieces are joined within a line only. A word broken across two lines would come out as
        // two entries and fail the comparison.
        var words = layout.Lines.SelectMany(l => string.Concat(l.Pieces.Select(p => p.Text)).Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(text.Split(' '), words);
    }

    [Fact]
    public void JapaneseWrapsBetweenCharactersAndNewlinesBreakLines()
    {
        var japanese = Build("こんにちは世界、六角形パズルです", width: 200, height: 800, wrap: true);
        Assert.True(japanese.Lines.Count >= 2);
        Assert.All(japanese.Lines, l => Assert.True(l.Width <= 200.5f));

        var twoLines = Build("Score\nBest", width: 1000, height: 400, wrap: false);
        Assert.Equal(2, twoLines.Lines.Count);
    }

    [Fact]
    public void BestFitShrinksUntilTheTextFitsAndAlignmentPlacesLines()
    {
        var big = Build("Best fit shrinks this long line", width: 300, height: 60, wrap: false);
        var fitted = Build("Best fit shrinks this long line", width: 300, height: 60, wrap: false, bestFit: true);

        // Shows that the text really is too wide unaided; otherwise the best-fit check below could
        // pass without any shrinking.
        Assert.True(big.Width > 300);
        Assert.True(fitted.Width <= 300.5f && fitted.Height <= 60.5f);

        var right = Build("64", width: 300, height: 100, wrap: false, align: TextAlign.Right);
        var line = right.Lines.Single();
        Assert.Equal(300, line.Pieces[0].X + line.Width, 1);
    }

    [Theory]
    [InlineData(TextVerticalAlign.Top, 0f)]
    [InlineData(TextVerticalAlign.Middle, 0.5f)]
    [InlineData(TextVerticalAlign.Bottom, 1f)]
    public void TheLinesSitAtTheTopTheMiddleOrTheBottomOfTheBox(TextVerticalAlign vertical, float share)
    {
        var layout = TextLayout.Build([new TextRun("one\ntwo", Color.White, 40, false)], _fonts, 40, false, 1f, 400, 500, true, false, TextAlign.Left, vertical);
        var first = layout.Lines[0];
        var last = layout.Lines[^1];
        var used = last.Y + last.Height - first.Y;
        Assert.Equal(2, layout.Lines.Count);
        // The space left over is shared out above the lines: if they use 100 of 500 px, Top starts
        // at 0, Middle at 200 and Bottom at 400.
        Assert.Equal((500 - used) * share, first.Y, 1);
    }

    [Theory]
    [InlineData(0.2812f, 1f)]
    [InlineData(0.6f, 1.5f)]
    [InlineData(1.3f, 0.5f)]
    public void SizesGuessedForTheStepsOfAScaleAnimationAreTheSizesThoseStepsDraw(float from, float to)
    {
        // The glyph atlas makes glyphs ahead at the sizes a label will want at coarser steps of its scale.
        // A wrong guess only wastes work, but guesses that never match would make the work ahead useless.
        TextRun[] runs = [new("Claim now", Color.White, 40, true), new(" $0.42", Color.White, 26, false)];
        // The box is scaled together with the text, as it is for a label whose whole transform is
        // animated.
        var first = TextLayout.Build(runs, _fonts, 40, true, from, 1000 * from, 200 * from, false, false, TextAlign.Center);
        var (a, b) = (TextLayout.CoarseStep(from), TextLayout.CoarseStep(to));
        // A scale may shrink as well as grow (1.3 to 0.5), so the steps are walked from the lower
        // to the higher.
        for (var step = Math.Min(a, b); step <= Math.Max(a, b); step++)
        {
            var ppu = TextLayout.StepPixelsPerUnit(step);
            // The step chosen for a scale is never smaller than that scale, and each step is finer
            // than the next one up.
            Assert.True(ppu >= (step == a ? from : 0f) && ppu < TextLayout.StepPixelsPerUnit(step + 1), $"step {step} is {ppu}");
            var there = TextLayout.Build(runs, _fonts, 40, true, ppu, 1000 * ppu, 200 * ppu, false, false, TextAlign.Center);
            // The guess uses only the first layout: run size times the new scale times the fit
            // found at the old one, snapped to a font step. It must equal what a real layout at
            // that step picks.
            var guessed = first.Lines.SelectMany(l => l.Pieces).Select(p => TextLayout.QuantizePixels(p.RunSize * ppu * first.Fit));
            Assert.Equal(there.Lines.SelectMany(l => l.Pieces).Select(p => p.FontPixels), guessed);
        }
    }

    [Fact]
    public void TextShapedAtOneSizeIsShapedAtAnotherAsIfForTheFirstTime()
    {
        // Shaping is kept across sizes; what is kept must not carry one size's pixels into another.
        using var fresh = FontLibrary.Load(new Logger { Sink = null });
        const string text = "Level 3 設定 การ 설정 Wave";
        // Fills the kept shaping at another size first; the result itself is not needed.
        _ = _fonts.Regular.At(17).Shape(text);
        var again = _fonts.Regular.At(40).Shape(text);
        var first = fresh.Regular.At(40).Shape(text);

        Assert.Equal(first.Width, again.Width);
        // The two libraries hold different face objects, so each face is swapped for the one at
        // the same index in the fresh library before the glyphs are compared.
        Assert.Equal(first.Glyphs, again.Glyphs.Select(g => g with { Face = fresh.Regular.Faces[_fonts.Regular.Faces.ToList().IndexOf(g.Face)] }));
    }

    public void Dispose() => _fonts.Dispose();

    private TextLayout Build(string text, float width, float height, bool wrap, bool bestFit = false, TextAlign align = TextAlign.Left) =>
        TextLayout.Build([new TextRun(text, Color.White, 40, false)], _fonts, 40, false, 1f, width, height, wrap, bestFit, align);
}
