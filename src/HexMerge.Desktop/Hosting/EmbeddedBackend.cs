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
    private readonly EmbeddedServerHandle handle;

    private EmbeddedBackend(EmbeddedServerHandle handle) => this.handle = handle;

    /// <summary>The backend's base address, for example http://127.0.0.1:41234/.</summary>
    public string Address => handle.Address.ToString();

    /// <summary>How many ad reward callbacks the backend has verified and stored; -1 when it cannot say.</summary>
    public long VerifiedAdCallbacks()
    {
        try
        {
            return handle.VerifiedAdCallbacksAsync().GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            return -1;
        }
    }

    /// <summary>
    /// Starts the backend with its data under <paramref name="dataDir"/>/server, on <paramref name="clock"/>
    /// (the game's own clock in a lockstep run; real time when null), trusting the reward callbacks signed by
    /// <paramref name="callbackKeys"/>; null (logged) when it cannot start.
    /// </summary>
    public static EmbeddedBackend? TryStart(string dataDir, int? seed, Logger logger, TimeProvider? clock = null, IReadOnlyList<CallbackPublicKey>? callbackKeys = null)
    {
        try
        {
            var handle = EmbeddedServer.StartAsync(new EmbeddedServerOptions
            {
                DataDir = Path.Combine(dataDir, "server"),
                Port = 0,
                Seed = seed,
                Time = clock,
                CallbackKeys = callbackKeys ?? [],
                ConfigureLogging = b =>
                {
                    b.ClearProviders();
                    b.SetMinimumLevel(MsLogLevel.Information);
                    b.AddProvider(new GameLogProvider(logger));
                },
            }).GetAwaiter().GetResult();
            logger.Info("embedded backend listening on " + handle.Address);
            return new EmbeddedBackend(handle);
        }
        catch (Exception e)
        {
            // The puzzle plays without a backend; the game falls back to its packaged configuration.
            var reason = e is HexMerge.Server.Storage.ServerStartException ? e.Message : e.GetType().Name + ": " + e.Message;
            logger.Warning("embedded backend did not start, playing offline: " + reason);
            return null;
        }
    }

    public void Dispose()
    {
        try
        {
            handle.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            // Stopping at exit: nothing is left to tell.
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
