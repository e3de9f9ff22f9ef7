using HexMerge.Game.UI.Singleton;

namespace HexMerge.Game.Config;

/// <summary>
/// Texts by key. The packaged table is not read yet: the few keys the puzzle shows answer in English, any
/// other key answers "String not found!" as a missing key does.
/// </summary>
public sealed class LanguageLocalizationManager : SingletonBehaviour<LanguageLocalizationManager>
{
    private static readonly Dictionary<string, string> builtIn = new(StringComparer.Ordinal)
    {
        ["shipinshibai"] = "No video right now. Please try again later.",
        ["kai"] = "ON",
        ["guan"] = "OFF",
    };

    public string GetString(string key) => builtIn.TryGetValue(key, out var text) ? text : "String not found!";
}
