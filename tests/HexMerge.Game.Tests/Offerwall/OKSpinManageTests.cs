/*
 * Tests when the offerwall starts, how it retries, when its icon shows and how closing its page
 * turns into reward claims. Start builds a reward fixture, writes the key and placement into
 * AppConfig and plugs in a recording SDK. The tests then call Init or log in, run frames or time,
 * and read the SDK's call list. OKSpinManage.Instance and AppConfig.Instance are shared statics,
 * so the fixture must exist before they are configured and must be disposed afterwards.
 */
using HexMerge.Game.Config;
using HexMerge.Game.Offerwall;
using HexMerge.Game.Tests.Reward;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Tests.Offerwall;

public sealed class OKSpinManageTests
{
    private const long Hour = 3_600_000;
    private const long Day = 24 * Hour;
    private const long Created = 1_798_000_000_000;

    /// <summary>
    /// The recording SDK is installed before any Init, so every start is seen by it. The four icon
    /// numbers are the ones the SDK reports back in IconShownAt when the icon is visible. The
    /// caller disposes the fixture.
    /// </summary>
    private static (RewardFixture F, RecordingOfferwallSdk Sdk) Start(string key = "ok-key")
    {
        var f = new RewardFixture();
        AppConfig.Instance!.okSpinKey = key;
        AppConfig.Instance.okPlacementId = "place-1";
        var sdk = new RecordingOfferwallSdk(f.T.World);
        OKSpinManage.UseSdk(f.T.World, sdk);
        f.Manager.okSkinIconPos = [140, 140, 900, 600];
        return (f, sdk);
    }

    /// <summary>
    /// Moves only updateTime and leaves the creation time alone. The replacement needs the exact
    /// text in the login JSON; if that text changed, nothing would be replaced and all ages would
    /// act like 0.
    /// </summary>
    private static string LoginAt(long updateTime) =>
        RewardFixture.Login().Replace("\"updateTime\":1798000000000", "\"updateTime\":" + updateTime, StringComparison.Ordinal);

    // The account was made at 04:26:40 (UTC, the test's local time); the default unlockOkSpin is 1.
    [Theory]
    [InlineData(0, false)]
    [InlineData(19 * Hour, false)]
    [InlineData(20 * Hour, true)]
    [InlineData(3 * Day, true)]
    public void TheOfferwallStartsFromTheCalendarDayAfterTheAccountWasMade(long age, bool started)
    {
        // Calendar dates count, not full days: 19 hours later is 23:26:40 on the same date, so no
        // start, while 20 hours later is 00:26:40 on the next date.
        var (f, sdk) = Start();
        using var fixture = f;
        f.LogIn(LoginAt(Created + age));

        Assert.Equal(started, sdk.Calls.Contains("init"));
    }

    /// <summary>
    /// Attempts fall at about 0, 2 and 4 seconds. The checks at 1.9 and 2.1 seconds bracket the
    /// first delay, and the ten seconds at the end show that the third failure stops the retries.
    /// </summary>
    [Fact]
    public void AStartFailingThreeTimesIsRetriedTwiceTwoSecondsApartAndNoMore()
    {
        var (f, sdk) = Start();
        using var fixture = f;
        sdk.InitFailures = 3;

        OKSpinManage.Instance.Init();
        f.Frames(1);
        Assert.Equal(1, sdk.Calls.Count(c => c == "init"));
        f.T.RunFor(1.9);
        Assert.Equal(1, sdk.Calls.Count(c => c == "init"));
        f.T.RunFor(0.2);
        Assert.Equal(2, sdk.Calls.Count(c => c == "init"));
        f.T.RunFor(2.1);
        Assert.Equal(3, sdk.Calls.Count(c => c == "init"));
        f.T.RunFor(10);
        Assert.Equal(3, sdk.Calls.Count(c => c == "init"));
        Assert.Equal(3, OKSpinManage.Instance.initFailTimes);
        Assert.Equal(2, f.T.Log.Messages.Count(m => m == "重新初始化okSpin SDK"));

        // The next start (a later login) tries again, without registering its handlers again.
        OKSpinManage.Instance.Init();
        f.Frames(2);
        // The three scripted failures are used up, so this start succeeds and sets the failure
        // count back to 0.
        Assert.True(sdk.IsInit());
        Assert.Equal(0, OKSpinManage.Instance.initFailTimes);
        Assert.Equal(1, sdk.ListenerCount);
    }

    /// <summary>
    /// Each close of the page sends one claim, whether it was opened through the icon or directly.
    /// Init is called twice on purpose: handlers registered twice would double the claims.
    /// </summary>
    [Fact]
    public void ClosingTheOfferPageTwiceSendsTwoOfferwallClaims()
    {
        var (f, sdk) = Start();
        using var fixture = f;
        f.LogIn();
        f.Http.ReplyJson("/b/receive/reward", """{"operateType":8,"sumCash":1.5,"currentGold":10}""");
        OKSpinManage.Instance.Init();
        OKSpinManage.Instance.Init();
        f.Frames(2);

        sdk.ClickIcon("place-1");
        f.Frames(1);
        sdk.CloseGSpace("place-1");
        f.Frames(1);
        sdk.OpenGSpace("place-1");
        sdk.CloseGSpace("place-1");
        f.Frames(2);

        var claims = f.Http.Requests.Where(r => r.Uri!.AbsolutePath.EndsWith("/b/receive/reward", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, claims.Count);
        Assert.All(claims, c => Assert.Contains("\"operateType\":8", c.Body, StringComparison.Ordinal));
        Assert.All(claims, c => Assert.Contains("\"id\":-1", c.Body, StringComparison.Ordinal));
        Assert.Equal(2, OKSpinManage.Instance.rewardRequests);
    }

    [Fact]
    public void TheIconShowsOnlyWhileTheRewardStartPageIsOpen()
    {
        var (f, sdk) = Start();
        using var fixture = f;
        OKSpinManage.Instance.Init();
        f.Frames(3);

        // Loaded over the board: it stays hidden.
        Assert.Contains("loadIcon place-1", sdk.Calls);
        Assert.Null(sdk.IconShownAt);
        Assert.Same(OKSpinManage.Instance, GameUIManager.GetInstance().OfferwallIcon);

        var windows = GameUIManager.GetInstance();
        var startPage = typeof(Windows.Abroad2AutoWindow);
        // Registers a plain template under the window's class name so that OpenUI has something to
        // build.
        f.T.World.Templates.Register("UI/" + startPage.Name, (w, p) => UITemplate.Window<UICtrlBase>(w, p, startPage.Name, (_, root) => root.Image("bg", new System.Numerics.Vector2(400, 400))));
        windows.OpenUI(startPage);
        f.Frames(2);
        Assert.Equal((140, 140, 900, 600), sdk.IconShownAt);

        windows.CloseUI(startPage);
        f.Frames(2);
        Assert.Null(sdk.IconShownAt);
    }

    [Fact]
    public void WithoutAKeyTheWindowsNeverTouchTheIcon()
    {
        var (f, sdk) = Start(key: "");
        using var fixture = f;
        OKSpinManage.Instance.Init();
        f.Frames(2);
        // Counted after Init, so only calls caused by opening and closing the windows would change
        // it.
        var calls = sdk.Calls.Count;

        f.Manager.OpenMoneyClaimWindow();
        f.Manager.CloseClaimWindows();
        f.Frames(2);

        Assert.False(OKSpinManage.Instance.IsConfigured);
        Assert.Equal(calls, sdk.Calls.Count);
    }

    [Fact]
    public void TheOfferPageScriptAndRewardReportAreAnswered()
    {
        Assert.Equal("{\"code\":0}", new OKSpinManage().onScriptMethodCall("testJsMethod", ""));
    }
}
