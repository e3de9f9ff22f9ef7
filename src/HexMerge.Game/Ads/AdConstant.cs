namespace HexMerge.Game.Ads;

/// <summary>Finds a source's adapter from its adID: the class name is the adID capitalised plus "AdAdapter".</summary>
public static class AdConstant
{
    private static readonly Dictionary<string, Func<IAdAdapter>> adapters = new(StringComparer.Ordinal)
    {
        ["DebugAdAdapter"] = static () => new DebugAdAdapter(),
    };

    /// <summary>Adds an adapter class to the lookup (the ad-layer's own sources, test sources).</summary>
    public static void Register(string className, Func<IAdAdapter> make)
    {
        lock (adapters)
        {
            adapters[className] = make;
        }
    }

    public static string AdapterClassName(string? adID) =>
        string.IsNullOrEmpty(adID) ? "" : char.ToUpperInvariant(adID[0]) + adID[1..] + "AdAdapter";

    /// <summary>A new adapter for <paramref name="adID"/>, or null when no adapter has that name.</summary>
    public static IAdAdapter? CreateAdapter(string? adID)
    {
        Func<IAdAdapter>? make;
        lock (adapters)
        {
            adapters.TryGetValue(AdapterClassName(adID), out make);
        }

        return make?.Invoke();
    }

    /// <summary>A single debug source serving every format, for running without any ad network.</summary>
    public static List<AdConfig> DebugAdConfigs() =>
    [
        new AdConfig
        {
            adID = "debug",
            enableReward = true,
            enableInterstitial = true,
            enableBanner = true,
            enableNative = true,
            enableSplash = true,
            enableReenterAd = false,
            rewardID = "debug_reward",
            interstitialID = "debug_interstitial",
            imageInterstitialID = "debug_image_interstitial",
            nativeID = "debug_native",
        },
    ];
}
