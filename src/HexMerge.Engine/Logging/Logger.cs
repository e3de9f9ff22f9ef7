namespace HexMerge.Engine.Logging;

/// <summary>Severity of a log entry.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>One line of the log as listeners receive it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? StackTrace);

/// <summary>
/// The world's log: info, warning, error and exception lines, a debug switch, and listeners
/// (the error reporter is one). Safe to call from any thread; a listener that throws is ignored.
/// </summary>
public sealed class Logger
{
    [ThreadStatic]
    private static bool t_inListener;

    private readonly object _sinkLock = new();

    /// <summary>A process-wide logger for code that runs with no current world.</summary>
    public static Logger Shared { get; } = new();

    /// <summary>Raised for every entry, on the thread that logged it.</summary>
    public event Action<LogEntry>? Logged;

    /// <summary>When true, <see cref="Debug"/> lines are written too.</summary>
    public bool DebugEnabled { get; set; }

    /// <summary>Where lines are echoed (the console by default; null for none).</summary>
    public TextWriter? Sink { get; set; } = Console.Out;

    /// <summary>Lowest level echoed to <see cref="Sink"/>; listeners see every level.</summary>
    public LogLevel SinkLevel { get; set; } = LogLevel.Info;

    private static string? Prefix(LogLevel level) => level switch
    {
        LogLevel.Info => "[Info] ",
        LogLevel.Warning => "[Warning] ",
        LogLevel.Error => "[Error] ",
        LogLevel.Exception => "[Exception] ",
        _ => null,
    };

    public void Debug(string message)
    {
        if (DebugEnabled)
        {
            Write(LogLevel.Info, message, null);
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message, null);

    public void Warning(string message) => Write(LogLevel.Warning, message, null);

    public void Error(string message) => Write(LogLevel.Error, message, null);

    public void Exception(Exception exception, string? context = null)
    {
        var message = context is null ? $"{exception.GetType().Name}: {exception.Message}" : $"{context}: {exception.GetType().Name}: {exception.Message}";
        Write(LogLevel.Exception, message, exception.StackTrace ?? "");
    }

    public void Write(LogLevel level, string message, string? stackTrace)
    {
        var sink = Sink;
        if (sink is not null && level >= SinkLevel)
        {
            try
            {
                lock (_sinkLock)
                {
                    // The host's batched echo takes the line in two pieces, so a line is not built twice.
                    if (sink is BatchedLineWriter batched && Prefix(level) is { } prefix)
                    {
                        batched.WriteLine(prefix, message);
                    }
                    else
                    {
                        sink.WriteLine($"[{level}] {message}");
                    }
                }
            }
            catch (System.Exception)
            {
                // A closed or broken echo target must not turn a log line into a crash; listeners still get it.
            }
        }

        var handlers = Logged;
        if (handlers is null || t_inListener)
        {
            return;
        }

        // A listener that logs must not feed itself: lines it writes reach the sink only.
        t_inListener = true;
        try
        {
            foreach (var handler in Delegate.EnumerateInvocationList(handlers))
            {
                try
                {
                    handler(new LogEntry(level, message, stackTrace));
                }
                catch (System.Exception)
                {
                    // A broken listener never stops the game or the other listeners.
                }
            }
        }
        finally
        {
            t_inListener = false;
        }
    }
}
