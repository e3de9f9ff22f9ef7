namespace HexMerge.Engine.Resources;

/// <summary>
/// Packaged text resources by path: "num" is the file "num.json" (or .txt, .csv, .bytes) under the
/// assets folder. Paths use forward slashes and no extension.
/// </summary>
public sealed class ResourceStore
{
    private static readonly string[] Extensions = [".json", ".txt", ".csv", ".bytes", ""];
    private readonly List<string> _roots = new();
    private readonly Dictionary<string, string> _overrides = new(StringComparer.Ordinal);

    public ResourceStore(string root) => _roots.Add(root);

    /// <summary>The assets folder that sits next to the running binaries.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    public IReadOnlyList<string> Roots => _roots;

    /// <summary>Adds a folder searched after the earlier ones.</summary>
    public void AddRoot(string root) => _roots.Add(root);

    /// <summary>Serves <paramref name="text"/> for <paramref name="path"/> ahead of the files (tests, generated data).</summary>
    public void Override(string path, string text) => _overrides[Normalize(path)] = text;

    public bool Exists(string path) => LoadText(path) is not null;

    /// <summary>The text of the resource, or null when there is none.</summary>
    public string? LoadText(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return null;
        }

        var key = Normalize(path);
        if (_overrides.TryGetValue(key, out var text))
        {
            return text;
        }

        // Resource paths are names inside the package, never a way out of it.
        if (key.Split('/').Any(part => part is ".." or "." ) || Path.IsPathRooted(key))
        {
            return null;
        }

        foreach (var root in _roots)
        {
            foreach (var ext in Extensions)
            {
                var file = Path.Combine(root, key + ext);
                if (File.Exists(file))
                {
                    return File.ReadAllText(file);
                }
            }
        }

        return null;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}
