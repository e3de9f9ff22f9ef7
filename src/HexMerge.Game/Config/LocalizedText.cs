using System.Globalization;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;

namespace HexMerge.Game.Config;

/// <summary>A colour gradient: colour keys at points from 0 to 1, blended linearly between them.</summary>
public sealed class ColorGradient
{
    public List<(float Time, Color Color)> Keys { get; } = new();

    public ColorGradient Add(float time, Color color)
    {
        Keys.Add((time, color));
        Keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    public Color Evaluate(float t)
    {
        if (Keys.Count == 0)
        {
            return Color.White;
        }

        if (t <= Keys[0].Time)
        {
            return Keys[0].Color;
        }

        for (var i = 1; i < Keys.Count; i++)
        {
            if (t <= Keys[i].Time)
            {
                var (t0, c0) = Keys[i - 1];
                var (t1, c1) = Keys[i];
                return Color.Lerp(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
            }
        }

        return Keys[^1].Color;
    }
}

/// <summary>Shows the text of a key on the label of its object, each time it is enabled.</summary>
public sealed class LocalizedText : Behaviour
{
    public string textID = "";

    /// <summary>Put into the text's "XXX" placeholder; empty for none.</summary>
    public string XXX = "";

    public bool capitalized;

    public bool randomColor;

    public ColorGradient colorRange = new();

    protected override void OnEnable() => Refresh();

    /// <summary>Sets the label again (after the key or the language changed).</summary>
    public void Refresh()
    {
        var label = GetComponent<Label>();
        if (label is null)
        {
            return;
        }

        label.Text = LanguageLocalizationManager.GetString(textID);
        if (randomColor)
        {
            label.Color = colorRange.Evaluate((float)World.Random["LocalizedText"].NextDouble());
        }

        if (!string.IsNullOrEmpty(XXX))
        {
            label.Text = label.Text.Replace("XXX", XXX, StringComparison.Ordinal);
        }

        if (capitalized)
        {
            label.Text = label.Text.ToUpper(CultureInfo.InvariantCulture);
        }
    }
}
