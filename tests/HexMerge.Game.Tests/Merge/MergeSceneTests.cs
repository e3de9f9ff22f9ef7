using HexMerge.Engine.UI;
using HexMerge.Game.Puzzle;
using HexMerge.Game.Puzzle.Merge;
using HexMerge.Game.Puzzle.Progression;
using HexMerge.Game.Tests.Support;

namespace HexMerge.Game.Tests.Merge;

/// <summary>The merge effects and the level-up panel as the game's art builds them (nothing is drawn).</summary>
public sealed class MergeSceneTests
{
    [Fact]
    public void ConnectorsAndEatEffectsTakeTheArtTheEatersColourAndTheirTurn()
    {
        using var game = HeadlessGame.Start(before: w => w.Settings.SetInt("levelSlider", 19), art: true);
        var grid = game.Grid;

        // A line of three: the centre, up-right of it, and one further up-right (direction 0 each time).
        game.Place(("1,0,-1", 0), ("2,0,-2", 0));
        game.SetPiece(0);
        game.DragOver("0,0,0");
        game.Up(game.PointerFor("0,0,0"));

        game.RunUntil(() => grid.covDict.Count == 2, "the connectors");
        var colour = grid.colors[0];
        foreach (var cover in grid.covDict.Values)
        {
            Assert.NotNull(cover.covImg!.Sprite);
            Assert.Equal(colour, cover.covImg.Color);

            // Laid from each member back toward the root: direction 3, down-left.
            Assert.Equal(GameConstant.coverDirectionList[3], cover.Transform.LocalRotation);
        }

        game.RunUntil(() => grid.eatParent!.GameObject.GetComponentInChildren<EatController>() is { } e && e.GameObject.ActiveSelf, "the first eat effect");
        var eat = grid.eatParent!.GameObject.GetComponentInChildren<EatController>()!;
        Assert.NotNull(eat.eatImg!.Sprite);
        Assert.Equal(colour, eat.eatImg.Color);
        Assert.Equal(240 - (60 * 3), eat.Transform.LocalRotation);

        game.RunUntilIdle();
        Assert.Empty(grid.eatParent!.Children);
        Assert.Empty(grid.coverParent!.Children);
        Assert.Equal("4", game.TileAt("0,0,0")!.number);

        // The third tile eaten passed the level's need: the panel shows with its art and the new level.
        var window = LevelUpgradeWindow.Instance;
        Assert.True(UIManager.Instance.isUpgradePanelShown);
        Assert.NotNull(window.levelImg!.Sprite);
        Assert.NotNull(window.nextBtn!.GetComponent<Image>()!.Sprite);
        Assert.Equal("1", window.levelText!.Text);
        Assert.Equal(1f, window.levelImg.Transform.LocalScale.X, 3);
        Assert.Empty(game.T.Log.Errors);
    }
}
