using System.Text.Json.Nodes;

namespace HexMerge.Server.Services;

/// <summary>
/// Remote configuration documents, one JSON file per name in the configuration folder. Each entry's reward
/// section gets this server's own public address as its only reward server, and any string that begins with
/// the token {server} (a tracking address, say) gets the address in its place.
/// </summary>
internal sealed class ConfigDocuments(string folder, Func<string> publicAddress)
{
    public static bool IsValidName(string name) =>
        name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    /// <summary>The document text, or null when there is no document of that name.</summary>
    public async Task<string?> GetAsync(string name, CancellationToken ct)
    {
        if (name.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            name = name[..^5];
        // The name is checked before it meets the file system, so it can only ever pick a file in the folder.
        if (!IsValidName(name))
            return null;
        var path = Path.Combine(folder, name + ".json");
        if (!File.Exists(path))
            return null;
        return Render(name, await File.ReadAllTextAsync(path, ct), publicAddress);
    }

    /// <summary>
    /// Renders every document of the folder once, with a stand-in address, and lets the results go: what a
    /// first request would otherwise load and compile. It never fails; whatever goes wrong is met by the request.
    /// </summary>
    public static void Rehearse(string folder)
    {
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, "*.json"))
                _ = Render(Path.GetFileNameWithoutExtension(path), File.ReadAllText(path), static () => "http://127.0.0.1:1");
        }
        catch (Exception)
        {
            // Only time is at stake.
        }
    }

    private static string Render(string name, string text, Func<string> publicAddress)
    {
        var root = JsonNode.Parse(text) as JsonObject
                   ?? throw new InvalidDataException("configuration document " + name + " is not an object");
        var address = publicAddress();
        FillServerToken(root, address);
        if (root["configs"] is JsonArray configs)
        {
            foreach (var entry in configs.OfType<JsonObject>())
            {
                if (entry["redPacketConfig"] is not JsonObject reward)
                    entry["redPacketConfig"] = reward = new JsonObject();
                reward["redPacketServerUrl"] = new JsonArray(address);
            }
        }
        return root.ToJsonString();
    }

    private const string Token = "{server}";

    private static void FillServerToken(JsonNode node, string address)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, child) in o.ToList())
                {
                    if (child is JsonValue v && v.TryGetValue<string>(out var text) && text.StartsWith(Token, StringComparison.Ordinal))
                        o[key] = address + text[Token.Length..];
                    else if (child is not null)
                        FillServerToken(child, address);
                }
                break;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++)
                {
                    if (a[i] is JsonValue v && v.TryGetValue<string>(out var text) && text.StartsWith(Token, StringComparison.Ordinal))
                        a[i] = address + text[Token.Length..];
                    else if (a[i] is { } child)
                        FillServerToken(child, address);
                }
                break;
        }
    }
}
