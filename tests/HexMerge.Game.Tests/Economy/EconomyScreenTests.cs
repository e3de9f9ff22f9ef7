/*
 * Checks what the reward economy shows on screen: balance displays, withdrawal goals, claim
 * windows, payment logos and canvas scaling. Each test builds a RewardFixture, which supplies the
 * world, the fake HTTP replies and the Manager, and most of them log in so that the start page and
 * its balances exist. Settings, configuration and queued replies go in before the login or
 * Configure call that uses them. Frames and RunFor then move time forward so that replies arrive
 * and animations advance.
 */
using System.Globalization;
using HexMerge.Game.Config;
using HexMerge.Game.Config.Remote;
using HexMerge.Game.Net;
using HexMerge.Game.Platform;
using HexMerge.Game.Reward;
using HexMerge.Game.Reward.Planes;
using HexMerge.Game.Tests.Reward;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Tests.Economy;

public sealed class EconomyScreenTests
{
    /// <summary>
    /// Options 1 and 2 are money options of 50 and 80; the third row has cashType 2 and a cost in
    /// place of an amount. Only the first carries auto, and only the second has naturalOn set to 1,
    /// so each filter under test can remove the 50 while the 80 remains.
    /// </summary>
    private const string TwoMoneyOptions =
        """{"operateType":1,"cashPage":[{"id":1,"cashId":1,"cashType":1,"cashAmount":50,"auto":1,"naturalOn":0},{"id":2,"cashId":2,"cashType":1,"cashAmount":80,"naturalOn":1},{"id":3,"cashId":7,"cashType":2,"cost":1000}]}""";

    /// <summary>
    /// The last number is the expected counting time, and 0 means the display must jump. That
    /// happens when the old value is zero; going down to zero, as in 50 to 0, still counts for 1.5
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData("money", 0, 3, 0)]
    [InlineData("money", 10, 13, 1.5)]
    [InlineData("gold", 100, 110, 1.5)]
    [InlineData("money", 50, 0, 1.5)]
    public void BalanceDisplaysJumpFromZeroAndOtherwiseCountBothWaysLandingExactly(string kind, double from, double to, double seconds)
    {
        using var f = new RewardFixture();
        // The login brings the starting balance, so the display already stands at it before the
        // change is made.
        f.LogIn(kind == "gold" ? RewardFixture.Login(sumCash: 0, gold: (int)from) : RewardFixture.Login(sumCash: from, gold: 0));
        var page = GameUIManager.GetInstance().GetUI<Abroad2AutoWindow>()!;
        var ctrl = (Abroad2AutoCtrl)page.mCtrlBase!;
        BalancePlane plane = kind == "gold" ? ctrl.coinPlane! : ctrl.moneyPlane!;
        Assert.Equal(from, plane.ShownValue, 6);

        if (kind == "gold")
        {
            // The event makes the display follow the new balance; with the move animation off, no
            // icons fly and the count is tested alone.
            f.Manager.gcLogin!.SetCurrentGold((int)to, needBroadEvent: true, needMoveAnim: false);
        }
        else
        {
            f.Manager.gcLogin!.SetCurrentMoney(to, needBroadEvent: true, needMoveAnim: false);
        }

        if (seconds == 0)
        {
            Assert.False(plane.IsCounting);
            Assert.Equal(to, plane.ShownValue, 6);
            return;
        }

        // Halfway through, the display is halfway, moving the right way; at the end it is exactly there.
        f.T.RunFor(seconds / 2);
        // Compared after rounding to whole units, since the halfway value depends on where the
        // frames fall. For gold from 100 to 110 it is 105.
        Assert.Equal((from + to) / 2, plane.ShownValue, 0);
        Assert.True(plane.IsCounting);
        // Two extra sixtieths of a second let the last frame of the count pass.
        f.T.RunFor((seconds / 2) + (2 / 60.0));
        Assert.False(plane.IsCounting);
        // No tolerance here: the count must end on the target itself, not on a sum of small steps.
        Assert.Equal(to, plane.ShownValue);
        var label = plane.valueText!.Text;
        // Gold is written as a plain number, such as 110, and money with a dollar sign and two
        // decimals, such as $13.00.
        Assert.Equal(kind == "gold" ? to.ToString(CultureInfo.InvariantCulture) : "$" + to.ToString("F2", CultureInfo.InvariantCulture), label);
    }

    /// <summary>
    /// Closing "ID,US" takes the 50 away from a US player, while "ID,BR" leaves it. On an organic
    /// install the 50 goes as well, because its naturalOn is 0, and the goal moves to 80.
    /// </summary>
    [Theory]
    [InlineData("", "US", false, new[] { 50.0, 80.0 })]
    [InlineData("ID,US", "US", false, new[] { 80.0 })]
    [InlineData("ID,BR", "US", false, new[] { 50.0, 80.0 })]
    [InlineData("", "US", true, new[] { 80.0 })]
    public void TheMoneyGoalSkipsOptionsClosedForTheCountryAndOnOrganicInstallsThoseNotFlaggedForThem(string closeAutoCash, string country, bool organic, double[] shown)
    {
        using var f = new RewardFixture();
        GameConfigHelper.SetGameConfig(new GameConfig { closeAutoCash = closeAutoCash });
        if (organic)
        {
            PlatformSettings.For(f.T.World).MetaData[Abroad2Manager.IsOrganicKey] = "1";
        }

        // The template address is asked twice, for the countries and then for the options. Each
        // reply serves once, so the order of these lines decides which answer each request gets.
        f.Http.ReplyJson("/init/template", RewardFixture.Countries, once: true);
        f.Http.ReplyJson("/login/v2", RewardFixture.Login(), once: true);
        f.Http.ReplyJson("/init/template", TwoMoneyOptions, once: true);
        f.Configure();
        f.Frames(10);
        Assert.Equal(country, f.Manager.getLanguageNameByLanguage());

        // Repeats the visibility rule over the money options; the cashType 2 row must be absent
        // from this list, or it would add an amount to the expected ones.
        var visible = f.Manager.cashMoneyPage.Where(o => f.Manager.canShowAutoCash(o.cashId) && (!organic || o.naturalOn != 0)).Select(o => o.cashAmount);
        Assert.Equal(shown, visible);
        Assert.Equal(shown[0], f.Manager.MoneyGoal());

        // An id no option has, and positions are not ids: option 7 is the third row.
        Assert.True(f.Manager.canShowAutoCash(99));
        Assert.True(f.Manager.canShowAutoCash(7));
    }

    /// <summary>
    /// With neither value present the device is not organic. The settings value counts only while
    /// the platform has no entry: a platform "0" overrides a stored 1.
    /// </summary>
    [Fact]
    public void TheOrganicFlagComesFromThePlatformBeforeTheSettingsValue()
    {
        using var f = new RewardFixture();
        Assert.False(Abroad2Manager.isOrganicDevice());
        f.T.World.Settings.SetInt(Abroad2Manager.IsOrganicKey, 1);
        Assert.True(Abroad2Manager.isOrganicDevice());
        PlatformSettings.For(f.T.World).MetaData[Abroad2Manager.IsOrganicKey] = "0";
        Assert.False(Abroad2Manager.isOrganicDevice());
    }

    /// <summary>
    /// With 12.30 of 50.00 the shortfall is 37.70 and the bar stands at 12.30 / 50 = 0.246.
    /// Reaching 50.00 exactly is enough to swap the progress text for the exchange button.
    /// </summary>
    [Theory]
    [InlineData(12.30, "abroad4", "$37.70", 0.246f, false)]
    [InlineData(50.00, "abroad5", "", 1f, true)]
    public void TheMoneyClaimWindowShowsTheWayToAFiftyGoal(double balance, string tipKey, string shortfall, float bar, bool exchange)
    {
        using var f = new RewardFixture();
        f.LogIn(RewardFixture.Login(sumCash: balance));
        // The pending 0.55 is not counted towards the goal; otherwise the shortfall would read
        // 37.15.
        f.Manager.unclaimedRewardNum = 0.55;
        f.Manager.OpenMoneyClaimWindow();

        var ctrl = (Abroad2GetMoneyCtrl)f.ClaimWindow!.mCtrlBase!;
        Assert.Equal(LanguageLocalizationManager.GetString(tipKey) + shortfall, ctrl.tipsText!.Text);
        Assert.Equal(bar, ctrl.progressFill!.FillAmount, 3);
        Assert.Equal(exchange ? "" : "12.30/50.00", ctrl.progressText!.Text);
        Assert.Equal(exchange, ctrl.exchangeBtn!.GameObject.ActiveSelf);

        // The exchange button opens the money withdrawal page on top.
        if (exchange)
        {
            ctrl.exchangeBtn.OnClick.Invoke();
            f.Frames(2);
            Assert.NotNull(GameUIManager.GetInstance().GetUI<HexMerge.Game.Reward.Cash.Abroad2MoneyCashWindow>());
        }
    }

    [Fact]
    public void TheGoldClaimWindowSendsTheOffersOwnTypeAndClosingClaimWindowsClosesBoth()
    {
        using var f = new RewardFixture();
        f.LogIn(RewardFixture.Login(gold: 400));
        f.Http.ReplyJson("/b/receive/reward", """{"sumCash":1.5,"currentGold":520,"operateType":5}""");
        var windows = GameUIManager.GetInstance();

        // The offer is put on the Manager before the window opens, because the window takes its
        // type and amount from there.
        f.Manager.currType = RewardType.Turntable;
        f.Manager.unclaimedRewardNum = 120;
        f.Manager.rewardID = 3;
        var gold = windows.OpenUI<Abroad2GetCoinWindow>()!;
        var ctrl = (Abroad2GetCoinCtrl)gold.mCtrlBase!;
        Assert.Equal("120", ctrl.amountText!.Text);
        // The shortfall of 600 is 1,000 less the 400 already held; the offered 120 is not
        // included.
        Assert.Equal(LanguageLocalizationManager.GetString("abroad4") + "600", ctrl.tipsText!.Text);
        Assert.Equal("400/1,000", ctrl.progressText!.Text);

        ctrl.getBtn!.OnClick.Invoke();
        f.Frames(3);
        Assert.Equal((int)RewardType.Turntable, gold.lastSentType);
        var sent = f.Http.Requests.Last(r => r.Uri!.AbsolutePath.EndsWith("/b/receive/reward", StringComparison.Ordinal));
        // Turntable goes out as operateType 5. Sending the type of another claim window would book
        // the reward under the wrong kind.
        Assert.Contains("\"operateType\":5", sent.Body ?? "", StringComparison.Ordinal);
        Assert.Null(windows.GetUI<Abroad2GetCoinWindow>());
        // The balance follows the server's reply, here 400 + 120 = 520.
        Assert.Equal(520, f.Manager.gcLogin!.currentGold);

        // Both open, the later on top of the earlier on the shared layer; one call closes both.
        f.Manager.currType = RewardType.Cash;
        var money = windows.OpenUI<Abroad2GetMoneyWindow>()!;
        var coin = windows.OpenUI<Abroad2GetCoinWindow>()!;
        // Both windows share a sorting layer, so the order of opening decides which lies on top.
        Assert.Equal(money.mSortingLayer, coin.mSortingLayer);
        Assert.True(coin.mOpenOrder > money.mOpenOrder);
        f.Manager.CloseClaimWindows();
        Assert.Null(windows.GetUI<Abroad2GetMoneyWindow>());
        Assert.Null(windows.GetUI<Abroad2GetCoinWindow>());
    }

    /// <summary>
    /// The count includes the two shared logos that lead the list. Japan adds three of its own,
    /// Korea, Thailand and Brazil two each, and the US and Mexico none.
    /// </summary>
    [Theory]
    [InlineData(NativeSystemLanguage.US, 2)]
    [InlineData(NativeSystemLanguage.JP, 5)]
    [InlineData(NativeSystemLanguage.KR, 4)]
    [InlineData(NativeSystemLanguage.TH, 4)]
    [InlineData(NativeSystemLanguage.BR, 4)]
    [InlineData(NativeSystemLanguage.MX, 2)]
    public void PaymentLogosAreTheTwoEverywhereThenThoseOfTheLanguageClass(NativeSystemLanguage language, int count)
    {
        using var f = new RewardFixture();
        var pay = Red1AbroadPayImg.Instance;
        var list = pay.GetNeedShowImgList(language);
        Assert.Equal(count, list.Count);
        Assert.Same(pay.PayPayIcon, list[0]);
        Assert.Same(pay.GooglePlayIcon, list[1]);
        if (language == NativeSystemLanguage.TH)
        {
            Assert.Equal([pay.TrueMoneyIcon!, pay.KPlusIcon!], list.Skip(2));
        }

        if (language == NativeSystemLanguage.JP)
        {
            Assert.Equal(pay.JapanPayIcon, list.Skip(2));
        }
    }

    /// <summary>
    /// A match of 0 scales the canvas by width and 1 by height. The first screen has a
    /// width-to-height ratio of 0.5625, the second 0.75.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1536, 2048, 1f)]
    public void RewardWindowsMatchWidthOnTallScreensAndHeightOnWideOnes(float width, float height, float match)
    {
        using var f = new RewardFixture();
        // The screen size is set before the login, since the windows choose their match from it
        // when they are built.
        PlatformSettings.For(f.T.World).ScreenWidth = width;
        PlatformSettings.For(f.T.World).ScreenHeight = height;
        f.LogIn();
        f.Manager.OpenMoneyClaimWindow();
        f.Frames(1);

        foreach (var window in new WindowBase[] { f.ClaimWindow!, GameUIManager.GetInstance().GetUI<Abroad2AutoWindow>()! })
        {
            Assert.Equal(match, window.mPanelRoot!.GetComponent<HexMerge.Game.Puzzle.Panels.CanvasLivesFix>()!.matchWidthOrHeight);
        }
    }
}
