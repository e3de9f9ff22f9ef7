/*
 * Drives the bubble card window and the floating bubble that opens it, using the shared
 * FeatureFixture with its scripted ads and reward server. A card tap normally runs through a
 * video, then a claim to /b/receive/reward, then the card's new status, and the tests break that
 * path at each stage. Server replies are queued before the action that triggers the request.
 * Abroad2BubbleWindow.canNext is a static lock: it is false while a claim is under way and must
 * return to true whatever the answer.
 */
using System.Net;
using HexMerge.Game.Config;
using HexMerge.Game.Features.Bubbles;
using HexMerge.Game.Net;
using HexMerge.Game.UI.Windows;
using HexMerge.TestKit;
using static HexMerge.Game.Tests.Features.FeatureFixture.ScriptedAds;

namespace HexMerge.Game.Tests.Features;

public sealed class BubbleTests
{
    /// <summary>
    /// Builds the reply to a card claim. The invariant culture keeps the decimal point, since a
    /// locale that writes 1,5 would break the JSON.
    /// </summary>
    private static string Claimed(int id, double cash = 1.5, int status = 1) =>
        "{\"sumCash\":" + cash.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"currentGold\":10,\"operateType\":3,\"model\":{\"id\":" + id
        + ",\"type\":1,\"amount\":0.5,\"status\":" + status + "}}";

    /// <summary>
    /// Sets the page before opening, because the window builds its cards from it, then runs 2.5
    /// seconds so that the cards have settled and accept taps. The window is fetched before that
    /// wait, so the caller still gets it if it closes itself meanwhile.
    /// </summary>
    private static Abroad2BubbleWindow Open(FeatureFixture f, params (int Id, int Status)[] cards)
    {
        f.M.bubblePage = cards.Select(c => new BubbleModel { id = c.Id, type = 1, amount = 0.5, status = c.Status }).ToList();
        f.M.OpenBubbleWindow();
        var window = FeatureFixture.Ui.GetUI<Abroad2BubbleWindow>()!;
        f.RunFor(2.5);
        return window;
    }

    /// <summary>
    /// Ids count from 1 and every card is unopened: Page(3) gives (1,0), (2,0), (3,0).
    /// </summary>
    private static (int, int)[] Page(int count) => Enumerable.Range(1, count).Select(i => (i, 0)).ToArray();

    [Fact]
    public void CardsGoToTheirShuffledPlacesAndAnIdOutsideThePageTakesItsOwn()
    {
        using var f = new FeatureFixture();
        // Ids 1 and 3 lie within a page of three; 9 does not, so that card uses its own index, 1,
        // instead of running past the position list.
        var window = Open(f, (1, 0), (9, 0), (3, 0));

        Assert.All(window.cards, c => Assert.True(c.canClick && !c.faceUp));
        Assert.Equal(window.randomPositionList[0], window.cards[0].Transform.LocalPosition);
        Assert.Equal(window.randomPositionList[1], window.cards[1].Transform.LocalPosition);
        Assert.Equal(window.randomPositionList[2], window.cards[2].Transform.LocalPosition);
        Assert.Equal("0/3", window.Controls.sliderValue!.Text);
    }

    [Fact]
    public void AnEmptyPageShowsNoProgressAndAsksForNothing()
    {
        using var f = new FeatureFixture();
        var window = Open(f);

        // With no cards the fill must be a plain 0 rather than the result of dividing by zero, and
        // "all cards open" must not count as true, or the extra would be claimed.
        Assert.Equal(("0/0", 0f, false), (window.Controls.sliderValue!.Text, window.Controls.slider!.FillAmount, window.canExtra));
        Assert.Equal(0, f.Reward.Count("/b/receive/reward"));
    }

    [Theory]
    [InlineData("unpaid")]
    [InlineData("no video")]
    public void AVideoThatDoesNotPayLeavesTheCardFaceDownAndTappable(string outcome)
    {
        using var f = new FeatureFixture();
        var window = Open(f, Page(3));
        f.Ads.Next = outcome == "unpaid" ? Outcome.Unpaid : Outcome.NoVideo;
        var card = window.cards[0];

        window.OnCardTap(card);
        f.RunFor(1);

        Assert.False(card.faceUp);
        Assert.False(card.pending);
        Assert.True(Abroad2BubbleWindow.canNext);
        Assert.Equal(0, f.Reward.Count("/b/receive/reward"));

        f.Ads.Next = Outcome.Pays;
        f.Reward.Http.ReplyJson("/b/receive/reward", Claimed(card.id), once: true);
        // Tapping the same card again proves that the failed video left no lock behind; the total
        // of one claim below covers both taps.
        window.OnCardTap(card);
        f.RunFor(1);
        Assert.True(card.faceUp);
        Assert.Equal(1, card.status);
        Assert.Equal(1, f.Reward.Count("/b/receive/reward"));
    }

    [Fact]
    public void ADoubleTapBeforeTheVideoClosesOpensTheCardOnce()
    {
        using var f = new FeatureFixture();
        var window = Open(f, Page(3));
        // A held video reports nothing back, so the second tap arrives while the first is still
        // waiting.
        f.Ads.Next = Outcome.Held;
        var card = window.cards[1];

        window.OnCardTap(card);
        window.OnCardTap(card);
        Assert.Equal(1, f.Ads.Shown);

        f.Reward.Http.ReplyJson("/b/receive/reward", Claimed(card.id), once: true);
        // Only onClose is raised, without onDissmiss, so the claim must follow from the paying
        // callback alone.
        f.Ads.HeldAds[0].Listener.onClose(f.Ads.HeldAds[0].Position, null);
        f.RunFor(1);
        Assert.Equal(1, f.Reward.Count("/b/receive/reward"));
        Assert.Contains("\"operateType\":3", f.Bodies("/b/receive/reward")[0], StringComparison.Ordinal);
    }

    [Fact]
    public void ARefusedClaimTurnsTheCardBackAndFreesTheCardsAndClose()
    {
        using var f = new FeatureFixture();
        var window = Open(f, Page(3));
        // The refusal comes with status 200 and plain text, so it has to be recognised by its body
        // and not by the HTTP status.
        f.Reward.Http.Reply(r => FakeHttpHandler.PathEndsWith(r, "/b/receive/reward"), HttpStatusCode.OK, "TIPS:not now", "text/plain", once: true);
        var card = window.cards[2];

        window.OnCardTap(card);
        // No frame has run since the tap: the scripted video pays inside the call, so the lock
        // must already be set.
        Assert.False(Abroad2BubbleWindow.canNext);
        f.RunFor(1.5);

        Assert.True(Abroad2BubbleWindow.canNext);
        Assert.False(card.faceUp);
        Assert.Equal(0, card.status);
        // Closing through the button shows that the window really responds again, beyond the flag
        // being reset.
        window.Controls.closeBtn!.OnClick.Invoke();
        Assert.Null(FeatureFixture.Ui.GetUI<Abroad2BubbleWindow>());
    }

    [Fact]
    public void AReplyThatMovesNoBalanceStillLetsTheWindowGoOn()
    {
        using var f = new FeatureFixture();
        var window = Open(f, Page(2));
        // The fixture logs in with a balance of 1 and 10 gold, the same amounts as this reply. A
        // window that waited for the balance to change would stay locked for good.
        f.Reward.Http.ReplyJson("/b/receive/reward", Claimed(1, cash: 1), once: true);

        window.OnCardTap(window.cards[0]);
        f.Frames(3);

        Assert.True(Abroad2BubbleWindow.canNext);
        Assert.Equal("1/2", window.Controls.sliderValue!.Text);
    }

    [Fact]
    public void APageOpenedWithEveryCardOpenClaimsItsExtraAtOnce()
    {
        using var f = new FeatureFixture();
        // Must be queued before Open, because the claim goes out during its waiting time without
        // any tap.
        f.Reward.Http.ReplyJson("/b/receive/reward", """{"sumCash":3,"currentGold":10,"operateType":4}""", once: true);
        var window = Open(f, (1, 1), (2, 1));
        f.RunFor(1);

        var bodies = f.Bodies("/b/receive/reward");
        Assert.Single(bodies);
        Assert.Contains("\"operateType\":4", bodies[0], StringComparison.Ordinal);
        Assert.True(window.isReceivedExtra);
        // The window closes itself after the extra; the reference kept from Open can still be
        // read.
        Assert.Null(FeatureFixture.Ui.GetUI<Abroad2BubbleWindow>());
    }

    [Fact]
    public void AClaimAnsweredAfterTheWindowClosedIsCreditedAndTouchesNothing()
    {
        using var f = new FeatureFixture();
        var window = Open(f, Page(2));
        // A held reply lets the request arrive but keeps back the answer, which leaves room to
        // close the window in between.
        f.Reward.Http.Hold(r => FakeHttpHandler.PathEndsWith(r, "/b/receive/reward"), HttpStatusCode.OK, Claimed(1, cash: 2.5), once: true);

        window.OnCardTap(window.cards[0]);
        FeatureFixture.Ui.CloseUI<Abroad2BubbleWindow>();

        // The claim must reach the held route before it is let go, or it would wait for the next release.
        Assert.True(SpinWait.SpinUntil(() => f.Reward.Count("/b/receive/reward") == 1, TimeSpan.FromSeconds(10)));
        f.Reward.Http.Release();
        f.RunFor(1);

        // The balance goes from 1 to the 2.5 of the reply, so crediting does not depend on the
        // window being open.
        Assert.Equal(2.5, f.M.gcLogin!.sumCash);
        Assert.DoesNotContain(f.Reward.T.Log.Messages, m => m.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void AnOpenedCardShowsTheTipAndNoVideo()
    {
        using var f = new FeatureFixture();
        // The second, unopened card keeps the page incomplete; with every card open the window
        // would claim its extra and close.
        var window = Open(f, (1, 1), (2, 0));
        window.OnCardTap(window.cards[0]);

        Assert.Equal(0, f.Ads.Shown);
        Assert.Equal(LanguageLocalizationManager.GetString("abroad29"), f.Reward.Tips[^1]);
    }
}

/// <summary>
/// Follows the floating bubble through one cycle: hidden without an account, shown after its
/// interval, hidden again by the tap that fetches a page of cards.
/// </summary>
public sealed class BubblePlaneTests
{
    [Fact]
    public void TheBubbleWaitsForAnAccountThenComesBackAtItsIntervalAndATapAsksForAPage()
    {
        using var f = new FeatureFixture();
        var user = CGBase.UserId;
        // User id 0 stands for no account; the real id is kept so that it can be put back halfway
        // through.
        CGBase.UserId = 0;
        var world = f.Reward.T.World;
        var box = new Engine.Scene.GameObject(world, "bubbleArea").AddComponent<Engine.UI.Image>();
        box.Size = new System.Numerics.Vector2(600, 400);
        var button = box.Transform.Button("bubble", new System.Numerics.Vector2(100, 100));
        var plane = box.AddComponent<Abroad2BubblePlane>();
        plane.moveBox = box;
        plane.Setup(button);

        f.RunFor(12);
        // Twelve seconds pass, more than the interval, yet nothing is counted: waiting time before
        // login must not be credited.
        Assert.Equal(0, plane.countInterval);
        Assert.False(button.GameObject.ActiveSelf);

        CGBase.UserId = user;
        f.RunFor(9);
        Assert.Equal(10, plane.countInterval);
        Assert.False(button.GameObject.ActiveSelf);
        // The count read 10 after 9 seconds with the bubble still hidden, so reaching that count
        // is not enough; it appears within this further 1.5 seconds.
        f.RunFor(1.5);
        Assert.True(button.GameObject.ActiveSelf);
        var p = button.Transform.LocalPosition;
        // The bubble's spot is checked against the borders, not against a fixed point.
        Assert.InRange(p.X, plane.leftBorder, plane.rightBorder);
        Assert.InRange(p.Y, plane.downBorder, plane.upBorder);

        // A copy removes itself.
        var copy = new Engine.Scene.GameObject(world, "copy").AddComponent<Abroad2BubblePlane>();
        f.Frames();
        Assert.False(copy.IsAlive);

        f.Reward.T.Clock.AdvanceSeconds(4);
        f.Reward.Http.ReplyJson("/init/template", """{"operateType":3,"surplusTurntableNum":4,"bubblePage":[{"id":1,"type":1,"amount":0.5}]}""", once: true);
        button.OnClick.Invoke();
        f.Frames(3);
        Assert.False(button.GameObject.ActiveSelf);
        Assert.NotNull(FeatureFixture.Ui.GetUI<Abroad2BubbleWindow>());
        // The reply that brings the page also carries the spins left for the turntable, and both
        // have to be taken over.
        Assert.Equal(4, f.M.surplusTurntableNum);
    }
}
