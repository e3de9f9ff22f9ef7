/*
 * Checks, by running a headless game forward in simulated seconds, the hand that hints at the
 * piece after an idle spell and the outline that marks where a dragged piece would land. The idle
 * tests depend on when the count runs, stops and restarts, so their run times add up and their
 * order matters. The outline has to be read while the pointer is still down, because the release
 * clears it.
 */
using System.Numerics;
using HexMerge.Game.Puzzle;
using HexMerge.Game.Tests.Support;

namespace HexMerge.Game.Tests.Puzzle;

public sealed class IdleHintTests
{
    [Fact]
    public void TheGuideHandShowsAfterFiveIdleSecondsOnceUnderTheBirthPoint()
    {
        using var game = HeadlessGame.Start();
        // 4.8 s stops just short of the limit and the next 0.3 s brings the total to 5.1 s, so a
        // hand that comes early or late fails.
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
        // Seven seconds in all with the finger down are past the limit and still bring no hand, so
        // held time does not count as idle.
        game.World.RunFor(6);
        Assert.Null(game.Grid.guideHand);

        // A long still press was a drag that went back; the count starts again from the release.
        game.Up(game.BirthPoint);
        // Measured from the release, 4.5 s is too short and 4.5 + 0.7 = 5.2 s is enough; a hand at
        // the first check would mean that held time was carried over.
        game.World.RunFor(4.5);
        Assert.Null(game.Grid.guideHand);
        game.World.RunFor(0.7);
        Assert.NotNull(game.Grid.guideHand);
    }

    [Fact]
    public void PlayingKeepsTheHandAway()
    {
        using var game = HeadlessGame.Start();
        // The rounds add up to 12 s, but no gap between taps is longer than 3 s, so the idle count
        // never runs out.
        for (var i = 0; i < 4; i++)
        {
            game.World.RunFor(3);
            game.Tap();
        }

        Assert.Null(game.Grid.guideHand);
    }
}

public sealed class DragLookTests
{
    [Fact]
    public void TheLandingOutlineFollowsTheDragAndGoesOnRelease()
    {
        using var game = HeadlessGame.Start();
        game.SetPiece(1, 2, direction: 1);
        var preview = game.Grid.landingPreview!;

        game.DragOver("0,0,0");
        Assert.Equal(2, preview.shownCount);
        // Inactive images are fetched too and then filtered, so only rings that are really
        // switched on count. Their order must follow the landing slots, first cell first.
        var rings = preview.GameObject.GetComponentsInChildren<HexMerge.Engine.UI.Image>(includeInactive: true).Where(i => i.GameObject.ActiveInHierarchy).ToList();
        Assert.Equal(2, rings.Count);
        Assert.Equal(game.Slot("0,0,0").Transform.Position, rings[0].Transform.Position);
        Assert.Equal(game.Move.newDrawTileArea[1].Transform.Position, rings[1].Transform.Position);

        // Larger than a tile, so it shows around the piece hovering over the slot.
        Assert.True(rings[0].Size.X > game.Slot("0,0,0").image!.Size.X);

        game.Up(game.PointerFor("0,0,0"));
        Assert.Equal(0, preview.shownCount);
        Assert.DoesNotContain(preview.GameObject.GetComponentsInChildren<HexMerge.Engine.UI.Image>(includeInactive: true), i => i.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void TheGuideHandCarriesItsFingerFromThePieceToASlotWhereItFits()
    {
        using var game = HeadlessGame.Start();
        // With one open slot and a single cell as the piece, "3,0,-3" is the only place that fits,
        // so the finger's target is known in advance.
        game.FillAllBut("3,0,-3");
        game.SetPiece(1);
        game.World.RunFor(5.1);
        var hand = game.Grid.guideHand!;
        var finger = hand.Transform.Find("hand")!;
        Assert.Equal(game.Grid.birthPos!.Position, finger.Position);

        game.World.RunFor(0.35 + GridController.GuideDragTime + 0.05);
        Assert.True(Vector2.Distance(game.Slot("3,0,-3").Transform.Position, finger.Position) < 1f, $"{finger.Position}");
    }
}
