/*
 * Drives the request/reply transport against a scripted HTTP handler, from sending a CG request to
 * the GC reply or error action that ends it. A test gets a NetFixture and a host from Start,
 * scripts answers on f.Http, sends through Send, then runs frames, because replies wait in a queue
 * that is emptied frame by frame. NetworkManager and CGBase hold static state such as the user id,
 * the global error action and the message buffer, so each test builds its own fixture and disposes
 * it at the end.
 */
using System.Net;
using System.Text.Json;
using HexMerge.Engine.Logging;
using HexMerge.Game.Net;

namespace HexMerge.Game.Tests.Net;

public sealed class TransportTests
{
    private static bool Any(HttpRequestMessage _) => true;

    /// <summary>
    /// Collects the outcome of one or more requests: the replies in the order they were dispatched,
    /// and how often an error action ran.
    /// </summary>
    private sealed class Counter
    {
        public int errors;
        public readonly List<GCBase> replies = new();
    }

    /// <summary>
    /// Sends with both callbacks attached and returns at once; nothing is recorded until the caller
    /// runs frames or settles the fixture. Passing an existing counter lets several requests write
    /// into one list, which is how the tests check order across requests.
    /// </summary>
    private static Counter Send(CGBase request, Counter? counter = null)
    {
        counter ??= new Counter();
        request.SendBMessage(CGBase.DefaultTimeout)
            .AddBMessageEvent(r => counter.replies.Add(r))
            .AddErrorAction(() => counter.errors++);
        return counter;
    }

    /// <summary>
    /// Builds the fixture first, then the host on top of it, and redirects the player-facing tips
    /// into a list. The caller owns the fixture and must dispose it, hence the "using var _f = f"
    /// that follows the calls.
    /// </summary>
    private static (NetFixture f, TestServerHost host, List<string> tips) Start()
    {
        var f = new NetFixture();
        var host = TestServerHost.Make(f);
        var tips = new List<string>();
        NetworkManager.Instance.showTips = tips.Add;
        return (f, host, tips);
    }

    [Theory]
    [InlineData("login/v2", "https://rs.test/login/v2")]
    [InlineData("/b/cash", "https://rs.test//b/cash")]
    public void RouteIsJoinedToTheBaseWithOneSlash(string route, string expected)
    {
        var (f, _, _) = Start();
        using var _f = f;
        CGBase request = route == "login/v2" ? new CGLogin() : new CGBCash();
        Assert.Equal(route, request.Path);
        Send(request);
        f.Settle();
        Assert.Equal(expected, f.Http.Requests.Single().Uri!.AbsoluteUri);
    }

    [Fact]
    public void HeadersAndBodyFollowTheWireFormat()
    {
        var (f, host, _) = Start();
        using var _f = f;
        // A marker that differs from null, so the later null check passes only if the responder
        // ran and really saw a request without a content type.
        string? contentType = "unset";
        f.Http.Respond(Any, (req, _) =>
        {
            contentType = req.Content?.Headers.ContentType?.ToString();
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{}") };
        });

        // The null account must reach the wire as an empty string, just like phoneNum, which is
        // not set here. The route is kept out of the body under either spelling.
        Send(new CGBCash { operateType = 2, cashId = 3, account = null! });
        f.Settle();
        var first = f.Http.Requests.Single();
        Assert.Equal("real.package", first.Headers["gamePackage"]);
        Assert.Equal(HexMerge.Game.Platform.GameUtils.GetUDID(), first.Headers["deviceudid"]);
        Assert.Null(contentType);
        using (var body = JsonDocument.Parse(first.Body!))
        {
            var root = body.RootElement;
            // No user id has been set yet, so the body carries 0; the second request below carries
            // 1234.
            Assert.Equal(0, root.GetProperty("userID").GetInt64());
            Assert.Equal(2, root.GetProperty("operateType").GetInt32());
            Assert.Equal(3, root.GetProperty("cashId").GetInt32());
            Assert.Equal("", root.GetProperty("account").GetString());
            Assert.Equal("", root.GetProperty("phoneNum").GetString());
            Assert.False(root.TryGetProperty("path", out _));
            Assert.False(root.TryGetProperty("Path", out _));
        }

        // Both values are changed between sends to show that they are read for each request. Once
        // fakerPackName is set it replaces the real package name in the header, and the user id is
        // also written to the settings as text.
        CGBase.UserId = 1234;
        host.fakerPackName = "presented.package";
        Send(new CGGamePass());
        f.Settle();
        var second = f.Http.Requests[1];
        Assert.Equal("presented.package", second.Headers["gamePackage"]);
        Assert.Equal(1234, JsonDocument.Parse(second.Body!).RootElement.GetProperty("userID").GetInt64());
        Assert.Equal("1234", f.T.World.Settings.GetString(CGBase.PLAYERID_KEY));
    }

    [Fact]
    public void ReplyTypeIsTheRequestTypeWithGCForCG()
    {
        Assert.Equal("HexMerge.Game.Net.GCLogin", new CGLogin().GetReceiveType());
        Assert.Equal("HexMerge.Game.Net.GCBCash", new CGBCash().GetReceiveType());
        Assert.Equal(typeof(GCBCash), NetworkManager.FindReplyType(new CGBCash().GetReceiveType()));
        // Lookup goes by the class name after the last dot, so a different namespace in front
        // still finds GCLogin.
        Assert.Equal(typeof(GCLogin), NetworkManager.FindReplyType("Elsewhere.GCLogin"));
    }

    /// <summary>
    /// The settings key is the user id followed by the balance name. With id 0 the gold goes to
    /// "0PlayerGold"; after switching to 1234 it reads 0 until "1234PlayerGold" is written, so one
    /// user's balance does not show up for another.
    /// </summary>
    [Fact]
    public void BalancesAreKeptPerStoredUser()
    {
        using var f = new NetFixture();
        CGBase.SetPlayerGold(50);
        CGBase.SetPlayerMoney(1.5f);
        Assert.Equal("50", f.T.World.Settings.GetString("0PlayerGold"));
        CGBase.UserId = 1234;
        Assert.Equal(0, CGBase.GetPlayerGold());
        CGBase.SetPlayerGold(7);
        Assert.Equal(7, CGBase.GetPlayerGold());
        Assert.Equal(0f, CGBase.GetPlayerMoney());
        Assert.Equal("7", f.T.World.Settings.GetString("1234PlayerGold"));
    }

    /// <summary>
    /// Each case scripts the handler before the send. The time-out case holds its answer back and
    /// moves the clock on by 5 seconds after the send, which is what makes the request expire. The
    /// status cases show that a body does not rescue a failed status, even when it is valid JSON.
    /// </summary>
    public static TheoryData<string, Action<FakeHttpHandlerScript>> TransportFailures => new()
    {
        { "network", s => s.Http.Fail(Any) },
        { "status 500", s => s.Http.Reply(Any, HttpStatusCode.InternalServerError, "{\"id\":1}") },
        { "status 404", s => s.Http.Reply(Any, HttpStatusCode.NotFound, "") },
        { "time-out", s => { s.Http.Hold(Any, HttpStatusCode.OK, "{\"id\":1}"); s.AfterSend = () => s.Fixture.T.Clock.AdvanceSeconds(5); } },
    };

    /// <summary>Lets a case script the handler and act after sending.</summary>
    public sealed class FakeHttpHandlerScript(NetFixture fixture)
    {
        public NetFixture Fixture { get; } = fixture;

        public HexMerge.TestKit.FakeHttpHandler Http => Fixture.Http;

        public Action? AfterSend { get; set; }
    }

    /// <summary>
    /// The global handler receives the request object itself and runs before the request's own
    /// error action. Both write into one list, so a swapped order or a double call fails the
    /// comparison.
    /// </summary>
    [Theory]
    [MemberData(nameof(TransportFailures))]
    public void TransportFailureCallsGlobalThenOwnErrorActionAndQueuesNothing(string what, Action<FakeHttpHandlerScript> script)
    {
        var (f, _, _) = Start();
        using var _f = f;
        var s = new FakeHttpHandlerScript(f);
        script(s);
        var order = new List<string>();
        NetworkManager.errorHandlerAction += r => order.Add("global " + r.GetType().Name);
        var counter = new Counter();
        new CGLogin().SendBMessage(CGBase.DefaultTimeout)
            .AddBMessageEvent(r => counter.replies.Add(r))
            .AddErrorAction(() => order.Add("own"));
        s.AfterSend?.Invoke();
        f.Frames(3);

        Assert.Equal(new[] { "global CGLogin", "own" }, order);
        Assert.Empty(counter.replies);
        Assert.False(NetworkManager.HasBufferedMessage());
        Assert.True(f.T.Log.Contains("Network Error====", LogLevel.Error), what);
    }

    /// <summary>
    /// One reply is handed out per frame, in the order the replies were queued, even with several
    /// waiting.
    /// </summary>
    [Fact]
    public void RepliesAreDispatchedOnePerFrameInArrivalOrder()
    {
        var (f, host, _) = Start();
        using var _f = f;
        f.Http.ReplyJson("/b/game/pass", "{\"unclaimedRed\":1.5}");
        f.Http.ReplyJson("/b/turntable", "{\"areaId\":4}");
        // Dispatching is switched off so replies pile up in the buffer. Running a frame after each
        // send lets that reply be queued before the next request goes out, which fixes the arrival
        // order.
        host.dispatching = false;
        var counter = new Counter();
        Send(new CGGamePass(), counter);
        f.Frames(1);
        Send(new CGTurnTable(), counter);
        f.Frames(1);
        Send(new CGGamePass(), counter);
        f.Frames(1);
        Assert.Equal(3, NetworkManager.messsageBuffer!.Count);

        // With three replies waiting, each frame from here on may deliver just one: the counts go
        // 1, 2, 3.
        host.dispatching = true;
        f.Frames(1);
        Assert.Single(counter.replies);
        Assert.Equal(1.5, ((GCGamePass)counter.replies[0]).unclaimedRed);
        f.Frames(1);
        Assert.Equal(4, Assert.IsType<GCTurnTable>(counter.replies[1]).areaId);
        f.Frames(1);
        Assert.Equal(3, counter.replies.Count);
        Assert.Equal(0, counter.errors);
    }

    /// <summary>
    /// The "Network Send" line is logged with the switch on or off and names the expected reply
    /// type. The request route, the reply type and the raw reply body are logged only with the
    /// switch on.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DebugSwitchLogsRequestsAndReplies(bool debugOn)
    {
        var (f, host, _) = Start();
        using var _f = f;
        host.debugOn = debugOn;
        f.Http.ReplyJson("/login/v2", "{\"id\":42}");
        var counter = Send(new CGLogin());
        f.Frames(3);
        Assert.Equal(42, Assert.IsType<GCLogin>(Assert.Single(counter.replies)).id);
        Assert.True(f.T.Log.Contains("Network Send====HexMerge.Game.Net.GCLogin"));
        Assert.Equal(debugOn, f.T.Log.Contains("向服务器发送login/v2"));
        Assert.Equal(debugOn, f.T.Log.Contains("收到服务器消息HexMerge.Game.Net.GCLogin"));
        Assert.Equal(debugOn, f.T.Log.Contains("收到服务器消息{\"id\":42}"));
    }

    /// <summary>
    /// Callbacks are kept by reply type, not by request. The second CGGamePass takes over the first
    /// one's place before any reply is dispatched, so both replies land in the second counter.
    /// </summary>
    [Fact]
    public void SecondHandlerOfATypeGetsBothReplies()
    {
        var (f, _, _) = Start();
        using var _f = f;
        f.Http.ReplyJson("/b/game/pass", "{\"unclaimedRed\":2}");
        var first = Send(new CGGamePass());
        var second = Send(new CGGamePass());
        f.Frames(4);
        Assert.Empty(first.replies);
        Assert.Equal(2, second.replies.Count);
    }

    /// <summary>
    /// A body containing "TIPS" is shown to the player instead of being parsed. The first five
    /// characters are cut when there are that many: "refused: TIPS" loses "refus" and shows "ed:
    /// TIPS", "TIPS:" shows an empty text, and the four-character "TIPS" is shown whole.
    /// </summary>
    [Theory]
    [InlineData("TIPS:Not enough gold", "Not enough gold")]
    [InlineData("refused: TIPS", "ed: TIPS")]
    [InlineData("TIPS", "TIPS")]
    [InlineData("TIPS:", "")]
    public void RefusalTextIsShownAndEndsTheRequestThroughItsErrorAction(string body, string shown)
    {
        var (f, _, tips) = Start();
        using var _f = f;
        f.Http.Reply(Any, HttpStatusCode.OK, body, "text/plain");
        var counter = Send(new CGLogin());
        f.Frames(3);
        Assert.Equal(new[] { shown }, tips);
        Assert.Empty(counter.replies);
        Assert.Equal(1, counter.errors);
    }

    /// <summary>
    /// The HTTP exchange succeeds here but yields no usable reply, so only the request's own error
    /// action runs and the global one stays at 0. An empty body ends the request without the logged
    /// message error that the other bodies cause.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{broken")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"id\":\"not a number\"}")]
    public void ReplyThatReachesNoHandlerEndsTheRequestThroughItsErrorAction(string body)
    {
        var (f, _, tips) = Start();
        using var _f = f;
        f.Http.Reply(Any, HttpStatusCode.OK, body);
        var global = 0;
        NetworkManager.errorHandlerAction += _ => global++;
        var counter = Send(new CGLogin());
        f.Frames(3);
        Assert.Empty(counter.replies);
        Assert.Equal(1, counter.errors);
        Assert.Equal(0, global);
        Assert.Empty(tips);
        Assert.Equal(body.Length > 0, f.T.Log.Contains("捕获到消息错误,类型为:HexMerge.Game.Net.GCLogin", LogLevel.Error));
    }

    /// <summary>
    /// An exception in a reply callback is logged and turned into that request's error action. It
    /// must not stop the queue, so the turntable reply behind it is still delivered, and it does
    /// not count as a transport failure for the global handler.
    /// </summary>
    [Fact]
    public void ThrowingHandlerFailsItsRequestAndTheNextReplyStillArrives()
    {
        var (f, _, _) = Start();
        using var _f = f;
        f.Http.ReplyJson("/b/game/pass", "{}");
        f.Http.ReplyJson("/b/turntable", "{}");
        var global = 0;
        NetworkManager.errorHandlerAction += _ => global++;
        var broken = new Counter();
        new CGGamePass().SendBMessage(CGBase.DefaultTimeout)
            .AddBMessageEvent(_ => throw new InvalidOperationException("handler broke"))
            .AddErrorAction(() => broken.errors++);
        var counter = Send(new CGTurnTable());
        f.Frames(4);
        Assert.Equal(1, broken.errors);
        Assert.Single(counter.replies);
        Assert.Equal(0, counter.errors);
        Assert.Equal(0, global);
        Assert.True(f.T.Log.Contains("handler broke", LogLevel.Exception));
    }

    /// <summary>
    /// Calls Init while one reply sits in the buffer and another request is still waiting for its
    /// answer. Init has to keep the same buffer object and the registered callbacks, otherwise one
    /// of the two replies would be lost.
    /// </summary>
    [Fact]
    public void ReconfigurationKeepsRepliesAlreadyQueuedAndInFlight()
    {
        var (f, host, _) = Start();
        using var _f = f;
        f.Http.ReplyJson("/b/game/pass", "{\"unclaimedRed\":1}");
        // Blocks the turntable answer until after Init, which keeps that request in flight. The
        // ten-second limit on the wait stops a failed test from hanging.
        using var gate = new ManualResetEventSlim();
        f.Http.Respond(
            r => HexMerge.TestKit.FakeHttpHandler.PathEndsWith(r, "/b/turntable"),
            (_, _) =>
            {
                gate.Wait(TimeSpan.FromSeconds(10));
                return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{\"areaId\":2}") };
            });
        host.dispatching = false;
        var counter = Send(new CGGamePass());
        f.Frames(1);
        Assert.True(NetworkManager.HasBufferedMessage());
        Send(new CGTurnTable(), counter);

        var buffer = NetworkManager.messsageBuffer;
        NetworkManager.Init(host);
        Assert.Same(buffer, NetworkManager.messsageBuffer);
        gate.Set();
        host.dispatching = true;
        f.Frames(4);
        Assert.Equal(2, counter.replies.Count);
    }

    /// <summary>
    /// A refused address ends the request through its error action before anything reaches the HTTP
    /// handler, so the request list stays empty. The host's url is changed between the sends and
    /// takes effect on the next one.
    /// </summary>
    [Fact]
    public void PlainHttpServerAddressIsRefusedUnlessLoopback()
    {
        var (f, host, _) = Start();
        using var _f = f;
        f.Http.ReplyJson("/b/game/pass", "{}");
        host.url = "http://rs.example.com";
        var refused = Send(new CGGamePass());
        f.Frames(2);
        Assert.Equal(1, refused.errors);
        Assert.Empty(f.Http.Requests);

        host.url = "http://127.0.0.1:5080";
        var allowed = Send(new CGGamePass());
        f.Frames(3);
        Assert.Single(allowed.replies);
    }

    /// <summary>
    /// Plain http passes only for a loopback host: localhost in any letter case, 127.x.x.x or
    /// [::1]. The whole host name has to match, so "127.0.0.1.example.com" fails, as do other
    /// schemes and addresses without a scheme.
    /// </summary>
    [Theory]
    [InlineData("https://rewards.example.com/api", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://127.45.0.9", true)]
    [InlineData("http://localhost:8080/x", true)]
    [InlineData("http://LOCALHOST", true)]
    [InlineData("http://[::1]:9000", true)]
    [InlineData("http://rewards.example.com", false)]
    [InlineData("http://10.0.0.1", false)]
    [InlineData("http://128.0.0.1", false)]
    [InlineData("http://localhost.example.com", false)]
    [InlineData("http://127.0.0.1.example.com", false)]
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/login/v2", false)]
    [InlineData("", false)]
    public void OnlyHttpsOrLoopbackAddressesAreAllowed(string address, bool allowed) =>
        Assert.Equal(allowed, AddressPolicy.IsAllowed(address));

    [Fact]
    public void ClaimReplyUpdatesBalancesClosesWindowsAndReopensForExtraRewards()
    {
        var (f, host, _) = Start();
        using var _f = f;
        // Used for the first claim only; the second claim falls through to the reply scripted
        // below it.
        f.Http.ReplyJson("/b/receive/reward", "{\"sumCash\":12.5,\"currentGold\":300,\"operateType\":7,\"bonusNum\":0.75,\"model\":{\"id\":9}}", once: true);
        f.Http.ReplyJson("/b/receive/reward", "{\"sumCash\":13,\"currentGold\":310,\"operateType\":6,\"ExtraReward\":{\"id\":4}}");
        CGReceiveReward.sendStaticMsg(7, 3);
        Assert.Equal(7, CGReceiveReward.cgReceiveReward!.operateType);
        f.Frames(3);
        // Balances are updated before the windows close, and the follow-up window opens last, so
        // that closing does not take it away. The bubble comes from the model id and the reopened
        // window shows bonusNum.
        Assert.Equal(new[] { "money 12.5", "gold 300", "bubble 9", "close windows", "open money 0.75 TurntableAccumulate" }, host.calls);
        var body = JsonDocument.Parse(f.Http.Requests[0].Body!).RootElement;
        Assert.Equal(3, body.GetProperty("id").GetInt32());

        // Cleared so that the next list holds only the second claim's calls. That reply has no
        // model, hence no bubble, and its ExtraReward opens the extra window after the others have
        // closed.
        host.calls.Clear();
        CGReceiveReward.sendStaticMsg(6, -1);
        f.Frames(3);
        Assert.Equal(new[] { "money 13", "gold 310", "close windows", "extra 4" }, host.calls);
    }
}
