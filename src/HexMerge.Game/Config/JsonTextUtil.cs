using System.Buffers.Text;
using System.Text;
using System.Text.Json;
using HexMerge.Engine.Logging;
using HexMerge.Game.Platform;

namespace HexMerge.Game.Config;

/// <summary>
/// Keeps records in local text files, one per line: the record's JSON, scrambled with a repeating key
/// and written as Base64. The scrambling only keeps the files from being read at a glance; it is not
/// encryption and protects nothing. A line that cannot be read back (a torn write, an edited file) is
/// logged and skipped, so the good records around it are not lost with it.
/// </summary>
public static class JsonTextUtil
{
    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    /// <summary>The scrambling key: a platform setting, "5068730417" unless a deployment changes it.</summary>
    public static string PLAYER_DATA_ENCRYPT_KEY
    {
        get
        {
            var key = PlatformSettings.Current.StoreScrambleKey;
            return string.IsNullOrEmpty(key) ? PlatformSettings.DefaultStoreScrambleKey : key;
        }
    }

    public static bool Add(string textPath, string data) => WriteData(textPath, data);

    /// <summary>Appends <paramref name="data"/> as JSON.</summary>
    public static bool Add<T>(string textPath, T data) => WriteData(textPath, JsonSerializer.Serialize(data, JsonOptions));

    /// <summary>
    /// Appends one scrambled record. Nothing happens for an empty path or text. A failed write is logged
    /// and answered false.
    /// </summary>
    public static bool WriteData(string textPath, string data)
    {
        if (string.IsNullOrEmpty(textPath) || string.IsNullOrEmpty(data))
        {
            return false;
        }

        try
        {
            // One open per record, no stream or writer buffers: the game appends a record for most moves.
            // The handle reads the last byte and then writes at the end, as an append would.
            using var handle = File.OpenHandle(textPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            var length = RandomAccess.GetLength(handle);

            // A torn last line (a write cut short) must not swallow the record appended after it.
            RandomAccess.Write(handle, LineBytes(data, EndsMidLine(handle, length)), length);
            Log.Info("===========Save data success. textPath:" + textPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error("JsonTextUtil: could not write " + Path.GetFileName(textPath) + ": " + e.Message);
            return false;
        }
    }

    public static bool IsHas(string textPath) => File.Exists(textPath);

    public static void DeleteText(IEnumerable<string> textPaths)
    {
        foreach (var path in textPaths)
        {
            try
            {
                if (File.Exists(path))
                {
                    File.Delete(path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("JsonTextUtil: could not delete " + Path.GetFileName(path) + ": " + e.Message);
            }
        }
    }

    public static void DeleteText(params string[] textPaths) => DeleteText((IEnumerable<string>)textPaths);

    /// <summary>The JSON text of a file that holds one record; null when absent or unreadable (logged).</summary>
    public static string? ReadText(string textPath)
    {
        var content = ReadFile(textPath);
        if (content is null)
        {
            return null;
        }

        try
        {
            return Unscramble(content);
        }
        catch (FormatException e)
        {
            Log.Error("JsonTextUtil: " + Path.GetFileName(textPath) + " is not a scrambled record: " + e.Message);
            return null;
        }
    }

    public static T? ReadTextData<T>(string textPath)
    {
        var json = ReadText(textPath);
        if (json is null)
        {
            return default;
        }

        try
        {
            return JsonSerializer.Deserialize<T>(json, JsonOptions);
        }
        catch (JsonException e)
        {
            Log.Error("JsonTextUtil: " + Path.GetFileName(textPath) + " does not hold a " + typeof(T).Name + ": " + e.Message);
            return default;
        }
    }

    /// <summary>The JSON text of each readable line, in file order; null when the file is absent.</summary>
    public static string[]? ReadTextToArray(string textPath) =>
        ReadLines(textPath, static json =>
        {
            // Only whole documents count: a line cut short can still be valid Base64.
            using var document = JsonDocument.Parse(json);
            return json;
        })?.ToArray();

    /// <summary>The records of each readable line, in file order; null when the file is absent.</summary>
    public static T[]? ReadTextDataArray<T>(string textPath) =>
        ReadLines(textPath, static json => JsonSerializer.Deserialize<T>(json, JsonOptions))?.ToArray();

    /// <summary>The line a record is stored as (without its line ends), for callers that write whole files at once.</summary>
    public static string ScrambledLine(string data) => Convert.ToBase64String(Scramble(Encoding.UTF8.GetBytes(data), PLAYER_DATA_ENCRYPT_KEY));

    /// <summary>Combines byte i with key character (i mod key length); doing it twice gives the bytes back.</summary>
    public static byte[] Scramble(byte[] bytes, string key)
    {
        var result = (byte[])bytes.Clone();
        ScrambleInPlace(result, key);
        return result;
    }

    private static void ScrambleInPlace(Span<byte> bytes, string key)
    {
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)((bytes[i] ^ key[i % key.Length]) & 0xFF);
        }
    }

    private static string Unscramble(string base64) =>
        Encoding.UTF8.GetString(Scramble(Convert.FromBase64String(base64), PLAYER_DATA_ENCRYPT_KEY));

    private static List<T>? ReadLines<T>(string textPath, Func<string, T?> parse)
    {
        var content = ReadFile(textPath);
        if (content is null)
        {
            return null;
        }

        var records = new List<T>();
        foreach (var (number, line) in LocalizationCsv.Lines(content))
        {
            var trimmed = line.Trim();
            if (trimmed.Length == 0)
            {
                continue;
            }

            try
            {
                var record = parse(Unscramble(trimmed));
                if (record is not null)
                {
                    records.Add(record);
                }
            }
            catch (Exception e) when (e is FormatException or JsonException or NotSupportedException)
            {
                Log.Error($"JsonTextUtil: {Path.GetFileName(textPath)} line {number} cannot be read and is skipped: {e.Message}");
            }
        }

        return records;
    }

    private static string? ReadFile(string textPath)
    {
        try
        {
            return File.Exists(textPath) ? File.ReadAllText(textPath) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("JsonTextUtil: could not read " + Path.GetFileName(textPath) + ": " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The bytes one appended record takes: an optional line end closing a torn line, the scrambled record in
    /// Base64, and its two line ends; made in one buffer, without the strings the text form would pass through.
    /// </summary>
    private static byte[] LineBytes(string data, bool closeTornLine)
    {
        var bytes = Encoding.UTF8.GetBytes(data);
        ScrambleInPlace(bytes, PLAYER_DATA_ENCRYPT_KEY);

        var newLine = Environment.NewLine;
        var lead = closeTornLine ? 1 : 0;
        var encoded = Base64.GetMaxEncodedToUtf8Length(bytes.Length);
        var record = new byte[lead + encoded + 1 + newLine.Length];
        if (closeTornLine)
        {
            record[0] = (byte)'\n';
        }

        Base64.EncodeToUtf8(bytes, record.AsSpan(lead), out _, out var written);
        var end = lead + written;
        record[end++] = (byte)'\n';
        foreach (var c in newLine)
        {
            record[end++] = (byte)c;
        }

        return end == record.Length ? record : record[..end];
    }

    private static bool EndsMidLine(Microsoft.Win32.SafeHandles.SafeFileHandle handle, long length)
    {
        if (length == 0)
        {
            return false;
        }

        Span<byte> last = stackalloc byte[1];
        return RandomAccess.Read(handle, last, length - 1) != 1 || last[0] != '\n';
    }
}
