/*
 * Turns the command-line arguments into an immutable options record, or into one error text at the
 * first argument it can't accept. TryParse walks the arguments once, splits "--flag=value" forms,
 * sets the plain switches itself and hands each flag that takes a value to Apply. Apply checks the
 * value, with TryParseSize and IsLocale for the structured ones, and replaces the record with a
 * changed copy. Nothing here touches the disk or network, so a path or address that passes is well
 * formed but not known to exist.
 */
using System.Globalization;

namespace HexMerge.Desktop.Hosting;

/// <summary>What the command line asked the desktop host to do.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// Null when not given. Parsing lets through neither an empty path nor one with a NUL
    /// character, but does not check that the folder exists.
    /// </summary>
    public string? DataDir { get; init; }

    /// <summary>Seed of every random stream; null when not given (a fresh one is drawn per run).</summary>
    public int? Seed { get; init; }

    /// <summary>Ticks to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public bool Headless { get; init; }

    public bool Stats { get; init; }

    /// <summary>
    /// Null when not given; otherwise the text has passed IsLocale, which checks only its shape, so
    /// a well-formed code for a language that doesn't exist gets through too.
    /// </summary>
    public string? Lang { get; init; }

    public string? Open { get; init; }

    /// <summary>
    /// Holds the text as typed, not the normalised form of the Uri it was checked with; null when
    /// not given.
    /// </summary>
    public string? BackendUrl { get; init; }

    /// <summary>Moves for the built-in player; null when no autoplay was asked.</summary>
    public int? Autoplay { get; init; }

    /// <summary>Manifest meta-data for the platform layer, "KEY=VALUE" each, in the order given.</summary>
    public IReadOnlyList<string> Meta { get; init; } = [];

    /// <summary>Window (or, headless, offscreen picture) size in pixels; null for the default.</summary>
    public (int Width, int Height)? Window { get; init; }

    /// <summary>
    /// Set by --help or -h. It does not end parsing, so a bad argument after it still makes
    /// TryParse return false.
    /// </summary>
    public bool ShowHelp { get; init; }

    /// <summary>Settings file of the simulated ad network (--ads).</summary>
    public string? AdsFile { get; init; }

    /// <summary>One ad to show at start, for screenshots (--show-ad): rewarded, interstitial, banner, native or appopen.</summary>
    public string? ShowAd { get; init; }
}

/// <summary>Parses the desktop command line; a bad argument yields an error text and no options.</summary>
public static class CommandLine
{
    /// <summary>
    /// Kept by hand: a flag added to the switch in TryParse, or a kind added to AdKinds, shows up
    /// here only if this text is edited too.
    /// </summary>
    public const string Usage =
        "usage: HexMerge.Desktop [--data-dir DIR] [--seed N] [--frames N] [--screenshot PATH] [--headless] "
        + "[--stats] [--lang ll_CC] [--open NAME] [--backend URL] [--autoplay N] [--window WxH] [--meta KEY=VALUE]... "
        + "[--ads FILE] [--show-ad rewarded|interstitial|banner|native|appopen]";

    /// <summary>Bounds of --window on each side: small enough to stay usable, large enough for any screen.</summary>
    public const int MinWindowSide = 64;
    public const int MaxWindowSide = 8192;

    /// <summary>The kinds --show-ad takes.</summary>
    public static readonly IReadOnlyList<string> AdKinds = ["rewarded", "interstitial", "banner", "native", "appopen"];

    /// <summary>
    /// Returns false at the first bad argument, with error set; options then still holds whatever
    /// was read before it, so go by the return value. When a flag is repeated the last value wins,
    /// except --meta, which collects them.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string? error)
    {
        options = new DesktopOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            // Only the first '=' splits, so "--meta=KEY=VALUE" gives the flag "--meta" and the
            // value "KEY=VALUE".
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            // The position must be above 2 so that a name stands between "--" and '='. "--=x"
            // stays whole and ends up as an unknown argument, as does "-h=1", which lacks the
            // double dash.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            switch (arg)
            {
                case "--headless":
                case "--stats":
                case "--help":
                case "-h":
                    // An empty inline value counts too: "--stats=" gives "" rather than null and
                    // is refused.
                    if (inlineValue is not null)
                    {
                        error = $"{arg} takes no value";
                        return false;
                    }

                    options = arg switch
                    {
                        "--headless" => options with { Headless = true },
                        "--stats" => options with { Stats = true },
                        _ => options with { ShowHelp = true },
                    };
                    break;

                case "--data-dir":
                case "--seed":
                case "--frames":
                case "--screenshot":
                case "--lang":
                case "--open":
                case "--backend":
                case "--autoplay":
                case "--window":
                case "--meta":
                case "--ads":
                case "--show-ad":
                    var value = inlineValue;
                    if (value is null)
                    {
                        // A following argument that starts with "--" is taken as the next flag,
                        // not as a value. A single dash is let through so that "--seed -5" works;
                        // a value that itself begins with "--" has to be written inline, as in
                        // "--data-dir=--odd".
                        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        {
                            error = $"{arg} needs a value";
                            return false;
                        }

                        // Moves the loop index past the value, or the next round would read it as
                        // a flag.
                        value = args[++i];
                    }

                    if (!Apply(ref options, arg, value, out error))
                    {
                        return false;
                    }

                    break;

                default:
                    // Uses args[i] because arg may have lost its "=value" part above, and the
                    // message should show what was typed.
                    error = $"unknown argument '{args[i]}'";
                    return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Checks one value and stores it by replacing the caller's record through the ref parameter;
    /// on false the record is left as it was. An empty value, as from "--seed=", fails in each
    /// case.
    /// </summary>
    private static bool Apply(ref DesktopOptions options, string flag, string value, out string? error)
    {
        error = null;
        switch (flag)
        {
            case "--data-dir":
            case "--screenshot":
                if (value.Length == 0 || value.IndexOf('\0') >= 0)
                {
                    error = $"{flag} needs a path";
                    return false;
                }

                options = flag == "--data-dir" ? options with { DataDir = value } : options with { ScreenshotPath = value };
                return true;

            case "--seed":
                // Allows a sign but no spaces or separators, and reads the same under any system
                // culture. Zero and negative seeds are fine; 2147483648 overflows int and is
                // refused.
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                {
                    error = $"--seed needs a whole number, not '{value}'";
                    return false;
                }

                options = options with { Seed = seed };
                return true;

            case "--frames":
            case "--autoplay":
                // Digits only, so "-3" and "+3" already fail to parse; the count check is there
                // for "0".
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count <= 0)
                {
                    error = $"{flag} needs a positive whole number, not '{value}'";
                    return false;
                }

                options = flag == "--frames" ? options with { Frames = count } : options with { Autoplay = count };
                return true;

            case "--lang":
                if (!IsLocale(value))
                {
                    error = $"--lang needs a locale such as th_TH or ja_JP, not '{value}'";
                    return false;
                }

                options = options with { Lang = value };
                return true;

            case "--open":
                if (value.Length == 0 || !value.All(c => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '/'))
                {
                    error = $"--open needs a panel or window name, not '{value}'";
                    return false;
                }

                options = options with { Open = value };
                return true;

            case "--window":
                if (!TryParseSize(value, out var size))
                {
                    error = $"--window needs WIDTHxHEIGHT in pixels, each {MinWindowSide} to {MaxWindowSide}, not '{value}'";
                    return false;
                }

                options = options with { Window = size };
                return true;

            case "--ads":
                if (value.Length == 0 || value.IndexOf('\0') >= 0)
                {
                    error = "--ads needs a path";
                    return false;
                }

                options = options with { AdsFile = value };
                return true;

            case "--show-ad":
                // The match is exact and case-sensitive: "banner" passes, "Banner" does not.
                if (!AdKinds.Contains(value))
                {
                    error = $"--show-ad needs one of {string.Join(", ", AdKinds)}, not '{value}'";
                    return false;
                }

                options = options with { ShowAd = value };
                return true;

            case "--meta":
                var eq = value.IndexOf('=', StringComparison.Ordinal);
                // Refuses both a missing '=' (-1) and an empty key (0). An empty value, as in
                // "KEY=", is accepted.
                if (eq <= 0)
                {
                    error = $"--meta needs KEY=VALUE, not '{value}'";
                    return false;
                }

                // Builds a new list instead of adding to the old one, since earlier copies of the
                // record share it. Duplicate keys are all kept, in order.
                options = options with { Meta = [.. options.Meta, value] };
                return true;

            // Reached by any flag without a case of its own, so a new flag listed in TryParse
            // needs a case here or its value will be checked and stored as the backend address.
            default: // --backend
                // The scheme check matters because absolute addresses of other kinds, such as
                // "file:" ones, also pass TryCreate.
                if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                {
                    error = $"--backend needs an http or https address, not '{value}'";
                    return false;
                }

                options = options with { BackendUrl = value };
                return true;
        }
    }

    private static bool TryParseSize(string value, out (int Width, int Height) size)
    {
        size = default;
        var x = value.IndexOf('x', StringComparison.Ordinal);
        // For "1280x720" the 'x' is at 4, giving 1280 and 720. No 'x' or nothing before it stops
        // at the first test; "1280x" and "1280x720x2" fail on the height, which must be digits
        // only. Both bounds are inclusive, so 64x8192 passes.
        if (x <= 0
            || !int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            || width is < MinWindowSide or > MaxWindowSide || height is < MinWindowSide or > MaxWindowSide)
        {
            return false;
        }

        size = (width, height);
        return true;
    }

    // Android's form: a two- or three-letter language, optionally "_" and a two-letter region or three digits.
    private static bool IsLocale(string value)
    {
        // "th_TH" gives two parts and "ja" one. "en-US" has no underscore, so it is a single part
        // of five characters and fails on length; "zh_Hant_TW" has three parts and fails too.
        var parts = value.Split('_');
        if (parts.Length > 2 || parts[0].Length is < 2 or > 3 || !parts[0].All(char.IsAsciiLetterLower))
        {
            return false;
        }

        // The region is looked at only when there is one: "es_419" passes by its digits, while
        // "en_" has an empty second part and is refused.
        return parts.Length == 1
            || (parts[1].Length == 2 && parts[1].All(char.IsAsciiLetterUpper))
            || (parts[1].Length == 3 && parts[1].All(char.IsAsciiDigit));
    }
}
