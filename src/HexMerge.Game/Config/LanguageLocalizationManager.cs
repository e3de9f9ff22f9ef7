using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Game.Platform;
using HexMerge.Game.UI;
using HexMerge.Game.UI.Tamsu;

namespace HexMerge.Game.Config;

/// <summary>The device's language class; the names double as country codes of the reward server.</summary>
public enum NativeSystemLanguage
{
    US = 0,
    CN = 1,
    JP = 2,
    BR = 3,
    KR = 4,
    ID = 5,
    TH = 6,
    PH = 7,
    VN = 8,
    MY = 9,
    MX = 10,
}

/// <summary>
/// Player-facing texts by key from the packaged table "Localization", one column per language class.
/// The language is decided once from the device locale and the engine's system language. A bad row
/// (a key seen before, or no text for the current language) is logged with its line and left out; the
/// rows around it still load.
/// </summary>
public sealed class LanguageLocalizationManager : GlobalObject<LanguageLocalizationManager>
{
    public const string NotFound = "String not found!";

    public const string ResourcePath = "Localization";

    /// <summary>Settings key the language class is kept under (as its number).</summary>
    public const string CurrentLanguageKey = "currentLanguage";

    // The table reads are static, as callers expect; each world keeps its own table in its manager.
    private Dictionary<string, string>? localization;
    private Dictionary<string, string>? secondLocalization;
    private NativeSystemLanguage currentLanguage;

    /// <summary>
    /// Sets the device locale of <paramref name="world"/> ("ll_CC", e.g. "th_TH", "in_ID"; null keeps the
    /// system's) and makes the manager's template available. A table loaded earlier is read again on the
    /// next lookup, in the new language.
    /// </summary>
    public static void Configure(World world, string? locale)
    {
        if (locale is not null)
        {
            PlatformSettings.For(world).Locale = locale;
        }

        RegisterTemplate(world);
        SingletonRegistry.State<DetectionState>(world, typeof(DetectionState)).Logged = false;
        var existing = SingletonRegistry.Get<LanguageLocalizationManager>(world);
        existing?.Unload();
    }

    /// <summary>Whether the language detection has been logged in the current world.</summary>
    public static bool isDebugCurrLanuage =>
        World.CurrentOrNull is { } world && SingletonRegistry.State<DetectionState>(world, typeof(DetectionState)).Logged;

    /// <summary>Registers the manager's template (the manager on an object of its own name).</summary>
    public static void RegisterTemplate(World world)
    {
        if (!world.Templates.Has(nameof(LanguageLocalizationManager)))
        {
            world.Templates.Register(nameof(LanguageLocalizationManager), static (w, parent) =>
            {
                var go = new GameObject(w, nameof(LanguageLocalizationManager), parent);
                go.AddComponent<LanguageLocalizationManager>();
                return go;
            });
        }
    }

    /// <summary>The language class of this device, from its locale and the engine's system language.</summary>
    public static NativeSystemLanguage GetNativeSystem()
    {
        var locale = GamePlugin.GetLanguage();
        var systemLanguage = EngineSystemLanguage.Get();
        var result = Classify(locale, systemLanguage);
        if (World.CurrentOrNull is { } world)
        {
            var state = SingletonRegistry.State<DetectionState>(world, typeof(DetectionState));
            if (!state.Logged)
            {
                state.Logged = true;
                Log.Info("当前原生语言" + locale + ";识别" + result + systemLanguage);
            }
        }

        return result;
    }

    /// <summary>The language rules, first match wins; fragments are found anywhere in the locale, ignoring case.</summary>
    public static NativeSystemLanguage Classify(string? locale, string? systemLanguage)
    {
        if (systemLanguage == "Japanese")
        {
            return NativeSystemLanguage.JP;
        }

        if (systemLanguage == "Korean")
        {
            return NativeSystemLanguage.KR;
        }

        var l = locale ?? "";
        bool Has(string fragment) => l.Contains(fragment, StringComparison.OrdinalIgnoreCase);
        if (Has("cn"))
        {
            return NativeSystemLanguage.US;
        }

        if (Has("jp"))
        {
            return NativeSystemLanguage.JP;
        }

        if (Has("pt"))
        {
            return NativeSystemLanguage.BR;
        }

        if (Has("kr"))
        {
            return NativeSystemLanguage.KR;
        }

        if (Has("in"))
        {
            return NativeSystemLanguage.ID;
        }

        if (Has("th"))
        {
            return NativeSystemLanguage.TH;
        }

        if (Has("fil"))
        {
            return NativeSystemLanguage.PH;
        }

        if (Has("vi"))
        {
            return NativeSystemLanguage.VN;
        }

        if (Has("ms"))
        {
            return NativeSystemLanguage.MY;
        }

        return Has("es") ? NativeSystemLanguage.MX : NativeSystemLanguage.US;
    }

    /// <summary>The text in the current language, with "\n" pairs as line breaks and "*" shown as "email".</summary>
    public static string GetString(string key)
    {
        var text = Lookup(key, second: false);
        return text is null ? NotFound : Decorate(text);
    }

    /// <summary>The text with every "XXX" replaced by <paramref name="XXX"/>; nothing else is changed.</summary>
    public static string GetString(string key, string XXX)
    {
        var text = Lookup(key, second: false);
        return text is null ? NotFound : text.Replace("XXX", XXX ?? "", StringComparison.Ordinal);
    }

    /// <summary>The text with "XXX" and then "YYY" replaced.</summary>
    public static string GetString(string key, string XXX, string YYY)
    {
        var text = Lookup(key, second: false);
        return text is null
            ? NotFound
            : text.Replace("XXX", XXX ?? "", StringComparison.Ordinal).Replace("YYY", YYY ?? "", StringComparison.Ordinal);
    }

    /// <summary>The text in the current language, or the English text when the current one is empty.</summary>
    public static string GetSecondString(string key)
    {
        var text = GetString(key);
        if (text.Length == 0 && Lookup(key, second: true) is { } english)
        {
            return Decorate(english);
        }

        return text;
    }

    public static NativeSystemLanguage GetCurrentLanguage()
    {
        var manager = Loaded();
        return manager?.currentLanguage ?? NativeSystemLanguage.US;
    }

    private static string Decorate(string text) =>
        text.Replace("\\n", "\n", StringComparison.Ordinal).Replace("*", "email", StringComparison.Ordinal);

    private static string? Lookup(string key, bool second)
    {
        var manager = Loaded();
        var map = second ? manager?.secondLocalization : manager?.localization;
        return key is not null && map is not null && map.TryGetValue(key, out var text) ? text : null;
    }

    private static LanguageLocalizationManager? Loaded()
    {
        if (World.CurrentOrNull is not { } world)
        {
            return null;
        }

        RegisterTemplate(world);
        var manager = GetInstance();
        if (manager is null)
        {
            return null;
        }

        if (manager.localization is null)
        {
            manager.Load(world);
        }

        return manager;
    }

    private void Unload()
    {
        localization = null;
        secondLocalization = null;
    }

    private void Load(World world)
    {
        var current = new Dictionary<string, string>(StringComparer.Ordinal);
        var english = new Dictionary<string, string>(StringComparer.Ordinal);
        currentLanguage = GetNativeSystem();
        world.Settings.SetInt(CurrentLanguageKey, (int)currentLanguage);

        var text = world.Resources.LoadText(ResourcePath);
        if (text is null)
        {
            Log.Error("Localization: the table " + ResourcePath + " is missing");
        }
        else
        {
            var column = (int)currentLanguage + 1;
            var firstLine = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var (line, row) in LocalizationCsv.Lines(text))
            {
                var fields = LocalizationCsv.SplitFields(row);
                var key = fields.Count > 0 ? fields[0] : "";
                if (firstLine.TryGetValue(key, out var first))
                {
                    Log.Error($"Localization: line {line}: key '{key}' was already given on line {first}; this row is skipped");
                    continue;
                }

                firstLine[key] = line;
                if (fields.Count > 1)
                {
                    english[key] = fields[1];
                }

                if (fields.Count <= column)
                {
                    Log.Error($"Localization: line {line}: key '{key}' has no text for {currentLanguage}; this row is skipped");
                    continue;
                }

                current[key] = fields[column];
            }
        }

        secondLocalization = english;
        localization = current;
    }

    /// <summary>Whether the language detection has been logged in a world.</summary>
    private sealed class DetectionState
    {
        public bool Logged { get; set; }
    }
}
