using HexMerge.Engine;
using HexMerge.Game.Ads;
using HexMerge.Game.Art;
using HexMerge.Game.Config;
using HexMerge.Game.Net;
using HexMerge.Game.Platform;
using HexMerge.Game.Puzzle;
using HexMerge.Game.Tracking;
using HexMerge.Game.UI;

namespace HexMerge.Game;

/// <summary>How the host wants the game started.</summary>
public sealed class GameStartOptions
{
    /// <summary>Device locale in the "ll_CC" form, or null for the system's.</summary>
    public string? Locale { get; init; }

    /// <summary>A panel or window to open at start (by class name), for screenshots and tests.</summary>
    public string? OpenAtStart { get; init; }

    /// <summary>Base address of the backend to use, or null for the packaged configuration's.</summary>
    public string? BackendUrl { get; init; }

    /// <summary>The sprites and colours of the board; the game's generated art unless a caller brings its own.</summary>
    public BoardLook? Look { get; init; }

    /// <summary>The desktop's own settings (channel, debug switch, keys); defaults when null.</summary>
    public PlatformSettings? Platform { get; init; }
}

/// <summary>
/// Entry point of the game: builds the game scene into a world. The host then ticks the world.
/// </summary>
/// <remarks>
/// The start runs in two phases around the building of the first scene. Components that start "when the
/// application loads" add their static start hook to <see cref="BeforeFirstScene"/>; those that start
/// "after the first scene has loaded" add theirs to <see cref="AfterFirstScene"/>. The game's own components
/// are listed in <see cref="RegisterComponents"/>, one line each:
/// <code>
/// AfterFirstScene(world).Add(nameof(SomeTracker), SomeTracker.OnStart);
/// </code>
/// A host or a test may add hooks of its own to a world before calling <see cref="Start"/>; they run before
/// the game's components of the same phase.
/// </remarks>
public static class GameApp
{
    /// <summary>
    /// The hooks of <paramref name="world"/> that run before the first scene is built: after the host's
    /// platform settings, language, sounds and backend are in place, before any scene object exists.
    /// </summary>
    public static StartHookList BeforeFirstScene(World world) => Phases(world).Before;

    /// <summary>
    /// The hooks of <paramref name="world"/> that run once the first scene has been built (its objects are
    /// awake), before its first frame.
    /// </summary>
    public static StartHookList AfterFirstScene(World world) => Phases(world).After;

    /// <summary>Names under this prefix are previews the host arranges itself; the game opens nothing for them.</summary>
    public const string PreviewPrefix = "Preview/";

    public static void Start(World world, GameStartOptions? options = null)
    {
        using var scope = world.MakeCurrent();
        options ??= new GameStartOptions();

        // Made here, on the main thread, so workers only ever enqueue onto an existing dispatcher.
        _ = MainThreadDispatcher.Instance;
        _ = DelayToInvoke.Instance;
        if (options.Platform is not null)
        {
            PlatformSettings.Use(world, options.Platform);
        }

        LanguageLocalizationManager.Configure(world, options.Locale);
        var bank = SoundBank.For(world);
        SoundManager.Instance.clipSource = bank.Get;
        GameConfigManager.UseBackend(world, options.BackendUrl);
        RegisterComponents(world, options);

        BeforeFirstScene(world).Run();
        var look = options.Look ?? BoardLook.FromArt(world);
        BoardScene.Build(world, look);
        UIManager.BuildPanels(world, look);
        AfterFirstScene(world).Run();

        if (UIManager.IsPanelName(options.OpenAtStart))
        {
            UIManager.Instance.OpenPanelWhenReady(options.OpenAtStart!);
        }
        else if (!string.IsNullOrWhiteSpace(options.OpenAtStart) && !options.OpenAtStart.StartsWith(PreviewPrefix, StringComparison.Ordinal))
        {
            Reward.Windows.OpenAtStart.Schedule(world, options.OpenAtStart.Trim());
        }
    }

    /// <summary>
    /// What the first frames of play would otherwise make on the game's thread, made once on a spare core
    /// while the world and the backend start: the readers of the configuration, the value tables and the
    /// server's replies, the rule interpreter, and the code of the first claim's windows and flight (gone
    /// through in a throwaway world). It reads and writes no game world, draws none of its random numbers and
    /// logs nothing, so it may run beside the start in any order; call it off the game's thread.
    /// </summary>
    public static void PrepareOnSpareCore()
    {
        AppConfig.PrepareReader();
        NumController.PrepareReaders();
        Config.Remote.ConfigJson.Prepare<Config.Remote.GameConfig>();
        NetworkManager.PrepareReaders();
        EvalUtils.Prepare();
        _ = GoogleInstallPlugin.ReferrerFields("");

        // The first day count of the retention events parses a stored date; the culture data behind that
        // parse is loaded by its first use.
        _ = DateTime.ParseExact("2026-01-01", "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

        // The first level pass and claim build, fly and close what no frame before them has: rehearsed in a
        // world of its own, they cost the game's frames no compiling. It runs on a thread of its own because
        // the lookups of single instances remember their last answer per thread, and a pooled thread would
        // keep the rehearsal's whole world alive through them.
        var rehearsal = new Thread(static () =>
        {
            try
            {
                _ = Reward.Windows.ClaimRehearsal.Run();
            }
            catch (Exception)
            {
                // Only time is at stake: the first real claim compiles what this did not.
            }
        })
        {
            IsBackground = true,
            Name = "claim rehearsal",
        };
        rehearsal.Start();
        rehearsal.Join();
    }

    /// <summary>The game's components that start with the application, each in its phase.</summary>
    private static void RegisterComponents(World world, GameStartOptions options)
    {
        // The reporting service is the backend the game talks to, unless the host named another.
        if (ErrorReport.errorServerURL.Length == 0 && !string.IsNullOrWhiteSpace(options.BackendUrl))
        {
            ErrorReport.errorServerURL = options.BackendUrl.Trim();
        }

        // The batch reports go to the same backend.
        TamsuDataTracker.UseServer(world, options.BackendUrl);

        // The fan-out starts first so trackers that register in the same phase find it ready.
        BeforeFirstScene(world).Add(nameof(DataTrackingManager), DataTrackingManager.OnStart);
        BeforeFirstScene(world).Add(nameof(TamsuDataTracker), TamsuDataTracker.OnStart);
        BeforeFirstScene(world).Add(nameof(AdjustDataTracker), AdjustDataTracker.OnStart);
        BeforeFirstScene(world).Add(nameof(TrackingIODataTracker), TrackingIODataTracker.OnStart);
        BeforeFirstScene(world).Add(nameof(GoogleInstallPlugin), GoogleInstallPlugin.OnStart);
        AfterFirstScene(world).Add(nameof(ThinkingDataTracker), ThinkingDataTracker.OnStart);
        AfterFirstScene(world).Add(nameof(RewardAdCloseHandler), RewardAdCloseHandler.DoSomething);
        AfterFirstScene(world).Add(nameof(ErrorReport), ErrorReport.DoSomething);
    }

    private static StartPhases Phases(World world)
    {
        return SingletonRegistry.State<StartPhases>(world, typeof(StartPhases), static w => new StartPhases(new StartHookList(w, "before the first scene"), new StartHookList(w, "after the first scene")));
    }

    private sealed record StartPhases(StartHookList Before, StartHookList After);
}
