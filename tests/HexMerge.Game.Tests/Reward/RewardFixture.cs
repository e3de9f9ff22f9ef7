/*
 * Gives the reward tests a manager that can be logged in with one call. LogIn scripts three
 * replies, loads a configuration that points at the test server, and steps frames until the
 * exchange is over. Tests that need another course call ScriptHandshake, Configure, Fail and
 * Frames themselves, with the replies scripted before the frames that ask for them. World, HTTP
 * handler and request counts come from the wrapped NetFixture, which is disposed along with this
 * one.
 */
using System.Net;
using HexMerge.Game.Ads;
using HexMerge.Game.Config.Remote;
using HexMerge.Game.Net;
using HexMerge.Game.Reward;
using HexMerge.Game.Tests.Net;
using HexMerge.Game.UI.Windows;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Reward;

/// <summary>
/// A world with the reward manager made from its template, the debug ads, and a scripted reward server at
/// https://rs.test. Frames settle HTTP before each tick, so replies arrive in order and without sleeping.
/// </summary>
internal sealed class RewardFixture : IDisposable
{
    public const string Server = "https://rs.test";

    /// <summary>
    /// Reply to the first template request: one currency with parities 0 and one with parities 1,
    /// so both kinds are at hand.
    /// </summary>
    public const string Countries =
        """{"operateType":4,"countryPage":[{"id":1,"parities":0,"countryCode":"US","currencySymbol":"$"},{"id":3,"parities":1,"countryCode":"JP","currencySymbol":"¥"}]}""";

    /// <summary>
    /// Reply to the second template request, on the same path as the countries; operateType is 1
    /// here and 4 there.
    /// </summary>
    public const string Tables =
        """{"operateType":1,"cashPage":[{"id":1,"cashId":1,"cashType":1,"cashAmount":50},{"id":2,"cashId":2,"cashType":2,"cost":1000},{"id":3,"cashId":3,"cashType":1,"cashAmount":100}],"payTypePage":[{"id":1,"on":"1"},{"id":2,"on":"0"}],"BCashLoopTemplate":[{"cashId":1,"ad":[3],"time":[1000]}]}""";

    private readonly NetFixture _net;

    public RewardFixture(int seed = 1)
    {
        // The net fixture comes first, since the ad, reward and network managers set up below work
        // in its world.
        _net = new NetFixture(seed);
        AdManager.Instance.InitAd(AdConstant.DebugAdConfigs(), new GameConfig());
        Manager = Abroad2Manager.Init() ?? throw new InvalidOperationException("no reward manager");
        // Tips shown by the network layer are collected for the tests; the list exists by now
        // because property initialisers run before the constructor body.
        NetworkManager.Instance.showTips = Tips.Add;
    }

    public TestWorld T => _net.T;

    public FakeHttpHandler Http => _net.Http;

    public Abroad2Manager Manager { get; }

    public List<string> Tips { get; } = new();

    /// <summary>
    /// The cash is written with the invariant culture so that 1.5 keeps its point on a machine that
    /// uses a decimal comma. The countdown list is serialised as a JSON string, so quotes inside it
    /// are escaped and the reply stays valid.
    /// </summary>
    public static string Login(int id = 42, double sumCash = 1.5, int gold = 10, int language = 1, string countDownList = "") =>
        $$"""{"id":{{id}},"sumCash":{{sumCash.ToString(System.Globalization.CultureInfo.InvariantCulture)}},"currentGold":{{gold}},"language":{{language}},"time":1798000000000,"updateTime":1798000000000,"phoneDuration":7,"countDownList":{{System.Text.Json.JsonSerializer.Serialize(countDownList)}}}""";

    /// <summary>
    /// With no argument the list holds just the fixture's server; otherwise the given servers
    /// replace it in their order.
    /// </summary>
    public static RedPacketConfig Config(params string[] servers) => new()
    {
        isOpenRedEnvelope = true,
        redPacketServerUrl = servers.Length == 0 ? [Server] : servers.ToList(),
        abroadFreeRedNum = 3,
    };

    public void Configure(RedPacketConfig? config = null) => Manager.loadConfig(config ?? Config(), new TableRedpacketListener());

    /// <summary>Scripts the whole handshake on <paramref name="http"/>: countries, login, tables, each answered once.</summary>
    public static void ScriptHandshake(FakeHttpHandler http, string? login = null)
    {
        // Countries and tables share a path, so each reply is used up once and their order here
        // decides which request gets which.
        http.ReplyJson("/init/template", Countries, once: true);
        http.ReplyJson("/login/v2", login ?? Login(), once: true);
        http.ReplyJson("/init/template", Tables, once: true);
    }

    /// <summary>Scripts the whole handshake (countries, login, tables) and runs it.</summary>
    public void LogIn(string? login = null)
    {
        ScriptHandshake(Http, login);
        Configure();
        // Ten frames leave room for the three exchanges that follow one another; the assertion
        // stops a test early if they did not finish.
        Frames(10);
        Assert.True(Manager.isLoginSuccess);
    }

    public int Count(string pathSuffix) => _net.Count(pathSuffix);

    public Abroad2GetMoneyWindow? ClaimWindow => GameUIManager.GetInstance().GetUI<Abroad2GetMoneyWindow>();

    /// <summary>
    /// Presses the button through its click event, not the pointer. The claim window must be open
    /// with its controller attached, or this throws.
    /// </summary>
    public void TapGet() => ((Abroad2GetMoneyCtrl)ClaimWindow!.mCtrlBase!).getBtn!.OnClick.Invoke();

    public void Settle() => _net.Settle();

    public void Frames(int count = 1) => _net.Frames(count);

    /// <summary>
    /// Unlike the handshake replies this one is not marked as single use, so repeated requests to
    /// the path can fail too.
    /// </summary>
    public void Fail(string pathSuffix, HttpStatusCode status = HttpStatusCode.InternalServerError, string body = "") =>
        Http.Reply(r => FakeHttpHandler.PathEndsWith(r, pathSuffix), status, body);

    public void Dispose() => _net.Dispose();
}
