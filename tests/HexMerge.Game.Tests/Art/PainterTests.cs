/*
 * Checks the software painter in two ways. The first paints a range of shapes twice, with block
 * skipping and with each pixel tested, and compares the results, so the slow path is the reference
 * for the fast one. The second works out blended pixel values by hand for a small canvas with one
 * vertical edge.
 */
using HexMerge.Engine.UI;
using HexMerge.Game.Art;

namespace HexMerge.Game.Tests.Art;

public sealed class PainterTests
{
    /// <summary>
    /// An alpha below 1 lets the layers painted under the fill show through, so a difference there
    /// would be seen too.
    /// </summary>
    private static readonly Color Ink = new(0.2f, 0.5f, 0.9f, 0.9f);

    public static TheoryData<string> ShapeNames() =>
        new("thin ellipse", "hexagon", "flat hexagon", "star", "turned rounded rect", "smooth union", "ring", "segment", "subtraction");

    /// <summary>
    /// A name without an arm of its own gets the subtraction shape, so a shape added to ShapeNames
    /// needs an arm here as well.
    /// </summary>
    private static Sdf Shape(string name) => name switch
    {
        "thin ellipse" => Shapes.Ellipse(50, 40, 44, 6),
        "hexagon" => Shapes.Hexagon(48, 48, 30, 8),
        "flat hexagon" => Shapes.Hexagon(48, 48, 30, 8, pointyTop: false),
        "star" => Shapes.Star(48, 50, 40, 15),
        "turned rounded rect" => Shapes.Rotate(Shapes.RoundRect(48, 48, 40, 8, 4), 48, 48, 0.7f),
        "smooth union" => Shapes.SmoothUnion(Shapes.Circle(30, 48, 14), Shapes.Circle(64, 48, 18), 8),
        "ring" => Shapes.Annulus(Shapes.Circle(48, 48, 30), 2f),
        "segment" => Shapes.Segment(8, 80, 88, 12, 5),
        _ => Shapes.Subtract(Shapes.Circle(48, 48, 38), Shapes.RoundRect(48, 48, 14, 30, 6)),
    };

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void SkippingBlocksNeverChangesAPixel(string name)
    {
        // Every operation the art uses, once with block skipping and once testing every pixel.
        byte[] Paint(bool exhaustive)
        {
            var shape = Shape(name);
            var p = new Painter(96, 96) { Exhaustive = exhaustive };
            // Shadow and outer glow reach beyond the shape's edge, which is where skipping a block
            // too early would cut them off.
            p.Shadow(shape, 2, 4, 5, new Color(0, 0, 0, 0.4f));
            p.OuterGlow(shape, 9, new Color(1, 0.8f, 0.2f, 0.5f));
            p.Fill(shape, Painter.Linear(0, 0, 0, 96, Ink, Color.White));
            p.InnerGlow(shape, 6, new Color(0, 0, 0, 0.3f));
            p.InsetShadow(shape, 0, 3, 2, new Color(0, 0, 0, 0.3f));
            // The circle is limited by the shape, so skipping has to respect two distances at
            // once.
            p.Fill(Shapes.Circle(40, 30, 20), new Color(1, 1, 1, 0.5f), clip: shape);
            p.Stroke(shape, 2, Color.Black);
            return p.ToSprite(name).Rgba;
        }

        var fast = Paint(exhaustive: false);
        var reference = Paint(exhaustive: true);
        // Subtracting bytes gives an int in C#, so a negative difference does not wrap before Abs.
        var worst = fast.Zip(reference, (a, b) => Math.Abs(a - b)).Max();
        // One step in 255 is allowed for rounding; anything more means a block was skipped that
        // should have been painted.
        Assert.True(worst <= 1, $"{name}: a skipped block differs by {worst}");
    }

    [Fact]
    public void EdgesAreAntiAliasedAndCompositingIsSourceOver()
    {
        var p = new Painter(20, 4);
        // A half-plane edge through the middle of column 10: full, half and empty coverage.
        p.Fill((x, _) => x - 10.5f, new Color(1, 0, 0, 1));
        // The half extents of 10 and 2 around (10, 2) cover the whole 20 by 4 canvas, so blue lies
        // over red, edge and empty pixels alike.
        p.Fill(Shapes.RoundRect(10, 2, 10, 2, 0), new Color(0, 0, 1, 0.5f));
        var px = p.ToSprite("t").Rgba;

        // Reads from the first row, where the byte offset is simply x times 4.
        byte[] At(int x) => px[(x * 4)..((x * 4) + 4)];
        Assert.Equal(new byte[] { 128, 0, 128, 255 }, At(5));  // blue at half over opaque red
        Assert.Equal(new byte[] { 0, 0, 255, 128 }, At(15));   // blue at half over nothing: straight alpha
        // Red covers half, then blue at half adds half of the rest: 0.5 + 0.5 · 0.5 = 0.75, or
        // about 191 of 255.
        Assert.InRange(At(10)[3], 150, 200);                    // the edge pixel: half red under half blue
    }
}
