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
/// A file that cannot be read is kept aside and replaced by an empty store, with an error logged.
/// </summary>
public sealed class SettingsStore
{
    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private readonly object _writeLock = new();
    private readonly object _pendingLock = new();
    private (long Version, string Json)? _pending;
    private bool _writerRunning;
    private long _snapshotVersion;
    private long _writtenVersion;
    private readonly Logger _log;
    private bool _writeFailing;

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

    /// <summary>Writes pending changes now, and waits for any write handed to the background writer.</summary>
    public void Save()
    {
        var snapshot = TakeSnapshot();
        if (snapshot is { } s)
        {
            Write(s.Version, s.Json);
        }

        Flush();
    }

    /// <summary>
    /// Hands pending changes to a background writer: the frame loop only serializes, the disk work (write,
    /// flush to disk, rename) happens off the main thread. Only the newest snapshot is ever written.
    /// </summary>
    public void SaveInBackground()
    {
        if (TakeSnapshot() is not { } snapshot)
        {
            return;
        }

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
        (long Version, string Json)? left;
        lock (_pendingLock)
        {
            left = _pending;
            _pending = null;
        }

        if (left is { } l)
        {
            Write(l.Version, l.Json);
        }

        // Taking the write lock waits out a write the background writer has already started.
        lock (_writeLock)
        {
        }
    }

    private (long Version, string Json)? TakeSnapshot()
    {
        lock (_lock)
        {
            if (!IsDirty || FilePath is null)
            {
                IsDirty = false;
                return null;
            }

            IsDirty = false;
            return (++_snapshotVersion, Serialize());
        }
    }

    private void WriterLoop()
    {
        while (true)
        {
            (long Version, string Json) next;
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

            Write(next.Version, next.Json);
        }
    }

    private void Write(long version, string json)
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
                WriteAtomically(FilePath!, json);
                _writtenVersion = version;
                _writeFailing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (_lock)
                {
                    IsDirty = true;
                }

                // Saving is retried every tick; the failure is reported once until a write succeeds again.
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

    private string Serialize()
    {
        var root = new JsonObject();
        foreach (var (key, e) in _entries.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            root[key] = e.Kind switch
            {
                Kind.Int => new JsonObject { ["i"] = e.Int },
                // JSON has no NaN or infinities; those are kept as their invariant names.
                Kind.Float => new JsonObject { ["f"] = float.IsFinite(e.Float) ? JsonValue.Create(e.Float) : JsonValue.Create(e.Float.ToString(CultureInfo.InvariantCulture)) },
                _ => new JsonObject { ["s"] = e.Text },
            };
        }

        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private void Load(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new JsonException("the root is not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject value || value.Count != 1)
                {
                    throw new JsonException($"entry '{key}' is malformed");
                }

                var (kind, item) = value.First();
                _entries[key] = kind switch
                {
                    "i" => new Entry(Kind.Int, item!.GetValue<int>(), 0, null),
                    "f" => new Entry(Kind.Float, 0, ReadFloat(item!), null),
                    "s" => new Entry(Kind.String, 0, 0, item!.GetValue<string>()),
                    _ => throw new JsonException($"entry '{key}' has an unknown type"),
                };
            }
        }
        catch (Exception e)
        {
            // Whatever is wrong with the file (torn write, bad shape, unreadable), the game starts with an empty store.
            _entries.Clear();
            var aside = AsideName(path);
            try
            {
                File.Move(path, aside, overwrite: false);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                // Keeping the bad file aside is a courtesy; starting empty is what matters.
            }

            _log.Error($"settings: {Path.GetFileName(path)} could not be read ({e.Message}); kept as {Path.GetFileName(aside)}, starting empty");
        }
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
