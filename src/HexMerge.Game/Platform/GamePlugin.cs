using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using HexMerge.Engine.Logging;

namespace HexMerge.Game.Platform;

/// <summary>
/// The game's bridge to the platform. On the desktop there is no phone behind it: identifiers are empty,
/// the locale comes from the host (or the system culture, written the way the phone writes it), web
/// pages open in the desktop browser, and native tips and the rating prompt become log lines. Every
/// call answers an empty value instead of failing, so a missing platform piece never stops the game.
/// </summary>
public static class GamePlugin
{
    public static string GetAndroidID() => Guard(() => "", "", nameof(GetAndroidID));

    public static string GetOAID() => Guard(
        () =>
        {
            const string oaid = "";
            Log.Info("oaid====" + Mask(oaid));
            return oaid;
        },
        "",
        nameof(GetOAID));

    public static string GetIMEI() => Guard(() => "", "", nameof(GetIMEI));

    /// <summary>The device locale in the "ll_CC" form, Indonesian as "in_ID"; "" when unknown.</summary>
    public static string GetLanguage()
    {
        try
        {
            var language = PlatformSettings.Current.Locale ?? SystemLocale();
            Log.Info("language===" + language);
            return language;
        }
        catch (Exception e)
        {
            Log.Error("GetLanguage Error" + e.Message);
            return "";
        }
    }

    public static string GetOSVersion()
    {
        try
        {
            return RuntimeInformation.OSDescription;
        }
        catch (Exception)
        {
            return Environment.OSVersion.ToString();
        }
    }

    /// <summary>The country part of the locale ("TH" of "th_TH"), "" when it has none.</summary>
    public static string GetCountry() => Guard(
        () =>
        {
            var locale = PlatformSettings.Current.Locale ?? SystemLocale();
            var cut = locale.IndexOf('_', StringComparison.Ordinal);
            return cut < 0 ? "" : locale[(cut + 1)..];
        },
        "",
        nameof(GetCountry));

    public static string GetLongitudeAndLatitude() => "";

    public static string GetUserAgent() => "";

    public static string GetIdfv() => "";

    /// <summary>A manifest meta-data value ("TMChannelID", "TMShow"); "" when absent.</summary>
    public static string getAndroidMetaData(string key) => Guard(
        () => PlatformSettings.Current.MetaData.TryGetValue(key, out var value) ? value ?? "" : "",
        "",
        nameof(getAndroidMetaData));

    /// <summary>
    /// A native tip. Debug tips always show; the others only once the remote switch allows native tips.
    /// The desktop has no system toast, so the tip goes to the log.
    /// </summary>
    public static void ShowTips(string text, int type, bool isDebug)
    {
        try
        {
            if (!isDebug && PlatformSettings.Current.NativeTipsSwitch?.Invoke() != true)
            {
                return;
            }

            Log.Info($"ShowTips[{type}]: {text}");
        }
        catch (Exception e)
        {
            Log.Error("ShowTips Error" + e.Message);
        }
    }

    public static int Dp2Px(int dp) => Guard(() => (int)MathF.Round(dp * PlatformSettings.Current.Density), 0, nameof(Dp2Px));

    public static int Px2Dp(int px) => Guard(
        () =>
        {
            var density = PlatformSettings.Current.Density;
            return density > 0 ? (int)MathF.Round(px / density) : px;
        },
        0,
        nameof(Px2Dp));

    /// <summary>The store rating prompt; the desktop build has no store, so it is noted in the log.</summary>
    public static void showCommentPrompt()
    {
        try
        {
            Log.Info("showCommentPrompt: the store rating prompt would open here");
        }
        catch (Exception e)
        {
            Log.Error("showCommentPrompt Error" + e.Message);
        }
    }

    /// <summary>Opens a web page in the desktop browser. Only absolute http and https addresses are opened.</summary>
    public static void openWebView(string url, string title) => Guard(() => OpenUrl(url), false, nameof(openWebView));

    /// <summary>Opens <paramref name="url"/> when it is an absolute http(s) address; true when a browser was asked to.</summary>
    public static bool OpenUrl(string? url)
    {
        try
        {
            if (!TryCheckWebAddress(url, out var uri))
            {
                Log.Warning("openWebView: refused a non-web address");
                return false;
            }

            var launcher = PlatformSettings.Current.BrowserLauncher ?? LaunchSystemBrowser;
            return launcher(uri);
        }
        catch (Exception e)
        {
            Log.Error("openWebView Error" + e.Message);
            return false;
        }
    }

    /// <summary>No phone, no application context.</summary>
    public static object? getApplicationContext() => null;

    public static object? getApplicationActivity() => null;

    public static string GetSystemCopy() => Guard(() => PlatformSettings.Current.ClipboardReader?.Invoke() ?? "", "", nameof(GetSystemCopy));

    public static float screenBoundsWidth() => Guard(() => PlatformSettings.Current.ScreenWidth, 0f, nameof(screenBoundsWidth));

    public static float screenBoundsHeight() => Guard(() => PlatformSettings.Current.ScreenHeight, 0f, nameof(screenBoundsHeight));

    /// <summary>The package identifier of the running application.</summary>
    public static string GetApplicationIdentifier() => Guard(
        () => PlatformSettings.Current.ApplicationIdentifier ?? Config.AppConfig.Instance?.applicationID ?? "",
        "",
        nameof(GetApplicationIdentifier));

    /// <summary>
    /// The system culture as the phone writes a locale: language and country joined by "_", with the
    /// phone's old codes for Indonesian ("in"), Hebrew ("iw") and Yiddish ("ji").
    /// </summary>
    public static string ToAndroidLocale(CultureInfo culture)
    {
        if (string.IsNullOrEmpty(culture.Name))
        {
            return "";
        }

        var parts = culture.Name.Split('-');
        var language = parts[0].ToLowerInvariant() switch
        {
            "id" => "in",
            "he" => "iw",
            "yi" => "ji",
            var other => other,
        };

        // Scripts ("Hans", "Latn") sit between language and country; the phone's form has no place for them.
        var country = parts.Skip(1).LastOrDefault(p => p.Length is 2 or 3 && !p.Any(char.IsLower));
        return country is null ? language : language + "_" + country;
    }

    internal static bool TryCheckWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl) || url.Trim() != url)
        {
            return false;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)
            || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    /// <summary>Shows only the first characters of an identifier, so logs never carry one whole.</summary>
    internal static string Mask(string? id) => string.IsNullOrEmpty(id) ? "" : id.Length <= 4 ? "****" : id[..4] + "****";

    private static string SystemLocale() => ToAndroidLocale(CultureInfo.CurrentUICulture);

    private static bool LaunchSystemBrowser(Uri uri)
    {
        // The address goes to the opener as one argument, never through a shell, so nothing in it is run.
        var start = OperatingSystem.IsWindows()
            ? new ProcessStartInfo("explorer.exe")
            : OperatingSystem.IsMacOS()
                ? new ProcessStartInfo("open")
                : new ProcessStartInfo("xdg-open");
        start.UseShellExecute = false;
        start.ArgumentList.Add(uri.AbsoluteUri);
        using var process = Process.Start(start);
        return process is not null;
    }

    private static T Guard<T>(Func<T> call, T fallback, string what)
    {
        try
        {
            return call();
        }
        catch (Exception e)
        {
            Log.Error(what + " Error" + e.Message);
            return fallback;
        }
    }
}
