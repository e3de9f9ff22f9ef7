using HexMerge.Engine.Logging;

namespace HexMerge.Desktop.Hosting;

/// <summary>Appends the world's log to a file in the data folder; a log that cannot be written is skipped.</summary>
public sealed class LogFile : IDisposable
{
    private readonly Logger _logger;
    private readonly StreamWriter _file;
    private readonly BatchedLineWriter _writer;
    private readonly object _lock = new();

    private LogFile(Logger logger, StreamWriter file)
    {
        _logger = logger;
        _file = file;

        // Lines reach the file in batches, like the console's: one write a line was a real part of a fast autoplay.
        _writer = new BatchedLineWriter(file);
        logger.Logged += OnLogged;
    }

    public static LogFile? Attach(Logger logger, string dataDir)
    {
        try
        {
            var dir = Path.Combine(dataDir, "logs");
            Directory.CreateDirectory(dir);
            var writer = new StreamWriter(new FileStream(Path.Combine(dir, "desktop.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            return new LogFile(logger, writer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.Warning($"log: cannot write a log file in {dataDir}: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        _logger.Logged -= OnLogged;
        lock (_lock)
        {
            _writer.Dispose();
            _file.Dispose();
        }
    }

    private void OnLogged(LogEntry entry)
    {
        lock (_lock)
        {
            try
            {
                _writer.WriteLine($"{DateTime.UtcNow:O} [{entry.Level}] {entry.Message}");
                if (!string.IsNullOrEmpty(entry.StackTrace))
                {
                    _writer.WriteLine(entry.StackTrace);
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // The log file is a convenience; losing a line never stops the game.
            }
        }
    }
}
