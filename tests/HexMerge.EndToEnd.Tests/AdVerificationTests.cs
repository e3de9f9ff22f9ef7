using HexMerge.EndToEnd.Tests.Support;
using HexMerge.Game.Ads.Simulated;
using HexMerge.Game.Net;
using HexMerge.Game.Reward;
using HexMerge.Game.UI.Windows;
using HexMerge.Server.Hosting;
using HexMerge.TestKit;

namespace HexMerge.EndToEnd.Tests;

/// <summary>
/// Ad-gated claims on a backend that keeps the shipped rule: a claim after the free ones is paid against the
/// ad network's signed reward callback of the video the player watched, drawn by the simulated network.
/// </summary>
public sealed class AdVerificationTests
{
    private const string ClaimRoute = "/b/receive/reward";
    private const string CallbackRoute = "/ad/reward/callback";
    private const string NotVerified = "The video has not been confirmed yet. Please try again in a moment.";
    private const double VideoSeconds = 2;

    [Fact]
    public async Task TheClaimAfterTheFreeOnesIsPaidOnlyOnceItsVideoEndedAndTheCallbackWasStoredAndConsumed()
    {
        using var network = SimulatedNetworkKey.Ephemeral();
        var clock = new ManualTimeProvider();
        await using var backend = await Backend.StartAsync(verifiedAds: true, callbackKeys: [Public(network)], time: clock);
        using var game = LoggedIn(backend, clock, network);
        var user = CGBase.UserId;
        ClaimFreeOnes(game);
        Assert.Equal(0, backend.Scalar("SELECT COUNT(*) FROM ad_callbacks"));

        OpenClaimWindow(game);
        var sent = game.Net.Count(ClaimRoute);
        game.TapGet();
        game.RunUntil(() => game.Ads!.FullScreenView is not null, "the video");

        // Mid-video: nothing told to the server, and the player cannot close it yet.
        game.RunFor(VideoSeconds / 2);
        Assert.False(game.Ads!.PressClose());
        Assert.Equal(sent, game.Net.Count(ClaimRoute));
        Assert.Equal(0, game.Net.Count(CallbackRoute));

        // The video ends: the network's callback is stored before the game hears of the reward.
        game.RunFor(VideoSeconds);
        game.RunUntil(() => game.Ads!.PressClose(), "the close button after the video");
        Assert.Equal(1, backend.Scalar("SELECT COUNT(*) FROM ad_callbacks WHERE account_id = @a AND placement = 'getMoney'", ("a", user)));
        game.RunUntil(() => game.Economy.claimCount == 4 && game.ClaimWindow is null, "the paid claim");

        Assert.Equal(sent + 1, game.Net.Count(ClaimRoute));
        Assert.Equal(4, backend.Scalar("SELECT COUNT(*) FROM ledger WHERE account_id = @a AND reason = 'levelpass'", ("a", user)));
        Assert.Equal(1, backend.Scalar("SELECT COUNT(*) FROM ad_callbacks WHERE account_id = @a AND consumed_ms > 0 AND consumed_by = 'claim:1'", ("a", user)));
        Assert.Equal(0, backend.Scalar("SELECT COUNT(*) FROM ad_callbacks WHERE consumed_ms = 0"));
        AssertBalancesAreLedgerSums(game, backend, user);
    }

    [Fact]
    public async Task WithTheCallbackBlockedTheClaimIsRefusedAndStaysOpenAndTheDelayedCallbackPaysItLater()
    {
        using var network = SimulatedNetworkKey.Ephemeral();
        var clock = new ManualTimeProvider();
        await using var backend = await Backend.StartAsync(verifiedAds: true, callbackKeys: [Public(network)], time: clock);
        using var game = LoggedIn(backend, clock, network);
        var user = CGBase.UserId;
        ClaimFreeOnes(game);
        var balance = game.Economy.gcLogin!.sumCash;

        game.Net.Set(CallbackRoute, Fault.Down);
        var window = OpenClaimWindow(game);
        WatchVideo(game);

        // The network still rewards the game, the claim goes out, and the server, with no callback on record,
        // refuses it with its own text; the offer stays open and the button works again.
        game.RunUntil(() => game.Tips.Contains(NotVerified), "the refusal", maxRealSeconds: 30);
        game.Frames(3);
        Assert.Same(window, game.ClaimWindow);
        Assert.False(window.claimPending);
        Assert.True(((Abroad2GetMoneyCtrl)window.mCtrlBase!).getBtn!.IsInteractable());
        Assert.Equal(3, game.Economy.claimCount);
        Assert.Equal(balance, game.Economy.gcLogin.sumCash);
        Assert.Equal(3, backend.Scalar("SELECT COUNT(*) FROM ledger WHERE account_id = @a AND reason = 'levelpass'", ("a", user)));
        Assert.Equal(1, backend.Scalar("SELECT COUNT(*) FROM offers WHERE account_id = @a AND kind = 'levelpass' AND status = 0", ("a", user)));
        Assert.Equal(0, backend.Scalar("SELECT COUNT(*) FROM ad_callbacks"));

        // The way back: the network's retry lands, and the next tap on the same offer is paid with one callback.
        game.Net.Clear(CallbackRoute);
        game.RunFor(3);
        game.RunUntil(() => backend.Scalar("SELECT COUNT(*) FROM ad_callbacks") == 1, "the retried callback");
        WatchVideo(game);
        game.RunUntil(() => game.Economy.claimCount == 4 && game.ClaimWindow is null, "the paid claim");
        Assert.Equal(4, backend.Scalar("SELECT COUNT(*) FROM ledger WHERE account_id = @a AND reason = 'levelpass'", ("a", user)));
        Assert.Equal(1, backend.Scalar("SELECT COUNT(*) FROM ad_callbacks WHERE consumed_ms > 0"));
        AssertBalancesAreLedgerSums(game, backend, user);
    }

    private static CallbackPublicKey Public(SimulatedNetworkKey network) => new(network.KeyId, network.PublicKey);

    /// <summary>The game on the backend's clock, its ads on the simulated network: drawn videos of a short length, filled at once.</summary>
    private static GameRun LoggedIn(Backend backend, ManualTimeProvider clock, SimulatedNetworkKey network)
    {
        var ads = new SimulatedAdSettings { loadLatencySeconds = 0, videoSeconds = VideoSeconds, seed = 1 };
        var game = GameRun.Start(backend.Address, before: w => w.Settings.SetString("userLabel", "UserA"), clock: clock, ads: ads, adNetwork: network);
        game.RunUntil(() => game.Economy.isLoginSuccess, "the login");
        GameUIManager.GetInstance().CloseAllUI();

        // The app-open ad of the start, closed as a player would once it lets them.
        if (game.Ads!.FullScreenView is not null)
        {
            game.RunFor(ads.interstitialCloseSeconds + 0.5);
            Assert.True(game.Ads.PressClose());
        }

        game.Frames(5);
        return game;
    }

    private static Abroad2GetMoneyWindow OpenClaimWindow(GameRun game)
    {
        game.Economy.sendGamePass();
        game.RunUntil(() => game.ClaimWindow is { claimPending: false }, "the claim window");
        return game.ClaimWindow!;
    }

    /// <summary>Taps get, watches the video to its end and closes it.</summary>
    private static void WatchVideo(GameRun game)
    {
        game.TapGet();
        game.RunUntil(() => game.Ads!.FullScreenView is not null, "the video");
        game.RunFor(VideoSeconds + 0.5);
        game.RunUntil(() => game.Ads!.PressClose(), "the close button after the video");
    }

    /// <summary>The free claims: no video, no callback.</summary>
    private static void ClaimFreeOnes(GameRun game)
    {
        for (var i = 0; i < 3; i++)
        {
            OpenClaimWindow(game);
            game.TapGet();
            var expected = i + 1;
            game.RunUntil(() => game.Economy.claimCount == expected && game.ClaimWindow is null, "a free claim");
        }
    }

    private static void AssertBalancesAreLedgerSums(GameRun game, Backend backend, long user)
    {
        var money = backend.Scalar("SELECT money FROM accounts WHERE id = @a", ("a", user));
        var gold = backend.Scalar("SELECT gold FROM accounts WHERE id = @a", ("a", user));
        Assert.Equal(money, backend.Scalar("SELECT COALESCE(SUM(amount), 0) FROM ledger WHERE account_id = @a AND kind = 1", ("a", user)));
        Assert.Equal(gold, backend.Scalar("SELECT COALESCE(SUM(amount), 0) FROM ledger WHERE account_id = @a AND kind = 2", ("a", user)));
        Assert.Equal(money / 100.0, game.Economy.gcLogin!.sumCash, 2);
    }
}
