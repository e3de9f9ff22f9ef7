using HexMerge.Engine.Logging;
using HexMerge.Server.Hosting;
using Microsoft.Extensions.Logging;
using EngineLogLevel = HexMerge.Engine.Logging.LogLevel;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace HexMerge.Desktop.Hosting;

/// <summary>
/// The reference backend running inside the desktop process on a free loopback port, so the game has its
/// configuration host and reward server without anything else installed. Its data lives under the game's
/// data folder; its log lines go to the game's log.
/// </summary>
public sealed class EmbeddedBackend : IDisposable
{
    private readonly Task<EmbeddedServerHandle?> starting;

    private EmbeddedBackend(Uri address, Task<EmbeddedServerHandle?> starting)
    {
        Address = address.ToString();
        this.starting = starting;
    }

    /// <summary>The backend's base address, for example http://127.0.0.1:41234/.</summary>
    public string Address { get; }

    /// <summary>How many ad reward callbacks the backend has verified and stored; -1 when it cannot say.</summary>
    public long VerifiedAdCallbacks()
    {
        try
        {
            return starting.GetAwaiter().GetResult() is { } handle ? handle.VerifiedAdCallbacksAsync().GetAwaiter().GetResult() : -1;
        }
        catch (Exception)
        {
            return -1;
        }
    }

    /// <summary>
    /// Starts the backend with its data under <paramref name="dataDir"/>/server, on <paramref name="clock"/>
    /// (the game's own clock in a lockstep run; real time when null), trusting the reward callbacks signed by
    /// <paramref name="callbackKeys"/> (awaited on the worker, so a key still being read or made holds up only
    /// the server); null (logged) when it cannot start.
    /// </summary>
    /// <remarks>
    /// The loopback port is bound here, at once, and the server starts on a worker: the game gets the address
    /// straight away and builds its first frame meanwhile. Its first requests wait in the port's backlog until
    /// the server takes them, so a lockstep run sees the same answers in the same ticks as if it had waited.
    /// A server that refuses to start (its start-up checks failed) closes the port: the waiting requests fail
    /// at once and the game plays offline.
    /// </remarks>
    public static EmbeddedBackend? TryStart(string dataDir, int? seed, Logger logger, TimeProvider? clock = null, Task<IReadOnlyList<CallbackPublicKey>>? callbackKeys = null)
    {
        System.Net.Sockets.Socket socket;
        try
        {
            socket = EmbeddedServer.BindLoopback();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            logger.Warning("embedded backend did not start, playing offline: " + e.GetType().Name + ": " + e.Message);
            return null;
        }

        var address = EmbeddedServer.SocketAddress(socket);
        var options = new EmbeddedServerOptions
        {
            DataDir = Path.Combine(dataDir, "server"),
            ListenSocket = socket,
            Seed = seed,
            Time = clock,
            ConfigureLogging = b =>
            {
                b.ClearProviders();
                b.SetMinimumLevel(MsLogLevel.Information);
                b.AddProvider(new GameLogProvider(logger));
            },
        };
        return new EmbeddedBackend(address, Task.Run(() => Start(options, callbackKeys, logger)));
    }

    /// <summary>
    /// The game's way to the backend: its requests are served inside this process, without a loopback
    /// connection per request (every other address still goes to the network).
    /// </summary>
    public HttpMessageHandler CreateHandler() => new InProcessHandler(new Uri(Address), starting);

    /// <summary>Waits for the start to finish; true when the backend is serving.</summary>
    public bool WaitStarted() => starting.GetAwaiter().GetResult() is not null;

    public void Dispose()
    {
        try
        {
            if (starting.GetAwaiter().GetResult() is { } handle)
            {
                handle.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        catch (Exception)
        {
            // Stopping at exit: nothing is left to tell.
        }
    }

    private static async Task<EmbeddedServerHandle?> Start(EmbeddedServerOptions options, Task<IReadOnlyList<CallbackPublicKey>>? callbackKeys, Logger logger)
    {
        try
        {
            var keys = callbackKeys is null ? [] : await callbackKeys.ConfigureAwait(false);
            var handle = await EmbeddedServer.StartAsync(options with { CallbackKeys = keys }).ConfigureAwait(false);
            logger.Info("embedded backend listening on " + handle.Address);
            return handle;
        }
        catch (Exception e)
        {
            // The puzzle plays without a backend; the game falls back to its packaged configuration.
            var reason = e is HexMerge.Server.Storage.ServerStartException ? e.Message : e.GetType().Name + ": " + e.Message;
            logger.Warning("embedded backend did not start, playing offline: " + reason);
            return null;
        }
    }

    /// <summary>The backend's own lines (HexMerge categories) as info or warning lines of the game's log.</summary>
    private sealed class GameLogProvider(Logger logger) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) =>
            categoryName.StartsWith("HexMerge", StringComparison.Ordinal) ? new Bridge(logger) : Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

        public void Dispose()
        {
        }

        private sealed class Bridge(Logger logger) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state)
                where TState : notnull => null;

            public bool IsEnabled(MsLogLevel logLevel) => logLevel >= MsLogLevel.Information;

            public void Log<TState>(MsLogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(logLevel))
                {
                    return;
                }

                // Server faults are the server's: they stay warnings here, so the game's error reporter does not send them.
                var level = logLevel >= MsLogLevel.Warning ? EngineLogLevel.Warning : EngineLogLevel.Info;
                logger.Write(level, "[server] " + formatter(state, exception), null);
            }
        }
    }
}
