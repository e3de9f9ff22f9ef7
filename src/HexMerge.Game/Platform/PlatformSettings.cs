using System.Text.Json;
using System.Text.Json.Serialization;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Game.UI;

namespace HexMerge.Game.Platform;

/// <summary>
/// What the desktop knows about the "device" the game believes it runs on: the manifest meta-data values
/// ("TMChannelID", "TMShow"), the locale, screen size, and the keys that builds used to carry in code.
/// One per world; the host fills it from its command line or a settings file before the game starts.
/// </summary>
public sealed class PlatformSettings
{
    /// <summary>Signing key for request signatures (no request of this build is signed).</summary>
    public const string DefaultTamsuMd5Key = "3f9c2a7e5b1d4c8a9e6f0b2d7a4c1e95";

    /// <summary>Key of the scrambled local store; stored files depend on it, so it never changes by default.</summary>
    public const string DefaultStoreScrambleKey = "5068730417";

    /// <summary>Manifest meta-data as the platform would give it (key to value).</summary>
    [JsonPropertyName("metaData")]
    public Dictionary<string, string> MetaData { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Device locale in the "ll_CC" form ("th_TH", "in_ID"); null answers the system's.</summary>
    [JsonPropertyName("locale")]
    public string? Locale { get; set; }

    /// <summary>The engine's system language name ("Japanese", "Korean" ...); null derives it from the locale.</summary>
    [JsonPropertyName("systemLanguage")]
    public string? SystemLanguage { get; set; }

    /// <summary>Package identifier of the running application; null answers the packaged one.</summary>
    [JsonPropertyName("applicationIdentifier")]
    public string? ApplicationIdentifier { get; set; }

    [JsonPropertyName("tamsuMd5Key")]
    public string TamsuMd5Key { get; set; } = DefaultTamsuMd5Key;

    [JsonPropertyName("storeScrambleKey")]
    public string StoreScrambleKey { get; set; } = DefaultStoreScrambleKey;

    /// <summary>Pixels per density-independent unit for native view placement.</summary>
    [JsonPropertyName("density")]
    public float Density { get; set; } = 1f;

    [JsonPropertyName("screenWidth")]
    public float ScreenWidth { get; set; } = 1080f;

    [JsonPropertyName("screenHeight")]
    public float ScreenHeight { get; set; } = 1920f;

    /// <summary>Opens a checked http(s) address; null uses the desktop's own browser launcher.</summary>
    [JsonIgnore]
    public Func<Uri, bool>? BrowserLauncher { get; set; }

    /// <summary>Reads the system clipboard; null answers an empty text.</summary>
    [JsonIgnore]
    public Func<string>? ClipboardReader { get; set; }

    /// <summary>The attribution network the desktop's attribution service answers after it starts; null: no answer.</summary>
    [JsonPropertyName("attributionNetwork")]
    public string? AttributionNetwork { get; set; }

    /// <summary>The store's install referrer text the desktop answers when asked; null: it never answers.</summary>
    [JsonPropertyName("installReferrer")]
    public string? InstallReferrer { get; set; }

    /// <summary>Shows a text as a notification of the desktop itself; null: the game's own banner only.</summary>
    [JsonIgnore]
    public Action<string>? SystemNotifier { get; set; }

    /// <summary>Whether non-debug native tips may show (the remote switch); null: not yet known, so no.</summary>
    [JsonIgnore]
    public Func<bool>? NativeTipsSwitch { get; set; }

    /// <summary>The settings of <paramref name="world"/> (defaults until the host gives its own).</summary>
    public static PlatformSettings For(World world)
    {
        return SingletonRegistry.State<PlatformSettings>(world, typeof(PlatformSettings), static _ => new PlatformSettings());
    }

    /// <summary>The settings of the current world, or fresh defaults when no world is current.</summary>
    public static PlatformSettings Current => World.CurrentOrNull is { } world ? For(world) : new PlatformSettings();

    /// <summary>Makes <paramref name="settings"/> the platform of <paramref name="world"/>.</summary>
    public static void Use(World world, PlatformSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        lock (world.Statics)
        {
            world.Statics[typeof(PlatformSettings)] = settings;
        }
    }

    /// <summary>
    /// Reads a settings file (JSON with the property names above). A missing file gives the defaults; a
    /// file that cannot be read gives the defaults too, with the error logged.
    /// </summary>
    public static PlatformSettings FromFile(string path)
    {
        if (!File.Exists(path))
        {
            return new PlatformSettings();
        }

        try
        {
            var settings = JsonSerializer.Deserialize<PlatformSettings>(File.ReadAllText(path)) ?? new PlatformSettings();
            settings.MetaData = new Dictionary<string, string>(settings.MetaData ?? new(), StringComparer.Ordinal);
            settings.TamsuMd5Key ??= DefaultTamsuMd5Key;
            settings.StoreScrambleKey = string.IsNullOrEmpty(settings.StoreScrambleKey) ? DefaultStoreScrambleKey : settings.StoreScrambleKey;
            return settings;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"platform settings: {Path.GetFileName(path)} could not be read ({e.Message}); using defaults");
            return new PlatformSettings();
        }
    }

    /// <summary>
    /// The host's platform: the settings file when there is one (null or missing: defaults), then the
    /// command line's platform options on top.
    /// </summary>
    public static PlatformSettings FromHost(string? settingsFile, IReadOnlyList<string> args) =>
        (settingsFile is null ? new PlatformSettings() : FromFile(settingsFile)).ApplyCommandLine(args);

    /// <summary>
    /// Takes the platform options of a command line: "--meta KEY=VALUE" (repeatable) for manifest
    /// meta-data and "--lang ll_CC" for the locale and "--referrer TEXT" for the store's install referrer. Other arguments are left to their owners.
    /// </summary>
    public PlatformSettings ApplyCommandLine(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count - 1; i++)
        {
            switch (args[i])
            {
                case "--meta":
                    var pair = args[++i];
                    var eq = pair.IndexOf('=', StringComparison.Ordinal);
                    if (eq > 0)
                    {
                        MetaData[pair[..eq]] = pair[(eq + 1)..];
                    }
                    else
                    {
                        Log.Warning("platform settings: --meta expects KEY=VALUE, got '" + pair + "'");
                    }

                    break;
                case "--lang":
                    Locale = args[++i];
                    break;
                case "--referrer":
                    InstallReferrer = args[++i];
                    break;
            }
        }

        return this;
    }
}
