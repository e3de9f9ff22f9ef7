using System.Globalization;

namespace HexMerge.Game.Platform;

/// <summary>
/// The engine's idea of the system language, as a name ("English", "Japanese", "ChineseSimplified").
/// It follows the device locale the host gives, so a "--lang th_TH" run on a Japanese desktop is a Thai
/// device throughout; without one it follows the system culture.
/// </summary>
public static class EngineSystemLanguage
{
    private static readonly Dictionary<string, string> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["en"] = "English",
        ["ja"] = "Japanese",
        ["ko"] = "Korean",
        ["pt"] = "Portuguese",
        ["in"] = "Indonesian",
        ["id"] = "Indonesian",
        ["th"] = "Thai",
        ["vi"] = "Vietnamese",
        ["ms"] = "Malay",
        ["es"] = "Spanish",
        ["fil"] = "Filipino",
        ["tl"] = "Filipino",
        ["fr"] = "French",
        ["de"] = "German",
        ["it"] = "Italian",
        ["ru"] = "Russian",
        ["ar"] = "Arabic",
        ["tr"] = "Turkish",
        ["nl"] = "Dutch",
        ["pl"] = "Polish",
        ["sv"] = "Swedish",
        ["uk"] = "Ukrainian",
        ["hi"] = "Hindi",
        ["iw"] = "Hebrew",
        ["he"] = "Hebrew",
    };

    /// <summary>The system language of the current world's platform.</summary>
    public static string Get()
    {
        var settings = PlatformSettings.Current;
        if (!string.IsNullOrEmpty(settings.SystemLanguage))
        {
            return settings.SystemLanguage;
        }

        return FromLocale(settings.Locale ?? GamePlugin.ToAndroidLocale(CultureInfo.CurrentUICulture));
    }

    /// <summary>The language name of a locale in the "ll_CC" (or "ll-CC") form; "Unknown" when it has none.</summary>
    public static string FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
        {
            return "Unknown";
        }

        var parts = locale.Split('_', '-');
        var language = parts[0];
        if (language.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            var rest = parts.Skip(1).Select(p => p.ToUpperInvariant()).ToArray();
            return rest.Any(p => p is "TW" or "HK" or "MO" or "HANT") ? "ChineseTraditional" : "ChineseSimplified";
        }

        return Names.TryGetValue(language, out var name) ? name : "Unknown";
    }

    /// <summary>True for the three names the engine gives Chinese.</summary>
    public static bool IsChinese(string language) => language is "Chinese" or "ChineseSimplified" or "ChineseTraditional";
}
