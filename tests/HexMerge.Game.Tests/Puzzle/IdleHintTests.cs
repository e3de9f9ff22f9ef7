using System.Numerics;
using HexMerge.Game.Tests.Support;

namespace HexMerge.Game.Tests.Puzzle;

public sealed class IdleHintTests
{
    [Fact]
    public void TheGuideHandShowsAfterFiveIdleSecondsOnceUnderTheBirthPoint()
    {
        using var game = HeadlessGame.Start();
        game.World.RunFor(4.8);
        Assert.Null(game.Grid.guideHand);

        game.World.RunFor(0.3);
        var hand = game.Grid.guideHand;
        Assert.NotNull(hand);
        Assert.Same(game.Grid.birthParent, hand.Transform.Parent);
        Assert.Equal(new Vector2(0, -120), hand.Transform.LocalPosition);
        Assert.False(game.Move.canCountTime);

        // Shown once: it stays the same object until something removes it.
        game.World.RunFor(6);
        Assert.Same(hand, game.Grid.guideHand);
    }

    [Fact]
    public void APressRemovesTheHandAndATapRestartsTheCount()
    {
        using var game = HeadlessGame.Start();
        game.World.RunFor(5.1);
        Assert.NotNull(game.Grid.guideHand);

        game.Down(game.BirthPoint);
        game.World.RunFor(1);
        Assert.Null(game.Grid.guideHand);
        game.World.RunFor(6);
        Assert.Null(game.Grid.guideHand);

        // A long still press was a drag that went back; the count starts again from the release.
        game.Up(game.BirthPoint);
        game.World.RunFor(4.5);
        Assert.Null(game.Grid.guideHand);
        game.World.RunFor(0.7);
        Assert.NotNull(game.Grid.guideHand);
    }

    [Fact]
    public void PlayingKeepsTheHandAway()
    {
        using var game = HeadlessGame.Start();
        for (var i = 0; i < 4; i++)
        {
            game.World.RunFor(3);
            game.Tap();
        }

        Assert.Null(game.Grid.guideHand);
    }
}
