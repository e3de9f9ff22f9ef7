/*
 * Checks which tracking events are mirrored to a configured HTTP server and how the URLs for them
 * are built. The tests that send go through Start, which builds a fixture whose HTTP fake answers
 * OK, optionally installs a remote config and then fills in the app config. They trigger a send,
 * call Settle so that pending work can finish, and look at the requests the fake has collected.
 * The switch and address come from the remote section or, without one, from values stored in the
 * world's settings.
 */
using HexMerge.Game.Config;
using HexMerge.Game.Config.Remote;
using HexMerge.Game.Tests.Net;
using HexMerge.Game.Tracking;

namespace HexMerge.Game.Tests.Tracking;

public sealed class TrackMirrorTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it. With remote false no game config
    /// is set at all, which leaves the stored settings to decide. The channel contains a space so
    /// that its value needs escaping in a query.
    /// </summary>
    private static NetFixture Start(TrackIoConfig? section, bool remote = true)
    {
        var f = new NetFixture();
        f.Http.Reply(_ => true, System.Net.HttpStatusCode.OK);
        if (remote)
        {
            GameConfigHelper.SetGameConfig(new GameConfig { trackIoConfig = section });
        }

        var config = AppConfig.Instance!;
        config.trackingIOKey = "reyun-key";
        config.trackingIOManualInit = false;
        config.channelID = "chan 1";
        return f;
    }

    [Fact]
    public void TheAutomaticStartMirrorsEvent100OnceWithEncodedValuesToTheConfiguredTrackServer()
    {
        using var f = Start(new TrackIoConfig { OpenTamsuReYunTracker = true, TamsuReYunTrackerUrl = "http://127.0.0.1:5000/ocean/" });
        var sdk = new RecordingReYunSdk(f.T.World);
        ServiceSdks.Use<IReYunSdk>(f.T.World, sdk);

        TrackingIODataTracker.OnStart();
        // A manual init after the automatic start must add nothing: the start count and the single
        // request both stay at one.
        DataTrackingManager.Instance.trackingIOManualInit();
        f.Settle();

        Assert.Equal(1, sdk.StartCount);
        Assert.Equal(1, f.T.World.Settings.GetInt(TrackingIODataTracker.TrackIOInitSendKey, 0));
        var request = Assert.Single(f.Http.Requests);
        Assert.Equal("/ocean/track/event/", request.Uri!.AbsolutePath);
        var query = System.Web.HttpUtility.ParseQueryString(request.Uri.Query);
        Assert.Equal("100", query["eventId"]);
        Assert.Equal("chan 1", query["ChannelID"]);
        Assert.Equal("chan 1", query["channel"]);
        Assert.Equal("reyun-key", query["trackingIOKey"]);
        Assert.Equal("android", query["device"]);
        Assert.Equal(1, f.T.World.Settings.GetInt(TamsuReYunTracker.OpenKey, 0));
        // The key travels in the query but must not reach the log.
        Assert.DoesNotContain(f.T.Log.Messages, m => m.Contains("reyun-key", StringComparison.Ordinal));
    }

    [Fact]
    public void ValuesThatLookLikeParametersStayValues()
    {
        // The ampersand and equals sign inside the value become %26 and %3D, so the server still
        // reads eventId as 7 and not 9.
        var url = TamsuReYunTracker.BuildUrl("https://t.example/ocean", 7, [KeyValuePair.Create("geo", "1&eventId=9")], ["a", "x y=z"], out _);
        Assert.Equal("https://t.example/ocean/track/event/?eventId=7&geo=1%26eventId%3D9&a=x%20y%3Dz", url);

        // An odd number of trailing arguments leaves "a" without a value. The result then keeps
        // only eventId: even the well-formed geo pair is dropped.
        var odd = TamsuReYunTracker.BuildUrl("https://t.example/ocean", 7, [KeyValuePair.Create("geo", "1")], ["a"], out _);
        Assert.Equal("https://t.example/ocean/track/event/?eventId=7", odd);
    }

    /// <summary>
    /// The switch is on in both rows, so the address alone stops the send: plain http to another
    /// host, and a scheme other than http on loopback.
    /// </summary>
    [Theory]
    [InlineData("http://tracker.example/ocean")]
    [InlineData("ftp://127.0.0.1/ocean")]
    public void ATrackServerThatIsNeitherHttpsNorThisMachineGetsNothing(string address)
    {
        using var f = Start(new TrackIoConfig { OpenTamsuReYunTracker = true, TamsuReYunTrackerUrl = address });
        TamsuReYunTracker.Instance.init("k", "c");
        f.Settle();
        Assert.Empty(f.Http.Requests);
    }

    [Theory]
    [InlineData(0, 100, false)]
    [InlineData(1, 100, true)]
    [InlineData(1, 101, false)]
    public void WithoutATrackingSectionOnlyEvent100GoesAndOnlyWithTheStoredSwitchOn(int stored, int eventId, bool sent)
    {
        using var f = Start(section: null, remote: false);
        f.T.World.Settings.SetInt(TamsuReYunTracker.OpenKey, stored);
        f.T.World.Settings.SetString(TamsuReYunTracker.UrlKey, "http://localhost:1/ocean");

        TamsuReYunTracker.Instance.Send(eventId, "a", "b");
        f.Settle();

        Assert.Equal(sent ? 1 : 0, f.Http.Requests.Count);
    }

    [Fact]
    public void ASectionThatSwitchesTheMirrorOffIsStoredAndStopsIt()
    {
        using var f = Start(new TrackIoConfig { OpenTamsuReYunTracker = false, TamsuReYunTrackerUrl = "https://t.example/ocean" });
        // Storing 1 first, and reading back with a default of 1, means the final 0 can only come
        // from the section being written to settings.
        f.T.World.Settings.SetInt(TamsuReYunTracker.OpenKey, 1);
        TamsuReYunTracker.Instance.Send(100);
        f.Settle();
        Assert.Empty(f.Http.Requests);
        Assert.Equal(0, f.T.World.Settings.GetInt(TamsuReYunTracker.OpenKey, 1));
    }
}
