using System.Text.Json;
using System.Text.Json.Serialization;

namespace HexMerge.Game.Ads.Simulated;

/// <summary>A value per ad format of the simulated network.</summary>
public sealed class PerFormat
{
    public double rewarded { get; set; }

    public double interstitial { get; set; }

    public double banner { get; set; }

    public double mrec { get; set; }

    public double appOpen { get; set; }

    public double Of(MediationFormat format, bool mrecUnit = false) => mrecUnit ? mrec : format switch
    {
        MediationFormat.Rewarded => rewarded,
        MediationFormat.Interstitial => interstitial,
        MediationFormat.Banner => banner,
        _ => appOpen,
    };
}

/// <summary>
/// How the simulated ad network behaves (the desktop's --ads file): how often each format fills, how long a
/// load takes and with which codes loads and displays fail, how long a video runs, what an impression earns,
/// how long a loaded ad stays good, the seed of its draws, and the instant mode of unattended runs.
/// </summary>
public sealed class SimulatedAdSettings
{
    /// <summary>Loads fill at once and shows finish at once, with nothing drawn (headless runs, the built-in player).</summary>
    public bool instant { get; set; }

    /// <summary>Seeds the network's draws; without it they come from the world's "ads" stream.</summary>
    public int? seed { get; set; }

    /// <summary>The share of loads (0..1) that fill, per format.</summary>
    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public PerFormat fill { get; set; } = new() { rewarded = 1, interstitial = 1, banner = 1, mrec = 1, appOpen = 1 };

    /// <summary>Seconds from a load request to its outcome.</summary>
    public double loadLatencySeconds { get; set; } = 0.6;

    /// <summary>The error code of a load that does not fill (204 is "no fill").</summary>
    public int loadFailureCode { get; set; } = 204;

    /// <summary>The share of shows (0..1) that fail to display.</summary>
    public double displayFailureRate { get; set; }

    /// <summary>The error code of a show that fails to display.</summary>
    public int displayFailureCode { get; set; } = -23;

    /// <summary>How long a rewarded video runs before it can be closed with its reward.</summary>
    public double videoSeconds { get; set; } = 15;

    /// <summary>How long an interstitial stays before it can be closed.</summary>
    public double interstitialCloseSeconds { get; set; } = 2;

    /// <summary>What one impression earns, in US dollars, per format.</summary>
    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public PerFormat revenue { get; set; } = new() { rewarded = 0.012, interstitial = 0.006, banner = 0.0004, mrec = 0.0011, appOpen = 0.004 };

    /// <summary>Seconds a loaded ad stays ready before the network lets it expire.</summary>
    public double adExpirySeconds { get; set; } = 3600;

    /// <summary>How long a finished video waits for the server's answer to its reward callback before rewarding anyway.</summary>
    public double callbackWaitSeconds { get; set; } = 3;

    /// <summary>The network's name in its reward callbacks.</summary>
    public string network { get; set; } = "simulated";

    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>Reads a settings file; members left out keep their defaults.</summary>
    public static SimulatedAdSettings Load(string path) => Parse(File.ReadAllText(path));

    public static SimulatedAdSettings Parse(string json)
    {
        var settings = JsonSerializer.Deserialize<SimulatedAdSettings>(json, ReadOptions) ?? new SimulatedAdSettings();
        if (settings.videoSeconds < 0 || settings.interstitialCloseSeconds < 0 || settings.loadLatencySeconds < 0 || settings.adExpirySeconds <= 0
            || settings.callbackWaitSeconds < 0 || string.IsNullOrWhiteSpace(settings.network))
        {
            throw new InvalidDataException("ad settings: times must not be negative, expiry must be positive and the network needs a name");
        }

        return settings;
    }
}
