/*
 * Plays withdrawals from the first tap to the stored order, against a backend started for each
 * test with cheap cash options. LoggedIn brings the game to a quiet screen, Earn claims offers
 * until there is money to withdraw, and the test then presses the windows' own buttons. Replies
 * arrive only while the game runs, so RunUntil stands between a tap and the checks on its outcome.
 * Those checks compare three places: the windows, the client's economy state and the backend's
 * tables. Open windows and the user id are reached through statics, so they belong to the game
 * that is currently running.
 */
using System.Text.Json.Nodes;
using HexMerge.EndToEnd.Tests.Support;
using HexMerge.Game.Config;
using HexMerge.Game.Net;
using HexMerge.Game.Reward;
using HexMerge.Game.Reward.Cash;
using HexMerge.Game.UI.Windows;

namespace HexMerge.EndToEnd.Tests;

/// <summary>The withdrawal flow on the real backend, driven through the windows as a player would.</summary>
public sealed class CashFlowTests
{
    /// <summary>
    /// The log check also searches for the middle group alone, so a number logged in part is caught
    /// too.
    /// </summary>
    private const string Wallet = "555 0100 200";

    /// <summary>
    /// The shipped economy with cheap options in the first country: the automatic one, one walking a short
    /// template to payment, and one whose activation lapses at once.
    /// </summary>
    private static void CheapOptions(JsonNode economy)
    {
        // One entry per step in both lists. The fourth step asks for no video, so the walk also
        // covers a step that can be passed straight away.
        economy["stepTemplates"]!["e2e"] = JsonNode.Parse("""{"ad":[1,1,1,0,1],"time":[86400000,3600000,3600000,0,0]}""");
        // With a time of 1 the activation has run out by the time the order is asked for again.
        economy["stepTemplates"]!["lapse"] = JsonNode.Parse("""{"ad":[3],"time":[1]}""");
        var options = economy["countries"]![0]!["cashOptions"]!.AsArray();
        // The tests reach these three entries as option ids 1, 2 and 3. The costs are small so
        // that a few claims cover them.
        options[0]!["cost"] = 0.2;
        options[0]!["cashAmount"] = 0.2;
        options[1]!["cost"] = 0.2;
        options[1]!["template"] = "e2e";
        options[2]!["cost"] = 0.1;
        options[2]!["template"] = "lapse";
    }

    [Fact]
    public async Task AnAutomaticOptionIsPaidThroughThePayeeDetailsOnceAndNothingTypedIsLogged()
    {
        await using var backend = await Backend.StartAsync(economy: CheapOptions);
        // Declared after the backend, so it is disposed first and the game never outlives the
        // server it talks to.
        using var game = LoggedIn(backend);
        Earn(game, 1);
        var economy = game.Economy;
        var page = CashUi.Open<Abroad2MoneyCashWindow>()!;
        // Kept from before the order: the checks at the end read this same card, so it has to be
        // updated in place.
        var card = page.Cards.Single(c => c.id == 1);

        card.withdrawBtn!.OnClick.Invoke();
        var payee = Ui.GetUI<Abroad2TrueCashOrderWindow>()!;
        Assert.Equal(1, payee.Chosen!.id);
        payee.Row(Abroad2TrueCashOrderWindow.NameRow)!.Text = "Alex Morgan";
        payee.Row(Abroad2TrueCashOrderWindow.PhoneRow)!.Text = Wallet;
        payee.Row(Abroad2TrueCashOrderWindow.PhoneAgainRow)!.Text = Wallet;
        payee.Controls.confirmBtn!.OnClick.Invoke();
        // The second tap comes before the game has run another frame, so no reply can have
        // arrived. The count of one payment request below shows that it was swallowed.
        payee.Controls.confirmBtn.OnClick.Invoke();
        game.RunUntil(() => Ui.GetUI<Abroad2TrueCashOrderWindow>() is null, "the payee reply");

        var user = CGBase.UserId;
        Assert.Equal(1, game.Net.Count("/b/abroad/payment"));
        Assert.Contains(LanguageLocalizationManager.GetString("abroad56"), game.Tips);
        Assert.Equal(1, backend.Scalar("SELECT COUNT(*) FROM ledger WHERE account_id = @a AND reason = 'withdraw_hold'", ("a", user)));
        Assert.Equal(1, backend.Scalar("SELECT COUNT(*) FROM payees WHERE account_id = @a AND pay_type = 1", ("a", user)));
        var money = backend.Scalar("SELECT money FROM accounts WHERE id = @a", ("a", user));
        // The table holds hundredths and the client whole units: 180 there is 1.80 here. Equality
        // after the hold shows that both sides took off the same amount.
        Assert.Equal(money / 100.0, economy.gcLogin!.sumCash, 2);
        Assert.True(economy.HasAcceptedOrder(1));
        Assert.Equal(LanguageLocalizationManager.GetString("abroad59"), card.statusText!.Text);
        Assert.False(card.withdrawBtn.GameObject.ActiveSelf);

        // What the player typed went to the server's table and nowhere else.
        foreach (var secret in new[] { "Alex Morgan", Wallet, "0100" })
        {
            Assert.DoesNotContain(game.T.Log.Messages, m => m.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(backend.Log.Lines, m => m.Contains(secret, StringComparison.Ordinal));
        }

        // The payment data the client keeps must not carry the number either.
        Assert.DoesNotContain(Wallet, CGBPayment.cgPay!.ToJson(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task ATemplatedOrderWalksItsStepsToPaymentAsPaidClaimsCountItsVideos()
    {
        await using var backend = await Backend.StartAsync(economy: CheapOptions);
        using var game = LoggedIn(backend);
        // These claims only provide the money. They come before the order, so they do not count
        // towards its first step, which still refuses to move on below.
        Earn(game, 3);
        var economy = game.Economy;
        var page = CashUi.Open<Abroad2MoneyCashWindow>()!;
        page.Cards.Single(c => c.id == 2).withdrawBtn!.OnClick.Invoke();

        // The wallet asks for no account: its phone number is the order's account.
        var payee = Ui.GetUI<Abroad2TrueCashOrderWindow>()!;
        payee.Row(Abroad2TrueCashOrderWindow.NameRow)!.Text = "Alex Morgan";
        payee.Row(Abroad2TrueCashOrderWindow.PhoneRow)!.Text = Wallet;
        payee.Row(Abroad2TrueCashOrderWindow.PhoneAgainRow)!.Text = Wallet;
        payee.Controls.confirmBtn!.OnClick.Invoke();
        game.RunUntil(() => Ui.GetUI<Abroad2CashWindow>() is not null, "the progress window");
        Assert.Null(Ui.GetUI<Abroad2TrueCashOrderWindow>());

        var progress = Ui.GetUI<Abroad2CashWindow>()!;
        for (var step = 0; step < CashOrderView.StepCount; step++)
        {
            // Each step has to begin in state 0, so a step that was skipped or finished by itself
            // fails here.
            Assert.Equal((step, 0), (progress.stepId, progress.state));
            if (progress.maxAdNum > 0)
            {
                // Not done yet: the button says so and sends nothing.
                var sent = game.Net.Count("/b/cash");
                progress.OnNext();
                Assert.Equal(sent, game.Net.Count("/b/cash"));
                Assert.Equal(LanguageLocalizationManager.GetString("abroad2"), game.Tips[^1]);

                // One more paid claim stands for the one video the step wants. Opening the detail
                // again then brings the new count into the window that is already open.
                Earn(game, 1);
                economy.handleDetailBtn(economy.FindCashOption(2)!, null);
                game.RunUntil(() => progress.surplusAd == 0, "the watched video to count");
                Assert.Equal("1/1", progress.View!.BarText);
            }

            var expected = step + 1;
            progress.OnNext();
            // The last step has no next one to wait for; there the wait ends on state 4, the
            // accepted order.
            game.RunUntil(() => progress.stepId == expected || progress.state == 4, "the next step");
        }

        Assert.Equal(4, progress.state);
        Assert.Equal(CashOrderShape.Accepted, progress.View!.Shape);
        Assert.True(economy.HasAcceptedOrder(2));
        var user = CGBase.UserId;
        // The money is held once for the whole walk, not once per step.
        Assert.Equal(1, backend.Scalar("SELECT COUNT(*) FROM ledger WHERE account_id = @a AND reason = 'withdraw_hold'", ("a", user)));
        Assert.Equal(1, backend.Scalar("SELECT COUNT(*) FROM orders WHERE account_id = @a AND state = 4 AND cash_id = 2", ("a", user)));
    }

    [Fact]
    public async Task ALapsedActivationFailsAndApplyingAgainMakesANewOrderWithTheHoldGivenBackOnce()
    {
        await using var backend = await Backend.StartAsync(economy: CheapOptions);
        using var game = LoggedIn(backend);
        Earn(game, 1);
        var economy = game.Economy;
        var option = economy.FindCashOption(3)!;
        // The account window is opened without naming an option, so the choice has to be set here
        // first.
        economy.currCashModel = option;
        var account = CashUi.Open<Abroad2CashOrderWindow>()!;
        account.Controls.account!.Text = "wallet-77";
        account.Controls.accountAgain!.Text = "wallet-77";
        account.Controls.exchangeBtn!.OnClick.Invoke();
        game.RunUntil(() => Ui.GetUI<Abroad2CashWindow>() is not null, "the progress window");

        // Asking again finds the activation lapsed: the order failed and the hold came back.
        Ui.CloseUI<Abroad2CashWindow>();
        economy.handleDetailBtn(option, null);
        game.RunUntil(() => Ui.GetUI<Abroad2CashWindow>() is { state: 2 }, "the failed order");
        var progress = Ui.GetUI<Abroad2CashWindow>()!;
        Assert.Equal(CashOrderShape.Failed, progress.View!.Shape);
        Assert.Contains(option.cashId, economy.failModels.Select(o => o.cashId));

        // On a failed order this button starts over: it drops the failure from the list and opens
        // the account window again, in the same call.
        progress.OnNext();
        Assert.Empty(economy.failModels);
        var again = Ui.GetUI<Abroad2CashOrderWindow>()!;
        again.Controls.account!.Text = "wallet-77";
        again.Controls.accountAgain!.Text = "wallet-77";
        again.Controls.exchangeBtn!.OnClick.Invoke();
        game.RunUntil(() => Ui.GetUI<Abroad2CashOrderWindow>() is null, "the second order");

        var user = CGBase.UserId;
        // Two orders and two holds against one release leave a single hold in force: 0.1 + 0.1 -
        // 0.1 = 0.1. A second release would pay the player for the failed order twice.
        Assert.Equal(2, backend.Scalar("SELECT COUNT(*) FROM orders WHERE account_id = @a AND cash_id = 3", ("a", user)));
        Assert.Equal(2, backend.Scalar("SELECT COUNT(*) FROM ledger WHERE account_id = @a AND reason = 'withdraw_hold'", ("a", user)));
        Assert.Equal(1, backend.Scalar("SELECT COUNT(*) FROM ledger WHERE account_id = @a AND reason = 'withdraw_release'", ("a", user)));
        // The client keeps one order for the option, so the new one has taken the place of the
        // failed one.
        Assert.Single(economy.cashModels, o => o.cashId == 3);
        var money = backend.Scalar("SELECT money FROM accounts WHERE id = @a", ("a", user));
        Assert.Equal(money / 100.0, economy.gcLogin!.sumCash, 2);
    }

    [Fact]
    public async Task RefusalsSendNothingOrUnlockTheButtonAndKeepWhatWasTyped()
    {
        await using var backend = await Backend.StartAsync(economy: CheapOptions);
        using var game = LoggedIn(backend);
        var economy = game.Economy;

        // Nothing earned yet: the option is out of reach and nothing is sent.
        var page = CashUi.Open<Abroad2MoneyCashWindow>()!;
        page.Cards.Single(c => c.id == 1).withdrawBtn!.OnClick.Invoke();
        Assert.Equal(LanguageLocalizationManager.GetString("abroad31"), game.Tips[^1]);
        Assert.Null(Ui.GetUI<Abroad2TrueCashOrderWindow>());
        // Neither count can be negative, so a sum of 0 means that neither route was called.
        Assert.Equal(0, game.Net.Count("/b/cash") + game.Net.Count("/b/abroad/payment"));

        // A phone number the server does not take: its text, confirm free again, the rows as typed.
        Earn(game, 1);
        page.Cards.Single(c => c.id == 1).withdrawBtn!.OnClick.Invoke();
        var payee = Ui.GetUI<Abroad2TrueCashOrderWindow>()!;
        payee.Row(Abroad2TrueCashOrderWindow.NameRow)!.Text = "Alex Morgan";
        payee.Row(Abroad2TrueCashOrderWindow.PhoneRow)!.Text = "12";
        payee.Row(Abroad2TrueCashOrderWindow.PhoneAgainRow)!.Text = "13";
        payee.Controls.confirmBtn!.OnClick.Invoke();
        Assert.Equal(LanguageLocalizationManager.GetString("abroad1"), game.Tips[^1]);
        // Numbers that differ are refused on the client at once. The lock stays open because no
        // reply would come to release it.
        Assert.False(payee.confirmLocked);
        // Now the two rows agree, so the client lets the number through and the refusal has to
        // come from the server.
        payee.Row(Abroad2TrueCashOrderWindow.PhoneAgainRow)!.Text = "12";
        payee.Controls.confirmBtn.OnClick.Invoke();
        payee.Controls.confirmBtn.OnClick.Invoke();
        // The first of the two taps takes the lock, and it holds until the reply arrives.
        Assert.True(payee.confirmLocked);
        var tips = game.Tips.Count;
        game.RunUntil(() => !payee.confirmLocked, "the refusal");
        // Three taps on confirm, one request: the mismatch was stopped before sending and the
        // double tap by the lock.
        Assert.Equal(1, game.Net.Count("/b/abroad/payment"));
        Assert.True(game.Tips.Count > tips);
        Assert.DoesNotContain("TIPS", game.Tips[^1], StringComparison.Ordinal);
        // The very same window must still be open; a reopened one would have lost the typed rows.
        Assert.Same(payee, Ui.GetUI<Abroad2TrueCashOrderWindow>());
        Assert.Equal("12", payee.Row(Abroad2TrueCashOrderWindow.PhoneRow)!.Text);
        Assert.Equal("Alex Morgan", payee.Row(Abroad2TrueCashOrderWindow.NameRow)!.Text);
        Ui.CloseUI<Abroad2TrueCashOrderWindow>();

        // A double tap on exchange sends one order.
        economy.currCashModel = economy.FindCashOption(2);
        var account = CashUi.Open<Abroad2CashOrderWindow>()!;
        account.Controls.account!.Text = "wallet-77";
        account.Controls.accountAgain!.Text = "wallet-77";
        account.Controls.exchangeBtn!.OnClick.Invoke();
        account.Controls.exchangeBtn.OnClick.Invoke();
        game.RunUntil(() => Ui.GetUI<Abroad2CashWindow>() is not null, "the order");
        // No frame runs between the two taps, so the second has to be stopped on the client; the
        // single row in orders confirms it on the server.
        Assert.Equal(1, game.Net.Count("/b/cash"));
        Assert.Equal(1, backend.Scalar("SELECT COUNT(*) FROM orders WHERE account_id = @a", ("a", CGBase.UserId)));
    }

    /// <summary>
    /// Looked up on every use, so no test holds on to a manager from an earlier game.
    /// </summary>
    private static GameUIManager Ui => GameUIManager.GetInstance();

    private static GameRun LoggedIn(Backend backend)
    {
        var game = GameRun.Start(backend.Address, before: w => w.Settings.SetString("userLabel", "UserA"));
        // Login alone is not enough: the tests look up cash options right away, so the cash page
        // has to be filled too.
        game.RunUntil(() => game.Economy.isLoginSuccess && game.Economy.cashPage.Count > 0, "the login and the tables");
        // Clears whatever the start opened, so that a window found later was opened by the test's
        // own steps.
        Ui.CloseAllUI();
        return game;
    }

    /// <summary>Asks for and claims <paramref name="claims"/> level-pass offers.</summary>
    private static void Earn(GameRun game, int claims)
    {
        var economy = game.Economy;
        for (var i = 0; i < claims; i++)
        {
            // Read afresh in each round, so the helper also works after earlier claims, as in the
            // middle of a templated order.
            var before = economy.claimCount;
            economy.sendGamePass();
            game.RunUntil(() => game.ClaimWindow is not null, "the claim window");
            Assert.True(Abroad2AutoPlay.TapClaimWindows(game.World));
            // Waiting for the window to go as well keeps the next round from taking the old window
            // for its new offer.
            game.RunUntil(() => economy.claimCount == before + 1 && game.ClaimWindow is null, "the claim reply");
        }
    }
}
