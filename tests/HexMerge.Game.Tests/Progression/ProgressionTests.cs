/*
 * Checks how experience raises the level and what closing the upgrade panel sets off. Eaten tiles
 * or a direct addExp call fill the level bar; when it is full the level goes up by one, the bar is
 * emptied and the panel opens. Continue closes the panel and raises upgradeCount, which the
 * interstitial and the rating prompt compare with their configured triggers. Each test runs a
 * HeadlessGame, with settings stored before the start where a certain bar is needed.
 */
using HexMerge.Game.Config.Remote;
using HexMerge.Game.Puzzle;
using HexMerge.Game.Puzzle.Progression;
using HexMerge.Game.Tests.Ads;
using HexMerge.Game.Tests.Support;

namespace HexMerge.Game.Tests.Progression;

public sealed class ProgressionTests
{
    [Fact]
    public void EatingPastTheNeedGainsOneLevelLeavesTheBarEmptyAndShowsThePanelUntilContinue()
    {
        // Level 0 needs 20; three tiles eaten from 19 go past it.
        using var game = HeadlessGame.Start(before: w => w.Settings.SetInt("levelSlider", 19));
        var grid = game.Grid;
        // The tile at 2,0,-2 does not touch the centre; it joins the merge through 1,0,-1.
        game.Place(("1,0,-1", 0), ("-1,0,1", 0), ("2,0,-2", 0));
        game.DropSingle(value: 0, at: "0,0,0");

        Assert.Equal(1, grid.playerLevel);
        // What goes beyond the 20 is dropped and not carried over to level 1.
        Assert.Equal(0, grid.levelSlider!.value);
        Assert.Equal(game.Nums.getNeedExpByLevel(1), grid.levelSlider.maxValue);
        Assert.Equal((1, 0), (game.World.Settings.GetInt("playerLevel"), game.World.Settings.GetInt("levelSlider")));
        Assert.Equal(("1", "2"), (grid.currLevelText!.Text, grid.nextLevelText!.Text));

        var ui = UIManager.Instance;
        var window = LevelUpgradeWindow.Instance;
        Assert.True(ui.isUpgradePanelShown);
        Assert.Equal("1", window.levelText!.Text);
        Assert.Equal(1f, window.mAnimRoot!.LocalScale.X, 3);

        // Presses the button where it is drawn, so its position and the pointer handling are
        // checked along with the handler.
        var button = window.nextBtn!.Transform.Position;
        game.Down(button);
        game.Up(button);
        Assert.False(ui.isUpgradePanelShown);
        Assert.Equal(1, grid.upgradeCount);
        Assert.Empty(game.T.Log.Errors);
    }

    /// <summary>
    /// 19 plus 1 just reaches the 20 that level 0 needs, and that is enough. 500 would pay for more
    /// than one level but still gains one and leaves the bar at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 0, 5)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(19, 1, 1, 0)]
    [InlineData(0, 500, 1, 0)]
    public void ExperienceFillsTheBarAndAtMostOneLevelIsGainedPerTurn(int stored, int eaten, int level, int bar)
    {
        using var game = HeadlessGame.Start(before: w => w.Settings.SetInt("levelSlider", stored));
        game.Grid.addExp(eaten);
        game.World.Tick();

        Assert.Equal((level, bar), (game.Grid.playerLevel, (int)game.Grid.levelSlider!.value));
        Assert.Equal(bar, game.World.Settings.GetInt("levelSlider"));
        Assert.Equal(level == 1, UIManager.Instance.isUpgradePanelShown);
    }

    [Fact]
    public void EverySecondLevelUpPanelClosedShowsTheUpgradeInterstitial()
    {
        using var game = HeadlessGame.Start();
        // The rating trigger of 5 is out of reach: the count goes back to zero at every second
        // close.
        GameConfigHelper.SetGameConfig(new GameConfig { triggerInvByUpgrade = 2, triggerComment = 5 });
        var ads = ScriptedAdAdapter.Install();

        var shownAfterEachClose = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            LevelUpAndContinue(game);
            shownAfterEachClose.Add(ads.Calls.Count(c => c == "showInterstitial upgradeInv"));
        }

        // Running totals after each close: the ad comes at the second and the fourth. The fifth
        // close starts a new count, hence the 1 below.
        Assert.Equal([0, 1, 1, 2, 2], shownAfterEachClose);
        Assert.Equal(1, game.Grid.upgradeCount);
    }

    /// <summary>
    /// The interstitial is checked first and resets the count when it fires. With 2 and 2 the count
    /// is back to zero before the rating rule sees it, and with 2 and 3 it never gets to three.
    /// With 3 and 1 the prompt comes at the first close, and the stored key keeps it from returning
    /// at the fourth, when the count is 1 again.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 1)]
    [InlineData(3, 2, 2)]
    [InlineData(2, 2, 0)]
    [InlineData(2, 3, 0)]
    [InlineData(1, 1, 0)]
    public void TheRatingPromptShowsOnceAndNeverWhenTheInterstitialRuleResetsTheCountFirst(int invByUpgrade, int comment, int promptAtClose)
    {
        using var game = HeadlessGame.Start();
        GameConfigHelper.SetGameConfig(new GameConfig { triggerInvByUpgrade = invByUpgrade, triggerComment = comment });
        ScriptedAdAdapter.Install();

        var storedAt = 0;
        for (var close = 1; close <= 6; close++)
        {
            LevelUpAndContinue(game);
            // Notes only the first close after which the key exists.
            if (storedAt == 0 && game.World.Settings.HasKey(UIManager.ShowCommentKey))
            {
                storedAt = close;
            }
        }

        Assert.Equal(promptAtClose, storedAt);
        Assert.Equal(promptAtClose == 0 ? 0 : 1, game.T.Log.Messages.Count(m => m.StartsWith("showCommentPrompt", StringComparison.Ordinal)));
    }

    private static void LevelUpAndContinue(HeadlessGame game)
    {
        // The whole need of the current level is added, so one call is enough wherever the bar
        // stands.
        game.Grid.addExp((int)game.Grid.levelSlider!.maxValue);
        Assert.True(UIManager.Instance.isUpgradePanelShown);
        LevelUpgradeWindow.Instance.handleNextBtn();

        // The ad manager keeps its preload loops running, so the board is never idle: a few frames let the ad close.
        game.T.Tick(3);
    }
}
