using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;

namespace HexMerge.Server.Operator;

/// <summary>A piece of HTML that is already safe to write: built by <see cref="Html.H"/> or from our own constants.</summary>
internal readonly record struct Markup(string Value)
{
    public static readonly Markup Empty = new("");

    public static Markup Join(IEnumerable<Markup> parts) => new(string.Concat(parts.Select(p => p.Value)));

    public override string ToString() => Value;
}

/// <summary>
/// Interpolated HTML in which every hole is encoded unless it is <see cref="Markup"/>, so a value a player
/// wrote (a payee name, a device id, an event name) can only ever appear as text.
/// </summary>
[InterpolatedStringHandler]
internal ref struct HtmlFormat
{
    private readonly StringBuilder sb;

    public HtmlFormat(int literalLength, int formattedCount) => sb = new StringBuilder(literalLength + formattedCount * 16);

    public readonly void AppendLiteral(string s) => sb.Append(s);

    public readonly void AppendFormatted(Markup m) => sb.Append(m.Value);

    public readonly void AppendFormatted(string? s) => sb.Append(Html.Encode(s));

    public readonly void AppendFormatted<T>(T value) =>
        sb.Append(Html.Encode(value is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : value?.ToString()));

    public readonly void AppendFormatted<T>(T value, string? format) where T : IFormattable =>
        sb.Append(Html.Encode(value.ToString(format, CultureInfo.InvariantCulture)));

    public readonly Markup ToMarkup() => new(sb.ToString());
}

internal static class Html
{
    public static string Encode(string? s) => string.IsNullOrEmpty(s) ? "" : HtmlEncoder.Default.Encode(s);

    public static Markup H(ref HtmlFormat format) => format.ToMarkup();

    /// <summary>A query string value, encoded for a link.</summary>
    public static string Url(string s) => UrlEncoder.Default.Encode(s);

    public static string Time(long ms) =>
        ms <= 0 ? "" : DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    public static string Age(long ms)
    {
        var t = TimeSpan.FromMilliseconds(Math.Max(0, ms));
        return t.TotalDays >= 1 ? $"{(int)t.TotalDays} d {t.Hours} h"
            : t.TotalHours >= 1 ? $"{(int)t.TotalHours} h {t.Minutes} min"
            : $"{(int)t.TotalMinutes} min";
    }

    public static string Count(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// A bar chart drawn on the server: one bar per value with its label below, the largest value at full
    /// height. Labels are encoded like every other text.
    /// </summary>
    public static Markup BarChart(IReadOnlyList<(string Label, long Value)> bars, string title, int width = 720, int height = 180)
    {
        const int top = 18, bottom = 22, left = 8;
        var max = Math.Max(1, bars.Count == 0 ? 1 : bars.Max(b => b.Value));
        var plot = height - top - bottom;
        var slot = bars.Count == 0 ? 0 : (width - left * 2) / (double)bars.Count;
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture,
            $"<svg class=\"chart\" viewBox=\"0 0 {width} {height}\" role=\"img\" aria-label=\"{Encode(title)}\" xmlns=\"http://www.w3.org/2000/svg\">");
        sb.Append(CultureInfo.InvariantCulture, $"<line x1=\"{left}\" y1=\"{top + plot}\" x2=\"{width - left}\" y2=\"{top + plot}\" class=\"axis\"/>");
        var labelEvery = Math.Max(1, (int)Math.Ceiling(bars.Count / 12.0));
        for (var i = 0; i < bars.Count; i++)
        {
            var (label, value) = bars[i];
            var h = value == 0 ? 0 : Math.Max(1.5, plot * (double)value / max);
            var x = left + i * slot + slot * 0.15;
            var w = Math.Max(1, slot * 0.7);
            sb.Append(CultureInfo.InvariantCulture,
                $"<rect x=\"{x:0.#}\" y=\"{top + plot - h:0.#}\" width=\"{w:0.#}\" height=\"{h:0.#}\" rx=\"2\" class=\"bar\"><title>{Encode(label)}: {value}</title></rect>");
            if (value > 0 && slot >= 22)
                sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{x + w / 2:0.#}\" y=\"{top + plot - h - 4:0.#}\" class=\"val\">{value}</text>");
            if (i % labelEvery == 0)
                sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{x + w / 2:0.#}\" y=\"{height - 6}\" class=\"lbl\">{Encode(label)}</text>");
        }
        sb.Append("</svg>");
        return new Markup(sb.ToString());
    }
}
