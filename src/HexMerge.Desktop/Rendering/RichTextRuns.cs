namespace HexMerge.Desktop.Rendering;

/// <summary>Turns a label's text into styled runs.</summary>
public static class RichTextRuns
{
    public static void Fill(string text, bool rich, List<TextRun> into)
    {
        into.Clear();
        _ = rich;
        into.Add(new TextRun(text));
    }
}
