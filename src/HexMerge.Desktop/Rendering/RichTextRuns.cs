using HexMerge.Engine.UI;

namespace HexMerge.Desktop.Rendering;

/// <summary>Turns a label's text into styled runs.</summary>
public static class RichTextRuns
{
    /// <summary>
    /// Stands for "the label's own colour" in runs, so a layout stays valid while the label's colour is
    /// animated; no parsed colour has negative channels.
    /// </summary>
    public static readonly Color LabelColor = new(-1f, -1f, -1f, 1f);

    public static void Fill(string text, bool rich, float size, bool bold, List<TextRun> into)
    {
        into.Clear();
        if (rich && text.Contains('<', StringComparison.Ordinal))
        {
            into.AddRange(RichText.Parse(text, LabelColor, size, bold));
        }
        else
        {
            into.Add(new TextRun(text, LabelColor, size, bold));
        }
    }
}
