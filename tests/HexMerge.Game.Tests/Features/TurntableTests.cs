/*
 * Checks the prize wheel from its angle arithmetic in WheelMath up to the whole window with its
 * spins, prizes and bonus boxes. A spin sends /b/turntable, takes the spins left from the reply,
 * turns for three seconds and then hands out the prize. The helper Open fills the manager's state
 * first, since the window reads its counts and sectors from there. Two states matter in the spin
 * tests: busy locks the wheel during a request, and isStart is true while it turns.
 */
using System.Net;
using HexMerge.Game.Config;
using HexMerge.Game.Features.Turntable;
using HexMerge.Game.Net;
using HexMerge.Game.Reward;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Features;

public sealed class TurntableTests
{
    /// <summary>
    /// The doubled dollar sign makes double braces the placeholders, so the single JSON braces stay
    /// literal. The default of 6 is one less than the 7 spins that Open sets.
    /// </summary>
    private static string Answer(int areaId, int bonusType = 0, int left = 6) =>
        $$"""{"surplusTurntableNum":{{left}},"areaId":{{areaId}},"bonusNum":5,"currentGold":10,"bonusType":{{bonusType}}}""";

    /// <summary>
    /// Odd ids get the cash icon and even ids the coin icon, so neighbouring sectors can be told
    /// apart.
    /// </summary>
    private static Abroad2TurnTableWindow Open(FeatureFixture f, int max = 10, int left = 7, int sectors = 6)
    {
        f.M.gcLogin!.bMaxTurntableNum = max;
        f.M.surplusTurntableNum = left;
        f.M.turntablePage = Enumerable.Range(1, sectors).Select(i => new BTurntableModel { id = i, icon = i % 2 == 0 ? "coin_mid" : "cash_small" }).ToList();
        var window = FeatureFixture.Ui.OpenUI<Abroad2TurnTableWindow>()!;
        f.Frames();
        return window;
    }

    /// <summary>
    /// Area ids count from 1 and sectors from 0, so 4 gives 3; 0 and 7 are clamped to 0 and 5
    /// instead of leaving the six sectors.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(4, 3)]
    [InlineData(6, 5)]
    [InlineData(7, 5)]
    public void AnAreaIdNamesItsSectorAndOneOutsideLandsOnTheNearestEnd(int areaId, int sector) =>
        Assert.Equal(sector, WheelMath.SectorIndex(areaId));

    /// <summary>
    /// The remainder after whole turns, with the sign kept: -1620 is four turns of -360 and -180
    /// more, and is not turned into +180.
    /// </summary>
    [Theory]
    [InlineData(-1800f, 0f)]
    [InlineData(-1620f, -180f)]
    [InlineData(-1740f, -300f)]
    public void ASpinRestsWithinOneTurnKeepingItsSign(float final, float rest) => Assert.Equal(rest, WheelMath.Rest(final), 3);

    /// <summary>
    /// Sector n rests at n × 60 − 360 degrees: area 4 is sector 3 and gives -180, while area 7 is
    /// clamped to sector 5 and gives -60. Sector 0 rests at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(7, -60f)]
    [InlineData(4, -180f)]
    public void ASpinTurnsThreeSecondsLandsOnItsSectorAndTheNextStartsFromRest(int areaId, float landed)
    {
        using var f = new FeatureFixture();
        var window = Open(f);
        f.Reward.Http.ReplyJson("/b/turntable", Answer(areaId), once: true);

        window.OnDraw();
        // The second draw comes before the first is answered; the single request counted below
        // shows that it was dropped.
        window.OnDraw();
        f.Frames(2);
        Assert.True(window.isStart);
        Assert.Equal(1, f.Reward.Count("/b/turntable"));
        Assert.Equal(6, f.M.surplusTurntableNum);

        // Draw and close do nothing while it turns.
        window.OnDraw();
        window.Controls.closeBtn!.OnClick.Invoke();
        Assert.Same(window, FeatureFixture.Ui.GetUI<Abroad2TurnTableWindow>());

        var wheel = window.Controls.turnList!;
        var seen = new List<float>();
        while (window.isStart)
        {
            f.Frames();
            seen.Add(wheel.LocalRotation);
        }

        // Equal bounds demand exactly 3, so the timer has to stop at the end and not run over by
        // part of a frame.
        Assert.InRange(window.rotateTimer, 3f, 3f);
        // Three seconds take about 180 frames, with five either way for rounding.
        Assert.InRange(seen.Count, 175, 185);
        Assert.True(seen.Min() <= -1500, "five turns backwards");
        Assert.Equal(landed, WheelMath.Rest(window.finalAngle), 3);

        // Type 0 is no prize with a window; the wheel and the start of the next spin are both back at 0.
        Assert.Null(FeatureFixture.Ui.GetUI<Abroad2GetMoneyWindow>());
        Assert.Equal((0f, 0f), (wheel.LocalRotation, window.startAngle));
        // Ten spins at most with six left makes four used.
        Assert.Equal(4, window.drawCount);

        f.Reward.Http.ReplyJson("/b/turntable", Answer(2, left: 5), once: true);
        window.OnDraw();
        f.Frames(2);
        // Two frames in, the wheel has barely moved. Had it started from the last landing, such as
        // -180, it would be far outside this range.
        Assert.InRange(wheel.LocalRotation, -2f, 0.01f);
    }

    [Fact]
    public void AMoneyPrizeOpensTheMoneyClaimWindowWithTheWheelsAmount()
    {
        using var f = new FeatureFixture();
        var window = Open(f);
        f.Reward.Http.ReplyJson("/b/turntable", Answer(1, bonusType: 1), once: true);
        window.OnDraw();
        // Three seconds for the spin and a little more for the prize window to open.
        f.RunFor(3.3);

        Assert.NotNull(FeatureFixture.Ui.GetUI<Abroad2GetMoneyWindow>());
        Assert.Equal((RewardType.Turntable, 5.0), (f.M.currType, f.M.unclaimedRewardNum));
    }

    [Fact]
    public void NoSpinsLeftShowsTheTipAndSendsNothing()
    {
        using var f = new FeatureFixture();
        var window = Open(f, left: 0);
        window.OnDraw();
        f.Frames(2);

        Assert.Equal(0, f.Reward.Count("/b/turntable"));
        Assert.Equal(LanguageLocalizationManager.GetString("abroad12"), f.Reward.Tips[^1]);
    }

    [Fact]
    public void AFailedSpinUnlocksTheWheelAndAnAnswerAfterCloseTouchesNothing()
    {
        using var f = new FeatureFixture();
        var window = Open(f);
        f.Reward.Http.Reply(r => FakeHttpHandler.PathEndsWith(r, "/b/turntable"), HttpStatusCode.InternalServerError, once: true);
        window.OnDraw();
        f.Frames(3);
        Assert.False(window.busy);
        // The count changes only with a good reply, so a failed spin costs nothing.
        Assert.Equal(7, f.M.surplusTurntableNum);

        f.Reward.Http.ReplyJson("/b/turntable", Answer(3), once: true);
        window.OnDraw();
        FeatureFixture.Ui.CloseUI<Abroad2TurnTableWindow>();
        f.Frames(30);

        // The manager still takes the new count from the late reply, while the closed window must
        // not start turning.
        Assert.Equal(6, f.M.surplusTurntableNum);
        Assert.False(window.isStart);
        Assert.DoesNotContain(f.Reward.T.Log.Messages, m => m.Contains("Exception", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(9)]
    public void SectorsComeFromTheTableWhateverItsLength(int sectors)
    {
        using var f = new FeatureFixture();
        var window = Open(f, sectors: sectors);

        // The wheel keeps six places: with 4 table entries the last two are hidden, and with 9 the
        // surplus is ignored.
        Assert.Equal(6, window.items.Count);
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal(i < sectors, window.items[i].icon!.GameObject.ActiveSelf);
        }

        // Item 1 holds id 2, which is even and therefore has the coin icon.
        Assert.Equal(sectors >= 2 ? "coin_mid" : "", window.items[1].prize);
    }

    [Fact]
    public void BoxesFollowTheSpinsUsedAndTheirClaimedState()
    {
        using var f = new FeatureFixture();
        // A box's id is the number of spins it needs. With 10 − 3 = 7 used, boxes 3 and 7 can be
        // claimed and 8 is locked. Box 9 is marked as claimed but not reached, so it counts as
        // locked; box 5 is reached and claimed.
        f.M.turnExtras =
        [
            new BTurnTableExtra { id = 3 },
            new BTurnTableExtra { id = 7 },
            new BTurnTableExtra { id = 8 },
            new BTurnTableExtra { id = 9, state = 1 },
            new BTurnTableExtra { id = 5, state = 1 },
        ];
        var window = Open(f, max: 10, left: 3);

        Assert.Equal(0.7f, window.Controls.sliderValue!.FillAmount, 3);
        Assert.Equal(
            [BoxLook.Claimable, BoxLook.Claimable, BoxLook.Locked, BoxLook.Locked, BoxLook.Claimed],
            window.boxes.Select(b => b.look));
        var lockedButClaimed = window.boxes[3];
        Assert.True(lockedButClaimed.top!.GameObject.ActiveSelf);
        Assert.False(lockedButClaimed.animObj!.ActiveSelf);
        var claimed = window.boxes[4];
        Assert.False(claimed.top!.GameObject.ActiveSelf);
        Assert.Equal(BoxItem.ColorAlpha, claimed.bottom!.Color.A, 3);

        // The returned box replaces its model and shows as claimed.
        f.M.setTurnExtraModel(new BTurnTableExtra { id = 3, state = 1, reward = 0.2 });
        Assert.Equal(BoxLook.Claimed, window.boxes[0].look);
        // Single also fails if the returned box was added beside the old one instead of replacing
        // it.
        Assert.Equal(1, f.M.turnExtras.Single(e => e.id == 3).state);
    }

    [Fact]
    public void TableRepliesCarryTheSpinsLeftAndOnesWithoutTheCountLeaveIt()
    {
        using var f = new FeatureFixture();
        f.M.surplusTurntableNum = 2;
        f.M.ReceiveInitModelMsg(new GCInitModel { operateType = 1, surplusTurntableNum = 10 });
        Assert.Equal(10, f.M.surplusTurntableNum);
        // A reply that leaves the count out must be told apart from one that says 0, or the
        // player's spins would be wiped.
        f.M.ReceiveInitModelMsg(new GCInitModel { operateType = 1 });
        Assert.Equal(10, f.M.surplusTurntableNum);
    }
}
