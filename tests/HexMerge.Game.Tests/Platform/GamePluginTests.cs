/*
 * Tests the desktop answers for calls a phone platform would serve: opening links, locale, device
 * ids, clipboard, tips and settings. PlatformSettings.For ties the settings to a test world, and
 * the static GamePlugin and DeviceUtils calls answer from them, so a world is created before such
 * calls. Launcher, clipboard and tips switch are delegates that a test replaces to watch or break
 * one piece.
 */
using System.Globalization;
using HexMerge.Engine.Logging;
using HexMerge.Game.Platform;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.PlatformBridge;

public sealed class GamePluginTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each gets its own folder, which Dispose
    /// removes with its contents.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("plugin-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Only absolute http and https addresses pass. A leading space or an embedded line break is
    /// refused as well, not trimmed away.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/help?x=1", true)]
    [InlineData("http://127.0.0.1:5080/privacy", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com/a", false)]
    [InlineData("example.com", false)]
    [InlineData(" https://example.com", false)]
    [InlineData("https://example.com/\n--flag", false)]
    [InlineData("", false)]
    public void OnlyWebAddressesReachTheBrowser(string url, bool opened)
    {
        using var t = TestWorld.Create();
        var launched = new List<Uri>();
        // Records the address instead of starting a browser. Two launches are expected for a good
        // address, because OpenUrl and openWebView both pass through the same check.
        PlatformSettings.For(t.World).BrowserLauncher = u =>
        {
            launched.Add(u);
            return true;
        };

        Assert.Equal(opened, GamePlugin.OpenUrl(url));
        GamePlugin.openWebView(url, "title");

        Assert.Equal(opened ? 2 : 0, launched.Count);
    }

    /// <summary>
    /// Language and region are joined with an underscore and the script part is dropped, so
    /// "zh-Hans-CN" becomes "zh_CN". Indonesian and Hebrew take the older codes "in" and "iw", and
    /// a culture without a region stays a bare language.
    /// </summary>
    [Theory]
    [InlineData("id-ID", "in_ID")]
    [InlineData("en-US", "en_US")]
    [InlineData("th-TH", "th_TH")]
    [InlineData("zh-Hans-CN", "zh_CN")]
    [InlineData("he-IL", "iw_IL")]
    [InlineData("ja", "ja")]
    [InlineData("", "")]
    public void SystemCulturesAreWrittenTheWayThePhoneWritesLocales(string culture, string expected) =>
        Assert.Equal(expected, GamePlugin.ToAndroidLocale(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void DesktopAnswersAreEmptyOrFromTheSettings()
    {
        using var t = TestWorld.Create();
        var settings = PlatformSettings.For(t.World);
        settings.Locale = "th_TH";
        settings.MetaData["TMChannelID"] = "store";

        Assert.Equal("th_TH", GamePlugin.GetLanguage());
        Assert.True(t.Log.Contains("language===th_TH"));
        // The country is the part of the locale after the underscore. A metadata name that was not
        // set answers with an empty string, as do the device ids, and none of this logs an error.
        Assert.Equal("TH", GamePlugin.GetCountry());
        Assert.Equal("store", GamePlugin.getAndroidMetaData("TMChannelID"));
        Assert.Equal("", GamePlugin.getAndroidMetaData("TMShow"));
        Assert.Equal("", GamePlugin.GetAndroidID());
        Assert.Equal("", GamePlugin.GetOAID());
        Assert.Equal("", GamePlugin.GetIMEI());
        Assert.Equal("", GamePlugin.GetIdfv());
        Assert.Equal("", DeviceUtils.getGpsAdId());
        Assert.False(string.IsNullOrEmpty(GamePlugin.GetOSVersion()));
        Assert.Equal("Thai", EngineSystemLanguage.Get());
        Assert.Empty(t.Log.Errors);
    }

    /// <summary>
    /// An exception from a platform delegate must not reach the game: the call answers with an
    /// empty string and the message goes to the error log.
    /// </summary>
    [Fact]
    public void AFailingPlatformPieceAnswersEmptyAndIsLogged()
    {
        using var t = TestWorld.Create();
        PlatformSettings.For(t.World).ClipboardReader = () => throw new InvalidOperationException("no clipboard");

        Assert.Equal("", GamePlugin.GetSystemCopy());
        Assert.True(t.Log.Contains("no clipboard", LogLevel.Error));
    }

    /// <summary>
    /// The last argument marks a tip as a debug tip, which shows regardless. Others are dropped
    /// until NativeTipsSwitch returns true.
    /// </summary>
    [Fact]
    public void OnlyDebugTipsShowUntilTheRemoteSwitchAllowsOthers()
    {
        using var t = TestWorld.Create();
        GamePlugin.ShowTips("plain", 0, false);
        GamePlugin.ShowTips("debug", 1, true);

        Assert.False(t.Log.Contains("plain"));
        Assert.True(t.Log.Contains("debug"));

        PlatformSettings.For(t.World).NativeTipsSwitch = () => true;
        GamePlugin.ShowTips("plain", 0, false);
        Assert.True(t.Log.Contains("plain"));
    }

    [Fact]
    public void TheDeviceIdStaysForTheInstallation()
    {
        string id;
        // The first world is disposed before the second opens the same folder. The second has
        // another seed, so an equal id shows that it was read back from storage.
        using (var first = TestWorld.Create(dataDir: _dir))
        {
            id = DeviceUtils.getDeviceUDID();
        }

        using var later = TestWorld.Create(seed: 7, dataDir: _dir);
        Assert.Equal(id, DeviceUtils.getDeviceUDID());
        Assert.Matches("^[0-9a-f]{32}$", id);
    }

    [Fact]
    public void SettingsComeFromTheCommandLineOrAFile()
    {
        // "--meta" may be repeated and its entries add up. An entry without "=" and an option not
        // known here, such as "--headless", are skipped without failing.
        var fromArgs = new PlatformSettings().ApplyCommandLine(["--headless", "--meta", "TMChannelID=store", "--meta", "TMShow=1", "--lang", "ja_JP", "--meta", "broken"]);
        Assert.Equal("store", fromArgs.MetaData["TMChannelID"]);
        Assert.Equal("1", fromArgs.MetaData["TMShow"]);
        Assert.Equal("ja_JP", fromArgs.Locale);

        var file = Path.Combine(_dir, "platform.json");
        File.WriteAllText(file, """{ "metaData": { "TMShow": "yes" }, "locale": "in_ID" }""");
        var fromFile = PlatformSettings.FromFile(file);
        Assert.Equal("yes", fromFile.MetaData["TMShow"]);
        Assert.Equal("in_ID", fromFile.Locale);
        // Values missing from the file keep their defaults.
        Assert.Equal(PlatformSettings.DefaultStoreScrambleKey, fromFile.StoreScrambleKey);
        Assert.Equal(PlatformSettings.DefaultTamsuMd5Key, fromFile.TamsuMd5Key);

        // The command line is applied over the file: its locale wins, while metadata it does not
        // mention stays.
        var layered = PlatformSettings.FromHost(file, ["--lang", "th_TH"]);
        Assert.Equal(("th_TH", "yes"), (layered.Locale, layered.MetaData["TMShow"]));

        // The world is created first so that the log entry for the unreadable file lands in its
        // log. Loading still returns usable, empty settings.
        using var t = TestWorld.Create();
        File.WriteAllText(file, "{ broken");
        Assert.Empty(PlatformSettings.FromFile(file).MetaData);
        Assert.Single(t.Log.Errors);
    }
}
