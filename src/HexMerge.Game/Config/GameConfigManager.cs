using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Game.Ads;
using HexMerge.Game.Config.Remote;
using HexMerge.Game.Reward;
using HexMerge.Game.UI.Singleton;

namespace HexMerge.Game.Config;

/// <summary>
/// The start-up coordinator the board calls before it builds the floor: makes the reward manager, starts
/// the remote configuration load, and once a configuration is in force hands it to the reward economy and
/// the ad layer and lets the loading screen close.
/// </summary>
public sealed class GameConfigManager : SingletonBehaviour<GameConfigManager>
{
    /// <summary>The configuration document a backend serves to this game.</summary>
    public const string ConfigDocumentFormat = "config/GameConfig?version={0}&time={1}";

    /// <summary>A configuration (remote or packaged) has been delivered, or loading has failed.</summary>
    public bool gameConfigManagerLoadDone;

    /// <summary>A remote configuration has been delivered.</summary>
    public bool successLoadRemoteConfig;

    public bool gameAddDataTracker;

    public bool isLoad;

    private bool adsInitialised;

    /// <summary>How many times the start-up was run.</summary>
    public int initCount { get; private set; }

    /// <summary>How many times the reward manager was configured.</summary>
    public int redPacketConfigCount { get; private set; }

    /// <summary>The configuration address used (a format with the version and the time to fill in).</summary>
    public string configURL { get; private set; } = "";

    /// <summary>
    /// Makes the game fetch its configuration from the backend at <paramref name="baseUrl"/> instead of the
    /// packaged address (the embedded backend, or one named on the command line); null keeps the packaged one.
    /// </summary>
    public static void UseBackend(World world, string? baseUrl)
    {
        lock (world.Statics)
        {
            world.Statics[typeof(BackendOverride)] = new BackendOverride(string.IsNullOrWhiteSpace(baseUrl) ? null : baseUrl.Trim());
        }
    }

    /// <summary>
    /// Runs the board without the start-up work (configuration load, reward economy, ads, loading screen) in
    /// <paramref name="world"/>: for hosts and tests that want the bare puzzle.
    /// </summary>
    public static void SkipStartUp(World world)
    {
        lock (world.Statics)
        {
            world.Statics[typeof(StartUpSkipped)] = new StartUpSkipped();
        }
    }

    /// <summary>The configuration address format of a backend base address.</summary>
    public static string ConfigUrlOf(string baseUrl) => baseUrl.TrimEnd('/') + "/" + ConfigDocumentFormat;

    public void Init()
    {
        initCount++;
        if (initCount > 1)
        {
            Log.Warning("GameConfigManager.Init: start-up runs once per process");
            return;
        }

        if (IsSkipped(World))
        {
            Log.Info("GameConfigManager: start-up skipped; the puzzle runs on its own");
            return;
        }

        _ = LoadManager.Instance;
        try
        {
            Abroad2Manager.Init();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Abroad2Manager.Init");
        }

        var localized = AppConfig.Instance?.GetLocalizedConfig();
        configURL = BackendConfigUrl() ?? localized?.configURL ?? "";
        if (configURL.Length == 0)
        {
            Log.Warning("GameConfigManager: no configuration address; the packaged copy is used");
        }

        ConfigManager<GameConfig>.Instance.Init(this, configURL, OnConfigLoaded, OnConfigLoadedFaild, null, OnRemoteConfigLoad);
    }

    public void OnConfigLoaded(GameConfig config)
    {
        gameConfigManagerLoadDone = true;
        Guard(InitIsOrganicRedEnvelope, "InitIsOrganicRedEnvelope");
        Guard(() => LoadHandler(config), "LoadHandler");
        LoadManager.Instance.HideHandler();
    }

    public void OnRemoteConfigLoad(GameConfig config)
    {
        successLoadRemoteConfig = true;
        if (gameConfigManagerLoadDone)
        {
            Guard(InitIsOrganicRedEnvelope, "InitIsOrganicRedEnvelope");
        }
    }

    /// <summary>
    /// Neither the remote nor the packaged configuration could be had. The loader keeps trying; meanwhile the
    /// game must not sit behind the loading screen: it plays offline on the default record, with the economy off.
    /// </summary>
    public void OnConfigLoadedFaild()
    {
        gameConfigManagerLoadDone = true;
        if (!LoadManager.Instance.hideStarted)
        {
            Log.Warning("GameConfigManager: no configuration at all; playing offline on the default settings");
            Guard(() => InitAds(null, new GameConfig()), "offline ads");
            LoadManager.Instance.HideHandler();
        }
    }

    /// <summary>Hands the ad sources to the ad manager and asks for the banner.</summary>
    public void LoadHandler(GameConfig config)
    {
        InitAds(config.adConfigs, config);
        AdManager.Instance.showBannerAd();
    }

    public void InitRedPacket(GameConfig config)
    {
        var section = config.redPacketConfig;
        if (section is null || !section.isOpenRedEnvelope)
        {
            return;
        }

        var manager = Abroad2Manager.Current;
        if (manager is null)
        {
            return;
        }

        redPacketConfigCount++;
        manager.loadConfig(section, new TableRedpacketListener());
    }

    public void InitIsOrganicRedEnvelope() => InitRedPacket(ConfigManager<GameConfig>.Instance.GetConfig());

    public void InitRedEnvelope()
    {
        if (gameConfigManagerLoadDone)
        {
            InitIsOrganicRedEnvelope();
        }
    }

    public bool isOldPlayer() => Net.CGBase.UserId != 0;

    /// <summary>
    /// Hands the configured sources to the ad manager as served; with none (offline, or a document without
    /// sources) the debug source stands in, so the game's ad-gated paths still work.
    /// </summary>
    private void InitAds(List<AdConfig>? sources, GameConfig config)
    {
        if (adsInitialised)
        {
            return;
        }

        adsInitialised = true;
        var configs = sources is { Count: > 0 }
            ? sources.Where(static s => s is not null).ToList()
            : AdConstant.DebugAdConfigs();
        AdManager.Instance.InitAd(configs, config);
    }

    private static string? BackendConfigUrl()
    {
        var world = World.Current;
        lock (world.Statics)
        {
            return world.Statics.TryGetValue(typeof(BackendOverride), out var found) && found is BackendOverride { BaseUrl: { } baseUrl }
                ? ConfigUrlOf(baseUrl)
                : null;
        }
    }

    private static void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, what);
        }
    }

    private static bool IsSkipped(World world)
    {
        lock (world.Statics)
        {
            return world.Statics.ContainsKey(typeof(StartUpSkipped));
        }
    }

    private sealed record BackendOverride(string? BaseUrl);

    private sealed class StartUpSkipped
    {
    }
}
