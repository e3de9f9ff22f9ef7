namespace HexMerge.Engine.UI;

/// <summary>Horizontal and vertical placement of text in its rectangle.</summary>
public enum TextAlign
{
    Center,
    Left,
    Right,
}

/// <summary>Where the lines of a label sit in its rectangle's height.</summary>
public enum TextVerticalAlign
{
    Middle,
    Top,
    Bottom,
}

/// <summary>
/// Text in the element's rectangle. With <see cref="RichText"/> the tags &lt;color=#RRGGBB&gt;, &lt;size=N&gt;
/// and &lt;b&gt; style runs of the text (<see cref="UI.RichText.Parse"/> splits it into runs for drawing).
/// </summary>
public sealed class Label : UIElement
{
    public Label() => RaycastTarget = false;

    public string Text { get; set; } = "";

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 40;

    public bool Bold { get; set; }

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Where the text sits in the height; a long body of text reads from the top of its box.</summary>
    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Middle;

    public bool RichText { get; set; } = true;

    /// <summary>Wrap lines at the rectangle's width.</summary>
    public bool Wrap { get; set; }

    /// <summary>Shrink the font so the text fits the rectangle.</summary>
    public bool BestFit { get; set; }

    /// <summary>Outline colour drawn around the glyphs; null for none.</summary>
    public Color? Outline { get; set; }

    /// <summary>Drop-shadow colour; null for none.</summary>
    public Color? Shadow { get; set; }
}
