using System.Text.Json;
using HexMerge.Game.Config;
using HexMerge.Game.Config.Remote;
using HexMerge.Game.Tests.Net;
using HexMerge.Game.Tracking;

namespace HexMerge.Game.Tests.Tracking;

public sealed class ServiceTrackerTests
{
    /// <summary>
    /// Returns the fixture undisposed, so each caller must take it over with a using declaration. A
    /// start with a key already sends the activation event, so the plugin's list is not empty when
    /// the test begins.
    /// </summary>
    private static (NetFixture F, RecordingThinkingDataPlugin Plugin) StartThinkingData(string key = "td-key")
    {
        var f = new NetFixture();
        AppConfig.Instance!.thinkingdataKey = key;
        var plugin = new RecordingThinkingDataPlugin(f.T.World);
        ServiceSdks.Use<IThinkingDataPlugin>(f.T.World, plugin);
        ThinkingDataTracker.OnStart();
        return (f, plugin);
    }

    /// <summary>
    /// Takes the latest event of that name and parses its properties; it throws if no such event
    /// was sent, or if its properties are empty.
    /// </summary>
    private static JsonElement Properties(RecordingThinkingDataPlugin plugin, string serviceName) =>
        JsonDocument.Parse(plugin.Tracked.Last(t => t.EventName == serviceName).Properties).RootElement;

    /// <summary>
    /// Dollars are multiplied by seven and then by a hundred: 0.5 * 7 * 100 = 350. The other
    /// currencies tried are only multiplied by a hundred, so 3.5 gives 350 for euros as well as
    /// yuan.
    /// </summary>
    [Theory]
    [InlineData("USD", 0.5, 350.0)]
    [InlineData("EUR", 3.5, 350.0)]
    [InlineData("CNY", 3.5, 350.0)]
    [InlineData("USD", 0.0, 0.0)]
    public void AdRevenueIsConvertedToHundredthsWithDollarsAtSeven(string currency, double revenue, double expected)
    {
        var (f, plugin) = StartThinkingData();
        using var fixture = f;
        var callback = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["network_firm_id"] = 5, ["adsource_index"] = "2", ["adsource_price"] = 1.25, ["adsource_isheaderbidding"] = 1,
            ["id"] = "imp-1", ["publisher_revenue"] = revenue, ["currency"] = currency, ["precision"] = "exact",
            ["network_placement_id"] = "pl-9", ["country"] = "US",
        });

        DataTrackingManager.Instance.trackEvent("Uparpu_RewardedVideo_Show", null, new Dictionary<string, string> { ["callbackInfo"] = callback });

        var p = Properties(plugin, "AD_Show_REWARD");
        Assert.Equal(expected, p.GetProperty("publisher_revenue").GetDouble(), 6);
        Assert.Equal(5, p.GetProperty("network_firm_id").GetInt32());
        // Sent as the text "2" in the callback, but passed on as a number.
        Assert.Equal(2, p.GetProperty("adsource_index").GetInt32());
        Assert.Equal("pl-9", p.GetProperty("network_placement_id").GetString());
        // The country is in the callback but not among the fields passed on.
        Assert.False(p.TryGetProperty("country", out _));
        // Compares names in order: the callback's fields come first, then the ones the tracker
        // adds to its events. A new common property therefore has to be added here too.
        Assert.Equal(
            ["network_firm_id", "adsource_index", "adsource_price", "adsource_isheaderbidding", "id", "publisher_revenue", "currency", "precision",
             "network_placement_id", "packagename", "topon_appid", "first_active_time", "format_first_active_time", "userType", "subUserType", "appcode"],
            p.EnumerateObject().Select(o => o.Name));
    }

    /// <summary>
    /// A null service name means the event is not sent. The marker "#S#" lets a name through that
    /// would otherwise be dropped, and is cut out on the way: "Reward#S#Opened" becomes
    /// "RewardOpened", and the Max event passes only when it carries the marker.
    /// </summary>
    [Theory]
    [InlineData("EnterGame", "APP_Open")]
    [InlineData("APP_Active", "APP_Active")]
    [InlineData("Uparpu_Interstitial_Show", "AD_Show_INT")]
    [InlineData("Uparpu_Image_Interstitial_Click", "AD_Click_INT_CARD")]
    [InlineData("Uparpu_Native_Click", "AD_Click_NATIVE")]
    [InlineData("Level_Finish", "Level_Finish")]
    [InlineData("Max_RewardedVideo_Show", null)]
    [InlineData("mlp_game_start", null)]
    [InlineData("Reward#S#Opened", "RewardOpened")]
    [InlineData("Max_RewardedVideo_Show#S#", "Max_RewardedVideo_Show")]
    public void GameEventsReachTheAnalyticsServiceUnderItsNamesAndTheRestNotAtAll(string gameName, string? serviceName)
    {
        var (f, plugin) = StartThinkingData();
        using var fixture = f;
        // Skips what the start itself sent, so only the event under test is compared.
        var before = plugin.Tracked.Count;

        DataTrackingManager.Instance.trackEvent(gameName);

        var sent = plugin.Tracked.Skip(before).Select(t => t.EventName).ToList();
        Assert.Equal(serviceName is null ? [] : [serviceName], sent);
    }

    [Fact]
    public void AWithdrawalAmountTravelsAsANumberAndAsItsOwnTextAndABadOneStillCountsTheEvent()
    {
        var (f, plugin) = StartThinkingData();
        using var fixture = f;
        f.T.World.Settings.SetString("Red_User_Type", "A");

        DataTrackingManager.Instance.trackEvent("Withdraw", new Dictionary<string, string> { ["withdrawalAmount"] = "1.50" });
        var p = Properties(plugin, "Withdraw");
        // The number loses the trailing zero, so the original "1.50" travels beside it as text.
        Assert.Equal(1.5, p.GetProperty("withdrawalAmount").GetDouble());
        Assert.Equal("1.50", p.GetProperty("withdrawalAmountString").GetString());
        Assert.Equal("A", p.GetProperty("userType").GetString());

        // Conversion belongs to the withdrawal amount; a coin count stays the text it was.
        DataTrackingManager.Instance.trackEvent("Get_Coin", new Dictionary<string, string> { ["coin"] = "30" });
        Assert.Equal("30", Properties(plugin, "Get_Coin").GetProperty("coin").GetString());

        DataTrackingManager.Instance.trackEvent("Withdraw", new Dictionary<string, string> { ["withdrawalAmount"] = "one" });
        // The event still arrives, but without properties, not even the common ones.
        Assert.Equal(("Withdraw", ""), plugin.Tracked[^1]);
        Assert.True(f.T.Log.Contains("=======withdrawalAmount========Error"));

        // A callback that is no JSON loses only its details.
        DataTrackingManager.Instance.trackEvent("Uparpu_Banner_Show", null, new Dictionary<string, string> { ["callbackInfo"] = "{oops" });
        Assert.Equal(("AD_Show_BANNER", ""), plugin.Tracked[^1]);
    }

    [Fact]
    public void FirstActivationIsSentOncePerInstallationThroughTheFanOutAndTheRemoteSwitchCanSilenceTheService()
    {
        var (f, plugin) = StartThinkingData();
        using var fixture = f;
        // The manager's own record holds the activation too, which shows that it went through the
        // shared path and not straight to the plugin.
        Assert.Single(DataTrackingManager.Instance.Recorded, e => e.eventName == "APP_Active");
        Assert.Equal(("APP_Active", plugin.Tracked[0].Properties), plugin.Tracked[0]);
        Assert.Equal(1, plugin.InitCount);
        Assert.NotEqual("", f.T.World.Settings.GetString(ThinkingDataTracker.FormatFirstActiveTimeKey, ""));

        // The switch is read while the game runs, so it silences a tracker that has already
        // started; the plugin keeps just its activation event.
        GameConfigHelper.SetGameConfig(new GameConfig { openThinkingDataTracker = false });
        DataTrackingManager.Instance.trackEvent("EnterGame");
        Assert.Single(plugin.Tracked);
    }

    [Fact]
    public void WithoutAServiceKeyThereIsNoAnalyticsTrackerAndNoActivationEvent()
    {
        var (f, plugin) = StartThinkingData(key: "");
        using var fixture = f;
        Assert.Null(DataTrackingManager.Instance.GetTracker<ThinkingDataTracker>());
        Assert.DoesNotContain(DataTrackingManager.Instance.Recorded, e => e.eventName == "APP_Active");
        // Without a key the plugin is not touched at all, not even initialised.
        Assert.Empty(plugin.Calls);
    }

    [Fact]
    public void TheAttributionSdkStartsOnceAndItsFirstAnswerIsJudgedOncePerInstallation()
    {
        using var f = new NetFixture();
        var config = AppConfig.Instance!;
        // With manual start off, OnStart starts the SDK itself, and the two manual starts below
        // must leave the start count at one.
        config.trackingIOManualInit = false;
        config.adjustKey = "adj-token";
        config.adjustTrackEventDict["EVENT_AD_VIEW"] = "tok1";
        // Prepared before the start so that the SDK has an attribution answer to give.
        var sdk = new RecordingAdjustSdk(f.T.World) { AttributionAnswer = "Organic" };
        ServiceSdks.Use<IAdjustSdk>(f.T.World, sdk);

        AdjustDataTracker.OnStart();
        var tracker = DataTrackingManager.Instance.GetTracker<AdjustDataTracker>()!;
        tracker.doManualInit(true);
        DataTrackingManager.Instance.trackingIOManualInit();
        // Moves the clock past the wait for the answer; the 2.6 seconds are reported below as the
        // whole number "3".
        f.T.Clock.AdvanceSeconds(2.6);
        f.Frames(2);

        Assert.Equal(1, sdk.StartCount);
        // Checks only the parameter's name and its masked ending, since the device id in between
        // is not fixed by the test.
        Assert.Contains(sdk.Calls, c => c.StartsWith("session partner parameter deviceudid=", StringComparison.Ordinal) && c.EndsWith("****", StringComparison.Ordinal));
        var judged = Assert.Single(DataTrackingManager.Instance.Recorded, e => e.eventName == "AdjustOrganicJudgement");
        Assert.Equal("3", judged.parameters!["seconds"]);
        Assert.Equal("true", judged.parameters["organic"]);
        Assert.True(tracker.isOrganic);

        // A later answer still updates the organic flag, but no second judgement is recorded.
        sdk.Answer("paid-network");
        Assert.Single(DataTrackingManager.Instance.Recorded, e => e.eventName == "AdjustOrganicJudgement");
        Assert.False(tracker.isOrganic);

        DataTrackingManager.Instance.trackEvent("EVENT_AD_VIEW", new Dictionary<string, string> { ["position"] = "hammer" });
        DataTrackingManager.Instance.trackEvent("EVENT_AD_CLICK");
        // The view event is sent under its configured token. The click event has none set here, so
        // it adds no call and the view stays last.
        Assert.Equal("event tok1 position=hammer", sdk.Calls[^1]);
    }

    [Fact]
    public void ADeferredStartWaitsForTheManualStart()
    {
        using var f = new NetFixture();
        // With manual start on, OnStart only prepares the tracker, and the SDK waits for the
        // manager's call.
        AppConfig.Instance!.trackingIOManualInit = true;
        var sdk = new RecordingAdjustSdk(f.T.World);
        ServiceSdks.Use<IAdjustSdk>(f.T.World, sdk);

        AdjustDataTracker.OnStart();
        Assert.False(sdk.IsStarted);

        DataTrackingManager.Instance.trackingIOManualInit();
        Assert.True(sdk.IsStarted);
    }
}
