/*
 * Runs one reward card claim and four gold wheel claims against a backend that verifies ads, with
 * the simulated network signing its callbacks under a key made for the run. The backend is given
 * that network's public key and the same manual clock as the game, so both sides agree on
 * signatures and time. LoggedIn brings the game to a state with no window or ad in front, the test
 * then works the windows, and WatchVideo sits through a video whenever a claim asks for one. The
 * outcome is read from the ledger and ad_callbacks tables.
 */
using HexMerge.EndToEnd.Tests.Support;
using HexMerge.Game.Ads.Simulated;
using HexMerge.Game.Features.Bubbles;
using HexMerge.Game.Features.Turntable;
using HexMerge.Game.Net;
using HexMerge.Game.Reward;
using HexMerge.Game.UI.Windows;
using HexMerge.Server.Hosting;
using HexMerge.TestKit;

namespace HexMerge.EndToEnd.Tests;

/// <summary>
/// The features' ad-gated claims on a backend that keeps the shipped rule: each is paid against the signed
/// callback of the video the player watched on the simulated network.
/// </summary>
public sealed class EngagementAdTests
{
    /// <summary>
    /// Used both for the ad settings and for the wait in WatchVideo, so the wait stays longer than
    /// the video if this changes.
    /// </summary>
    private const double VideoSeconds = 2;

    private static GameUIManager Ui => GameUIManager.GetInstance();

    [Fact]
    public async Task ACardAndAGoldWheelPrizeArePaidAgainstTheirVideosCallbacks()
    {
        using var network = SimulatedNetworkKey.Ephemeral();
        var clock = new ManualTimeProvider();
        await using var backend = await Backend.StartAsync(
            economy: e =>
            {
                // Only the gold segment 4 can win.
                var segments = e["wheel"]!["segments"]!.AsArray();
                for (var i = 0; i < segments.Count; i++)
                {
                    // Segment ids count from 1, so segment 4 sits at index 3.
                    segments[i]!["weight"] = i == 3 ? 1 : 0;
                }
            },
            verifiedAds: true,
            callbackKeys: [new CallbackPublicKey(network.KeyId, network.PublicKey)],
            time: clock);
        using var game = LoggedIn(backend, clock, network);
        var user = CGBase.UserId;

        // A card: every card is opened by a video.
        game.RunFor(3.5);
        game.Economy.SendInitModelMsg(3);
        // Polled from before the window exists, so the pattern has to find it before its cards are
        // read.
        game.RunUntil(() => Ui.GetUI<Abroad2BubbleWindow>() is { } w && w.cards.All(c => c.canClick), "the dealt cards");
        var cards = Ui.GetUI<Abroad2BubbleWindow>()!;
        var card = cards.cards[1];
        cards.OnCardTap(card);
        WatchVideo(game);
        game.RunUntil(() => card.status == 1, "the paid card");
        Assert.Equal(1, backend.Scalar("SELECT COUNT(*) FROM ledger WHERE account_id = @a AND reason = 'bubble'", ("a", user)));
        // A paid card alone does not prove that the ad rule was applied; the consumed callback
        // does.
        Assert.Equal(1, backend.Scalar("SELECT COUNT(*) FROM ad_callbacks WHERE account_id = @a AND consumed_by = 'claim:3'", ("a", user)));
        Ui.CloseUI<Abroad2BubbleWindow>();

        // The wheel's gold prize, after the free claims: its claim window shows a video and the claim is paid.
        for (var i = 1; i <= 4; i++)
        {
            var wheel = Ui.OpenUI<Abroad2TurnTableWindow>()!;
            wheel.OnDraw();
            // The wheel window is closed and opened anew in each round, so its landing count
            // starts over and 1 is right every time.
            game.RunUntil(() => wheel.spinsLanded == 1, "spin " + i);
            var claim = Ui.GetUI<Abroad2GetCoinWindow>()!;
            // Taken before the tap because claimCount keeps rising over the whole run; each claim
            // has to add exactly one.
            var before = game.Economy.claimCount;
            claim.mCtrlBase!.Transform.Find("Root/getBtn")!.GameObject.GetComponent<Engine.UI.Button>()!.OnClick.Invoke();
            if (i == 4)
            {
                WatchVideo(game);
            }

            game.RunUntil(() => game.Economy.claimCount == before + 1 && Ui.GetUI<Abroad2GetCoinWindow>() is null, "the gold claim " + i);
            Ui.CloseUI<Abroad2TurnTableWindow>();
        }

        Assert.Equal(4, backend.Scalar("SELECT COUNT(*) FROM ledger WHERE account_id = @a AND reason = 'wheel'", ("a", user)));
        // Four prizes were paid but only the fourth used a video, so one callback is consumed
        // here.
        Assert.Equal(1, backend.Scalar("SELECT COUNT(*) FROM ad_callbacks WHERE account_id = @a AND consumed_by = 'claim:5' AND placement = 'getGold'", ("a", user)));
    }

    private static void WatchVideo(GameRun game)
    {
        game.RunUntil(() => game.Ads!.FullScreenView is not null, "the video");
        game.RunFor(VideoSeconds + 0.5);
        // PressClose returns false while the ad cannot be closed yet, so the press is repeated
        // until it takes.
        game.RunUntil(() => game.Ads!.PressClose(), "the close button after the video");
    }

    private static GameRun LoggedIn(Backend backend, ManualTimeProvider clock, SimulatedNetworkKey network)
    {
        var ads = new SimulatedAdSettings { loadLatencySeconds = 0, videoSeconds = VideoSeconds, seed = 1 };
        var game = GameRun.Start(backend.Address, before: w => w.Settings.SetString("userLabel", "UserA"), clock: clock, ads: ads, adNetwork: network);
        game.RunUntil(() => game.Economy.isLoginSuccess && game.Economy.cashPage.Count > 0, "the login and the tables");
        Ui.CloseAllUI();
        // An interstitial left open here would be taken by WatchVideo for the reward video, so it
        // is waited out and closed first.
        if (game.Ads!.FullScreenView is not null)
        {
            game.RunFor(ads.interstitialCloseSeconds + 0.5);
            Assert.True(game.Ads.PressClose());
        }

        game.Frames(5);
        return game;
    }
}
