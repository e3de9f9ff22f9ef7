using System.Numerics;
using HexMerge.Desktop.Rendering;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.TestKit;

namespace HexMerge.Desktop.Tests;

public sealed class LayerCacheTests
{
    private const float Screen = 1000f;

    [Fact]
    public void SteadyBottomLayersAreCachedAndDroppedTheFrameOneChanges()
    {
        var planner = new LayerPlanner();
        ulong[] frame = [1, 2, 3, 4];
        float[] areas = [Screen, 10, 10, 10];

        for (var i = 0; i <= LayerPlanner.SteadyFrames; i++)
        {
            Assert.Equal((0, false), planner.Plan(frame, areas, Screen));
        }

        // Steady long enough: the whole unchanged run is painted once, then reused.
        Assert.Equal((4, true), planner.Plan(frame, areas, Screen));
        Assert.Equal((4, false), planner.Plan(frame, areas, Screen));

        // Something new on top keeps the picture; a change inside it repaints at once what lies below.
        Assert.Equal((4, false), planner.Plan([1, 2, 3, 4, 9], [.. areas, 5], Screen));
        Assert.Equal((2, true), planner.Plan([1, 2, 7, 4, 9], [.. areas, 5], Screen));
        Assert.Equal((2, false), planner.Plan([1, 2, 8, 4, 9], [.. areas, 5], Screen));

        // A change at the very bottom leaves nothing worth keeping.
        Assert.Equal((0, false), planner.Plan([5, 2, 8, 4, 9], [.. areas, 5], Screen));
    }

    [Fact]
    public void AfterAChangeSettlesThePictureGrowsBackOverTheWholeSteadyRun()
    {
        var planner = new LayerPlanner();
        float[] areas = [Screen, 10, 10, 10];
        for (var i = 0; i < LayerPlanner.SteadyFrames + 2; i++)
        {
            planner.Plan([1, 2, 3, 4], areas, Screen);
        }

        Assert.Equal((2, true), planner.Plan([1, 2, 7, 4], areas, Screen));
        var grown = Enumerable.Range(0, LayerPlanner.SteadyFrames * 3).Select(_ => planner.Plan([1, 2, 7, 4], areas, Screen)).ToList();

        Assert.Contains((4, true), grown);
        Assert.Equal((4, false), grown[^1]);
    }

    [Fact]
    public void OnlyLayersCoveringMostOfTheTargetAreWorthCaching()
    {
        var planner = new LayerPlanner();
        ulong[] frame = [1, 2];
        for (var i = 0; i < LayerPlanner.SteadyFrames * 3; i++)
        {
            Assert.Equal(0, planner.Plan(frame, [100, 100], Screen).Count);
        }
    }

    [Fact]
    public void MovingElementsLimitTheCacheToWhatLiesBelowThem()
    {
        var planner = new LayerPlanner();
        (int, bool) plan = default;
        for (var i = 0; i < LayerPlanner.SteadyFrames + 2; i++)
        {
            // Now one, now the other of two tiles moves: the lowest changing position keeps shifting.
            ulong third = i % 2 == 0 ? (ulong)(100 + i) : 3;
            ulong fourth = i % 2 == 1 ? (ulong)(200 + i) : 4;
            plan = planner.Plan([1, 2, third, fourth], [Screen, 10, 10, 10], Screen);
        }

        Assert.Equal(2, plan.Item1);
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
