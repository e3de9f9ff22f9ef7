using HexMerge.Engine.Logging;

namespace HexMerge.TestKit;

/// <summary>Collects the entries a logger emits (from any thread) until disposed.</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly Logger _logger;
    private readonly List<LogEntry> _entries = new();

    public LogRecorder(Logger logger)
    {
        _logger = logger;
        _logger.Logged += OnLogged;
    }

    /// <summary>A copy of everything recorded so far, in order.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                return _entries.ToArray();
            }
        }
    }

    /// <summary>Entries at Error level or worse (errors and exceptions).</summary>
    public IReadOnlyList<LogEntry> Errors => Entries.Where(e => e.Level >= LogLevel.Error).ToArray();

    public IReadOnlyList<string> Messages => Entries.Select(e => e.Message).ToArray();

    public bool Contains(string fragment, LogLevel? level = null) =>
        Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal) && (level is null || e.Level == level));

    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
        }
    }

    public void Dispose() => _logger.Logged -= OnLogged;

    private void OnLogged(LogEntry entry)
    {
        lock (_entries)
        {
            _entries.Add(entry);
        }
    }
}
