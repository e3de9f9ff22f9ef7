/*
 * Drives the reward manager from handshake to payout against fake HTTP replies. The handshake runs
 * in order: a country request to /init/template, a login to /login/v2, then a second
 * /init/template request for the option tables, so replies for the template path must be queued in
 * that order. LogIn on the fixture takes a test through all of it, while Configure only starts it
 * and leaves the frames to the test. Later tests feed the manager orders, countdowns, claims and
 * window closings, and read the results from its lists, the static events, CGBase and the saved
 * settings.
 */
using System.Net;
using HexMerge.Game.Ads;
using HexMerge.Game.Net;
using HexMerge.Engine.Logging;
using HexMerge.Game.Reward;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Reward;

public sealed class Abroad2ManagerTests
{
    [Fact]
    public void TheHandshakeLogsInAppliesTheAccountAndFetchesTheTablesOnce()
    {
        using var f = new RewardFixture();
        var logins = 0;
        // Subscribed before LogIn, because the event is broadcast while the login reply is
        // handled.
        Abroad2Manager.loginDataEvent.AddEventHandler(() => logins++);
        f.LogIn(RewardFixture.Login(id: 42, sumCash: 12.345, gold: 70, language: 3));

        var m = f.Manager;
        Assert.Equal(1, logins);
        Assert.Equal(42, CGBase.UserId);
        Assert.Equal(("¥", true), (m.currencyCode, m.parities));
        Assert.Equal("¥1,000", m.FormatMoney(1000));
        // The balance is rounded to two decimals on the way in: 12.345 becomes 12.35, and CGBase
        // reports the same figure as a float.
        Assert.Equal(12.35, m.gcLogin!.sumCash);
        Assert.Equal(12.35f, CGBase.GetPlayerMoney());
        Assert.Equal(70, CGBase.GetPlayerGold());
        Assert.True(m.isShowAutoWindow);
        Assert.Equal([1, 3], m.cashMoneyPage.Select(c => c.id));
        Assert.Equal([2], m.cashGoldPage.Select(c => c.id));
        Assert.Equal([1], m.openPayPage.Select(p => p.id));
        Assert.Equal("20261223", f.T.World.Settings.GetString(Abroad2Manager.NewUserCreateTimeKey));
        // The phone period ends phoneDuration days after the creation date, so 23 December plus 7
        // gives 30 December.
        Assert.Equal("20261230", f.T.World.Settings.GetString(Abroad2Manager.NewUserPhoneTimeKey));
        // The template path is hit twice in a good handshake, once for the countries and once for
        // the tables.
        Assert.Equal((2, 1), (f.Count("/init/template"), f.Count("/login/v2")));

        // A second login reply is ignored; the account stays as it is.
        m.receiveLoginMsg(new GCLogin { id = 7, sumCash = 99 });
        Assert.Equal((42, 12.35), (CGBase.UserId == 42 ? 42 : 0, m.gcLogin.sumCash));
    }

    /// <summary>
    /// One attempt and five retries make six, and the further ten seconds show that no timer starts
    /// a seventh. Only a failed transport raises the network toast, once per attempt; a refusal, an
    /// empty body or cut-off JSON arrives with status 200 and raises none.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.InternalServerError, "", true)]
    [InlineData(HttpStatusCode.OK, "TIPS:busy", false)]
    [InlineData(HttpStatusCode.OK, "", false)]
    [InlineData(HttpStatusCode.OK, "{\"id\":", false)]
    public void ALoginThatKeepsFailingIsTriedSixTimesThenNeverAgain(HttpStatusCode status, string body, bool transportFailure)
    {
        using var f = new RewardFixture();
        f.Http.ReplyJson("/init/template", RewardFixture.Countries, once: true);
        f.Fail("/login/v2", status, body);
        f.Configure();
        f.Frames(30);
        f.T.RunFor(10);
        f.Frames(10);

        Assert.Equal(6, f.Count("/login/v2"));
        Assert.Equal(6, f.Manager.loginAttempts);
        Assert.False(f.Manager.isLoginSuccess);
        Assert.Equal(transportFailure ? 6 : 0, f.Manager.networkErrorToasts);
        // All six replies carry the same refusal, yet the player sees it once per login sequence.
        Assert.Equal(body.StartsWith("TIPS", StringComparison.Ordinal) ? ["busy"] : [], f.Tips);
        Assert.DoesNotContain(f.T.Log.Entries, e => !string.IsNullOrEmpty(e.StackTrace));
    }

    [Fact]
    public void ALoginSequenceShowsItsRefusalOnceAndTheNetworkToastForEachNetworkFailure()
    {
        using var f = new RewardFixture();
        f.Http.ReplyJson("/init/template", RewardFixture.Countries, once: true);
        // Refusals and 502 replies alternate over the six attempts. The repeated refusal is shown
        // once even with failures in between, while each of the three 502 replies adds a toast.
        for (var i = 0; i < 3; i++)
        {
            f.Http.Reply(r => FakeHttpHandler.PathEndsWith(r, "/login/v2"), HttpStatusCode.OK, "TIPS:account locked", once: true);
            f.Http.Reply(r => FakeHttpHandler.PathEndsWith(r, "/login/v2"), HttpStatusCode.BadGateway, once: true);
        }

        f.Configure();
        f.Frames(30);

        Assert.Equal(6, f.Count("/login/v2"));
        Assert.Equal(["account locked"], f.Tips);
        Assert.Equal(3, f.Manager.networkErrorToasts);
    }

    [Fact]
    public void ALoginWhoseHandlerThrowsIsRetriedAndTheNextAttemptLogsIn()
    {
        using var f = new RewardFixture();
        f.Http.ReplyJson("/init/template", RewardFixture.Countries, once: true);
        f.Http.ReplyJson("/login/v2", RewardFixture.Login(id: 42));
        f.Http.ReplyJson("/init/template", RewardFixture.Tables);
        f.Configure();
        // Steps only until the login request is out. Its reply needs another frame, which leaves a
        // gap for swapping the handler before the reply is delivered.
        while (!f.Manager.isSendLoading)
        {
            f.Frames();
        }

        // The first reply meets a handler that breaks; the retry registers the manager's own again.
        f.Manager.AddMessageEvent(typeof(GCLogin).FullName!, _ => throw new InvalidOperationException("login handler broke"));
        f.Frames(10);

        Assert.True(f.Manager.isLoginSuccess);
        Assert.Equal((2, 1), (f.Count("/login/v2"), f.Manager.errorCount));
        Assert.Equal(42, CGBase.UserId);
        Assert.False(f.Manager.isSendLoading);
    }

    /// <summary>
    /// Only a date that can't be worked out is left unset. A bad time loses both dates, since the
    /// phone end counts from it; a bad phoneDuration loses just the phone end; a bad updateTime
    /// loses neither.
    /// </summary>
    [Theory]
    [InlineData("\"time\":1798000000000", "\"time\":9000000000000000000", null, null)]
    [InlineData("\"time\":1798000000000", "\"time\":-9000000000000000000", null, null)]
    [InlineData("\"phoneDuration\":7", "\"phoneDuration\":2147483647", "20261223", null)]
    [InlineData("\"phoneDuration\":7", "\"phoneDuration\":-2147483648", "20261223", null)]
    [InlineData("\"updateTime\":1798000000000", "\"updateTime\":9000000000000000000", "20261223", "20261230")]
    public void ALoginWithADateOutsideTheCalendarLogsInAndLeavesThatDateUnset(string field, string bad, string? created, string? phoneEnd)
    {
        using var f = new RewardFixture();
        const string orders = """[{"cashId":1,"id":10,"type":0}]""";
        // The replacement is textual, so each field string has to match the fixture's login JSON
        // exactly. If it didn't, the reply would stay valid and the warning check would fail.
        f.LogIn(RewardFixture.Login(countDownList: orders).Replace(field, bad, StringComparison.Ordinal));

        var settings = f.T.World.Settings;
        Assert.Equal(1, f.Count("/login/v2"));
        Assert.Equal(42, CGBase.UserId);
        Assert.Equal([10], f.Manager.cashModels.Select(o => o.id));
        Assert.Equal(created, settings.HasKey(Abroad2Manager.NewUserCreateTimeKey) ? settings.GetString(Abroad2Manager.NewUserCreateTimeKey) : null);
        Assert.Equal(phoneEnd, settings.HasKey(Abroad2Manager.NewUserPhoneTimeKey) ? settings.GetString(Abroad2Manager.NewUserPhoneTimeKey) : null);
        Assert.True(f.T.Log.Contains("is no date", LogLevel.Warning));
        Assert.DoesNotContain(f.T.Log.Entries, e => e.Level == LogLevel.Exception);
    }

    /// <summary>
    /// Without the country reply there is nothing to log in with, so the handshake stops there. The
    /// sending flag must be cleared all the same.
    /// </summary>
    [Fact]
    public void AFailedCountryRequestEndsTheHandshakeWithTheNetworkToast()
    {
        using var f = new RewardFixture();
        f.Fail("/init/template");
        f.Configure();
        f.Frames(10);

        Assert.Equal(0, f.Count("/login/v2"));
        Assert.Equal(1, f.Manager.networkErrorToasts);
        Assert.False(f.Manager.isSendingCountryModelMsg);
    }

    [Fact]
    public void ReconfiguringKeepsOneErrorHandlerAndTheServerOfTheRunningHandshake()
    {
        using var f = new RewardFixture(seed: 5);
        // Replies reach the game only when a frame runs, so the country request stays out until then.
        f.Http.ReplyJson("/init/template", RewardFixture.Countries, once: true);
        var servers = new[] { "https://a.test", "https://b.test", "https://c.test" };
        f.Configure(RewardFixture.Config(servers));
        var first = f.Manager.url;
        // Five more calls arrive while the country request is still out. The server drawn first
        // must stay, or one handshake would be split over two servers, and a handler added per
        // call would multiply the toasts.
        for (var i = 0; i < 5; i++)
        {
            f.Configure(RewardFixture.Config(servers));
        }

        Assert.Equal(first, f.Manager.url);
        Assert.Single(NetworkManager.errorHandlerAction!.GetInvocationList());
        f.Frames(5);
        Assert.Equal(1, f.Count("/init/template"));
        Assert.All(f.Http.Requests, r => Assert.StartsWith(first, r.Uri!.AbsoluteUri, StringComparison.Ordinal));
    }

    /// <summary>
    /// Twenty seeds give the draw enough chances to reach all three servers. One is listed with a
    /// trailing slash and is expected back without it.
    /// </summary>
    [Fact]
    public void EachServerOfTheListCanBeDrawn()
    {
        var drawn = new HashSet<string>();
        for (var seed = 1; seed <= 20; seed++)
        {
            using var f = new RewardFixture(seed);
            f.Configure(RewardFixture.Config("https://a.test", "https://b.test/", "https://c.test"));
            drawn.Add(f.Manager.url);
        }

        Assert.Equal(["https://a.test", "https://b.test", "https://c.test"], drawn.Order());
    }

    [Fact]
    public void ARepeatedTableReplyReplacesTheOptionListsInsteadOfAddingToThem()
    {
        using var f = new RewardFixture();
        f.LogIn();
        var reply = System.Text.Json.JsonSerializer.Deserialize<GCInitModel>(RewardFixture.Tables, new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!;
        // LogIn has already delivered these tables once. Adding instead of replacing would leave
        // six money options after the two extra replies, not two.
        f.Manager.ReceiveInitModelMsg(reply);
        f.Manager.ReceiveInitModelMsg(reply);

        Assert.Equal(2, f.Manager.cashMoneyPage.Count);
        Assert.Single(f.Manager.cashGoldPage);
        Assert.Single(f.Manager.openPayPage);
        Assert.Single(f.Manager.BCashLoopTemplate);
    }

    /// <summary>
    /// Type 0 and type 4 orders both go to cashModels, and type 4 to trueModels as well. Type 2
    /// goes to failModels and type 1 becomes the phone order. The type 9 order turns up in none of
    /// the lists checked.
    /// </summary>
    [Fact]
    public void LoginOrdersAreSortedByTypeAndThePhoneOrderStartsItsCountdown()
    {
        using var f = new RewardFixture();
        const string orders = """[{"cashId":1,"id":10,"type":0},{"cashId":2,"id":11,"type":2},{"cashId":3,"id":12,"type":4},{"cashId":0,"id":13,"type":1,"surplus":3600},{"cashId":4,"id":14,"type":9}]""";
        var phoneRefreshes = 0;
        Abroad2Manager.refreshPhoneModelEvent.AddEventHandler(() => phoneRefreshes++);
        f.LogIn(RewardFixture.Login(countDownList: orders));

        var m = f.Manager;
        Assert.Equal([10, 12], m.cashModels.Select(o => o.id));
        Assert.Equal([11], m.failModels.Select(o => o.id));
        Assert.Equal([12], m.trueModels.Select(o => o.id));
        Assert.Equal(13, m.phoneModel!.id);
        Assert.Equal(1, phoneRefreshes);
    }

    [Fact]
    public void ACountdownTicksEachSecondAndOneEndingInThePastFinishesAtOnce()
    {
        using var f = new RewardFixture();
        var seen = new List<string>();
        Abroad2Manager.countEvent.AddEventHandler(c => seen.Add(c.countStr));
        var now = f.T.Clock.GetLocalNow().DateTime;

        var running = new CountData();
        // 3725 seconds are 1 hour, 2 minutes and 5 seconds, hence 01:02:05.
        running.Init(f.Manager, now.AddSeconds(3725), CountType.CashTime, 0);
        Assert.Equal("01:02:05", running.countStr);
        f.T.Clock.AdvanceSeconds(1);
        f.T.RunFor(1.05);
        Assert.Equal("01:02:04", running.countStr);

        var past = new CountData();
        // Init itself ends a countdown whose target has passed: the remaining time is held at zero
        // instead of going to -5, and the final text is broadcast without a frame being run.
        past.Init(f.Manager, now.AddSeconds(-5), CountType.phoneTime, 0);
        Assert.True(past.isCountOver);
        Assert.Equal(("00:00:00", 0.0), (past.countStr, past.remainSeconds));
        Assert.Contains("00:00:00", seen);
    }

    [Fact]
    public void AThrowingCountdownListenerStopsNeitherTheCountdownNorTheLogin()
    {
        using var f = new RewardFixture();
        var heard = new List<string>();
        Abroad2Manager.countEvent.AddEventHandler(c => heard.Add(c.countStr));
        // Added after the recording listener, so heard shows what was broadcast whether or not
        // this one throws.
        Abroad2Manager.countEvent.AddEventHandler(_ => throw new InvalidOperationException("listener broke"));
        var now = f.T.Clock.GetLocalNow().DateTime;

        var running = new CountData();
        running.Init(f.Manager, now.AddSeconds(3725), CountType.CashTime, 0);
        for (var i = 0; i < 3; i++)
        {
            f.T.Clock.AdvanceSeconds(1);
            f.T.RunFor(1.05);
        }

        Assert.Equal("01:02:02", running.countStr);
        Assert.Equal(["01:02:05", "01:02:04", "01:02:03", "01:02:02"], heard);
        // Four texts were broadcast to the broken listener, but its exception is logged a single
        // time.
        Assert.Single(f.T.Log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("listener broke", StringComparison.Ordinal));

        // A phone order that is already over finishes its countdown inside the login.
        f.Manager.phoneModel = new LoopDownModel { id = 13, type = 1, surplus = 0 };
        const string orders = """[{"cashId":1,"id":10,"type":0}]""";
        f.LogIn(RewardFixture.Login(countDownList: orders));

        Assert.True(f.Manager.phoneDownTime!.isCountOver);
        Assert.Equal("00:00:00", heard[^1]);
        Assert.Equal([10], f.Manager.cashModels.Select(o => o.id));
        Assert.Equal(1, f.Count("/login/v2"));
        Assert.Equal(1, Abroad2Manager.refreshCashModelEvent.HandlerCount);
    }

    /// <summary>
    /// The claim counter reaches 4 but the video counter only 1, so the first three claims went
    /// through without an ad. Claiming also stamps lastAdTime in Unix seconds.
    /// </summary>
    [Fact]
    public void TheFirstThreeClaimsAreFreeAndTheFourthWaitsForARewardedVideo()
    {
        using var f = new RewardFixture();
        f.LogIn();
        var claims = 0;
        for (var i = 0; i < 4; i++)
        {
            f.Manager.showAD("getMoney", () => claims++);
        }

        Assert.Equal(4, claims);
        Assert.Equal(4, f.T.World.Settings.GetInt(Abroad2Manager.RewardAdCountKey));
        Assert.Equal(1, f.T.World.Settings.GetInt(AdManager.RewardShowCountKey));
        Assert.Equal(f.T.Clock.GetUtcNow().ToUnixTimeSeconds(), Abroad2Manager.lastAdTime);
    }

    [Fact]
    public void ALevelPassOpensTheClaimWindowWhoseGetButtonClaimsOnceUntilTheAnswer()
    {
        using var f = new RewardFixture();
        f.LogIn(RewardFixture.Login(sumCash: 1.5));
        // Answers the first claim with a refusal and is then used up; the payout reply queued
        // below serves the second claim.
        f.Http.ReplyJson("/b/receive/reward", "TIPS:not now", once: true);
        f.Http.ReplyJson("/b/game/pass", """{"unclaimedRed":0.55}""");
        f.Http.ReplyJson("/b/receive/reward", """{"sumCash":2.05,"currentGold":10,"operateType":1}""");
        var moneyChanges = 0;
        GCLogin.moneyChangeEvent.AddEventHandler(() => moneyChanges++);

        f.Manager.sendGamePass();
        f.Frames(3);
        var window = f.ClaimWindow!;
        Assert.Equal("$0.55", ((Abroad2GetMoneyCtrl)window.mCtrlBase!).amountText!.Text);

        // Two taps before the answer can arrive: one claim.
        f.TapGet();
        f.TapGet();
        Assert.Equal(1, window.claimsSent);
        f.Frames(3);
        Assert.Equal(["not now"], f.Tips);
        // A refusal has to release the pending mark, or the button would stay dead and the player
        // could not claim again from the open window.
        Assert.False(window.claimPending);
        Assert.Same(window, f.ClaimWindow);

        f.TapGet();
        f.Frames(3);
        Assert.Null(f.ClaimWindow);
        // Three taps lead to two requests, and only the paid one counts in claimCount and raises
        // the money event. The new balance of 2.05 is the one the server sent.
        Assert.Equal(2, f.Count("/b/receive/reward"));
        Assert.Equal(2.05, f.Manager.gcLogin!.sumCash);
        Assert.Equal(2.05f, CGBase.GetPlayerMoney());
        Assert.Equal(1, moneyChanges);
        Assert.Equal(1, f.Manager.claimCount);
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(31, true)]
    public void ClosingARewardWindowShowsAnInterstitialOnlyLongEnoughAfterTheLastClaimVideo(int secondsAfter, bool interstitial)
    {
        using var f = new RewardFixture();
        f.LogIn();
        // Set directly so that the gap can be chosen without playing a video. A gap of 10 seconds
        // must suppress the interstitial and one of 31 must allow it.
        Abroad2Manager.lastAdTime = f.T.Clock.GetUtcNow().ToUnixTimeSeconds();
        f.T.Clock.AdvanceSeconds(secondsAfter);
        Abroad2Manager.closeRewardEvent.BroadCastEvent();

        Assert.Equal(interstitial ? 1 : 0, f.T.World.Settings.GetInt(AdManager.InterstitialShowCountKey));
        Assert.Equal(interstitial, f.T.Log.Contains("触发插屏时间"));
    }
}
