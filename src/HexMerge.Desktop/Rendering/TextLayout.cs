using System.Globalization;
using HexMerge.Engine.UI;
using EngineColor = HexMerge.Engine.UI.Color;

namespace HexMerge.Desktop.Rendering;

/// <summary>
/// A piece of one line in one style and colour, shaped into glyphs, drawn at <paramref name="FontPixels"/>;
/// <paramref name="RunSize"/> is its run's font size in canvas units.
/// </summary>
public sealed record TextPiece(ShapedText Shaped, SizedFont Font, bool Bold, EngineColor? Color, float X, float FontPixels, float RunSize)
{
    public string Text => Shaped.Text;

    public float Width => Shaped.Width;
}

/// <summary>One laid-out line: pieces left to right, its width and height in layout pixels.</summary>
public sealed class TextLine
{
    public List<TextPiece> Pieces { get; } = new();

    public float Width { get; set; }

    public float Height { get; set; }

    public float Y { get; set; }
}

/// <summary>
/// Lines of text laid out in glyph pixels (x right, y down, from the top-left of the label's rectangle):
/// word wrapping, characters of scripts without spaces broken anywhere, explicit newlines, best fit by
/// shrinking, horizontal alignment and vertical centring.
/// </summary>
public sealed class TextLayout
{
    public List<TextLine> Lines { get; } = new();

    public float Width { get; private set; }

    public float Height { get; private set; }

    /// <summary>Glyph pixels per canvas unit the layout was made for.</summary>
    public float PixelsPerUnit { get; private set; }

    /// <summary>How much best fit shrank the text: its fonts are sized for <see cref="PixelsPerUnit"/> times this.</summary>
    public float Fit { get; private set; } = 1f;

    /// <summary>Lays out <paramref name="runs"/> in a box of <paramref name="boxWidth"/> x <paramref name="boxHeight"/> layout pixels.</summary>
    public static TextLayout Build(
        IReadOnlyList<TextRun> runs,
        FontLibrary fonts,
        float baseSize,
        bool baseBold,
        float pixelsPerUnit,
        float boxWidth,
        float boxHeight,
        bool wrap,
        bool bestFit,
        TextAlign align,
        TextVerticalAlign vertical = TextVerticalAlign.Middle)
    {
        var fit = 1f;
        TextLayout layout;
        while (true)
        {
            layout = BuildOnce(runs, fonts, baseSize, baseBold, pixelsPerUnit * fit, wrap ? boxWidth : float.PositiveInfinity);
            var fits = layout.Height <= boxHeight + 0.5f && layout.Width <= boxWidth + 0.5f;
            if (!bestFit || fits || fit < 0.15f)
            {
                break;
            }

            fit *= 0.92f;
        }

        layout.PixelsPerUnit = pixelsPerUnit;
        layout.Fit = fit;
        var top = vertical switch
        {
            TextVerticalAlign.Top => 0f,
            TextVerticalAlign.Bottom => boxHeight - layout.Height,
            _ => (boxHeight - layout.Height) / 2f,
        };
        foreach (var line in layout.Lines)
        {
            line.Y += top;
            var shift = align switch
            {
                TextAlign.Left => 0f,
                TextAlign.Right => boxWidth - line.Width,
                _ => (boxWidth - line.Width) / 2f,
            };
            for (var i = 0; i < line.Pieces.Count; i++)
            {
                var p = line.Pieces[i];
                line.Pieces[i] = p with { X = p.X + shift };
            }
        }

        return layout;
    }

    /// <summary>
    /// Where a glyph of a piece is drawn: its origin on the baseline in whole layout pixels, so glyphs
    /// land on pixel boundaries and stay sharp.
    /// </summary>
    public static (int X, int Y) Origin(TextLine line, TextPiece piece, in ShapedGlyph glyph)
    {
        var baseline = line.Y + line.Height - piece.Font.LineHeight + piece.Font.Ascent;
        return ((int)MathF.Round(piece.X + glyph.X), (int)MathF.Round(baseline + glyph.Y));
    }

    /// <summary>Font pixel sizes snap to a few steps so animated scales do not rasterise a new size every frame.</summary>
    public static float QuantizePixels(float px)
    {
        if (px <= 24f)
        {
            return MathF.Max(1f, MathF.Round(px));
        }

        var steps = MathF.Round(MathF.Log2(px) * 24f);
        return MathF.Round(MathF.Pow(2f, steps / 24f));
    }

    /// <summary>
    /// The coarse step of a scale at which an animating label's text is made: steps of a third of an
    /// octave, rounded up so glyphs are shrunk (sharp) rather than stretched (soft).
    /// </summary>
    public static int CoarseStep(float pixelsPerUnit) => (int)MathF.Ceiling(MathF.Log2(pixelsPerUnit) * 3f);

    /// <summary>Glyph pixels per canvas unit of a coarse step.</summary>
    public static float StepPixelsPerUnit(int step) => MathF.Pow(2f, step / 3f);

    private static TextLayout BuildOnce(IReadOnlyList<TextRun> runs, FontLibrary fonts, float baseSize, bool baseBold, float pixelsPerUnit, float maxWidth)
    {
        var layout = new TextLayout();
        var line = new TextLine();
        var x = 0f;
        var y = 0f;

        void EndLine()
        {
            TrimTrailingSpace(line);
            if (line.Height == 0)
            {
                var px = QuantizePixels(baseSize * pixelsPerUnit);
                line.Height = fonts.For(baseBold).At(px).LineHeight;
            }

            line.Y = y;
            y += line.Height;
            layout.Width = MathF.Max(layout.Width, line.Width);
            layout.Lines.Add(line);
            line = new TextLine();
            x = 0;
        }

        foreach (var run in runs)
        {
            var bold = run.Bold;
            var px = QuantizePixels(run.Size * pixelsPerUnit);
            EngineColor? color = run.Color == RichTextRuns.LabelColor ? null : run.Color;
            var font = fonts.For(bold).At(px);
            foreach (var unit in BreakUnits(run.Text))
            {
                if (unit == "\n")
                {
                    EndLine();
                    continue;
                }

                var shaped = font.Shape(unit);
                var w = shaped.Width;
                if (x > 0 && x + TrimmedWidth(font, unit, w) > maxWidth)
                {
                    EndLine();
                    if (string.IsNullOrWhiteSpace(unit))
                    {
                        continue;
                    }
                }

                if (w > maxWidth && x == 0)
                {
                    // A word longer than the line: break it between characters.
                    foreach (var piece in SplitToWidth(font, unit, maxWidth))
                    {
                        if (x > 0)
                        {
                            EndLine();
                        }

                        Append(line, font.Shape(piece), font, bold, color, ref x, px, run.Size);
                    }

                    continue;
                }

                Append(line, shaped, font, bold, color, ref x, px, run.Size);
            }
        }

        EndLine();
        layout.Height = y;
        return layout;
    }

    private static void Append(TextLine line, ShapedText text, SizedFont font, bool bold, EngineColor? color, ref float x, float px, float runSize)
    {
        var last = line.Pieces.Count > 0 ? line.Pieces[^1] : null;
        if (last is not null && ReferenceEquals(last.Font, font) && last.Color == color && last.Bold == bold)
        {
            // Shaped again as one stretch, so kerning and ligatures see across the words.
            line.Pieces[^1] = last with { Shaped = font.Shape(last.Text + text.Text) };
        }
        else
        {
            line.Pieces.Add(new TextPiece(text, font, bold, color, x, px, runSize));
        }

        var end = line.Pieces[^1];
        x = end.X + end.Width;
        line.Width = x;
        line.Height = MathF.Max(line.Height, font.LineHeight);
    }

    private static void TrimTrailingSpace(TextLine line)
    {
        if (line.Pieces.Count == 0)
        {
            return;
        }

        var last = line.Pieces[^1];
        var trimmed = last.Text.TrimEnd(' ');
        if (trimmed.Length != last.Text.Length)
        {
            line.Pieces[^1] = last with { Shaped = last.Font.Shape(trimmed) };
            line.Width = line.Pieces[^1].X + line.Pieces[^1].Width;
        }
    }

    private static float TrimmedWidth(SizedFont font, string unit, float width)
    {
        var trimmed = unit.TrimEnd(' ');
        return trimmed.Length == unit.Length ? width : font.Measure(trimmed);
    }

    /// <summary>
    /// Units the wrapper may not split: a word with its trailing spaces, a single ideograph or kana
    /// (those scripts break between any two characters), or a newline.
    /// </summary>
    public static IEnumerable<string> BreakUnits(string text)
    {
        var start = 0;
        var e = StringInfo.GetTextElementEnumerator(text);
        var inSpaces = false;
        while (e.MoveNext())
        {
            var element = (string)e.Current;
            var index = e.ElementIndex;
            if (element == "\n" || element == "\r\n")
            {
                if (index > start)
                {
                    yield return text[start..index];
                }

                yield return "\n";
                start = index + element.Length;
                inSpaces = false;
                continue;
            }

            if (IsBreakAnywhere(element))
            {
                if (index > start)
                {
                    yield return text[start..index];
                }

                start = index + element.Length;
                yield return element;
                inSpaces = false;
                continue;
            }

            var isSpace = element == " ";
            if (!isSpace && inSpaces && index > start)
            {
                yield return text[start..index];
                start = index;
            }

            inSpaces = isSpace;
        }

        if (start < text.Length)
        {
            yield return text[start..];
        }
    }

    private static bool IsBreakAnywhere(string element)
    {
        var c = char.ConvertToUtf32(element, 0);
        return c is (>= 0x3040 and <= 0x30FF) // kana
            or (>= 0x3400 and <= 0x4DBF) or (>= 0x4E00 and <= 0x9FFF) or (>= 0xF900 and <= 0xFAFF) // ideographs
            or (>= 0x3000 and <= 0x303F) or (>= 0xFF00 and <= 0xFFEF); // CJK punctuation, full-width forms
    }

    private static IEnumerable<string> SplitToWidth(SizedFont font, string word, float maxWidth)
    {
        var e = StringInfo.GetTextElementEnumerator(word);
        var start = 0;
        var end = 0;
        while (e.MoveNext())
        {
            var next = e.ElementIndex + ((string)e.Current).Length;
            if (end > start && font.Measure(word[start..next]) > maxWidth)
            {
                yield return word[start..end];
                start = end;
            }

            end = next;
        }

        if (end > start)
        {
            yield return word[start..end];
        }
    }
}
