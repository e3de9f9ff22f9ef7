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
}
