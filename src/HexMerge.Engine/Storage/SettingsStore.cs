using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using HexMerge.Engine.Logging;

namespace HexMerge.Engine.Storage;

/// <summary>
/// Key-value store of ints, floats and strings. Reading a key with another type than it was written
/// with answers the default. Changes are snapshotted at the end of the tick that made them and written
/// by a background writer (or at once by <see cref="Save"/>), atomically: a temporary file is flushed to
/// disk and renamed over the old one, so the frame loop never waits for the disk.
/// A file that cannot be read is kept aside with an error logged: its readable entries are kept, and a file
/// that is no store at all (or far too large to be one) gives an empty store. A write that fails is retried
/// with growing pauses, so a full disk or a read-only folder costs a few attempts, not one per tick.
/// </summary>
public sealed class SettingsStore
{
    private enum Kind
    {
        Int,
        Float,
        String,
    }

    /// <summary>Largest file read at start; the store holds a few kilobytes, so anything near this is not ours.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Pause after the first failed write, in ticks (one second at 60 Hz); it doubles after each failure.</summary>
    private const long FirstRetryTicks = 60;

    /// <summary>Longest pause between write attempts, in ticks (30 seconds at 60 Hz).</summary>
    private const long MaxRetryTicks = 30 * 60;

    /// <summary>
    /// Fewest ticks between two background snapshots (half a second at 60 Hz). A game that changes a value on
    /// most frames would otherwise serialize the whole store on each of them; changes made meanwhile are
    /// taken with the next snapshot, and <see cref="Save"/> and <see cref="Flush"/> still write at once.
    /// </summary>
    private const long SnapshotIntervalTicks = 30;

    /// <summary>Least real time between two background writes of the file.</summary>
    private static readonly TimeSpan WriteGap = TimeSpan.FromMilliseconds(100);

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private readonly object _writeLock = new();
    private readonly object _pendingLock = new();
    private (long Version, KeyValuePair<string, Entry>[] Entries)? _pending;
    private bool _writerRunning;
    private long _snapshotVersion;
    private long _writtenVersion;
    private readonly Logger _log;
    private bool _writeFailing;
    private int _failedWrites;
    private long _ticks;
    private long _retryAtTick;
    private long _nextSnapshotTick;
    private readonly List<KeyValuePair<string, Entry>> _sortedEntries = new();
    private readonly System.Buffers.ArrayBufferWriter<byte> _jsonBuffer = new(4096);
    private Utf8JsonWriter? _jsonWriter;
    private long _writeAttempts;

    /// <summary>An in-memory store (nothing is written).</summary>
    public SettingsStore(Logger log)
        : this(null, log)
    {
    }

    /// <summary>A store kept in the file at <paramref name="filePath"/> (null: in memory only).</summary>
    public SettingsStore(string? filePath, Logger log)
    {
        FilePath = filePath;
        _log = log;
        if (filePath is not null)
        {
            Load(filePath);
        }
    }

    public string? FilePath { get; }

    /// <summary>True while changes wait to be written.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>How many times the file has been written or tried (a diagnostic figure).</summary>
    public long WriteAttempts => Interlocked.Read(ref _writeAttempts);

    public bool HasKey(string key)
    {
        lock (_lock)
        {
            return _entries.ContainsKey(key);
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock)
        {
            return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock)
        {
            return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock)
        {
            return _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text ?? defaultValue : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            if (_entries.Remove(key))
            {
                IsDirty = true;
            }
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _entries.Clear();
            IsDirty = true;
        }
    }

    /// <summary>
    /// Writes pending changes now, and waits for any write handed to the background writer. This always tries,
    /// even while background writes are pausing after failures: it is the write at exit.
    /// </summary>
    public void Save()
    {
        var snapshot = TakeSnapshot();
        if (snapshot is { } s)
        {
            Write(s.Version, s.Entries);
        }

        Flush();
    }

    /// <summary>
    /// Hands pending changes to a background writer: the frame loop only serializes, the disk work (write,
    /// flush to disk, rename) happens off the main thread. Only the newest snapshot is ever written.
    /// Called once per tick; after a failed write the store waits a number of these calls before it serializes
    /// and tries again.
    /// </summary>
    public void SaveInBackground()
    {
        var tick = Interlocked.Increment(ref _ticks);
        if (tick < Interlocked.Read(ref _retryAtTick) || tick < Interlocked.Read(ref _nextSnapshotTick))
        {
            return;
        }

        if (TakeSnapshot() is not { } snapshot)
        {
            return;
        }

        Interlocked.Exchange(ref _nextSnapshotTick, tick + SnapshotIntervalTicks);

        lock (_pendingLock)
        {
            _pending = snapshot;
            if (_writerRunning)
            {
                return;
            }

            _writerRunning = true;
        }

        ThreadPool.UnsafeQueueUserWorkItem(static store => store.WriterLoop(), this, preferLocal: false);
    }

    /// <summary>Blocks until every snapshot handed to the background writer is on disk (or has failed).</summary>
    public void Flush()
    {
        (long Version, KeyValuePair<string, Entry>[] Entries)? left;
        lock (_pendingLock)
        {
            left = _pending;
            _pending = null;
        }

        if (left is { } l)
        {
            Write(l.Version, l.Entries);
        }

        // Taking the write lock waits out a write the background writer has already started.
        lock (_writeLock)
        {
        }
    }

    /// <summary>
    /// The entries as they stand, if they changed: a copy of the pairs only, so the frame loop does not
    /// serialize; the text is made by whoever writes the snapshot.
    /// </summary>
    private (long Version, KeyValuePair<string, Entry>[] Entries)? TakeSnapshot()
    {
        lock (_lock)
        {
            if (!IsDirty || FilePath is null)
            {
                IsDirty = false;
                return null;
            }

            IsDirty = false;
            return (++_snapshotVersion, _entries.ToArray());
        }
    }

    /// <summary>
    /// Writes the newest snapshot, then lets <see cref="WriteGap"/> of real time pass before it looks for the next.
    /// At play speed snapshots come half a second apart and never wait; a run that ticks faster than real time
    /// (logic-only autoplay, tests) would otherwise rewrite and flush the file to disk hundreds of times a second,
    /// and those flushes queue on the same disk as the server's. Snapshots taken meanwhile replace each other,
    /// so the one written after the gap is the newest; <see cref="Save"/> and <see cref="Flush"/> do not wait.
    /// </summary>
    private void WriterLoop()
    {
        // The write lock is held from before the snapshot is taken, so a Flush that finds nothing pending still
        // waits for the write of the snapshot this writer took.
        lock (_writeLock)
        {
            (long Version, KeyValuePair<string, Entry>[] Entries) next;
            lock (_pendingLock)
            {
                if (_pending is not { } p)
                {
                    _writerRunning = false;
                    return;
                }

                next = p;
                _pending = null;
            }

            try
            {
                Write(next.Version, next.Entries);
            }
            catch (Exception e)
            {
                // Not the disk's failure (those are retried inside): reported once, and the writer carries on
                // with the next snapshot instead of stopping for the rest of the run.
                if (!_writeFailing)
                {
                    _writeFailing = true;
                    _log.Error($"settings: could not write {Path.GetFileName(FilePath)}: {e.Message}");
                }
            }
        }

        _ = Task.Delay(WriteGap).ContinueWith(
            static (_, store) => ((SettingsStore)store!).WriterLoop(),
            this,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private void Write(long version, KeyValuePair<string, Entry>[] entries)
    {
        // One writer at a time, and never an older snapshot over a newer one.
        lock (_writeLock)
        {
            if (version <= _writtenVersion)
            {
                return;
            }

            try
            {
                Interlocked.Increment(ref _writeAttempts);
                WriteAtomically(FilePath!, Serialize(entries));
                _writtenVersion = version;
                _writeFailing = false;
                _failedWrites = 0;
                Interlocked.Exchange(ref _retryAtTick, 0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The pause is set before the store is marked dirty again, so the next tick cannot retry at once.
                _failedWrites++;
                var pause = Math.Min(FirstRetryTicks << Math.Min(_failedWrites - 1, 16), MaxRetryTicks);
                Interlocked.Exchange(ref _retryAtTick, Interlocked.Read(ref _ticks) + pause);
                lock (_lock)
                {
                    IsDirty = true;
                }

                // The failure is reported once until a write succeeds again.
                if (!_writeFailing)
                {
                    _writeFailing = true;
                    _log.Error($"settings: could not write {Path.GetFileName(FilePath)}: {e.Message}");
                }
            }
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            _entries[key] = entry;
            IsDirty = true;
        }
    }

    /// <summary>The file's text for <paramref name="entries"/>; called under the write lock, which guards the reused buffers.</summary>
    private string Serialize(KeyValuePair<string, Entry>[] entries)
    {
        // Written straight through one reused writer, in key order, indented: the same text a JSON tree of
        // the entries would give, without building the tree and its options for every snapshot.
        var sorted = _sortedEntries;
        sorted.Clear();
        sorted.AddRange(entries);
        sorted.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        _jsonBuffer.ResetWrittenCount();
        var json = _jsonWriter ??= new Utf8JsonWriter(_jsonBuffer, new JsonWriterOptions { Indented = true });
        json.Reset(_jsonBuffer);
        json.WriteStartObject();
        foreach (var (key, e) in sorted)
        {
            json.WriteStartObject(key);
            switch (e.Kind)
            {
                case Kind.Int:
                    json.WriteNumber("i", e.Int);
                    break;
                case Kind.Float when float.IsFinite(e.Float):
                    json.WriteNumber("f", e.Float);
                    break;
                case Kind.Float:
                    // JSON has no NaN or infinities; those are kept as their invariant names.
                    json.WriteString("f", e.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    if (e.Text is null)
                    {
                        json.WriteNull("s");
                    }
                    else
                    {
                        json.WriteString("s", e.Text);
                    }

                    break;
            }

            json.WriteEndObject();
        }

        json.WriteEndObject();
        json.Flush();
        return System.Text.Encoding.UTF8.GetString(_jsonBuffer.WrittenSpan);
    }

    private void Load(string path)
    {
        var file = new FileInfo(path);
        if (!file.Exists)
        {
            return;
        }

        // Reading and parsing a huge file would hold the main thread for seconds at start; no store of ours is this big.
        if (file.Length > MaxFileBytes)
        {
            var asideName = SetAside(path);
            _log.Error($"settings: {file.Name} is {file.Length} bytes, more than a settings file can be; kept as {asideName}, starting empty");
            return;
        }

        JsonObject root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new JsonException("the root is not an object");

            // Enumerating first surfaces whole-file faults such as a repeated key before any entry is taken.
            _ = root.Count;
        }
        catch (Exception e)
        {
            // Whatever is wrong with the file (torn write, bad shape, unreadable), the game starts with an empty store.
            var asideName = SetAside(path);
            _log.Error($"settings: {file.Name} could not be read ({e.Message}); kept as {asideName}, starting empty");
            return;
        }

        var bad = new List<string>();
        string? firstError = null;
        foreach (var (key, node) in root)
        {
            try
            {
                _entries[key] = ReadEntry(key, node);
            }
            catch (Exception e)
            {
                bad.Add(key);
                firstError ??= e.Message;
            }
        }

        if (bad.Count == 0)
        {
            return;
        }

        // One damaged entry must not cost the others (the player id among them): the readable ones stay, the
        // file as found is kept for a look, and a clean file is written at the end of the first tick.
        var aside = SetAside(path);
        IsDirty = true;
        _log.Error($"settings: {file.Name} has {bad.Count} unreadable entries (first '{bad[0]}': {firstError}); kept as {aside}, {_entries.Count} entries kept");
    }

    private static Entry ReadEntry(string key, JsonNode? node)
    {
        if (node is not JsonObject value || value.Count != 1)
        {
            throw new JsonException($"entry '{key}' is malformed");
        }

        var (kind, item) = value.First();
        if (item is null)
        {
            throw new JsonException($"entry '{key}' has no value");
        }

        return kind switch
        {
            "i" => new Entry(Kind.Int, item.GetValue<int>(), 0, null),
            "f" => new Entry(Kind.Float, 0, ReadFloat(item), null),
            "s" => new Entry(Kind.String, 0, 0, item.GetValue<string>()),
            _ => throw new JsonException($"entry '{key}' has an unknown type"),
        };
    }

    /// <summary>Moves the file to a free name beside it and answers that name (for the log).</summary>
    private static string SetAside(string path)
    {
        var aside = AsideName(path);
        try
        {
            File.Move(path, aside, overwrite: false);
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            // Keeping the bad file aside is a courtesy; starting with what could be read is what matters.
        }

        return Path.GetFileName(aside);
    }

    private static float ReadFloat(JsonNode node) =>
        node.GetValueKind() == JsonValueKind.String
            ? float.Parse(node.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture)
            : node.GetValue<float>();

    /// <summary>A free name beside the bad file, so an earlier kept copy is never overwritten.</summary>
    private static string AsideName(string path)
    {
        var aside = path + ".corrupt";
        for (var n = 2; File.Exists(aside); n++)
        {
            aside = $"{path}.corrupt-{n}";
        }

        return aside;
    }

    private static void WriteAtomically(string path, string content)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(content);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }

        File.Move(tmp, path, overwrite: true);
    }
}
