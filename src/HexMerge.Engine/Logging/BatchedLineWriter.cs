using System.Text;

namespace HexMerge.Engine.Logging;

/// <summary>
/// Writes what it is given to another writer in batches: text is gathered in memory and handed on every
/// <see cref="Interval"/>, when much has gathered, on <see cref="Flush"/>, when the process exits and when it
/// dies of an unhandled exception. A log that writes a line for most moves of a fast run would otherwise pay
/// a system call (and, on a terminal or pipe, a wait for the reader) for every line. Nothing is dropped and
/// the order of the text is kept; lines only reach the target a little later. Safe from any thread.
/// </summary>
public sealed class BatchedLineWriter : TextWriter
{
    /// <summary>Gathered text beyond which the writing thread hands the batch on itself.</summary>
    public const int MaxBatchChars = 64 * 1024;

    private readonly TextWriter _target;
    private readonly object _gatherLock = new();
    private readonly object _writeLock = new();
    private readonly Timer _timer;
    private StringBuilder _gathering = new();
    private StringBuilder _spare = new();
    private char[] _chars = new char[4096];
    private bool _disposed;

    public BatchedLineWriter(TextWriter target, TimeSpan? interval = null)
    {
        _target = target ?? throw new ArgumentNullException(nameof(target));
        Interval = interval ?? TimeSpan.FromMilliseconds(50);
        _timer = new Timer(static state => ((BatchedLineWriter)state!).FlushQuietly(), this, Interval, Interval);
        AppDomain.CurrentDomain.ProcessExit += OnProcessEnd;
        AppDomain.CurrentDomain.UnhandledException += OnProcessEnd;
    }

    /// <summary>Longest a piece of text waits before it is handed on.</summary>
    public TimeSpan Interval { get; }

    public override Encoding Encoding => _target.Encoding;

    public override void Write(char value)
    {
        lock (_gatherLock)
        {
            _gathering.Append(value);
        }
    }

    public override void Write(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return;
        }

        Gather(value, newLine: false);
    }

    public override void WriteLine(string? value) => Gather(value, newLine: true);

    /// <summary>Hands everything gathered so far to the target and flushes it.</summary>
    public override void Flush()
    {
        lock (_writeLock)
        {
            StringBuilder batch;
            lock (_gatherLock)
            {
                batch = _gathering;
                _gathering = _spare;
                _spare = batch;
            }

            // Written outside the gathering lock, so loggers never wait for the target; the write lock keeps
            // the batches in order. The batch is emptied before the next flush can take it as its spare.
            if (batch.Length > 0)
            {
                // One write for the batch: a builder hands its text over chunk by chunk, and a target that
                // flushes itself (the console) would pay a system call for each chunk.
                if (_chars.Length < batch.Length)
                {
                    _chars = new char[Math.Max(batch.Length, _chars.Length * 2)];
                }

                var length = batch.Length;
                batch.CopyTo(0, _chars, length);
                batch.Clear();
                _target.Write(_chars, 0, length);
            }

            _target.Flush();
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing && !_disposed)
        {
            _disposed = true;
            _timer.Dispose();
            AppDomain.CurrentDomain.ProcessExit -= OnProcessEnd;
            AppDomain.CurrentDomain.UnhandledException -= OnProcessEnd;
            FlushQuietly();
        }

        base.Dispose(disposing);
    }

    /// <summary>Writes <paramref name="head"/> and <paramref name="rest"/> as one line, without joining them first.</summary>
    internal void WriteLine(string head, string? rest) => Gather(head, rest, newLine: true);

    private void Gather(string? value, bool newLine) => Gather(value, null, newLine);

    private void Gather(string? value, string? more, bool newLine)
    {
        bool full;
        lock (_gatherLock)
        {
            _gathering.Append(value);
            _gathering.Append(more);
            if (newLine)
            {
                _gathering.Append(CoreNewLine);
            }

            full = _gathering.Length >= MaxBatchChars;
        }

        if (full)
        {
            Flush();
        }
    }

    private void OnProcessEnd(object? sender, EventArgs e) => FlushQuietly();

    private void FlushQuietly()
    {
        try
        {
            Flush();
        }
        catch (Exception)
        {
            // This runs on a timer and at exit: a closed or broken target (the console gone at exit) must not
            // turn the log into a crash; it loses only what could not be written anyway.
        }
    }
}
