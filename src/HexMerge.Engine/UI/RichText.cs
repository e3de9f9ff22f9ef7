/*
 * Turns label markup into a list of styled runs in three steps. Tokenize cuts the string into
 * literal stretches and well-formed tags, MarkUnmatchedAsText turns tags without a partner back
 * into text, and Parse walks the result, tracking the open tags to know the style of each stretch.
 * The order matters, because Parse closes tags without checking that one is open. Working state is
 * local to a call; the shared colour table is only read. Strip runs the same parse and keeps just
 * the text.
 */
using System.Globalization;
using System.Text;

namespace HexMerge.Engine.UI;

/// <summary>A stretch of text drawn in one style.</summary>
public readonly record struct TextRun(string Text, Color Color, float Size, bool Bold);

/// <summary>
/// The markup labels understand: &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;, &lt;color=name&gt;,
/// &lt;size=N&gt;, &lt;b&gt;, each closed by its end tag, and &lt;noparse&gt;...&lt;/noparse&gt; for literal text.
/// A tag that is unknown, malformed or has no partner is shown as it was written; parsing never throws.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Ignores case because TryReadTag lower-cases the tag name but passes the value on as typed.
    /// </summary>
    private static readonly Dictionary<string, Color> s_named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = new(1, 1, 1),
        ["black"] = new(0, 0, 0),
        ["red"] = new(1, 0, 0),
        ["green"] = new(0, 0.5f, 0),
        ["lime"] = new(0, 1, 0),
        ["blue"] = new(0, 0, 1),
        ["yellow"] = new(1, 0.92f, 0.016f),
        ["orange"] = new(1, 0.65f, 0),
        ["purple"] = new(0.5f, 0, 0.5f),
        ["cyan"] = new(0, 1, 1),
        ["magenta"] = new(1, 0, 1),
        ["grey"] = new(0.5f, 0.5f, 0.5f),
        ["gray"] = new(0.5f, 0.5f, 0.5f),
    };

    /// <summary>
    /// Kinds that open and close in pairs. Noparse is absent because Tokenize resolves it before
    /// pairing starts.
    /// </summary>
    private enum TagKind
    {
        Color,
        Size,
        Bold,
    }

    /// <summary>Splits marked-up text into styled runs; adjacent runs of one style are merged, empty ones dropped.</summary>
    public static List<TextRun> Parse(string? text, Color baseColor, float baseSize, bool baseBold)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text))
        {
            return runs;
        }

        var tokens = Tokenize(text);
        // Must come before the loop below: it leaves each closing tag with an earlier opener, so
        // the pops never meet an empty stack and the bold depth never drops below zero.
        MarkUnmatchedAsText(tokens);

        // Colours and sizes need stacks, since an end tag returns to the enclosing value; bold has
        // no value, so a depth count is enough.
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var bolds = 0;
        var pending = new StringBuilder();
        var style = (Color: baseColor, Size: baseSize, Bold: baseBold);

        // Moves the gathered text into a run with the current style, so it has to run before the
        // style changes. Text whose style equals the last run's extends that run: with a base size
        // of 20, a size=20 tag around the middle of a word still yields one run.
        void Flush()
        {
            if (pending.Length == 0)
            {
                return;
            }

            var s = pending.ToString();
            pending.Clear();
            if (runs.Count > 0 && runs[^1] is var last && last.Color == style.Color && last.Size == style.Size && last.Bold == style.Bold)
            {
                runs[^1] = last with { Text = last.Text + s };
            }
            else
            {
                runs.Add(new TextRun(s, style.Color, style.Size, style.Bold));
            }
        }

        foreach (var token in tokens)
        {
            if (token.IsText)
            {
                pending.Append(token.Text);
                continue;
            }

            // The text gathered so far belongs to the style in force before this tag.
            Flush();
            switch (token.Kind)
            {
                case TagKind.Color when token.Closing:
                    colors.Pop();
                    break;
                case TagKind.Color:
                    colors.Push(token.Color);
                    break;
                case TagKind.Size when token.Closing:
                    sizes.Pop();
                    break;
                case TagKind.Size:
                    sizes.Push(token.Size);
                    break;
                case TagKind.Bold:
                    bolds += token.Closing ? -1 : 1;
                    break;
            }

            // The innermost open tag of each kind wins, and the base applies when none is open.
            // Kinds are independent, so bold may close inside a colour that opened within it. A
            // bold base stays bold whatever the tags say.
            style = (colors.Count > 0 ? colors.Peek() : baseColor, sizes.Count > 0 ? sizes.Peek() : baseSize, bolds > 0 || baseBold);
        }

        // Emits the text after the last tag, or the whole text when there are no tags.
        Flush();
        return runs;
    }

    /// <summary>The text as it is shown, without the tags that take effect.</summary>
    public static string Strip(string? text)
    {
        var sb = new StringBuilder();
        // Colour, size and weight passed here don't affect the result, as only the text of the
        // runs is read.
        foreach (var run in Parse(text, Color.White, 1f, false))
        {
            sb.Append(run.Text);
        }

        return sb.ToString();
    }

    /// <summary>Makes arbitrary text (typed by a player, say) show literally inside marked-up text.</summary>
    public static string Escape(string? text) =>
        string.IsNullOrEmpty(text) ? "" : text.Replace("<", "<noparse><</noparse>", StringComparison.Ordinal);

    private static List<Token> Tokenize(string text)
    {
        var tokens = new List<Token>();
        var literal = new StringBuilder();
        var i = 0;
        // Is -1 when there is no '>' at all, and then no tag is tried.
        var lastClose = text.LastIndexOf('>');
        while (i < text.Length)
        {
            var c = text[i];
            // Past the last '>' no tag can start, which keeps long text full of '<' linear.
            if (c == '<' && i < lastClose && TryReadTag(text, i, out var tag, out var end))
            {
                if (tag.IsNoParseOpen)
                {
                    // The first end tag closes the section, so noparse does not nest. What lies
                    // between is copied raw, tags included, and joins the literal text around it.
                    var close = text.IndexOf("</noparse>", end, StringComparison.OrdinalIgnoreCase);
                    if (close >= 0)
                    {
                        literal.Append(text, end, close - end);
                        i = close + "</noparse>".Length;
                        continue;
                    }

                    // No end tag: the opener is plain text and the rest is read normally.
                    literal.Append(text, i, end - i);
                    i = end;
                    continue;
                }

                // Text before the tag becomes its own token first, to keep the written order.
                if (literal.Length > 0)
                {
                    tokens.Add(Token.Literal(literal.ToString()));
                    literal.Clear();
                }

                // The exact spelling is kept so that an unpaired tag can be shown as typed.
                tokens.Add(tag with { Source = text[i..end] });
                i = end;
                continue;
            }

            literal.Append(c);
            i++;
        }

        if (literal.Length > 0)
        {
            tokens.Add(Token.Literal(literal.ToString()));
        }

        return tokens;
    }

    /// <summary>Reads a known, well-formed tag at <paramref name="start"/>; <paramref name="end"/> is just past its '&gt;'.</summary>
    private static bool TryReadTag(string text, int start, out Token tag, out int end)
    {
        tag = default;
        end = start;
        var close = text.IndexOf('>', start + 1);
        if (close < 0)
        {
            return false;
        }

        var body = text.AsSpan(start + 1, close - start - 1);
        // A '<' inside means the tag starts later. For two '<' followed by b and '>', the first
        // becomes text and the scan then finds the bold tag at the second.
        if (body.Contains('<'))
        {
            return false;
        }

        // Already moved on when the checks below fail; Tokenize uses it only when the result is
        // true.
        end = close + 1;
        var closing = body.StartsWith("/");
        if (closing)
        {
            body = body[1..];
        }

        var eq = body.IndexOf('=');
        var name = (eq < 0 ? body : body[..eq]).ToString();
        // Null means there was no equals sign, which lets the cases below reject b=1 or an end tag
        // carrying a value.
        var value = eq < 0 ? null : Unquote(body[(eq + 1)..].ToString());
        if (closing)
        {
            if (value is not null)
            {
                return false;
            }

            switch (name.ToLowerInvariant())
            {
                case "color":
                    tag = Token.Tag(TagKind.Color, closing: true);
                    return true;
                case "size":
                    tag = Token.Tag(TagKind.Size, closing: true);
                    return true;
                case "b":
                    tag = Token.Tag(TagKind.Bold, closing: true);
                    return true;
                // A noparse end tag lands here too: without an opener before it, it is plain text.
                default:
                    return false;
            }
        }

        switch (name.ToLowerInvariant())
        {
            case "color" when value is not null && TryParseColor(value, out var color):
                tag = Token.Tag(TagKind.Color, closing: false) with { Color = color };
                return true;
            // Invariant culture reads 1.5 alike under any system language. The finite check drops
            // input such as 1e99, which parses to infinity.
            case "size" when value is not null && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size)
                && float.IsFinite(size) && size > 0:
                tag = Token.Tag(TagKind.Size, closing: false) with { Size = size };
                return true;
            case "b" when value is null:
                tag = Token.Tag(TagKind.Bold, closing: false);
                return true;
            case "noparse" when value is null:
                // The kind given here is never used: Tokenize tests IsNoParseOpen first and adds
                // no token for the opener.
                tag = Token.Tag(TagKind.Bold, closing: false) with { IsNoParseOpen = true };
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Strips quotes only as a pair. The length check keeps a lone quote from counting as both
    /// ends, which would make the slice throw.
    /// </summary>
    private static string Unquote(string value) =>
        value.Length >= 2 && value[0] == '"' && value[^1] == '"' ? value[1..^1] : value;

    private static bool TryParseColor(string value, out Color color)
    {
        if (value.StartsWith('#'))
        {
            return Color.TryParseHex(value, out color);
        }

        return s_named.TryGetValue(value, out color);
    }

    /// <summary>Turns tags without a partner of their kind back into the text they were written as.</summary>
    private static void MarkUnmatchedAsText(List<Token> tokens)
    {
        // Holds, per kind, the token indexes of openers still waiting for an end tag.
        var open = new Dictionary<TagKind, Stack<int>>();
        var unmatched = new List<int>();
        for (var i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.IsText)
            {
                continue;
            }

            if (!open.TryGetValue(t.Kind, out var stack))
            {
                open[t.Kind] = stack = new Stack<int>();
            }

            if (!t.Closing)
            {
                stack.Push(i);
            }
            else if (stack.Count > 0)
            {
                // An end tag pairs with the nearest opener of its kind. With two bold openers and
                // one end tag, the second opener takes effect and the first is shown as text.
                stack.Pop();
            }
            else
            {
                unmatched.Add(i);
            }
        }

        foreach (var stack in open.Values)
        {
            unmatched.AddRange(stack);
        }

        // Tokens are replaced in place, so the collected indexes stay valid in whatever order they
        // come.
        foreach (var i in unmatched)
        {
            tokens[i] = Token.Literal(tokens[i].Source);
        }
    }

    /// <summary>
    /// Either literal text or a tag, told apart by IsText; Color and Size carry a value only on an
    /// opening tag of that kind.
    /// </summary>
    private readonly record struct Token(bool IsText, string Text, TagKind Kind, bool Closing, Color Color, float Size, bool IsNoParseOpen)
    {
        /// <summary>
        /// Set by Tokenize for tags; on literal tokens it stays empty and is not read.
        /// </summary>
        public string Source { get; init; } = "";

        public static Token Literal(string text) => new(true, text, default, false, default, 0, false);

        public static Token Tag(TagKind kind, bool closing) => new(false, "", kind, closing, default, 0, false);
    }
}
