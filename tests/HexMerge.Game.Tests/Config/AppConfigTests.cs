/*
 * Checks how the app configuration is read from its packaged JSON, filled in with defaults and
 * combined with platform metadata and saved settings. Most tests create a world, override the
 * resource text and only then read AppConfig.Instance; the order matters, because a successful
 * load is kept and returned again. The assertions then cover event name maps, channel choice,
 * localized entries and the messages logged for bad input. One test opens two worlds in turn on
 * the same data folder to show what outlives a restart.
 */
using HexMerge.Engine.Logging;
using HexMerge.Game.Config;
using HexMerge.Game.Platform;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Configuration;

public sealed class AppConfigTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own folder, which
    /// Dispose removes.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("appconfig-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void PackagedConfigurationLoadsWithTheFixedEventNames()
    {
        using var t = TestWorld.Create();

        var config = AppConfig.Instance;

        Assert.NotNull(config);
        Assert.Same(config, AppConfig.Instance);
        Assert.Equal("desktop", config.GetChannelID());
        Assert.True(t.Log.Contains("channelID is desktop", LogLevel.Info));
        Assert.Equal("APP_Open", config.GetThinkingdatEvent("EnterGame"));
        Assert.Equal("Level_Start", config.GetThinkingdatEvent("Level_Start"));
        Assert.Equal("AD_Show_REWARD", config.GetTrackingIOEvent("Uparpu_RewardedVideo_Show"));
        // The two trackers have separate maps: a name known to one can be unknown to the other,
        // and the answer is then null rather than the name itself.
        Assert.Null(config.GetTrackingIOEvent("Level_Start"));
        Assert.Equal(36, config.thinkingdatEvent!.Count);
        Assert.NotNull(config.GetLocalizedConfig("en")?.configURL);
        Assert.Empty(t.Log.Errors);
    }

    [Fact]
    public void AbsentKeysKeepTheirDefaultsAndUnknownKeysAreCarried()
    {
        using var t = TestWorld.Create();
        // Names only one language and one key the class does not know, so the checks below see
        // defaults, apart from futureSwitch, which must turn up in extraFields.
        t.World.Resources.Override(AppConfig.ResourcePath, """{ "localizedConfigs": [ { "lang": "en" } ], "futureSwitch": { "on": true } }""");

        var config = AppConfig.Instance!;

        Assert.Equal("default", config.GetChannelID());
        Assert.Equal("default", config.downloadChannel);
        Assert.True(config.trackingIOManualInit);
        Assert.True(config.isAddProtectorSDK);
        Assert.False(config.debug);
        Assert.Equal(AdLoadType.NONE, config.GetAdLoadType());
        Assert.Equal("", config.adjustKey);
        Assert.False(config.EnableTrackingIO);
        Assert.Equal(PlatformSettings.DefaultTamsuMd5Key, config.tamsuMd5Key);
        Assert.Matches("^[0-9a-f]{32}$", config.tamsuMd5Key);
        Assert.True(config.extraFields!["futureSwitch"].GetProperty("on").GetBoolean());
    }

    /// <summary>
    /// Each row gives an event name and what the two trackers should answer. #T# leaves the name to
    /// the first tracker alone and #S# to the second alone; the marker is cut out wherever it
    /// stands, so Level#S#_Finish becomes Level_Finish. The last two rows have no marker and go
    /// through the maps.
    /// </summary>
    [Theory]
    [InlineData("#T#Level_Start", "Level_Start", null)]
    [InlineData("Level#S#_Finish", null, "Level_Finish")]
    [InlineData("custom", "ry_custom", null)]
    [InlineData("Withdraw", "Withdraw", "Withdraw")]
    public void MarkersStripTheNameWhateverTheMapsHold(string eventName, string? reYun, string? thinking)
    {
        using var t = TestWorld.Create();
        // The list holds name and answer in turn. It also maps #T#Level_Start to "ignored", which
        // must not come back: the marker is handled before the map is consulted.
        t.World.Resources.Override(AppConfig.ResourcePath, """
            { "localizedConfigs": [ { "lang": "en" } ], "trackingIOEvent": [ "custom", "ry_custom", "#T#Level_Start", "ignored" ] }
            """);

        var config = AppConfig.Instance!;

        Assert.Equal(reYun, config.GetTrackingIOEvent(eventName));
        Assert.Equal(thinking, config.GetThinkingdatEvent(eventName));
    }

    [Fact]
    public void AnOddPairListIsReportedAndTheRestIsStillSetUp()
    {
        using var t = TestWorld.Create();
        // Set before the configuration is first read. The file has no debug key, yet debug logging
        // has to be on at the end.
        PlatformSettings.For(t.World).MetaData["TMShow"] = "1";
        t.World.Resources.Override(AppConfig.ResourcePath, """
            { "localizedConfigs": [ { "lang": "en" } ], "adLoadType": "Sideways", "trackingIOEvent": [ "a", "b", "c" ],
              "adjustKey": "k", "adjustTrackEvent": [ "x" ] }
            """);

        var config = AppConfig.Instance!;

        Assert.True(t.Log.Contains("热云事件配置长度必须是偶数!", LogLevel.Error));
        Assert.True(t.Log.Contains("adjust事件配置有误!", LogLevel.Error));
        Assert.True(t.Log.Contains("Sideways", LogLevel.Error));
        // One list has three entries and the other has one. An odd list is dropped whole, so even
        // the complete pair a and b is not kept.
        Assert.Empty(config.trackingIOEventDict);
        Assert.Empty(config.adjustTrackEventDict);
        // The errors above must not stop the load: the fixed names, the channel and the debug
        // switch are still set up.
        Assert.Equal("APP_Open", config.GetThinkingdatEvent("EnterGame"));
        Assert.True(t.Log.Contains("channelID is default"));
        Assert.True(t.World.Logger.DebugEnabled);
    }

    [Fact]
    public void PairListsMapAndAPackagedThinkingListAsksToQuit()
    {
        using var t = TestWorld.Create();
        // Level_Start appears twice in the adjust list, and the later pair wins, giving tok2. The
        // thinkingdatEvent list does not belong in the file.
        t.World.Resources.Override(AppConfig.ResourcePath, """
            { "localizedConfigs": [ { "lang": "en" } ], "adLoadType": "Composite", "adjustKey": "k",
              "adjustTrackEvent": [ "Level_Start", "tok1", "Level_Start", "tok2" ], "thinkingdatEvent": [ "a", "b" ] }
            """);

        var config = AppConfig.Instance!;

        Assert.Equal(AdLoadType.Composite, config.adLoadTypeEnum);
        Assert.Equal("tok2", config.GetAdjustTrackEvent("Level_Start"));
        Assert.Null(config.GetAdjustTrackEvent("EnterGame"));
        Assert.True(t.Log.Contains("移除thinkingdatEvent配置", LogLevel.Error));
        // The packaged list leads to an error and a request to quit, while the fixed names stay in
        // force and the entry a is not taken over.
        Assert.True(t.World.QuitRequested);
        Assert.Equal("APP_Open", config.GetThinkingdatEvent("EnterGame"));
        Assert.Null(config.GetThinkingdatEvent("a"));
    }

    [Fact]
    public void TheFirstChannelSeenOnADeviceStaysAfterAnUpdate()
    {
        const string file = """{ "localizedConfigs": [ { "lang": "en" } ], "channelID": "fromFile" }""";
        // The first world is disposed at the end of this block, before the second one opens the
        // same folder.
        using (var first = TestWorld.Create(dataDir: _dir))
        {
            PlatformSettings.For(first.World).MetaData["TMChannelID"] = "storeA";
            first.World.Resources.Override(AppConfig.ResourcePath, file);
            // The metadata channel wins over the channelID in the file.
            Assert.Equal("storeA", AppConfig.Instance!.GetChannelID());
        }

        using var later = TestWorld.Create(dataDir: _dir);
        PlatformSettings.For(later.World).MetaData["TMChannelID"] = "storeB";
        later.World.Resources.Override(AppConfig.ResourcePath, file);
        var config = AppConfig.Instance!;

        Assert.Equal("storeA", config.GetChannelID());
        // The field shows the channel of the current package, storeB, while GetChannelID answers
        // with the one saved on the first run.
        Assert.Equal("storeB", config.channelID);
        Assert.Equal("storeA", later.World.Settings.GetString(AppConfig.ChannelIdKey));
    }

    [Fact]
    public void LocalizedConfigFallsBackToTheFirstEntry()
    {
        using var t = TestWorld.Create();
        // zh_CN is shortened to cn, which has no entry in the list, so the call without a language
        // falls back to the first entry, en.
        PlatformSettings.For(t.World).Locale = "zh_CN";
        t.World.Resources.Override(AppConfig.ResourcePath, """
            { "localizedConfigs": [ { "lang": "en", "configURL": "u-en" }, { "lang": "jp", "configURL": "u-jp" } ] }
            """);

        var config = AppConfig.Instance!;

        Assert.Equal("cn", config.lang);
        Assert.Equal("u-en", config.GetLocalizedConfig()!.configURL);
        Assert.Equal("u-jp", config.GetLocalizedConfig("jp")!.configURL);
    }

    [Fact]
    public void AMissingOrBrokenFileAnswersNothingAndIsRetried()
    {
        using var t = TestWorld.Create();
        t.World.Resources.Override(AppConfig.ResourcePath, "{ not json");

        Assert.Null(AppConfig.Instance);
        Assert.Null(AppConfig.Instance);
        // One error for each read shows that a failed load is not remembered: the second read
        // tried the file again. That is what lets the corrected text below load in the same world.
        Assert.Equal(2, t.Log.Errors.Count);

        t.World.Resources.Override(AppConfig.ResourcePath, """{ "localizedConfigs": [ { "lang": "en" } ], "debug": true }""");
        var config = AppConfig.Instance;

        Assert.NotNull(config);
        Assert.True(t.Log.Contains("Debug模式"));
        Assert.True(t.World.Logger.DebugEnabled);
    }

    [Fact]
    public void FakeApplicationIdWinsOnlyWhenSet()
    {
        using var t = TestWorld.Create();
        var config = AppConfig.Instance!;
        Assert.Equal("com.hexmerge.game", config.GetFakeOrRealApplicationID());

        // Set on the loaded object and seen by the next call, so the choice is made on each call
        // and not at load time.
        config.fakeApplicationID = "com.example.other";
        Assert.Equal("com.example.other", config.GetFakeOrRealApplicationID());
    }
}
