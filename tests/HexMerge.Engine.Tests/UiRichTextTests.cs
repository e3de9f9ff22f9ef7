/*
 * Pins down how the rich text parser splits markup into styled runs, and what it does with markup
 * that is broken. Describe turns the parsed runs into one compact string, so each case is a plain
 * text comparison. Strip and Escape are tested against the same grammar: one drops the tags that
 * count as markup, the other makes typed text survive parsing unchanged.
 */
using HexMerge.Engine.UI;

namespace HexMerge.Engine.Tests;

public sealed class UiRichTextTests
{
    private static readonly Color Base = new(0.2f, 0.2f, 0.2f);

    /// <summary>
    /// Runs are joined by a bar, and a run names only what differs from the base style (the Base
    /// colour, size 40, not bold), in the order colour, size, bold.
    /// </summary>
    private static string Describe(string text) => string.Join(" | ", RichText.Parse(text, Base, 40, false).Select(r =>
        $"{r.Text}{(r.Color == Base ? "" : "@" + Hex(r.Color))}{(r.Size == 40 ? "" : "@" + r.Size)}{(r.Bold ? "@b" : "")}"));

    /// <summary>
    /// Alpha is appended only below 1: 80 in hex is 128/255, which rounds back to 128 and prints as
    /// 80.
    /// </summary>
    private static string Hex(Color c) =>
        $"{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}{(c.A < 1 ? ((int)MathF.Round(c.A * 255)).ToString("X2") : "")}";

    /// <summary>
    /// Closing an inner tag restores the enclosing style, as c returning to red shows. Neighbouring
    /// runs of equal style are merged, so two bold letters give one run.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("", "")]
    [InlineData("Get <color=#FFCC00>$5.00</color> now", "Get  | $5.00@FFCC00 |  now")]
    [InlineData("<color=#FF000080>half</color>", "half@FF000080")]
    [InlineData("<color=red>a</color><COLOR=\"#00FF00\">b</color>", "a@FF0000 | b@00FF00")]
    [InlineData("<size=60>big</size> <b>bold</b>", "big@60 |   | bold@b")]
    [InlineData("<b><color=#0000FF>x<size=20>y</size></color></b>", "x@0000FF@b | y@0000FF@20@b")]
    [InlineData("<color=#FF0000>a<color=#00FF00>b</color>c</color>", "a@FF0000 | b@00FF00 | c@FF0000")]
    [InlineData("<b>a</b><b>b</b>", "ab@b")]
    public void WellFormedMarkupStylesRuns(string text, string expected) => Assert.Equal(expected, Describe(text));

    /// <summary>
    /// A tag counts only with a known name, a valid value and a matching close. Otherwise it stays
    /// in the text as written, its closing tag included, while valid tags around it still work.
    /// </summary>
    [Theory]
    [InlineData("<i>x</i>", "<i>x</i>")]
    [InlineData("<b>never closed", "<b>never closed")]
    [InlineData("stray</color> end", "stray</color> end")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x</color>")]
    [InlineData("<color=notacolour>x</color>", "<color=notacolour>x</color>")]
    [InlineData("<size=-3>x</size>", "<size=-3>x</size>")]
    [InlineData("<size=abc>x</size>", "<size=abc>x</size>")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("a <b", "a <b")]
    [InlineData("<<b>x</b>>", "< | x@b | >")]
    [InlineData("<b>x</b></b>", "x@b | </b>")]
    public void BrokenMarkupIsShownAsWrittenAndNeverThrows(string text, string expected) =>
        Assert.Equal(expected, Describe(text));

    [Fact]
    public void CrossedTagsStillCloseByKind() =>
        Assert.Equal("a@b | b@FF0000@b | c@FF0000", Describe("<b>a<color=#FF0000>b</b>c</color>"));

    [Theory]
    [InlineData("Get <color=#FFCC00>$5</color> <b>now</b>", "Get $5 now")]
    [InlineData("<b>open", "<b>open")]
    [InlineData("<noparse><b></noparse>", "<b>")]
    public void StripKeepsOnlyWhatIsShown(string text, string expected) => Assert.Equal(expected, RichText.Strip(text));

    /// <summary>
    /// The inputs try to style text, to leave the escape early and to open a new one. A single red
    /// run with the exact typed text shows that none of it acted as markup and that the outer
    /// colour still applied.
    /// </summary>
    [Theory]
    [InlineData("<b>typed</b>")]
    [InlineData("</noparse><b>x")]
    [InlineData("a<<noparse>")]
    public void EscapedTextIsShownLiterallyInsideMarkup(string typed)
    {
        var runs = RichText.Parse("<color=#FF0000>" + RichText.Escape(typed) + "</color>", Base, 40, false);

        var run = Assert.Single(runs);
        Assert.Equal(typed, run.Text);
        Assert.Equal(new Color(1, 0, 0), run.Color);
    }
}
