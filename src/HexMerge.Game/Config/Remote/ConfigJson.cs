using System.Text.Json;

namespace HexMerge.Game.Config.Remote;

/// <summary>How configuration documents are read: public fields by their exact names, unknown keys ignored.</summary>
internal static class ConfigJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Reads a one-entry document of <typeparamref name="T"/> and drops it, so the reader's description of
    /// the record is built on a spare core during the start rather than when the first document arrives.
    /// </summary>
    public static void Prepare<T>()
        where T : DefaultGameConfig
    {
        try
        {
            _ = JsonSerializer.Deserialize<GameConfigGroup<T>>("{\"configs\":[{}],\"enableConfigLoader\":false}", Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            // Only time is at stake: the first real document builds what this did not.
        }
    }
}
