/*
 * Plays the hammer and piece-reset props on a headless game, clicking the game's own buttons and
 * reading the outcome from the grid's state and from the calls the ad source recorded. A test
 * starts a HeadlessGame, normally installs the scripted ads, places tiles by coordinate key and
 * only then acts, because the props go through a rewarded video first. The ending given to
 * InstallAds and the RewardReady flag decide how that video goes. Two flags recur throughout:
 * canMoveNewTile and canTriggerBtn must both be true again once a prop is finished or abandoned,
 * or the player would be locked out.
 */
using HexMerge.Game.Puzzle;
using HexMerge.Game.Tests.Ads;
using HexMerge.Game.Tests.Support;

namespace HexMerge.Game.Tests.EndGame;

public sealed class PropTests
{
    [Fact]
    public void TheHammerOnAnEmptyBoardAsksNoVideo()
    {
        using var game = HeadlessGame.Start();
        var ads = game.InstallAds();

        game.ClickAndSettle(game.Grid.hammerButton!);

        // Matching on the prefix makes a request for any reward position fail the test, not just
        // the hammer's.
        Assert.DoesNotContain(ads.Calls, c => c.StartsWith("showReward", StringComparison.Ordinal));
        Assert.False(game.Grid.isHammerArmed);
        Assert.True(game.Grid.canMoveNewTile && game.Grid.canTriggerBtn);
    }

    [Fact]
    public void TheArmedHammerRemovesTheTappedTileAndNothingElseActsMeanwhile()
    {
        using var game = HeadlessGame.Start();
        var ads = game.InstallAds();
        game.Place(("0,0,0", 3), ("1,0,-1", 4), ("0,1,-1", 5));
        // ToList takes a copy, so the later comparison is with the tiles held before the click
        // even if the grid changes its own list.
        var piece = game.Grid.newTile.ToList();

        game.Click(game.Grid.hammerButton!);
        game.World.Tick();

        Assert.Contains("showReward prop_hammer", ads.Calls);
        Assert.True(game.Grid.isHammerArmed);
        Assert.Equal(GridController.HammerArmedColor, game.Grid.hammer!.Color);
        Assert.All(game.Grid.tiles, t => Assert.True(t.hammer!.GameObject.ActiveSelf));
        Assert.All(piece, t => Assert.False(t.hammer!.GameObject.ActiveSelf));

        // The overlays blink: down to 0.3 and back.
        var overlay = game.Grid.tiles[0].hammer!;
        // The extremes start at the wrong ends of the 0 to 1 range so that samples, not the
        // starting values, decide them.
        var (low, high) = (1f, 0f);
        for (var frame = 0; frame < 90; frame++)
        {
            game.World.Tick();
            low = Math.Min(low, overlay.Color.A);
            // The maximum is collected only from frame 46 on; otherwise the full opacity before
            // the fade would pass for the climb back.
            high = frame > 45 ? Math.Max(high, overlay.Color.A) : high;
        }

        Assert.InRange(low, 0.29f, 0.32f);
        Assert.InRange(high, 0.98f, 1f);

        // While armed the piece does not move and the other buttons are inert.
        game.DragOver("3,0,-3");
        // Releasing over the slot completes the drag, which would drop the piece if it could move;
        // the count of 3 tiles below shows that it did not.
        game.Up(game.PointerFor("3,0,-3"));
        game.Click(game.Grid.resetPieceButton!);
        game.Grid.handleHammerBtn();
        UIManager.Instance.showSettingPanel();
        Assert.Equal(3, game.Grid.tiles.Count);
        Assert.Equal(piece, game.Grid.newTile);
        Assert.False(game.UI.isSettingPanelShown);
        // The one request is the video that armed the hammer, so neither the reset click nor the
        // second hammer call asked for another.
        Assert.Equal(1, ads.Calls.Count(c => c.StartsWith("showReward", StringComparison.Ordinal)));

        var target = game.TileAt("1,0,-1")!;
        game.ClickAndSettle(target.hammer!);
        game.World.RunFor(0.3);

        Assert.Null(game.TileAt("1,0,-1"));
        Assert.True(target.GameObject.IsDestroyed);
        Assert.False(game.Slot("1,0,-1").isFilling);
        // The slot's own flag and the grid's emptyArea record the same fact and have to change
        // together.
        Assert.Contains(game.Slot("1,0,-1"), game.Grid.emptyArea);
        Assert.Equal(2, game.Grid.tiles.Count);
        Assert.All(game.Grid.tiles, t => Assert.False(t.hammer!.GameObject.ActiveSelf));
        Assert.False(game.Grid.isHammerArmed);
        Assert.Equal(GridController.HammerIdleColor, game.Grid.hammer.Color);
        Assert.True(game.Grid.canMoveNewTile && game.Grid.canTriggerBtn && game.Move.canCountTime);
    }

    [Fact]
    public void TheResetPropReplacesThePieceAfterItsVideo()
    {
        using var game = HeadlessGame.Start();
        var ads = game.InstallAds();
        game.Place(("0,0,0", 3));
        var before = game.Grid.newTile.ToList();

        game.ClickAndSettle(game.Grid.resetPieceButton!);

        Assert.Contains("showReward prop_reset", ads.Calls);
        Assert.NotEmpty(game.Grid.newTile);
        Assert.All(before, t => Assert.True(t.GameObject.IsDestroyed));
        // The method group serves as the predicate: no tile of the new piece may be one of the old
        // ones.
        Assert.DoesNotContain(game.Grid.newTile, before.Contains);
        Assert.Single(game.Grid.tiles);
        Assert.True(game.Grid.canMoveNewTile && game.Grid.canTriggerBtn);
    }

    /// <summary>
    /// Each row holds the prop, the way the video ends and whether one is ready. VideoEnd.Nothing
    /// is paired with false, since a video that is not shown has no ending.
    /// </summary>
    public static TheoryData<string, VideoEnd, bool> UnpaidVideos => new()
    {
        { "hammer", VideoEnd.Dismiss, true },
        { "hammer", VideoEnd.FailToPlay, true },
        { "hammer", VideoEnd.Nothing, false },
        { "reset", VideoEnd.Dismiss, true },
        { "reset", VideoEnd.FailToPlay, true },
    };

    [Theory]
    [MemberData(nameof(UnpaidVideos))]
    public void AVideoThatEndsWithoutItsRewardLeavesTheGameAsItWasAndOpen(string prop, VideoEnd end, bool ready)
    {
        using var game = HeadlessGame.Start();
        var ads = game.InstallAds(end);
        ads.RewardReady = ready;
        game.Place(("0,0,0", 3), ("1,0,-1", 4));
        var piece = game.Grid.newTile.ToList();
        var button = prop == "hammer" ? game.Grid.hammerButton! : game.Grid.resetPieceButton!;

        game.Click(button);
        game.World.RunFor(0.2);

        // The ready flag doubles as the expected answer: with false, the request must not reach
        // the ad source at all.
        Assert.Equal(ready, ads.Calls.Contains($"showReward prop_{prop}"));
        Assert.False(game.Grid.isHammerArmed);
        Assert.Equal(piece, game.Grid.newTile);
        Assert.Equal(2, game.Grid.tiles.Count);
        Assert.True(game.Grid.canMoveNewTile, "the piece can move again");
        Assert.True(game.Grid.canTriggerBtn, "the buttons work again");

        // And the board really plays on.
        game.DropAt("3,0,-3");
        // A drop adds the whole piece to the two placed tiles, so a piece of two gives 4; the size
        // comes from the copy because it is not fixed here.
        Assert.Equal(2 + piece.Count, game.Grid.tiles.Count);
    }

    [Fact]
    public void WithoutAnAdSourceTheDebugSourcePaysAtOnce()
    {
        using var game = HeadlessGame.Start();
        game.Place(("0,0,0", 3));

        // No frame runs between this call and the check, so the reward has to arrive inside the
        // call.
        game.Grid.handleHammerBtn();

        Assert.True(game.Grid.isHammerArmed);
    }

    [Fact]
    public void WhileATurnResolvesTheButtonsDoNothingButTheNewGameAndHammerClicksAreHeard()
    {
        var audio = new RecordingAudio();
        using var game = HeadlessGame.Start(audio: audio, before: w =>
        {
            w.Settings.SetInt(SoundManager.SoundStateKey, 1);
            SoundManager.Instance.AddSounds([RecordingAudio.Clip("button"), RecordingAudio.Clip("clear")]);
        });
        var ads = game.InstallAds();
        game.Place(("0,0,0", 3), ("1,0,-1", 4));
        var piece = game.Grid.newTile.ToList();
        // Clearing the flag by hand puts the grid in the state of a resolving turn without having
        // to play one.
        game.Grid.canTriggerBtn = false;

        // Five calls follow, but just two sounds are expected, compared in the order in which they
        // were played.
        game.Grid.resetGame();
        game.Grid.continueGame();
        game.Grid.handleHammerBtn();
        game.Grid.handleResetNewTile();
        game.UI.showSettingPanel();
        game.World.RunFor(0.2);

        // (The goal display of the board's start may sound its "new" meanwhile.)
        Assert.Equal(["clear", "button"], audio.Names.Where(n => n != "new"));
        Assert.DoesNotContain(ads.Calls, c => c.StartsWith("showReward", StringComparison.Ordinal));
        Assert.Equal(2, game.Grid.tiles.Count);
        Assert.Equal(piece, game.Grid.newTile);
        Assert.False(game.UI.isSettingPanelShown);
        // A count still at zero shows that continueGame was refused, not merely silent.
        Assert.Equal(0, game.Grid.continueCount);
    }
}
