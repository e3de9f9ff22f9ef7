using System.Numerics;
using HexMerge.Desktop.Rendering;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.TestKit;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace HexMerge.Desktop.Tests;

public sealed class LayerCacheTests
{
    private const int Width = 1000;
    private const int Height = 2000;

    private static readonly object Background = new(), Tile = new(), Other = new(), Top = new();

    [Fact]
    public void AStillFrameDamagesNothingAndAMovingTileOnlyWhereItWasAndIs()
    {
        var planner = new LayerPlanner();
        var bounds = new Dictionary<object, PixelBounds>
        {
            [Background] = new(0, 0, Width, Height),
            [Tile] = new(100, 100, 200, 200),
            [Top] = new(0, 0, Width, 100),
        };

        Frame(planner, [Background, Tile, Top], [1, 2, 3], bounds);
        Assert.Equal(3, planner.Changed.Count); // the first frame is painted whole
        Assert.Empty(Frame(planner, [Background, Tile, Top], [1, 2, 3], bounds));
        Assert.Empty(planner.Changed);

        // The tile moves: what it covered and what it covers now, nothing of the background or the top bar beyond.
        bounds[Tile] = new(300, 100, 400, 200);
        var rects = Frame(planner, [Background, Tile, Top], [1, 22, 3], bounds);
        Assert.Equal([1], planner.Changed);
        Assert.Equal([new Rectangle(99, 99, 102, 102), new Rectangle(299, 99, 102, 102)], rects);
        Assert.Empty(Frame(planner, [Background, Tile, Top], [1, 22, 3], bounds));

        // A short step overlaps where it was: one rectangle over both.
        bounds[Tile] = new(320, 100, 420, 200);
        Assert.Equal([new Rectangle(299, 99, 122, 102)], Frame(planner, [Background, Tile, Top], [1, 23, 3], bounds));
    }

    [Fact]
    public void ElementsThatGoComeOrChangePlaceInTheOrderDamageTheirPixels()
    {
        var planner = new LayerPlanner();
        var bounds = new Dictionary<object, PixelBounds>
        {
            [Background] = new(0, 0, Width, Height),
            [Tile] = new(100, 100, 200, 200),
            [Other] = new(150, 150, 250, 250),
        };
        Frame(planner, [Background, Tile, Other], [1, 2, 3], bounds);

        // Drawn in the other order with the same looks: the one that moved up the order is painted again.
        Frame(planner, [Background, Other, Tile], [1, 3, 2], bounds);
        Assert.Equal([2], planner.Changed);

        // Gone: what it covered is painted again from what lies below.
        var rects = Frame(planner, [Background, Other], [1, 3], bounds);
        Assert.Empty(planner.Changed);
        Assert.Equal([new Rectangle(99, 99, 102, 102)], rects);

        // A label still settling on its size is painted again although its fingerprint held.
        Frame(planner, [Background, Other], [1, 3], bounds, forced: i => i == 1);
        Assert.Equal([1], planner.Changed);

        // After Drop nothing is kept: the next frame is painted whole.
        planner.Drop();
        Frame(planner, [Background, Other], [1, 3], bounds);
        Assert.Equal(2, planner.Changed.Count);
    }

    [Fact]
    public void AnElementMovedDownTheOrderDamagesOnlyItsOwnPixelsNotWhatItMovedPast()
    {
        var planner = new LayerPlanner();
        var keys = new List<object> { Background };
        var bounds = new Dictionary<object, PixelBounds> { [Background] = new(0, 0, Width, Height), [Tile] = new(100, 100, 200, 200) };
        for (var i = 0; i < 6; i++)
        {
            var key = new object();
            keys.Add(key);
            bounds[key] = new PixelBounds(i * 150, 1000, (i * 150) + 100, 1100);
        }

        keys.Add(Tile);

        var fingerprints = keys.Select((_, i) => (ulong)i).ToList();
        Frame(planner, keys, fingerprints, bounds);

        // The tile, drawn last, goes back below the rest of the board, looking as it did.
        var reordered = keys.Where(k => k != Tile).Prepend(Tile).ToList();
        (reordered[0], reordered[1]) = (reordered[1], reordered[0]);
        var rects = Frame(planner, reordered, reordered.Select(k => fingerprints[keys.IndexOf(k)]).ToList(), bounds);
        Assert.Equal([1], planner.Changed);
        Assert.Equal([new Rectangle(99, 99, 102, 102)], rects);
    }

    [Fact]
    public void AnElementDrawnOverThePictureAsItStandsDamagesNothing()
    {
        var planner = new LayerPlanner();
        var bounds = new PixelBounds(0, 0, Width, Height);
        planner.Compare([Background], [1]);
        planner.SetBounds(0, bounds);
        planner.Damage(Width, Height);
        planner.Commit();

        planner.Compare([Background, Top], [1, 2]);
        Assert.Equal([1], planner.Changed);
        planner.SetBounds(1, new PixelBounds(0, 0, Width, 100), damage: false);
        Assert.Empty(planner.Damage(Width, Height));
        planner.Commit();
        Assert.True(planner.Holds(Top));
        Assert.Empty(Frame(planner, [Background, Top], [1, 2], new() { [Background] = bounds }));
    }

    [Fact]
    public void ARepaintForcedWhileThePictureWaitsIsStillOwedWhenItIsPaintedLater()
    {
        // The underlay's plan: a label on a window settles on its size (painted again although its fingerprint
        // held) in a frame whose repair of the picture waits; the frames after it no longer mark it.
        var planner = new LayerPlanner();
        var bounds = new Dictionary<object, PixelBounds> { [Background] = new(0, 0, Width, Height), [Tile] = new(440, 160, 560, 190) };
        Frame(planner, [Background, Tile], [1, 2], bounds);

        planner.Compare([Background, Tile], [1, 2], i => i == 1);
        Assert.Equal([1], planner.Changed);

        planner.Compare([Background, Tile], [1, 2]);
        Assert.Equal([1], planner.Changed);

        // A copy of the picture as it stands owes the same repaint.
        var copy = new LayerPlanner();
        copy.CopyPictureFrom(planner);
        Assert.Equal([new Rectangle(439, 159, 122, 32)], Frame(copy, [Background, Tile], [1, 2], bounds));

        // Once a picture with it painted again is kept, nothing is owed.
        Assert.Equal([new Rectangle(439, 159, 122, 32)], Frame(planner, [Background, Tile], [1, 2], bounds));
        Assert.Empty(Frame(planner, [Background, Tile], [1, 2], bounds));
        Assert.Empty(Frame(copy, [Background, Tile], [1, 2], bounds));
    }

    [Fact]
    public void AnElementHeldBackStaysAsThePictureShowsItUntilItIsComparedAgain()
    {
        // The underlay's plan: a button keeps pulsing while a tile that landed is repaired around it.
        var planner = new LayerPlanner();
        var bounds = new Dictionary<object, PixelBounds>
        {
            [Background] = new(0, 0, Width, Height),
            [Tile] = new(100, 100, 200, 200),
            [Other] = new(500, 500, 600, 600),
        };
        Frame(planner, [Background, Tile, Other], [1, 2, 3], bounds);

        // Both change; holding the tile back leaves only the other element's damage, and no change of the tile.
        planner.Compare([Background, Tile, Other], [1, 20, 30], heldBack: i => i == 1);
        Assert.Equal([2], planner.Changed);
        planner.SetBounds(2, bounds[Other]);
        Assert.Equal([new Rectangle(499, 499, 102, 102)], planner.Damage(Width, Height));
        planner.Commit();
        Assert.True(planner.TryGetHeldBounds(Tile, out var held));
        Assert.Equal(bounds[Tile], held);
        Assert.False(planner.TryGetHeldBounds(new object(), out _));

        // The committed picture still shows the tile as it was: compared plainly, it has changed.
        bounds[Tile] = new(100, 100, 220, 220);
        Assert.Equal([new Rectangle(99, 99, 122, 122)], Frame(planner, [Background, Tile, Other], [1, 20, 30], bounds));
        Assert.Empty(Frame(planner, [Background, Tile, Other], [1, 20, 30], bounds));

        // An element owed a repaint (forced in a compare not yet committed) is not held back.
        planner.Compare([Background, Tile, Other], [1, 20, 30], i => i == 1);
        planner.Compare([Background, Tile, Other], [1, 20, 30], heldBack: i => i == 1);
        Assert.Equal([1], planner.Changed);
    }

    [Fact]
    public void ManyScatteredChangesAreMergedIntoAFewRectanglesThatCoverThemAll()
    {
        var planner = new LayerPlanner();
        var keys = new List<object> { Background };
        var bounds = new Dictionary<object, PixelBounds> { [Background] = new(0, 0, Width, Height) };
        for (var i = 0; i < 12; i++)
        {
            var key = new object();
            keys.Add(key);
            bounds[key] = new PixelBounds(i * 80, i * 160, (i * 80) + 20, (i * 160) + 20);
        }

        var fingerprints = keys.Select((_, i) => (ulong)i).ToList();
        Frame(planner, keys, fingerprints, bounds);
        var moved = fingerprints.Select((f, i) => i == 0 ? f : f + 100).ToList();
        var rects = Frame(planner, keys, moved, bounds);

        Assert.InRange(rects.Count, 1, LayerPlanner.MaxRects);
        foreach (var key in keys.Skip(1))
        {
            var b = bounds[key];
            Assert.Contains(rects, r => r.Left <= b.MinX && r.Top <= b.MinY && r.Right >= b.MaxX && r.Bottom >= b.MaxY);
        }

        Assert.All(rects, r => Assert.True(r.Left >= 0 && r.Top >= 0 && r.Right <= Width && r.Bottom <= Height));
    }

    // One frame as the renderer plays it: compare, measure what changed, take the damage, keep the picture.
    private static List<Rectangle> Frame(LayerPlanner planner, IReadOnlyList<object> keys, IReadOnlyList<ulong> fingerprints, Dictionary<object, PixelBounds> bounds, Func<int, bool>? forced = null)
    {
        planner.Compare(keys, fingerprints, forced);
        foreach (var i in planner.Changed)
        {
            planner.SetBounds(i, bounds[keys[i]]);
        }

        var rects = planner.Damage(Width, Height).ToList();
        planner.Commit();
        return rects;
    }

    [Fact]
    public void FingerprintsChangeWithEverythingThatChangesThePicture()
    {
        using var t = TestWorld.Create();
        var root = new GameObject(t.World, "root");
        root.AddComponent<Canvas>();
        var go = new GameObject("img", root.Transform);
        var image = go.AddComponent<Image>();
        var label = new GameObject("text", go.Transform).AddComponent<Label>();
        label.Text = "64";
        var sprite = new Sprite("s", 1, 1, [255, 255, 255, 255]);
        image.Sprite = sprite;
        var materials = new MaterialStyles(t.World.Logger);

        var changes = new (string What, Action Change)[]
        {
            ("colour", () => image.Color = new Color(1, 0, 0)),
            ("size", () => image.Size = new Vector2(50, 60)),
            ("fill", () => image.FillAmount = 0.5f),
            ("type", () => image.Type = ImageType.Sliced),
            ("material", () => image.Material = "gold"),
            ("sprite pixels", sprite.MarkChanged),
            ("another sprite", () => image.Sprite = new Sprite("s", 1, 1, [255, 255, 255, 255])),
            ("text", () => label.Text = "128"),
            ("font size", () => label.FontSize = 12),
            ("outline", () => label.Outline = Color.Black),
        };

        foreach (var (what, change) in changes)
        {
            var before = (LayerPlanner.Fingerprint(image, Affine.Identity, 1, materials, 0), LayerPlanner.Fingerprint(label, Affine.Identity, 1, materials, 0));
            change();
            var after = (LayerPlanner.Fingerprint(image, Affine.Identity, 1, materials, 0), LayerPlanner.Fingerprint(label, Affine.Identity, 1, materials, 0));
            Assert.True(before != after, $"a change of {what} went unnoticed");
        }

        // Placement and opacity come in from the caller (the transform chain and canvas groups).
        var fp = LayerPlanner.Fingerprint(image, Affine.Identity, 1, materials, 0);
        Assert.NotEqual(fp, LayerPlanner.Fingerprint(image, Affine.Identity with { Tx = 1 }, 1, materials, 0));
        Assert.NotEqual(fp, LayerPlanner.Fingerprint(image, Affine.Identity, 0.5f, materials, 0));

        // A still material does not depend on time; an animated one does.
        Assert.Equal(fp, LayerPlanner.Fingerprint(image, Affine.Identity, 1, materials, 5));
        image.Material = "shine";
        Assert.NotEqual(LayerPlanner.Fingerprint(image, Affine.Identity, 1, materials, 0), LayerPlanner.Fingerprint(image, Affine.Identity, 1, materials, 0.5f));
    }
}
