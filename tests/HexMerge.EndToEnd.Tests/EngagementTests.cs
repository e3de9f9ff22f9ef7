/*
 * Plays the engagement features against a live backend and compares what the player sees with what
 * the database recorded. LoggedIn starts the game, waits for the login and the tables and closes
 * the windows; the tests then tap through windows and run frames until a reply has taken effect.
 * Where an outcome must be fixed, the backend starts with changed economy settings, as Wheel does
 * for the winning segment. Request counts on game.Net show that a refused action sent nothing, and
 * ledger or order rows show that a prize was paid once. A window that was closed has to be fetched
 * again from the UI manager after it reopens.
 */
using System.Text.Json.Nodes;
using HexMerge.EndToEnd.Tests.Support;
using HexMerge.Game.Config;
using HexMerge.Game.Features.Bubbles;
using HexMerge.Game.Features.Phone;
using HexMerge.Game.Features.Turntable;
using HexMerge.Game.Net;
using HexMerge.Game.Reward;
using HexMerge.Game.UI.Windows;

namespace HexMerge.EndToEnd.Tests;

/// <summary>The lucky wheel, the reward cards and the phone prize on the real backend, driven through their windows.</summary>
public sealed class EngagementTests
{
    /// <summary>
    /// Looked up on each use, because a static field would outlive the game of a single test.
    /// </summary>
    private static GameUIManager Ui => GameUIManager.GetInstance();

    /// <summary>Only segment <paramref name="areaId"/> can win.</summary>
    private static Action<JsonNode> Wheel(int areaId, int spins, string boxes = "[]") => e =>
    {
        var segments = e["wheel"]!["segments"]!.AsArray();
        for (var i = 0; i < segments.Count; i++)
        {
            // Area ids count from 1 and the array from 0: areaId 4 gives index 3 the weight 1 and
            // the others 0.
            segments[i]!["weight"] = i == areaId - 1 ? 1 : 0;
        }

        e["wheel"]!["spinsPerDay"] = spins;
        e["wheel"]!["boxes"] = JsonNode.Parse(boxes);
    };

    /// <summary>
    /// Both expected rest angles fit 60 degrees a segment: area 1 is index 0 and rests at 0, area 4
    /// is index 3 and rests at 3 x -60 = -180.
    /// </summary>
    [Theory]
    [InlineData(1, -0f, "money")]
    [InlineData(4, -180f, "gold")]
    public async Task ASpinLandsWhereTheServerSaysItsPrizeIsCreditedOnceAndSpentSpinsSendNothing(int areaId, float rest, string kind)
    {
        await using var backend = await Backend.StartAsync(economy: Wheel(areaId, spins: 1));
        using var game = LoggedIn(backend);
        var economy = game.Economy;
        Assert.Equal(1, economy.surplusTurntableNum);
        var wheel = Ui.OpenUI<Abroad2TurnTableWindow>()!;

        wheel.OnDraw();
        // The second draw comes before any frame has run, while the first is still under way. The
        // single request counted below shows that it was ignored.
        wheel.OnDraw();
        game.RunUntil(() => wheel.spinsLanded == 1, "the spin to land");
        Assert.Equal(1, game.Net.Count("/b/turntable"));
        // lastResult is the zero-based index, one less than the area id.
        Assert.Equal(areaId - 1, wheel.lastResult);
        Assert.Equal(rest, WheelMath.Rest(wheel.finalAngle), 3);
        Assert.Equal(0, economy.surplusTurntableNum);

        // The prize's own claim window, claimed with two taps and paid once.
        var claim = ClaimWindow();
        Assert.NotNull(claim);
        Assert.Equal(kind == "gold" ? "Abroad2GetCoinWindow" : nameof(Abroad2GetMoneyWindow), claim.GetType().Name);
        Assert.Equal(RewardType.Turntable, economy.currType);
        TapGet(claim);
        TapGet(claim);
        game.RunUntil(() => ClaimWindow() is null, "the claim reply");
        var user = CGBase.UserId;
        Assert.Equal(1, backend.Scalar("SELECT COUNT(*) FROM ledger WHERE account_id = @a AND reason = 'wheel'", ("a", user)));
        // The server keeps both balances in hundredths.
        var column = kind == "gold" ? "gold" : "money";
        var balance = backend.Scalar($"SELECT {column} FROM accounts WHERE id = @a", ("a", user));
        // Rounded before the cast because a fraction times 100 can end just below the whole
        // number: 0.29 as a double gives 28.999..., which a plain cast would cut to 28.
        Assert.Equal(balance, (long)Math.Round((kind == "gold" ? economy.gcLogin!.currentGold : economy.gcLogin!.sumCash) * 100));

        // No spins left: the tip, and nothing goes out.
        wheel.OnDraw();
        // A few frames give a wrongly made request the chance to go out before the count is
        // compared.
        game.Frames(5);
        Assert.Equal(1, game.Net.Count("/b/turntable"));
        Assert.Equal(LanguageLocalizationManager.GetString("abroad12"), game.Tips[^1]);
    }

    [Fact]
    public async Task BoxesUnlockWithTheSpinsUsedAndAClaimableOneIsPaidOnce()
    {
        // The box ids act as the number of spins needed: after the 7 spins below, box 2 is within
        // reach and box 9 is not.
        await using var backend = await Backend.StartAsync(economy: Wheel(3, spins: 10, boxes: """[{"id":2,"reward":0.2},{"id":9,"reward":1}]"""));
        using var game = LoggedIn(backend);
        var wheel = Ui.OpenUI<Abroad2TurnTableWindow>()!;
        for (var i = 1; i <= 7; i++)
        {
            wheel.OnDraw();
            game.RunUntil(() => wheel.spinsLanded == i, "spin " + i);
            // The prize is left unclaimed. A spin counts as used once it is drawn, so the boxes
            // still advance.
            Ui.CloseUI<Abroad2GetMoneyWindow>();
        }

        Assert.Equal(3, game.Economy.surplusTurntableNum);
        // 7 of 10 spins are used, which leaves 3 and fills the slider to 7 / 10 = 0.7.
        Assert.Equal(0.7f, wheel.Controls.sliderValue!.FillAmount, 3);
        Assert.Equal([BoxLook.Claimable, BoxLook.Locked], wheel.boxes.Select(b => b.look));

        // The claimable box: its amount, the money claim window, one ledger row; a locked box does nothing.
        wheel.boxes[1].cover!.GetComponent<Engine.UI.Button>()!.OnClick.Invoke();
        var box = wheel.boxes[0];
        box.cover!.GetComponent<Engine.UI.Button>()!.OnClick.Invoke();
        box.cover.GetComponent<Engine.UI.Button>()!.OnClick.Invoke();
        // No frame runs between the two taps, so the second meets a box that is still waiting for
        // its reply and must not send again.
        Assert.Equal(1, box.requestsSent);
        Assert.Equal(0, wheel.boxes[1].requestsSent);
        game.RunUntil(() => game.ClaimWindow is not null, "the box's claim window");
        Assert.Equal(RewardType.TurntableAccumulate, game.Economy.currType);
        Assert.Equal(0.2, game.Economy.unclaimedRewardNum, 2);
        game.TapGet();
        game.RunUntil(() => box.look == BoxLook.Claimed, "the box to show as claimed");
        Assert.Equal(1, backend.Scalar("SELECT COUNT(*) FROM ledger WHERE account_id = @a AND reason = 'wheel_box'", ("a", CGBase.UserId)));
    }

    [Fact]
    public async Task AWholeCardPageOpensEachCardOnceThroughARefusalAndClaimsTheExtra()
    {
        await using var backend = await Backend.StartAsync();
        using var game = LoggedIn(backend);
        var economy = game.Economy;
        var flights = 0;
        // Counts finished flights to the balance display; the loop below uses the count to tell
        // when a card's payment has fully played out.
        Abroad2Manager.redMoveEndEevent.AddEventHandler(() => flights++);

        // With the start page up, every claim flies to its balance display and the window waits for it.
        Ui.OpenUI<Abroad2AutoWindow>();
        var cards = OpenPage(game);
        Assert.Equal(6, cards.cards.Count);

        foreach (var card in cards.cards)
        {
            if (card.id == 3)
            {
                // A refusal mid-page: the card turns back and the cards and close are free again.
                game.Net.Set("/b/receive/reward", Fault.Tips);
                cards.OnCardTap(card);
                game.RunUntil(() => Abroad2BubbleWindow.canNext, "the refusal");
                // Gives the card time to turn back before its face is checked.
                game.RunFor(1.5);
                Assert.False(card.faceUp);
                Assert.Equal(0, card.status);
                // A fault stays set until it is cleared, so without this the second tap on card 3
                // would be refused as well.
                game.Net.Clear("/b/receive/reward");
            }

            // Read after the refusal, so only the flight of the paid claim can raise the count.
            var before = flights;
            cards.OnCardTap(card);
            // The last card leads to the extra claim and the window closing by itself, so a
            // missing window also ends the wait, even if the card still reports itself active.
            game.RunUntil(() => card.status == 1 && flights > before && (!card.isActive || Ui.GetUI<Abroad2BubbleWindow>() is null), "card " + card.id);
            Assert.True(card.faceUp || card.isActive);
        }

        // No tap is made for the extra: opening the sixth card is enough to have it claimed.
        game.RunUntil(() => Ui.GetUI<Abroad2BubbleWindow>() is null, "the extra and the close");
        Assert.Equal(1, cards.extraClaimsSent);
        // The refused try on card 3 had already used a video and a claim, so that card counts two
        // of both.
        Assert.All(cards.cards, c => Assert.Equal(c.id == 3 ? 2 : 1, c.videosAsked));
        Assert.All(cards.cards, c => Assert.Equal(c.id == 3 ? 2 : 1, c.claimsSent));
        // Six cards and the extra make 7; the refused claim paid nothing and flew nothing.
        Assert.Equal(7, flights);
        var user = CGBase.UserId;
        Assert.Equal(6, backend.Scalar("SELECT COUNT(*) FROM ledger WHERE account_id = @a AND reason = 'bubble'", ("a", user)));
        Assert.Equal(1, backend.Scalar("SELECT COUNT(*) FROM ledger WHERE account_id = @a AND reason = 'bubble_extra'", ("a", user)));
        Assert.Equal(backend.Scalar("SELECT money FROM accounts WHERE id = @a", ("a", user)), (long)Math.Round(economy.gcLogin!.sumCash * 100));
    }

    [Fact]
    public async Task APageLeftWithEveryCardOpenClaimsItsExtraWhenItOpensAgain()
    {
        await using var backend = await Backend.StartAsync();
        using var game = LoggedIn(backend);
        var cards = OpenPage(game);
        foreach (var card in cards.cards.Take(5))
        {
            cards.OnCardTap(card);
            // Waits for canNext as well as the paid status, since the next card can be tapped only
            // when the page is free again.
            game.RunUntil(() => card.status == 1 && Abroad2BubbleWindow.canNext, "card " + card.id);
        }

        // The last card's claim is on its way when the window goes: no extra is asked for.
        cards.OnCardTap(cards.cards[5]);
        // Closed before any frame runs, so the reply finds no window. The card is still paid, but
        // nothing is left to start the extra claim.
        Ui.CloseUI<Abroad2BubbleWindow>();
        game.RunFor(3);
        var user = CGBase.UserId;
        Assert.Equal(6, backend.Scalar("SELECT COUNT(*) FROM ledger WHERE account_id = @a AND reason = 'bubble'", ("a", user)));
        Assert.Equal(0, backend.Scalar("SELECT COUNT(*) FROM ledger WHERE account_id = @a AND reason = 'bubble_extra'", ("a", user)));

        // With all six cards already open there is no deal to wait for, and the page goes on to
        // claim its extra and close by itself.
        var again = OpenPage(game, dealt: false);
        Assert.All(again.cards, c => Assert.Equal(1, c.status));
        game.RunUntil(() => Ui.GetUI<Abroad2BubbleWindow>() is null, "the extra and the close");
        Assert.Equal(1, again.extraClaimsSent);
        Assert.Equal(1, backend.Scalar("SELECT COUNT(*) FROM ledger WHERE account_id = @a AND reason = 'bubble_extra'", ("a", user)));
    }

    [Fact]
    public async Task ThePhonePrizeWalksFromItsAddressToCompleted()
    {
        // Every claim after the ad counts as a watched video here, so one level pass claim finishes step 0.
        await using var backend = await Backend.StartAsync(economy: e =>
        {
            e["phone"]!["level"] = 0;
            // One entry for each step: step 0 asks for one video and steps 1 to 3 for none, so
            // OnNext alone can walk the later ones.
            e["phone"]!["ad"] = JsonNode.Parse("[1,0,0,0]");
            e["claims"]!["freeClaims"] = 0;
        });
        using var game = LoggedIn(backend);
        var economy = game.Economy;

        Abroad2PhonePlane.SendQuery();
        game.RunUntil(() => Ui.GetUI<Abroad2PhoneWindow>() is not null, "the phone window");
        var phone = Ui.GetUI<Abroad2PhoneWindow>()!;
        Assert.Equal((0, 1), (phone.stepId, phone.surplusAd));
        // Earlier requests may already have used this path, so the refused step is judged by the
        // count not rising.
        var sent = game.Net.Count("/b/cash");
        phone.OnNext();
        Assert.Equal(LanguageLocalizationManager.GetString("abroad2"), game.Tips[^1]);
        Assert.Equal(sent, game.Net.Count("/b/cash"));

        economy.sendGamePass();
        game.RunUntil(() => game.ClaimWindow is not null, "the claim window");
        game.TapGet();
        game.RunUntil(() => game.ClaimWindow is null, "the claim");
        // The window stays open and is refreshed by a new query, which takes surplusAd from 1 to
        // 0.
        Abroad2PhonePlane.SendQuery();
        game.RunUntil(() => phone.surplusAd == 0, "the watched video to count");

        phone.OnNext();
        Assert.Null(Ui.GetUI<Abroad2PhoneWindow>());
        var form = Ui.GetUI<Abroad2PhoneOrderWindow>()!;
        // The form checks address, name and phone in that order and stops at the first empty one,
        // so filling one field at a time brings up each message in turn.
        form.OnConfirm();
        Assert.Equal(LanguageLocalizationManager.GetString("abroad6"), game.Tips[^1]);
        form.Controls.addr!.Text = "12 Harbour Road";
        form.OnConfirm();
        Assert.Equal(LanguageLocalizationManager.GetString("abroad7"), game.Tips[^1]);
        form.Controls.name!.Text = "Alex Morgan";
        form.OnConfirm();
        Assert.Equal(LanguageLocalizationManager.GetString("abroad8"), game.Tips[^1]);
        form.Controls.phone!.Text = "5550100200";
        form.OnConfirm();
        game.RunUntil(() => Ui.GetUI<Abroad2PhoneOrderWindow>() is null && Ui.GetUI<Abroad2PhoneWindow>() is { stepId: 1 }, "step 1");

        // The earlier window was closed when the form opened, so the old reference must not be
        // used any more.
        phone = Ui.GetUI<Abroad2PhoneWindow>()!;
        for (var step = 1; step <= 3; step++)
        {
            phone.OnNext();
            var from = step;
            // Steps 1 and 2 end with a higher stepId, while step 3 ends with the completed state,
            // so either one finishes the wait.
            game.RunUntil(() => phone.stepId > from || phone.state == PhoneSteps.Completed, "the step after " + step);
        }

        Assert.Equal(PhoneSteps.Completed, phone.state);
        Assert.False(phone.Controls.slider!.ActiveSelf);
        Assert.True(phone.Controls.steps[4]!.ActiveSelf);
        Assert.Equal(1, backend.Scalar("SELECT COUNT(*) FROM orders WHERE account_id = @a AND is_phone = 1 AND state = 3", ("a", CGBase.UserId)));
        // What the player typed into the form must not turn up in the game's log or in the
        // server's. Part of the address is enough to catch it being logged in pieces.
        foreach (var secret in new[] { "Harbour", "Alex Morgan", "5550100200" })
        {
            Assert.DoesNotContain(game.T.Log.Messages, m => m.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(backend.Log.Lines, m => m.Contains(secret, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Asks for the card page and returns its window. With dealt set it also waits until all cards
    /// can be tapped; otherwise it returns as soon as the window exists.
    /// </summary>
    private static Abroad2BubbleWindow OpenPage(GameRun game, bool dealt = true)
    {
        game.RunFor(3.5);
        game.Economy.SendInitModelMsg(3);
        game.RunUntil(() => Ui.GetUI<Abroad2BubbleWindow>() is not null, "the card page");
        var cards = Ui.GetUI<Abroad2BubbleWindow>()!;
        if (dealt)
        {
            game.RunUntil(() => cards.cards.All(c => c.canClick), "the cards to be dealt");
        }

        return cards;
    }

    /// <summary>
    /// The kind of prize decides which of the two claim windows opens, so both type names are
    /// accepted. Returns null when neither is open, which the tests use as the sign that a claim is
    /// done.
    /// </summary>
    private static WindowBase? ClaimWindow() =>
        Ui.mTypeScreens.Values.FirstOrDefault(w => w.GetType().Name is nameof(Abroad2GetMoneyWindow) or "Abroad2GetCoinWindow");

    /// <summary>
    /// Presses the button by its path, which both claim windows share.
    /// </summary>
    private static void TapGet(WindowBase claim) =>
        claim.mCtrlBase!.Transform.Find("Root/getBtn")!.GameObject.GetComponent<Engine.UI.Button>()!.OnClick.Invoke();

    private static GameRun LoggedIn(Backend backend)
    {
        var game = GameRun.Start(backend.Address, before: w => w.Settings.SetString("userLabel", "UserA"));
        game.RunUntil(() => game.Economy.isLoginSuccess && game.Economy.cashPage.Count > 0, "the login and the tables");
        // Login can open windows of its own. A test that needs the start page, such as the one
        // counting flights, opens it again.
        Ui.CloseAllUI();
        return game;
    }
}
