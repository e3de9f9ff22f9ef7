/*
 * Checks rectangle masks and the vertical layout by their geometry. The mask test places an
 * oversized image under one mask, then under two, and probes it with raycasts at chosen canvas
 * points. The layout test arranges rows of different heights and reads back their positions and
 * the total height, first by an explicit call and then through a tick.
 */
using System.Numerics;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;

namespace HexMerge.Engine.Tests;

public sealed class UiMaskLayoutTests
{
    private static GameObject Canvas(World world)
    {
        var canvas = new GameObject(world, "canvas");
        canvas.AddComponent<Canvas>();
        return canvas;
    }

    [Fact]
    public void AMaskCutsThePointerToItsRectangleAndNestedMasksToTheirOverlap()
    {
        using var world = new World(new WorldOptions { Logger = new Logger { Sink = null } });
        var row = new GameObject("row", Canvas(world).Transform);
        row.Transform.LocalPosition = new Vector2(100, 0);
        // The mask is centred on x 100, so it covers 0 to 200, while the image reaches beyond it
        // on both sides; x 250 and x -50 hit the image but not the mask.
        row.AddComponent<RectMask>().Size = new Vector2(200, 100);
        var wide = new GameObject("wide", row.Transform).AddComponent<Image>();
        wide.Size = new Vector2(600, 100);
        wide.RaycastTarget = true;

        Assert.Same(wide, world.Pointer.Raycast(new Vector2(150, 0)));
        Assert.Null(world.Pointer.Raycast(new Vector2(250, 0)));
        Assert.Null(world.Pointer.Raycast(new Vector2(-50, 0)));

        // A second mask inside the first, shifted right: only the overlap (100..200) is left.
        var inner = new GameObject("inner", row.Transform);
        // The offset is relative to the row, which puts the inner mask's centre at x 200 and its
        // span at 100 to 300.
        inner.Transform.LocalPosition = new Vector2(100, 0);
        inner.AddComponent<RectMask>().Size = new Vector2(200, 100);
        wide.Transform.SetParent(inner.Transform);
        // The arguments are left, bottom, right and top edges, not a position and a size.
        Assert.Equal(new CanvasRect(100, -50, 200, 50), RectMask.ClipFor(wide));
        Assert.Null(world.Pointer.Raycast(new Vector2(50, 0)));
        Assert.Same(wide, world.Pointer.Raycast(new Vector2(150, 0)));

        // The mask's own object is not clipped by itself.
        Assert.Null(RectMask.ClipFor(row.AddComponent<Image>()));
    }

    [Fact]
    public void AVerticalLayoutClosesUpAroundHiddenRows()
    {
        using var world = new World(new WorldOptions { Logger = new Logger { Sink = null } });
        var list = new GameObject("list", Canvas(world).Transform).AddComponent<VerticalLayout>();
        list.Spacing = 10;
        var rows = new[] { 80f, 60f, 40f }.Select((h, i) =>
        {
            var image = new GameObject("row" + i, list.Transform).AddComponent<Image>();
            image.Size = new Vector2(300, h);
            return image;
        }).ToArray();

        list.Arrange();
        // Positions are row centres measured down from the top: 80/2 = 40, 80+10+30 = 120,
        // 150+10+20 = 180.
        Assert.Equal([-40f, -120f, -180f], rows.Select(r => r.Transform.LocalPosition.Y));
        Assert.Equal(200f, list.Height);

        // The hidden row gives up its height and one gap: the last centre is 80+10+20 = 110 and
        // the height 80+10+40 = 130. The tick alone must rearrange the list.
        rows[1].GameObject.SetActive(false);
        world.Tick();
        Assert.Equal(-110f, rows[2].Transform.LocalPosition.Y);
        Assert.Equal(130f, list.Height);
    }
}
