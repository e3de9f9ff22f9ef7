using System.Text.Json;
using HexMerge.Server.Hosting;

namespace HexMerge.Server.Wire;

/// <summary>
/// A request that is not served: the reply is the refusal marker and the localized text of <see cref="Key"/>,
/// with the status the answer table gives <see cref="Kind"/> on the route.
/// </summary>
internal sealed class Refusal(string key, AnswerKind kind = AnswerKind.Refusal) : Exception(key)
{
    public string Key { get; } = key;

    public AnswerKind Kind { get; } = kind;

    /// <summary>For <see cref="AnswerKind.TooMany"/>: how long the sender should wait.</summary>
    public TimeSpan? RetryAfter { get; init; }

    public static Refusal TooLarge() => new("too_large", AnswerKind.TooLarge);
}

/// <summary>
/// What a route's handler answers: the reply text, or a refusal handed back as a value. A refusal that is
/// common on a route (a level pass sent too soon) comes back this way, since throwing it through every
/// await costs more than the rest of the request; it is answered and logged exactly like a thrown one.
/// </summary>
internal readonly struct Reply
{
    private Reply(string? text, Refusal? refused)
    {
        Text = text;
        Refused = refused;
    }

    public string? Text { get; }

    public Refusal? Refused { get; }

    public static Reply Refuse(Refusal refusal) => new(null, refusal);

    public static implicit operator Reply(string text) => new(text, null);
}

/// <summary>
/// A request body as the client sends it: one JSON object, read by member name with strict types. A member
/// of the wrong type is refused rather than guessed at; a missing member takes the client's default.
/// </summary>
internal sealed class WireBody
{
    private readonly JsonElement root;

    private WireBody(JsonElement root) => this.root = root;

    /// <summary>
    /// The body as one JSON object whose every name and string is valid text: invalid UTF-8, or an escape that
    /// leaves a surrogate alone, is refused here rather than failing later where a string is read or stored.
    /// </summary>
    public static WireBody Parse(ReadOnlyMemory<byte> bytes)
    {
        if (!System.Text.Unicode.Utf8.IsValid(bytes.Span))
            throw new Refusal("bad_request");
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new Refusal("bad_request");
            RequireText(doc.RootElement);
            return new WireBody(doc.RootElement.Clone());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new Refusal("bad_request");
        }
    }

    /// <summary>Decodes every name and string once; the reader throws on a lone surrogate.</summary>
    private static void RequireText(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                _ = e.GetString();
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    _ = p.Name;
                    RequireText(p.Value);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    RequireText(item);
                break;
        }
    }

    public JsonElement Root => root;

    public long UserId()
    {
        if (!root.TryGetProperty("userID", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var id) || id < 0)
            throw new Refusal("bad_request");
        return id;
    }

    public int Int(string name)
    {
        if (!root.TryGetProperty(name, out var v))
            return 0;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
            throw new Refusal("bad_request");
        return i;
    }

    public string Str(string name, int maxLength = 256)
    {
        if (!root.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            return "";
        if (v.ValueKind != JsonValueKind.String)
            throw new Refusal("bad_request");
        var s = v.GetString() ?? "";
        if (s.Length > maxLength)
            throw new Refusal("bad_request");
        return s;
    }
}
