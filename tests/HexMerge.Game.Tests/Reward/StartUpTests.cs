/*
 * Launches the whole game against scripted servers and checks which parts get configured, how
 * often, and when the loading screen goes. Each test hands Launch a script that runs before
 * GameApp.Start, then steps simulated time with RunFor and reads the managers of that world. The
 * cases differ in where the configuration comes from: the backend at once, the packaged copy with
 * the backend later, or neither. The last test uses the same launch to check milestone events.
 */
using System.Net;
using System.Text.Json.Nodes;
using HexMerge.Game.Ads;
using HexMerge.Game.Config;
using HexMerge.Game.Config.Remote;
using HexMerge.Game.Net;
using HexMerge.Game.Puzzle;
using HexMerge.Game.Reward;
using HexMerge.Game.Tests.Net;
using HexMerge.Game.Tracking;
using HexMerge.Game.UI.Events;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Reward;

/// <summary>The launch: configuration, reward economy, ads and the loading screen, against scripted servers.</summary>
public sealed class StartUpTests
{
    private const string Backend = "https://cfg.test/";

    /// <summary>
    /// Owns the net fixture of one start; disposing it ends the world whose managers the test
    /// reads, so assertions belong inside its lifetime.
    /// </summary>
    private sealed class Launch : IDisposable
    {
        private readonly NetFixture _net;

        public Launch(Action<FakeHttpHandler, TestWorld>? script = null)
        {
            _net = new NetFixture(3);
            // Replies and overrides must be in place before the start, which may already send
            // requests and read resources.
            script?.Invoke(Http, T);
            // Subscribed before the start so that a login event raised during it is counted too.
            TamsuBroadcastEvent.TMLoginEvent.AddEventHandler(() => Logins++);
            GameApp.Start(T.World, new GameStartOptions { Look = BoardLook.Plain, BackendUrl = Backend });
        }

        public TestWorld T => _net.T;

        public FakeHttpHandler Http => _net.Http;

        public int Logins { get; private set; }

        public void RunFor(double seconds)
        {
            // Measured on the world's clock, which the frames advance, so the run does not depend
            // on the machine's speed. The last frame may pass the end slightly.
            var end = T.World.Time.Time + seconds;
            while (T.World.Time.Time < end)
            {
                _net.Frames();
            }
        }

        public int Count(string suffix) => _net.Count(suffix);

        public void Dispose() => _net.Dispose();
    }

    /// <summary>The packaged document with the economy on at https://rs.test and the ad interval marked, as a backend would serve it.</summary>
    private static string RemoteDocument(TestWorld t)
    {
        var doc = JsonNode.Parse(t.World.Resources.LoadText(GameConfigHelper.LocalConfigPath)!)!;
        var entry = doc["configs"]![0]!;
        // Nine differs from the packaged interval of 4, so a test can tell which document the ads
        // were given.
        entry["adLoadInterval"] = 9;
        entry["redPacketConfig"]!["isOpenRedEnvelope"] = true;
        entry["redPacketConfig"]!["redPacketServerUrl"] = new JsonArray("https://rs.test");
        return doc.ToJsonString();
    }

    [Fact]
    public void ARemoteConfigurationAtOnceConfiguresTheEconomyTwiceTheAdsOnceAndClosesTheLoadingScreen()
    {
        using var l = new Launch((http, t) =>
        {
            http.ReplyJson("/config/GameConfig", RemoteDocument(t));
            RewardFixture.ScriptHandshake(http);
        });
        // No frame has run yet, so even a prompt backend cannot have closed the loading screen.
        Assert.False(LoadManager.Instance.isHidden);
        l.RunFor(2);

        Assert.StartsWith(Backend + "config/GameConfig?version=1.0.0&time=", l.Http.Requests[0].Uri!.AbsoluteUri, StringComparison.Ordinal);
        // The economy is configured twice in this launch, yet the counts below must still show a
        // single handshake.
        Assert.Equal(2, GameConfigManager.Instance.redPacketConfigCount);
        Assert.True(GameConfigManager.Instance.successLoadRemoteConfig);
        Assert.Equal(9, AdManager.Instance.gameConfig!.getAdLoadInterval());
        Assert.True(AdManager.Instance.NeedShowBanner);
        Assert.True(AdManager.Instance.isFirstShowSplash);
        Assert.True(LoadManager.Instance.isHidden);
        Assert.False(LoadManager.Instance.loadingScreen!.ActiveSelf);
        Assert.Equal(1, l.Logins);
        // Two template requests are the countries and the tables, with one login between them; a
        // second handshake would raise these numbers.
        Assert.Equal((2, 1), (l.Count("/init/template"), l.Count("/login/v2")));
        Assert.True(Abroad2Manager.Current!.isLoginSuccess);
        // A second configuration must not add a second error handler, or one failure would be
        // reported twice.
        Assert.Single(NetworkManager.errorHandlerAction!.GetInvocationList());
    }

    [Fact]
    public void WithThePackagedCopyFirstTheRemoteArrivalOnlyReconfiguresTheEconomy()
    {
        using var l = new Launch((http, t) =>
        {
            // Only the first request fails, which brings in the packaged copy; a later request
            // gets the remote document.
            http.Reply(r => FakeHttpHandler.PathEndsWith(r, "/config/GameConfig"), HttpStatusCode.InternalServerError, once: true);
            http.ReplyJson("/config/GameConfig", RemoteDocument(t));
            RewardFixture.ScriptHandshake(http);
        });
        l.RunFor(2.5);
        Assert.True(LoadManager.Instance.isHidden);

        Assert.Equal(1, GameConfigManager.Instance.redPacketConfigCount);
        // Still the packaged 4 and not the remote 9: the ads keep the configuration they started
        // with.
        Assert.Equal(4, AdManager.Instance.gameConfig!.getAdLoadInterval());
        Assert.True(Abroad2Manager.Current!.isLoginSuccess);
        Assert.Equal(1, l.Logins);
    }

    [Fact]
    public void WithNoConfigurationAtAllTheGameStillStartsOfflineWithTheEconomyOff()
    {
        using var l = new Launch((http, t) =>
        {
            // Every request fails and the packaged document is overridden as well, so neither
            // source can supply a configuration.
            http.Reply(_ => true, HttpStatusCode.InternalServerError);
            t.World.Resources.Override(GameConfigHelper.LocalConfigPath, "");
        });
        l.RunFor(3);

        Assert.True(GameConfigManager.Instance.gameConfigManagerLoadDone);
        Assert.True(LoadManager.Instance.isHidden);
        // The login event is raised even offline, while the count below shows that no login
        // request was sent.
        Assert.Equal(1, l.Logins);
        Assert.True(GridController.Instance.IsReady);
        Assert.False(Abroad2Manager.Current!.isInit);
        Assert.Equal(0, l.Count("/login/v2"));
        Assert.NotNull(AdManager.Instance.adAdapterInstance);
    }

    [Fact]
    public void AMilestoneMarkedNewIsSentOncePerDeviceAndOnlyOnceMilestonesAreOn()
    {
        using var l = new Launch((http, _) => http.Reply(_ => true, HttpStatusCode.InternalServerError));
        // Too early: milestones are not on yet, so this one is dropped. It is not kept for later
        // either, as the final list shows only the two sent after the run.
        GlobalSetting.trackMLP(MLPKEY.mlp_game_start, false);
        Assert.DoesNotContain(DataTrackingManager.Instance.Recorded, e => e.eventName.StartsWith("mlp_", StringComparison.Ordinal));

        l.RunFor(0.5);
        // Marked new, the milestone goes out on the first call and is held back on the second; the
        // unmarked one below is sent both times.
        GlobalSetting.trackMLP(MLPKEY.mlp_new_user_Reg, true);
        GlobalSetting.trackMLP(MLPKEY.mlp_new_user_Reg, true);
        GlobalSetting.trackMLP(MLPKEY.mlp_game_start, false);
        GlobalSetting.trackMLP(MLPKEY.mlp_game_start, false);

        Assert.Equal(["mlp_new_user_Reg", "mlp_game_start", "mlp_game_start"], DataTrackingManager.Instance.Recorded.Select(e => e.eventName).Where(n => n.StartsWith("mlp_", StringComparison.Ordinal)));
        // The mark is stored under the event's own name, which is what stops a repeat on this
        // device.
        Assert.Equal(1, l.T.World.Settings.GetInt("mlp_new_user_Reg"));
    }
}
