using System.Text.Json;

namespace HexMerge.Server.Economy;

/// <summary>Refusal texts by country code, falling back to the default country's text for a missing key.</summary>
public sealed class Messages
{
    private readonly Dictionary<string, Dictionary<string, string>> texts;
    private readonly Dictionary<string, string> fallback;

    private Messages(Dictionary<string, Dictionary<string, string>> texts, string defaultCode)
    {
        this.texts = texts;
        fallback = texts.TryGetValue(defaultCode, out var d) ? d : [];
        foreach (var t in texts.Values.SelectMany(d => d.Values))
        {
            // The client treats any reply holding this word as a refusal, so a text must never carry it by accident.
            if (t.Contains("TIPS", StringComparison.Ordinal))
                throw new InvalidDataException("messages: a text contains the refusal marker");
        }
    }

    public static Messages Load(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        var def = root.TryGetProperty("default", out var d) ? d.GetString() ?? "US" : "US";
        var texts = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (var lang in root.GetProperty("texts").EnumerateObject())
        {
            texts[lang.Name] = lang.Value.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString() ?? "");
        }
        return new Messages(texts, def);
    }

    public string Get(string key, string? countryCode)
    {
        if (countryCode is not null && texts.TryGetValue(countryCode, out var t) && t.TryGetValue(key, out var s))
            return s;
        return fallback.TryGetValue(key, out var f) ? f : key;
    }
}
