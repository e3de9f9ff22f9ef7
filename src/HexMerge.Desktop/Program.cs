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

        // A headless autoplay without a picture to take needs no window at all: just the logic, stepped flat out.
        var logicOnly = options.Headless && options.Autoplay is not null && options.ScreenshotPath is null && options.Frames is null;

        // The game's art and sounds are painted and synthesized on spare cores from the start, so the first
        // frame waits only for what it shows and nothing is made in the middle of play. The readers and the
        // rule interpreter the first frames of play use are made ready beside them.
        var prewarm = Task.CompletedTask;
        var prepared = Task.CompletedTask;
        if (!string.Equals(options.Open, DemoScene.Name, StringComparison.Ordinal))
        {
            prepared = Task.Run(GameApp.PrepareOnSpareCore);

            // A few painters only: painting on every core slowed this thread's window and GL device start to
            // about half speed, and three finish everything before the first frame all the same (the first
            // screen's art comes first). Two cores stay with the start itself: this thread and the game's start.
            // A run without a window has no device to slow down and waits for all of it before its first move.
            var painters = logicOnly ? Math.Clamp(Environment.ProcessorCount - 4, 1, 6) : Math.Clamp(Environment.ProcessorCount - 2, 1, 3);
            prewarm = Task.Run(() => BackgroundWork.Run(
                [.. HexMerge.Game.Art.GameArt.Shared.PrewarmJobs(), .. HexMerge.Game.Art.SoundBank.Shared.PrewarmJobs()],
                painters,
                "art and sound"));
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
        // JSON lines that --autoplay and --stats promise. It is written in batches: a fast autoplay logs a few
        // lines for every move, and a system call for each was a real part of the run.
        var logger = new Logger { Sink = new BatchedLineWriter(Console.Error) };
        using var logFile = LogFile.Attach(logger, dataDir);

        // The fonts are found and opened on a spare core while the world and the GL device are made.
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

        if (logicOnly)
        {
            using var game = StartedGame.Build(options, dataDir, logger, clock, lockstep, adSettings, attachPlayer: false);
            if (game.Failed)
            {
                return 1;
            }

            // Everything the start made ready on other cores is ready before the first move: the art and the
            // sounds, the readers, and the backend serving, so no frame of play stops to make or wait for them.
            // The moves, answers and figures are those of a run that did not wait.
            WaitQuietly(prewarm);
            WaitQuietly(prepared);
            _ = game.Backend?.WaitStarted();
            var summary = AutoPlayer.RunHeadless(game.World, options.Autoplay ?? 0, TimeProvider.System);
            if (game.World.Lockstep is { } stepped)
            {
                logger.Info($"lockstep: {stepped.WaitedTicks} of {summary.ticks} ticks waited for the backend's answers");
            }

            Console.WriteLine(WithAds(summary.ToJson(), game.World, game.Backend));
            return summary.Completed ? 0 : 1;
        }

        // The game is built on a thread of its own while this one opens the window and the GL device, which
        // must stay on this thread; the host waits for the game only when it first needs it.
        var starting = StartedGame.BuildOnWorker(options, dataDir, logger, clock, lockstep, adSettings);

        // Ctrl+C or a polite kill ends the run like closing the window: settings saved, figures printed.
        void AskToQuit(PosixSignalContext context)
        {
            if (starting.IsCompletedSuccessfully && !starting.Result.Failed)
            {
                var world = starting.Result.World;
                context.Cancel = true;
                world.Dispatcher.Enqueue(world.RequestQuit);
            }
        }

        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, AskToQuit);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, AskToQuit);
        try
        {
            // The scratch memory of the readers and rehearsals made ready beside the painting goes in the same collection.
            return RunWindow(options, processStart, logger, fonts, Task.WhenAll(prewarm, prepared), starting);
        }
        finally
        {
            // A window that failed early leaves the start to finish; what it made is closed all the same.
            StartedGame.WhenDone(starting)?.Dispose();
        }
    }

    // The start code was written for the main thread; its thread gets a main thread's stack.
    private const int StartThreadStack = 8 * 1024 * 1024;

    private static int RunWindow(DesktopOptions options, DateTime processStart, Logger logger, Task<FontLibrary>? fonts, Task prewarm, Task<StartedGame> starting)
    {
        var worldReady = starting.ContinueWith(
            static t => t.Result.Failed ? throw new OperationCanceledException("the game did not start") : t.Result.World,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        var stats = new FrameStats();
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

            using var host = new DesktopHost(worldReady, logger, options, stats, processStart, AfterFirstFrame, fonts);
            host.Run();
            screenshotFailed = host.ScreenshotFailed;

            // Memory is read while the game and its device still stand, as a bare MonoGame app reads it when its
            // Run() returns: after disposal the figure would leave out the textures and buffers the game holds.
            if (options.Stats)
            {
                stats.ReadMemory();
            }
        }
        catch (Exception e)
        {
            if (starting.IsFaulted)
            {
                // The start itself broke (not the window): that is the start's own error, as it always was.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(starting.Exception!.InnerException ?? starting.Exception);
            }

            if (starting.IsCompletedSuccessfully && starting.Result.Failed)
            {
                return 1;
            }

            logger.Exception(e, "desktop host");
            logger.Error(options.Headless
                ? "desktop host: the offscreen video driver needs an EGL-capable GL (Mesa) on this machine"
                : "desktop host: no window could be opened; without a desktop, run with --headless or under xvfb-run");
            return 1;
        }

        // The host ran, so the start has finished.
        var game = starting.Result;
        if (game.Autoplayer is { } autoplayer)
        {
            Console.WriteLine(WithAds(autoplayer.Summary(autoplayer.moves / Math.Max(game.Played.Elapsed.TotalSeconds, 1e-9)).ToJson(), game.World, game.Backend));
        }

        if (options.Stats)
        {
            Console.WriteLine(stats.ToJson());
        }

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

    // A warm-up that failed only leaves its work to the first frame that needs it; that frame reports any fault.
    private static void WaitQuietly(Task task)
    {
        try
        {
            task.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            // See above: nothing is lost.
        }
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

    /// <summary>
    /// What the game's start made: the embedded backend, the simulated network's key, the sound device, the
    /// world with its first scene and, for --autoplay, the player. Disposed in the reverse order of making.
    /// </summary>
    private sealed class StartedGame : IDisposable
    {
        private StartedGame(EmbeddedBackend? backend, SimulatedNetworkKey networkKey, MonoGameAudioBackend audio, World world)
        {
            Backend = backend;
            NetworkKey = networkKey;
            Audio = audio;
            World = world;
        }

        public EmbeddedBackend? Backend { get; }

        public SimulatedNetworkKey NetworkKey { get; }

        public MonoGameAudioBackend Audio { get; }

        public World World { get; }

        public AutoPlayer? Autoplayer { get; private set; }

        /// <summary>Set when building the game failed (logged); the run ends with an error.</summary>
        public bool Failed { get; private set; }

        /// <summary>Runs from the moment the game is ready to play (the autoplay's moves per second count from here).</summary>
        public Stopwatch Played { get; } = new();

        /// <summary>Builds the game on a thread of its own; the task ends when the first scene is built.</summary>
        public static Task<StartedGame> BuildOnWorker(DesktopOptions options, string dataDir, Logger logger, ManualClock? clock, bool lockstep, SimulatedAdSettings adSettings)
        {
            var done = new TaskCompletionSource<StartedGame>(TaskCreationOptions.RunContinuationsAsynchronously);
            var thread = new Thread(
                () =>
                {
                    try
                    {
                        done.SetResult(Build(options, dataDir, logger, clock, lockstep, adSettings, attachPlayer: true));
                    }
                    catch (Exception e)
                    {
                        done.SetException(e);
                    }
                },
                StartThreadStack)
            {
                IsBackground = true,
                Name = "game start",
            };
            thread.Start();
            return done.Task;
        }

        public static StartedGame Build(DesktopOptions options, string dataDir, Logger logger, ManualClock? clock, bool lockstep, SimulatedAdSettings adSettings, bool attachPlayer)
        {
            // The simulated network's key stays with it in the data folder; the backend gets the public half. It is
            // read (or made, on a first run) on a spare core while the backend's port is bound and the world is made.
            var networkKeyLoad = Task.Run(() => SimulatedNetworkKey.LoadOrCreate(dataDir));
            var networkKeys = networkKeyLoad.ContinueWith(
                static t => (IReadOnlyList<CallbackPublicKey>)[new CallbackPublicKey(t.Result.KeyId, t.Result.PublicKey)],
                CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);

            // Without --backend the game talks to the reference backend started here, on a free loopback port.
            // Its port is bound on a spare core while the world is made, and the server then starts on a worker,
            // beside the world and the GL device; nothing waits for it but the game's first requests.
            var backendStart = options.BackendUrl is null
                ? Task.Run(() => EmbeddedBackend.TryStart(dataDir, options.Seed, logger, clock, networkKeys))
                : Task.FromResult<EmbeddedBackend?>(null);
            EmbeddedBackend? backend = null;
            MonoGameAudioBackend? audio = null;
            World? world = null;
            SimulatedNetworkKey? networkKey = null;
            try
            {
                audio = new MonoGameAudioBackend(logger);
                world = new World(new WorldOptions { Seed = options.Seed ?? RunSeed(), DataDir = dataDir, Logger = logger, Audio = audio, Clock = clock, Lockstep = lockstep });
                world.MakeProcessDefault();
                backend = backendStart.GetAwaiter().GetResult();
                networkKey = networkKeyLoad.GetAwaiter().GetResult();
            }
            catch (Exception)
            {
                world?.Dispose();
                audio?.Dispose();
                (backend ?? WhenDone(backendStart))?.Dispose();
                throw;
            }

            var game = new StartedGame(backend, networkKey, audio, world);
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
                    game.Failed = true;
                    return game;
                }
            }

            // A drawn autoplay quits when its moves are done, unless a frame count ends the run.
            if (attachPlayer && options.Autoplay is { } moves)
            {
                game.Autoplayer = AutoPlayer.Attach(world, moves, quitWhenDone: options.Frames is null);
            }

            game.Played.Start();
            return game;
        }

        /// <summary>What <paramref name="starting"/> made once it has finished; null when it failed before making it.</summary>
        public static T? WhenDone<T>(Task<T> starting)
            where T : class?
        {
            try
            {
                return starting.GetAwaiter().GetResult();
            }
            catch (Exception)
            {
                return null;
            }
        }

        public void Dispose()
        {
            World.Dispose();
            Audio.Dispose();
            NetworkKey.Dispose();
            Backend?.Dispose();
        }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    // Without --seed every run plays a new game; the host may read real time, the game never does.
    private static int RunSeed() => (int)(Environment.TickCount64 ^ (Environment.ProcessId * 7919L));
}
