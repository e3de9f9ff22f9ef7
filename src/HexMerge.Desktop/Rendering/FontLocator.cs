using System.Diagnostics;

namespace HexMerge.Desktop.Rendering;

/// <summary>A writing system the game shows text in, and how the machine's fonts are asked for it.</summary>
public sealed record FontScript(string Name, string FontconfigLang, string[] PreferredFiles, string[] PreferredBoldFiles);

/// <summary>
/// Finds font files for each script on this machine at run time: first through fontconfig, then by
/// well-known file names in the usual font folders. Collections (.ttc/.otc) are skipped because the
/// glyph rasteriser reads single faces only.
/// </summary>
public static class FontLocator
{
    /// <summary>Scripts in fallback order: a glyph is taken from the first font that has it.</summary>
    public static readonly IReadOnlyList<FontScript> Scripts =
    [
        new("Latin", "en", ["DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf"], ["DejaVuSans-Bold.ttf", "NotoSans-Bold.ttf", "LiberationSans-Bold.ttf"]),
        new("Thai", "th", ["NotoSansThai-Regular.ttf", "NotoSansThaiUI-Regular.ttf", "NotoLoopedThai-Regular.ttf", "Garuda.ttf", "Loma.ttf"], ["NotoSansThai-Bold.ttf", "NotoSansThaiUI-Bold.ttf", "Garuda-Bold.ttf"]),
        new("Japanese/Chinese", "ja", ["DroidSansFallbackFull.ttf", "DroidSansFallback.ttf", "DroidSansJapanese.ttf"], []),
        new("Korean", "ko", ["NanumGothic.ttf", "NanumBarunGothic.ttf", "UnDotum.ttf"], ["NanumGothicBold.ttf", "NanumBarunGothicBold.ttf"]),
    ];

    /// <summary>The regular and bold face for a script; null where the machine has none.</summary>
    public static (string? Regular, string? Bold) Find(FontScript script, IReadOnlyDictionary<string, string> filesByName)
    {
        var regular = FindByName(script.PreferredFiles, filesByName) ?? FontconfigMatch(script.FontconfigLang, bold: false);

        // A script whose usual fonts come without a bold face is drawn in faux bold; fontconfig would only repeat the regular face.
        var bold = FindByName(script.PreferredBoldFiles, filesByName)
            ?? (regular is null || script.PreferredBoldFiles.Length == 0 ? null : FontconfigMatch(script.FontconfigLang, bold: true));
        return (regular, bold == regular ? null : bold);
    }

    /// <summary>Every font file under the folders by file name (the first folder wins), read once.</summary>
    public static IReadOnlyDictionary<string, string> IndexFolders(IReadOnlyList<string> folders)
    {
        var index = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            try
            {
                foreach (var file in Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }))
                {
                    if (IsSingleFace(file))
                    {
                        index.TryAdd(Path.GetFileName(file), file);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable folder is simply not searched.
            }
        }

        return index;
    }

    /// <summary>The folders fonts are usually installed in, for this user and the system.</summary>
    public static IReadOnlyList<string> DefaultFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var list = new List<string>();
        if (!string.IsNullOrEmpty(dataHome))
        {
            list.Add(Path.Combine(dataHome, "fonts"));
        }

        if (!string.IsNullOrEmpty(home))
        {
            list.Add(Path.Combine(home, ".local", "share", "fonts"));
            list.Add(Path.Combine(home, ".fonts"));
        }

        list.Add("/usr/local/share/fonts");
        list.Add("/usr/share/fonts");
        return list.Where(Directory.Exists).ToList();
    }

    private static string? FindByName(string[] names, IReadOnlyDictionary<string, string> filesByName)
    {
        foreach (var name in names)
        {
            if (filesByName.TryGetValue(name, out var path))
            {
                return path;
            }
        }

        return null;
    }

    private static string? FontconfigMatch(string lang, bool bold)
    {
        // fontconfig answers its best substitute even when nothing covers the language, so a face is
        // taken only when it claims the language itself.
        var style = bold ? ":weight=bold" : "";
        var output = Run("fc-match", ["-s", "-f", "%{file}|%{lang}\\n", $"sans-serif:lang={lang}{style}"]);
        if (output is null)
        {
            return null;
        }

        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Take(40))
        {
            var bar = line.IndexOf('|', StringComparison.Ordinal);
            if (bar <= 0)
            {
                continue;
            }

            var file = line[..bar];
            var langs = line[(bar + 1)..].Split('|');
            if (!IsSingleFace(file) || !File.Exists(file) || !langs.Any(l => l == lang || l.StartsWith(lang + "-", StringComparison.Ordinal)))
            {
                continue;
            }

            return file;
        }

        return null;
    }

    private static bool IsSingleFace(string file) =>
        file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static string? Run(string tool, string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(tool)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in args)
            {
                info.ArgumentList.Add(a);
            }

            using var p = Process.Start(info);
            if (p is null)
            {
                return null;
            }

            var text = p.StandardOutput.ReadToEnd();
            return p.WaitForExit(5000) && p.ExitCode == 0 ? text : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
