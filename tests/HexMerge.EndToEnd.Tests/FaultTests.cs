/*
 * Breaks the exchange between game and backend in several ways and checks that the puzzle still
 * plays or that the next request succeeds. Faults are set for a path on game.Net, or the server
 * itself is unreachable, stopped or unable to store. The tests keep two kinds of message apart:
 * networkErrorToasts counts failures such as a status 500, a time-out or a missing server, while
 * game.Tips holds refusal texts that came in a reply. Empty and malformed replies show neither.
 */
using System.Text.Json.Nodes;
using HexMerge.EndToEnd.Tests.Support;
using HexMerge.Game.Config;
using HexMerge.Game.Config.Remote;
using HexMerge.Game.Puzzle.Tips;
using HexMerge.Game.Reward;

namespace HexMerge.EndToEnd.Tests;

public sealed class FaultTests
{
    // Made in the test's own body: the game's world is current only in the flow that created it.
    private static GameRun LoggedIn(Backend backend)
    {
        var game = GameRun.Start(backend.Address);
        game.RunUntil(() => game.Economy.isLoginSuccess, "the login");
        return game;
    }

    /// <summary>A turn still plays: a dropped cell lands on the floor.</summary>
    private static void AssertThePuzzlePlays(GameRun game)
    {
        var before = game.Grid.tiles.Count;
        game.DropSingle(5, "-3,3,0");
        Assert.Equal(before + 1, game.Grid.tiles.Count);
        // A logged entry with a stack trace would mean that an exception was caught and logged on
        // the way, even though the board looks right.
        Assert.DoesNotContain(game.T.Log.Entries, e => !string.IsNullOrEmpty(e.StackTrace));
    }

    [Theory]
    [InlineData(Fault.Status500)]
    [InlineData(Fault.Tips)]
    [InlineData(Fault.Empty)]
    [InlineData(Fault.Malformed)]
    public async Task ALoginThatFailsSixTimesIsNotTriedAgain(Fault fault)
    {
        await using var backend = await Backend.StartAsync();
        // Set through Start so that the very first login already meets the fault.
        using var game = GameRun.Start(backend.Address, faults: net => net.Set("/login/v2", fault));
        game.RunUntil(() => game.Economy.errorCount > Abroad2Manager.MaxLoginRetries, "the last login attempt");
        // Ten more seconds give a seventh attempt time to appear before the requests are counted.
        game.RunFor(10);

        Assert.Equal(6, game.Net.Count("/login/v2"));
        Assert.False(game.Economy.isLoginSuccess);
        // Only the status 500 counts as a network error, once for each of the six attempts. The
        // other three faults arrive as replies and raise no toast.
        Assert.Equal(fault == Fault.Status500 ? 6 : 0, game.Economy.networkErrorToasts);
        // The refusal shows once for the whole sequence; the network toast once for each failed attempt.
        Assert.Equal(fault == Fault.Tips ? 1 : 0, game.Tips.Count(t => t == FaultHandler.TipText));
        AssertThePuzzlePlays(game);
    }

    [Fact]
    public async Task WithTheServerDownAtStartThePuzzlePlaysOfflineAndTheNetworkToastShows()
    {
        var dead = await Backend.DeadAddressAsync();
        using var game = GameRun.Start(dead, before: w =>
        {
            // The packaged copy with the economy on, as a build that ships its server address would have it.
            var doc = JsonNode.Parse(w.Resources.LoadText(GameConfigHelper.LocalConfigPath)!)!;
            var section = doc["configs"]![0]!["redPacketConfig"]!;
            section["isOpenRedEnvelope"] = true;
            section["redPacketServerUrl"] = new JsonArray(dead.ToString());
            // Done in the before step because the game reads its packaged configuration while
            // starting.
            w.Resources.Override(GameConfigHelper.LocalConfigPath, doc.ToJsonString());
        });
        game.RunUntil(() => game.Economy.networkErrorToasts > 0, "the network toast");

        Assert.False(GameConfigManager.Instance.successLoadRemoteConfig);
        Assert.False(game.Economy.isLoginSuccess);
        Assert.Equal(LanguageLocalizationManager.GetString(Abroad2Manager.NetworkErrorTipKey), TipsManager.Instance.tips!.Text);
        AssertThePuzzlePlays(game);
    }

    [Fact]
    public async Task AServerStoppedMidGameAndStartedAgainServesTheNextRequests()
    {
        await using var backend = await Backend.StartAsync();
        using var game = LoggedIn(backend);

        await backend.StopAsync();
        game.Economy.sendGamePass();
        game.RunUntil(() => game.Economy.networkErrorToasts > 0, "the failed request");
        Assert.Null(game.ClaimWindow);
        AssertThePuzzlePlays(game);

        // The game keeps the address it was started with, so the backend has to come back on the
        // same one.
        await backend.RestartAsync();
        game.Economy.sendGamePass();
        game.RunUntil(() => game.ClaimWindow is not null, "the level pass after the restart");
        Assert.True(game.Economy.unclaimedRewardNum > 0);
    }

    [Fact]
    public async Task AReplySlowerThanTheTimeOutFailsTheRequestAndTheNextOneWorks()
    {
        await using var backend = await Backend.StartAsync();
        using var game = LoggedIn(backend);

        game.Net.Set("/b/game/pass", Fault.Hang);
        game.Economy.sendGamePass();
        game.RunFor(4);
        // No toast after 4 seconds shows that the request is still waiting and that the time-out
        // lies beyond that point.
        Assert.Equal(0, game.Economy.networkErrorToasts);
        game.RunFor(2);
        game.RunUntil(() => game.Economy.networkErrorToasts == 1, "the time-out");
        Assert.Null(game.ClaimWindow);

        // Without clearing the fault, the next request would hang too.
        game.Net.Clear("/b/game/pass");
        game.Economy.sendGamePass();
        game.RunUntil(() => game.ClaimWindow is not null, "the next level pass");
    }

    [Theory]
    [InlineData(Fault.Status500)]
    [InlineData(Fault.Tips)]
    [InlineData(Fault.Empty)]
    [InlineData(Fault.Malformed)]
    public async Task ABrokenLevelPassReplyOpensNothingAndTheNextRequestWorks(Fault fault)
    {
        await using var backend = await Backend.StartAsync();
        using var game = LoggedIn(backend);

        game.Net.Set("/b/game/pass", fault);
        game.Economy.sendGamePass();
        game.RunUntil(() => game.Net.Count("/b/game/pass") == 1, "the request");
        // The count rises when the request goes out, so these frames let the broken reply arrive
        // and be handled before the checks.
        game.Frames(10);
        Assert.Null(game.ClaimWindow);
        Assert.Equal(fault == Fault.Status500 ? 1 : 0, game.Economy.networkErrorToasts);
        Assert.Equal(fault == Fault.Tips ? [FaultHandler.TipText] : [], game.Tips);
        // Only a usable reply counts as a level pass: still 0 here, and 1 after the good reply
        // below.
        Assert.Equal(0, game.Economy.levelPassCount);

        game.Net.Clear("/b/game/pass");
        game.Economy.sendGamePass();
        game.RunUntil(() => game.ClaimWindow is not null, "the next level pass");
        Assert.Equal(1, game.Economy.levelPassCount);
    }

    [Fact]
    public async Task AStorageFailureOnTheServerShowsItsBusyTextNotTheNetworkToastAndTheNextRequestWorks()
    {
        await using var backend = await Backend.StartAsync();
        using var game = LoggedIn(backend);

        // Makes inserts into offers fail inside the database while the server keeps answering, so
        // the game gets a proper reply with a text instead of a broken connection.
        backend.Scalar("CREATE TRIGGER fail_offers BEFORE INSERT ON offers BEGIN SELECT RAISE(ABORT, 'disk I/O error'); END");
        game.Economy.sendGamePass();
        game.RunUntil(() => game.Tips.Count > 0, "the server's text");
        Assert.Equal(["The server is busy. Please try again."], game.Tips);
        Assert.Equal(0, game.Economy.networkErrorToasts);
        Assert.Null(game.ClaimWindow);

        // The trigger stays in the database until it is dropped, so it has to go before the
        // request that should succeed.
        backend.Scalar("DROP TRIGGER fail_offers");
        game.Economy.sendGamePass();
        game.RunUntil(() => game.ClaimWindow is not null, "the next level pass");
    }
}
