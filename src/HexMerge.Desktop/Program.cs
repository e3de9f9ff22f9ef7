using System.Diagnostics;
using System.Runtime.InteropServices;
using HexMerge.Desktop.Audio;
using HexMerge.Desktop.Hosting;
using HexMerge.Desktop.Rendering;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Timing;
using HexMerge.Game;
using HexMerge.Game.Ads.Simulated;
using HexMerge.Game.Net;
using HexMerge.Game.Platform;
using HexMerge.Game.Puzzle.AutoPlay;
using HexMerge.Server.Hosting;

namespace HexMerge.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var processStart = ProcessStart();
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"HexMerge: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        // The game's art and sounds are painted and synthesized on the spare cores from the start, so the first
        // frame waits only for what it shows and nothing is made in the middle of play.
        var prewarm = Task.CompletedTask;
        if (!string.Equals(options.Open, DemoScene.Name, StringComparison.Ordinal))
        {
            _ = Task.Run(static () => HexMerge.Game.Config.AppConfig.PrepareReader());
            prewarm = Task.Run(static () =>
            {
                HexMerge.Game.Art.GameArt.Shared.Prewarm();
                HexMerge.Game.Art.SoundBank.Shared.Prewarm();
            });
        }

        if (options.Headless)
        {
            // Read by the video layer when it starts, so it must be in the native environment first.
            SetNativeEnvironment("SDL_VIDEODRIVER", "offscreen");
        }

        var dataDir = options.DataDir ?? DefaultDataDir();
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"HexMerge: cannot use data folder '{dataDir}': {e.Message}");
            return 2;
        }

        // The log goes to standard error (and the data folder's log file), so standard output carries only the
        // JSON lines that --autoplay and --stats promise.
        var logger = new Logger { Sink = Console.Error };
        using var logFile = LogFile.Attach(logger, dataDir);

        // The fonts are found and opened on a spare core while the world and the GL device are made.
        var logicOnly = options.Headless && options.Autoplay is not null && options.ScreenshotPath is null && options.Frames is null;
        var fonts = logicOnly ? null : Task.Run(() => FontLibrary.Load(logger));

        // A seeded headless run replays exactly: the game and the embedded backend share one manual clock that
        // moves 1/60 s per tick, and each tick waits for the answers to its requests.
        var lockstep = options.Headless && options.Seed is not null;
        var clock = lockstep ? new ManualClock(Lockstep.DefaultStart) : null;

        SimulatedAdSettings adSettings;
        try
        {
            adSettings = options.AdsFile is null ? new SimulatedAdSettings() : SimulatedAdSettings.Load(options.AdsFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine($"HexMerge: cannot use ad settings '{options.AdsFile}': {e.Message}");
            return 2;
        }

        // Unattended runs have nobody to watch a video: their ads fill and finish at once, undrawn. A headless
        // run that asks for an ad on screen (for its picture) keeps them drawn.
        if (options.Autoplay is not null || (options.Headless && options.ShowAd is null))
        {
            adSettings.instant = true;
        }

        // The simulated network's key stays with it in the data folder; the backend gets the public half. It is
        // read (or made, on a first run) on a spare core while the backend's port is bound.
        var networkKeyLoad = Task.Run(() => SimulatedNetworkKey.LoadOrCreate(dataDir));
        var networkKeys = networkKeyLoad.ContinueWith(
            static t => (IReadOnlyList<CallbackPublicKey>)[new CallbackPublicKey(t.Result.KeyId, t.Result.PublicKey)],
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);

        // Without --backend the game talks to the reference backend started here, on a free loopback port.
        // Its port is bound now and the server starts on a worker, beside the world and the GL device; nothing
        // waits for it but the game's first requests.
        using var backend = options.BackendUrl is null ? EmbeddedBackend.TryStart(dataDir, options.Seed, logger, clock, networkKeys) : null;
        using var networkKey = networkKeyLoad.GetAwaiter().GetResult();
        using var audio = new MonoGameAudioBackend(logger);
        using var world = new World(new WorldOptions { Seed = options.Seed ?? RunSeed(), DataDir = dataDir, Logger = logger, Audio = audio, Clock = clock, Lockstep = lockstep });
        world.MakeProcessDefault();

        var backendUrl = options.BackendUrl ?? backend?.Address;
        if (backend is not null)
        {
            HttpTransport.UseHandler(world, backend.CreateHandler());
        }

        using (world.MakeCurrent())
        {
            try
            {
                SimulatedAds.Install(world, adSettings, networkKey, backendUrl, options.ShowAd);
                StartScene(world, options with { BackendUrl = backendUrl });
            }
            catch (Exception e)
            {
                logger.Exception(e, "game start");
                return 1;
            }
        }

        // Ctrl+C or a polite kill ends the run like closing the window: settings saved, figures printed.
        void AskToQuit(PosixSignalContext context)
        {
            context.Cancel = true;
            world.Dispatcher.Enqueue(world.RequestQuit);
        }

        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, AskToQuit);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, AskToQuit);

        // A headless autoplay without a picture to take needs no window at all: just the logic, stepped flat out.
        AutoPlayer? autoplayer = null;
        if (options.Autoplay is { } moves)
        {
            if (logicOnly)
            {
                var summary = AutoPlayer.RunHeadless(world, moves, TimeProvider.System);
                if (world.Lockstep is { } stepped)
                {
                    logger.Info($"lockstep: {stepped.WaitedTicks} of {summary.ticks} ticks waited for the backend's answers");
                }

                Console.WriteLine(WithAds(summary.ToJson(), world, backend));
                return summary.Completed ? 0 : 1;
            }

            autoplayer = AutoPlayer.Attach(world, moves, quitWhenDone: options.Frames is null);
        }

        var played = Stopwatch.StartNew();
        var stats = new FrameStats();
        int ticks;
        bool screenshotFailed;
        try
        {
            // Painting leaves much scratch memory behind; it is handed back once the first frame is up and
            // the painting is done, so the pause falls in the warm-up frames, not in the start.
            void AfterFirstFrame() => prewarm.ContinueWith(
                static _ => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true),
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default);

            using var host = new DesktopHost(world, options, stats, processStart, AfterFirstFrame, fonts);
            host.Run();
            ticks = host.Ticks;
            screenshotFailed = host.ScreenshotFailed;
        }
        catch (Exception e)
        {
            logger.Exception(e, "desktop host");
            logger.Error(options.Headless
                ? "desktop host: the offscreen video driver needs an EGL-capable GL (Mesa) on this machine"
                : "desktop host: no window could be opened; without a desktop, run with --headless or under xvfb-run");
            return 1;
        }

        if (autoplayer is not null)
        {
            Console.WriteLine(WithAds(autoplayer.Summary(autoplayer.moves / Math.Max(played.Elapsed.TotalSeconds, 1e-9)).ToJson(), world, backend));
        }

        if (options.Stats)
        {
            using var self = Process.GetCurrentProcess();
            Console.WriteLine(stats.ToJson(GC.GetTotalMemory(false) / (1024.0 * 1024.0), self.WorkingSet64 / (1024.0 * 1024.0)));
        }

        _ = ticks;
        return screenshotFailed ? 1 : 0;
    }

    /// <summary>
    /// The summary line with the simulated network's counts and, when the backend runs here, the backend's own
    /// count of verified reward callbacks, which should equal the rewarded videos once none is pending.
    /// </summary>
    private static string WithAds(string summaryJson, World world, EmbeddedBackend? backend)
    {
        if (SimulatedMediationSdk.Of(world) is not { } sdk || !summaryJson.EndsWith('}'))
        {
            return summaryJson;
        }

        var members = sdk.Counts.ToJsonMembers();
        if (backend is not null)
        {
            members += ",\"server_verified_callbacks\":" + backend.VerifiedAdCallbacks().ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return summaryJson[..^1] + "," + members + "}";
    }

    /// <summary>Platform settings file in the data folder (manifest meta-data, keys, screen metrics).</summary>
    public const string PlatformFileName = "platform.json";

    private static void StartScene(World world, DesktopOptions options)
    {
        if (string.Equals(options.Open, DemoScene.Name, StringComparison.Ordinal))
        {
            DemoScene.Build(world);
            return;
        }

        // The platform file in the data folder (optional), with --meta and --lang from the command line on top.
        var platformFile = world.DataDir is null ? null : Path.Combine(world.DataDir, PlatformFileName);
        var platformArgs = new List<string>();
        if (options.Lang is not null)
        {
            platformArgs.AddRange(["--lang", options.Lang]);
        }

        foreach (var pair in options.Meta)
        {
            platformArgs.AddRange(["--meta", pair]);
        }

        // A preview arranges its own screen; handed on as a window name as well, it would be reported as unknown.
        var preview = CashPreview.Prepare(world, options.Open);
        var platform = PlatformSettings.FromHost(platformFile is not null && File.Exists(platformFile) ? platformFile : null, platformArgs);
        platform.ClipboardReader ??= () => SdlLibrary.ClipboardText() ?? "";

        GameApp.Start(world, new GameStartOptions
        {
            Locale = options.Lang,
            OpenAtStart = preview ? null : options.Open,
            BackendUrl = options.BackendUrl,
            Platform = platform,
        });
    }

    /// <summary>The user's data folder: $XDG_DATA_HOME/HexMerge, or the platform's local application data.</summary>
    private static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(root, "HexMerge");
    }

    private static DateTime ProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return self.StartTime;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return DateTime.Now;
        }
    }

    private static void SetNativeEnvironment(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsWindows())
        {
            // The managed environment is a copy on Unix; native libraries read the process's own.
            _ = setenv(name, value, 1);
        }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    // Without --seed every run plays a new game; the host may read real time, the game never does.
    private static int RunSeed() => (int)(Environment.TickCount64 ^ (Environment.ProcessId * 7919L));
}
