using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Game.Config;
using HexMerge.Game.UI;

namespace HexMerge.Game.Ads;

/// <summary>
/// Finds a source's adapter from its adID: the class name is the adID with its first letter upper-cased plus
/// "AdAdapter". The game's own adapters are fixed; a world may add more (tests add their scripted sources),
/// and those are seen by that world only, so tests running side by side never change one another's lookup.
/// </summary>
public static class AdConstant
{
    private static readonly Dictionary<string, Func<IAdAdapter>> builtIn = new(StringComparer.Ordinal)
    {
        ["MaxAdAdapter"] = static () => new MaxAdAdapter(),
        ["DebugAdAdapter"] = static () => new DebugAdAdapter(),
    };

    /// <summary>The composition a load type names; <c>NONE</c> and <c>Composite</c> both give the list-order composite.</summary>
    public static IAdapterFactory GetAdapterFactory(AdLoadType loadType) => loadType switch
    {
        AdLoadType.Percent => new PercentAdAdapter(),
        AdLoadType.PercentEach => new PercentEachAdAdapter(),
        _ => new CompositeAdAdapter(),
    };

    /// <summary>Adds an adapter class to the lookup of <paramref name="world"/> (a test's own sources).</summary>
    public static void Register(World world, string className, Func<IAdAdapter> make)
    {
        var table = WorldTable(world);
        lock (table)
        {
            table[className] = make;
        }
    }

    public static string AdapterClassName(string? adID) =>
        string.IsNullOrEmpty(adID) ? "" : char.ToUpperInvariant(adID[0]) + adID[1..] + "AdAdapter";

    /// <summary>A new adapter for <paramref name="adID"/>, or null when no adapter has that name.</summary>
    public static IAdAdapter? CreateAdapter(string? adID)
    {
        var name = AdapterClassName(adID);
        if (World.CurrentOrNull is { } world)
        {
            var table = WorldTable(world);
            lock (table)
            {
                if (table.TryGetValue(name, out var own))
                {
                    return own();
                }
            }
        }

        return builtIn.TryGetValue(name, out var make) ? make() : null;
    }

    /// <summary>
    /// A new adapter for a source of a composition, initialised with its record; null, with an error in the
    /// log, when no adapter has the record's adID.
    /// </summary>
    public static IAdAdapter? CreateInitialized(AdConfig record)
    {
        var adapter = CreateAdapter(record.adID);
        if (adapter is null)
        {
            Log.Error("AdAdapter is Null![adID=" + record.adID + "]");
            return null;
        }

        adapter.init(record.appID, record.appKey, record);
        return adapter;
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

    private sealed class Table : Dictionary<string, Func<IAdAdapter>>
    {
        public Table()
            : base(StringComparer.Ordinal)
        {
        }
    }

    private static Table WorldTable(World world)
    {
        return SingletonRegistry.State<Table>(world, typeof(Table), static _ => new Table());
    }
}
