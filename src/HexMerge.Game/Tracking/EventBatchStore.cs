using System.Text;
using HexMerge.Engine.Logging;
using HexMerge.Game.Config;

namespace HexMerge.Game.Tracking;

/// <summary>
/// Where the batch reporter keeps what it has not delivered: the batch file new records are appended to, the
/// in-flight file a send works from (moved aside before the first request, deleted only once every chunk of
/// it is answered), and the config file with the last login answer. With a folder these are scrambled line
/// files of <see cref="JsonTextUtil"/>; without one (a world with no data folder) they live in memory.
/// Every record is the JSON text of one line.
/// </summary>
internal sealed class EventBatchStore
{
    private readonly string? batchPath;
    private readonly string? inFlightPath;
    private readonly string? configPath;
    private List<string>? memoryBatch;
    private List<string>? memoryInFlight;
    private string? memoryConfig;

    public EventBatchStore(string? directory)
    {
        if (directory is null)
        {
            return;
        }

        batchPath = Path.Combine(directory, TamsuDataTracker.EventBatchFile);
        inFlightPath = Path.Combine(directory, TamsuDataTracker.EventBatchInFlightFile);
        configPath = Path.Combine(directory, TamsuDataTracker.EventBatchConfigFile);
    }

    public bool InMemory => batchPath is null;

    public string? BatchPath => batchPath;

    public string? InFlightPath => inFlightPath;

    public string? ConfigPath => configPath;

    public bool HasBatch => batchPath is null ? memoryBatch is { Count: > 0 } : JsonTextUtil.IsHas(batchPath);

    public bool HasInFlight => inFlightPath is null ? memoryInFlight is not null : JsonTextUtil.IsHas(inFlightPath);

    public bool HasConfig => configPath is null ? memoryConfig is not null : JsonTextUtil.IsHas(configPath);

    /// <summary>Appends one record to the batch; false when it could not be written (logged).</summary>
    public bool Append(string recordJson)
    {
        if (batchPath is null)
        {
            (memoryBatch ??= new()).Add(recordJson);
            return true;
        }

        return JsonTextUtil.Add(batchPath, recordJson);
    }

    /// <summary>The readable records of the batch (unreadable lines are logged and skipped).</summary>
    public string[] ReadBatch() => batchPath is null ? memoryBatch?.ToArray() ?? [] : JsonTextUtil.ReadTextToArray(batchPath) ?? [];

    /// <summary>The readable records of the in-flight file.</summary>
    public string[] ReadInFlight() => inFlightPath is null ? memoryInFlight?.ToArray() ?? [] : JsonTextUtil.ReadTextToArray(inFlightPath) ?? [];

    /// <summary>
    /// Moves the batch aside as the in-flight file, so records appended from now on start a fresh batch.
    /// Nothing happens when an in-flight file is still there (it is sent first) or there is no batch.
    /// </summary>
    public bool MoveBatchToInFlight()
    {
        if (HasInFlight || !HasBatch)
        {
            return false;
        }

        if (batchPath is null)
        {
            memoryInFlight = memoryBatch;
            memoryBatch = null;
            return true;
        }

        try
        {
            File.Move(batchPath, inFlightPath!);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("TamsuDataTracker: could not move the batch aside: " + e.Message);
            return false;
        }
    }

    /// <summary>Keeps only <paramref name="remaining"/> in the in-flight file; none left deletes it.</summary>
    public void ReplaceInFlight(IReadOnlyList<string> remaining)
    {
        if (inFlightPath is null)
        {
            memoryInFlight = remaining.Count == 0 ? null : remaining.ToList();
            return;
        }

        ReplaceFile(inFlightPath, remaining);
    }

    /// <summary>Keeps only <paramref name="remaining"/> in the batch file.</summary>
    public void ReplaceBatch(IReadOnlyList<string> remaining)
    {
        if (batchPath is null)
        {
            memoryBatch = remaining.ToList();
            return;
        }

        ReplaceFile(batchPath, remaining);
    }

    public string? ReadConfig() => configPath is null ? memoryConfig : JsonTextUtil.ReadText(configPath);

    /// <summary>Replaces the config with one record, through a temp file and a rename so a crash leaves the old or the new one.</summary>
    public void WriteConfig(string json)
    {
        if (configPath is null)
        {
            memoryConfig = json;
            return;
        }

        RewriteLines(configPath, [json]);
    }

    /// <summary>Rewrites a line file with <paramref name="records"/>; none left deletes it.</summary>
    private static void ReplaceFile(string path, IReadOnlyList<string> records)
    {
        if (records.Count == 0)
        {
            JsonTextUtil.DeleteText(path);
            return;
        }

        RewriteLines(path, records);
    }

    private static void RewriteLines(string path, IReadOnlyList<string> records)
    {
        var temp = path + ".tmp";
        try
        {
            JsonTextUtil.DeleteText(temp);
            var text = new StringBuilder();
            foreach (var record in records)
            {
                text.Append(JsonTextUtil.ScrambledLine(record)).Append('\n').Append(Environment.NewLine);
            }

            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(text.ToString());
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("TamsuDataTracker: could not rewrite " + Path.GetFileName(path) + ": " + e.Message);
        }
    }
}
