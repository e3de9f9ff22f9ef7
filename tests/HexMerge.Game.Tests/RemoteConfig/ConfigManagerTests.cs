/*
 * Exercises the loading of a game configuration: fetch a JSON document over HTTPS, fall back to a
 * packaged copy, retry on a timer, and pick one entry by label ratio. Run does the set-up for the
 * load tests: it puts the packaged text in place, starts the manager and records its callbacks in
 * lists that the tests then compare. Replies are queued on the fixture's fake HTTP side before Run
 * is built, because Init starts the load. After that a test steps frames or moves the clock, and
 * nothing is checked until those steps have delivered a reply, a failure or a timeout.
 */
using System.Net;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Game.Config.Remote;
using HexMerge.Game.Tests.Net;

namespace HexMerge.Game.Tests.RemoteConfig;

public sealed class ConfigManagerTests
{
    private const string Url = "https://cfg.test/GameConfig?v={0}&t={1}";

    /// <summary>
    /// Builds the document by plain string joining, so labels must need no JSON escaping. Doc(("A",
    /// 30)) gives {"configs":[{"userLabel":"A","labelRatio":30}]}.
    /// </summary>
    private static string Doc(params (string label, int ratio)[] entries) =>
        "{\"configs\":[" + string.Join(",", entries.Select(e => $"{{\"userLabel\":\"{e.label}\",\"labelRatio\":{e.ratio}}}")) + "]}";

    private sealed class Run
    {
        /// <summary>
        /// Filled by the general load callback, while the next list is filled by the remote-only
        /// one. Keeping them apart lets a test tell a first load from a later remote arrival.
        /// </summary>
        public readonly List<string> loaded = new();
        public readonly List<string> remote = new();
        public int failed;

        /// <summary>
        /// The packaged text has to be overridden before Init runs, since the load may read it. A
        /// null becomes empty text, which the tests use to mean that no packaged copy can serve.
        /// </summary>
        public Run(NetFixture f, string? packaged, string url = Url)
        {
            F = f;
            f.T.World.Resources.Override(GameConfigHelper.LocalConfigPath, packaged ?? "");
            Host = new GameObject(f.T.World, "host").AddComponent<HostBehaviour>();
            Manager.Init(Host, url, c => loaded.Add(c.userLabel), () => failed++, null, c => remote.Add(c.userLabel));
        }

        public NetFixture F { get; }

        public Behaviour Host { get; }

        public ConfigManager<GameConfig> Manager => ConfigManager<GameConfig>.Instance;

        public int Requests => F.Http.Requests.Count;
    }

    private sealed class HostBehaviour : Behaviour
    {
    }

    /// <summary>
    /// Matches on host alone, so the version and time in the query don't matter to a queued failure
    /// or a held reply.
    /// </summary>
    private static bool IsConfig(HttpRequestMessage r) => r.RequestUri!.Host == "cfg.test";

    /// <summary>
    /// Each ratio claims the next stretch of the numbers 0 to 99. With 30 and 70, A owns 0 to 29
    /// and B owns 30 to 99, so 29 and 30 test both sides of the edge.
    /// </summary>
    [Theory]
    [InlineData(0, "A")]
    [InlineData(29, "A")]
    [InlineData(30, "B")]
    [InlineData(99, "B")]
    public void DrawWalksTheRatiosInOrder(int r, string expected)
    {
        var entries = new List<GameConfig> { new() { userLabel = "A", labelRatio = 30 }, new() { userLabel = "B", labelRatio = 70 } };
        Assert.Equal(expected, ConfigManager<GameConfig>.PickByRatio(entries, r).userLabel);
    }

    /// <summary>
    /// Ratios of 20 and 30 cover only 0 to 49: A has 0 to 19 and B has 20 to 49. A draw of 50 or
    /// more lands past both and goes to the first entry, not the last.
    /// </summary>
    [Theory]
    [InlineData(19, "A")]
    [InlineData(20, "B")]
    [InlineData(49, "B")]
    [InlineData(50, "A")]
    [InlineData(99, "A")]
    public void RatiosShortOfAHundredFallBackToTheFirstEntry(int r, string expected)
    {
        var entries = new List<GameConfig> { new() { userLabel = "A", labelRatio = 20 }, new() { userLabel = "B", labelRatio = 30 } };
        Assert.Equal(expected, ConfigManager<GameConfig>.PickByRatio(entries, r).userLabel);
    }

    [Fact]
    public void RemoteDocumentAtOnceRunsBothCallbacksAndStoresTheDrawnLabel()
    {
        using var f = new NetFixture(seed: 4);
        f.T.World.Resources.Override("Configs/AppConfig", "{\"version\":\"1.2.3\"}");
        f.Http.ReplyJson("/GameConfig", Doc(("A", 30), ("B", 70)));
        var run = new Run(f, packaged: Doc(("Local", 100)));
        f.Frames(3);

        // Which label is drawn depends on the seed, so the test takes whatever was loaded and
        // checks that the callbacks and the stored setting agree on it.
        var label = run.loaded.Single();
        Assert.Equal(new[] { label }, run.remote);
        Assert.Equal(label, f.T.World.Settings.GetString("userLabel"));
        Assert.True(GameConfigHelper.IsRemoteConfigLoaded());
        Assert.Same(run.Manager.config, GameConfigHelper.GetRemoteConfig<GameConfig>());
        var uri = f.Http.Requests.Single().Uri!.Query;
        // The address template takes the app version first and the time in Unix milliseconds
        // second. The comparison needs the clock to read the same now as when the request was
        // built.
        Assert.Equal("?v=1.2.3&t=" + f.T.Clock.GetUtcNow().ToUnixTimeMilliseconds(), uri);
    }

    /// <summary>
    /// Both labels run against the same even split, so a manager that ignored the stored label
    /// would have to draw a different one in each case to pass.
    /// </summary>
    [Theory]
    [InlineData("A")]
    [InlineData("B")]
    public void StoredLabelIsKeptWhileTheDocumentHasIt(string stored)
    {
        using var f = new NetFixture();
        f.T.World.Settings.SetString("userLabel", stored);
        f.Http.ReplyJson("/GameConfig", Doc(("A", 50), ("B", 50)));
        var run = new Run(f, packaged: null);
        f.Frames(3);
        Assert.Equal(stored, run.Manager.GetConfig().userLabel);
    }

    [Fact]
    public void StoredLabelNoLongerOfferedIsDrawnAgainAndReplaced()
    {
        using var f = new NetFixture();
        f.T.World.Settings.SetString("userLabel", "Gone");
        // The only entry offered is C, so the stored label can't be matched and the new draw has
        // one possible result.
        f.Http.ReplyJson("/GameConfig", Doc(("C", 100)));
        var run = new Run(f, packaged: null);
        f.Frames(3);
        Assert.Equal("C", run.Manager.GetConfig().userLabel);
        Assert.Equal("C", f.T.World.Settings.GetString("userLabel"));
    }

    [Fact]
    public void BeforeAnyLoadGetConfigIsAFreshDefaultEachTime()
    {
        using var f = new NetFixture();
        var a = GameConfigHelper.GetConfig<GameConfig>();
        var b = GameConfigHelper.GetConfig<GameConfig>();
        Assert.NotSame(a, b);
        Assert.Null(a.redPacketConfig);
        Assert.Null(a.adConfigs);
        Assert.False(GameConfigHelper.IsRemoteConfigLoaded());
    }

    [Fact]
    public void PackagedCopyFirstThenRemoteOnTheThirdRetrySecondsApart()
    {
        using var f = new NetFixture();
        for (var i = 0; i < 3; i++)
        {
            // Each failure is used up by one request, so the first three requests fail and the
            // fourth reaches the JSON reply queued below.
            f.Http.Fail(IsConfig, once: true);
        }

        f.Http.ReplyJson("/GameConfig", Doc(("Remote", 100)));
        var run = new Run(f, packaged: Doc(("Local", 100)));
        f.Frames(3);
        Assert.Equal(new[] { "Local" }, run.loaded);
        Assert.Empty(run.remote);
        Assert.False(GameConfigHelper.IsRemoteConfigLoaded());
        Assert.Equal("Local", GameConfigHelper.GetConfig<GameConfig>().userLabel);
        // The first request and one retry both fit in the opening three frames; the later retries
        // wait on the timer. None is sent in the next 0.9 seconds, and two more are out by 3.4
        // seconds.
        Assert.Equal(2, run.Requests);

        f.RunFor(0.9);
        Assert.Equal(2, run.Requests);
        f.RunFor(2.5);
        Assert.Equal(4, run.Requests);
        f.Frames(3);

        // The general callback ran for the packaged entry and isn't repeated when the remote one
        // replaces it; only the remote callback reports that.
        Assert.Equal(new[] { "Local" }, run.loaded);
        Assert.Equal(new[] { "Remote" }, run.remote);
        Assert.True(GameConfigHelper.IsRemoteConfigLoaded());
        Assert.True(f.T.Log.Contains("use local gameconfig!"));
        Assert.True(f.T.Log.Contains("Remote Config Loaded!"));
    }

    /// <summary>
    /// With no packaged entry to fall back on, the wait before the next request is about five
    /// seconds: still one request at 4.8 seconds, two by 5.3. GetConfig must still return an object
    /// meanwhile.
    /// </summary>
    [Fact]
    public void NothingAnywhereFailsEveryFiveSecondsWithoutAConfigurationOfNull()
    {
        using var f = new NetFixture();
        f.Http.Fail(IsConfig);
        var run = new Run(f, packaged: null);
        f.Frames(3);
        Assert.Equal(1, run.failed);
        Assert.True(f.T.Log.Contains("load config fail!", LogLevel.Error));
        Assert.NotNull(run.Manager.GetConfig());

        f.RunFor(4.8);
        Assert.Equal(1, run.Requests);
        f.RunFor(0.5);
        Assert.Equal(2, run.Requests);
        Assert.Empty(run.loaded);
    }

    /// <summary>
    /// Bad syntax, an empty or missing list, a null entry, a null document and a wrongly typed
    /// ratio are all treated like a network failure. The failure callback stays silent because the
    /// packaged copy loads.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"configs\":[]}")]
    [InlineData("{}")]
    [InlineData("{\"configs\":[null]}")]
    [InlineData("null")]
    [InlineData("{\"configs\":[{\"labelRatio\":\"many\"}]}")]
    public void BrokenRemoteDocumentCountsAsAFailedLoad(string broken)
    {
        using var f = new NetFixture();
        f.Http.ReplyJson("/GameConfig", broken);
        var run = new Run(f, packaged: Doc(("Local", 100)));
        f.Frames(3);

        Assert.Equal(new[] { "Local" }, run.loaded);
        Assert.Equal(0, run.failed);
        Assert.Equal("Local", run.Manager.config!.userLabel);
        Assert.False(GameConfigHelper.IsRemoteConfigLoaded());

        // The retries keep failing on the same document; the packaged entry stays in force.
        f.RunFor(3);
        Assert.True(run.Requests >= 3);
        Assert.Equal("Local", run.Manager.config!.userLabel);
        Assert.Empty(run.remote);
    }

    [Fact]
    public void BrokenRemoteAndBrokenPackagedCopyFailAndRetry()
    {
        using var f = new NetFixture();
        // This reply is spent on the first request, so the retry after the five-second wait gets
        // the good document. Nothing had loaded before, so that one arrival fires both callbacks.
        f.Http.ReplyJson("/GameConfig", "{\"configs\":[]}", once: true);
        f.Http.ReplyJson("/GameConfig", Doc(("Remote", 100)));
        var run = new Run(f, packaged: "{broken");
        f.Frames(3);
        Assert.Equal(1, run.failed);
        Assert.Null(run.Manager.config);
        Assert.Empty(run.loaded);

        f.RunFor(5.5);
        Assert.Equal(new[] { "Remote" }, run.loaded);
        Assert.Equal(new[] { "Remote" }, run.remote);
    }

    [Fact]
    public void PlainHttpConfigAddressIsRefusedAndThePackagedCopyServes()
    {
        using var f = new NetFixture();
        // A good reply stands ready, so the empty request list shows that the plain address was
        // turned down before sending, not that the request failed.
        f.Http.ReplyJson("/GameConfig", Doc(("Remote", 100)));
        var run = new Run(f, packaged: Doc(("Local", 100)), url: "http://cfg.test/GameConfig");
        f.Frames(3);
        Assert.Empty(f.Http.Requests);
        Assert.Equal(new[] { "Local" }, run.loaded);
    }

    [Fact]
    public void ThrowingCallbackIsLoggedAndTheOthersStillRun()
    {
        using var f = new NetFixture();
        f.Http.ReplyJson("/GameConfig", Doc(("Remote", 100)));
        var helperLoaded = 0;
        GameConfigHelper.SetonConfigLoadedEvent(_ => helperLoaded++);
        // Added before Run hands its callbacks to Init. An ordinary multicast call stops at the
        // first exception, so the later checks pass only if a throwing handler is kept from ending
        // the round.
        ConfigManager<GameConfig>.Instance.OnConfigLoadedEvent += _ => throw new InvalidOperationException("boom");
        var run = new Run(f, packaged: null);
        f.Frames(3);
        Assert.Equal(new[] { "Remote" }, run.loaded);
        Assert.Equal(1, helperLoaded);
        Assert.Equal(new[] { "Remote" }, run.remote);
        Assert.True(f.T.Log.Contains("boom", LogLevel.Exception));
    }

    [Fact]
    public void TimedOutGetFallsBackToThePackagedCopy()
    {
        using var f = new NetFixture();
        f.Http.Hold(IsConfig, HttpStatusCode.OK, Doc(("Remote", 100)), once: true);
        var run = new Run(f, packaged: Doc(("Local", 100)));
        f.T.Tick(2);
        Assert.Empty(run.loaded);
        // Moving the clock by the manager's own timeout keeps the test right if that value
        // changes. The held reply would have been valid, so only the timeout can explain the
        // packaged entry.
        f.T.Clock.AdvanceSeconds(run.Manager.requestTimeout.TotalSeconds);
        f.Frames(2);
        Assert.Equal(new[] { "Local" }, run.loaded);
        Assert.True(f.T.Log.Contains("Request timeout", LogLevel.Error));
    }
}
