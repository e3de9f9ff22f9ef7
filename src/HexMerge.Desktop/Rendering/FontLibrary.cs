using FontStashSharp;
using HexMerge.Engine.Logging;

namespace HexMerge.Desktop.Rendering;

/// <summary>
/// The regular and bold font systems, each a chain of the machine's fonts for every script the game
/// shows (a glyph comes from the first font that has it). Glyphs are rasterised on demand at the pixel
/// size they are drawn at.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    private FontLibrary(FontSystem regular, FontSystem bold, bool boldIsFaux, bool hasFonts)
    {
        HasFonts = hasFonts;
        Regular = regular;
        Bold = bold;
        BoldIsFaux = boldIsFaux;
    }

    public FontSystem Regular { get; }

    /// <summary>False when the machine had no usable font at all; labels are then left out.</summary>
    public bool HasFonts { get; }

    public FontSystem Bold { get; }

    /// <summary>True when no bold face was found and bold text is drawn by thickening the regular one.</summary>
    public bool BoldIsFaux { get; }

    public static FontLibrary Load(Logger log)
    {
        var files = FontLocator.IndexFolders(FontLocator.DefaultFolders());
        var regular = NewSystem();
        var bold = NewSystem();
        var any = false;
        var boldFaces = 0;
        foreach (var script in FontLocator.Scripts)
        {
            var (regularFile, boldFile) = FontLocator.Find(script, files);
            if (regularFile is null || !TryAdd(regular, regularFile, log))
            {
                log.Warning($"fonts: no font for {script.Name} text on this machine; such text will be missing (install fonts-noto-core, fonts-droid-fallback, fonts-nanum)");
                continue;
            }

            any = true;
            var boldAdded = boldFile is not null && TryAdd(bold, boldFile, log);
            if (boldAdded)
            {
                boldFaces++;
            }
            else
            {
                TryAdd(bold, regularFile, log);
            }

            log.Info($"fonts: {script.Name} from {Path.GetFileName(regularFile)}{(boldAdded ? $", bold {Path.GetFileName(boldFile)}" : "")}");
        }

        if (!any)
        {
            log.Error("fonts: no usable font found; labels will not be drawn");
        }

        return new FontLibrary(regular, bold, boldIsFaux: boldFaces == 0, hasFonts: any);
    }

    public FontSystem For(bool bold) => bold ? Bold : Regular;

    public void Dispose()
    {
        Regular.Dispose();
        Bold.Dispose();
    }

    private static FontSystem NewSystem() => new(new FontSystemSettings
    {
        TextureWidth = 2048,
        TextureHeight = 2048,
        PremultiplyAlpha = true,
        FontResolutionFactor = 1f,
    });

    private static bool TryAdd(FontSystem system, string file, Logger log)
    {
        try
        {
            system.AddFont(File.ReadAllBytes(file));
            return true;
        }
        catch (Exception e)
        {
            log.Warning($"fonts: cannot read {Path.GetFileName(file)}: {e.Message}");
            return false;
        }
    }
}
