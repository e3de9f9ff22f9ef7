using System.Numerics;
using HexMerge.Desktop.Rendering;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.TestKit;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace HexMerge.Desktop.Tests;

public sealed class OpaqueAreaTests
{
    // Canvas units to target pixels, y flipped, as the renderer maps them.
    private static readonly Affine s_toTarget = new(3, 0, 0, -3, 400, 500);

    [Fact]
    public void EveryPixelOfAStretchedSpritesAreaSamplesOnlyOpaqueTexels()
    {
        using var t = TestWorld.Create();
        const int size = 32;
        var sprite = Disc(size);
        var image = NewImage(t, sprite, new Vector2(100, 80));

        var area = OpaqueArea.Of(image, s_toTarget, 1, 300 * 240, null);

        // The largest rectangle inside the disc holds about half its box; little of that may be given up.
        Assert.True(area.Width * area.Height > 0.35 * 300 * 240, $"too small: {area}");
        var (x, y, w, h) = image.LocalRect;
        for (var py = area.Top; py < area.Bottom; py++)
        {
            for (var px = area.Left; px < area.Right; px++)
            {
                // The pixel centre back in the sprite, and the four texels filtering reads there.
                var lx = (px + 0.5f - s_toTarget.Tx) / s_toTarget.M11;
                var ly = (py + 0.5f - s_toTarget.Ty) / s_toTarget.M22;
                var s = ((lx - x) / w * size) - 0.5f;
                var u = ((y + h - ly) / h * size) - 0.5f;
                foreach (var (tx, ty) in new[] { (0, 0), (1, 0), (0, 1), (1, 1) })
                {
                    var cx = Math.Clamp((int)MathF.Floor(s) + tx, 0, size - 1);
                    var cy = Math.Clamp((int)MathF.Floor(u) + ty, 0, size - 1);
                    Assert.True(sprite.Rgba[(((cy * size) + cx) * 4) + 3] == 255, $"pixel {px},{py} reads texel {cx},{cy}");
                }
            }
        }
    }

    [Fact]
    public void ANineSliceIsOpaqueInsideItsSeeThroughRimAndNotWhereItsMiddleHasAHole()
    {
        using var t = TestWorld.Create();
        var sprite = Framed(16, border: 4, hole: false);
        var image = NewImage(t, sprite, new Vector2(200, 100));
        image.Type = ImageType.Sliced;
        var toTarget = new Affine(1, 0, 0, -1, 500, 500);

        // Opaque texels 1..15, one more in for filtering (2..14): two of the four border texels, so 2 units of
        // the 4-unit border; then a whole pixel in from each edge.
        Assert.Equal(new Rectangle(403, 453, 194, 94), OpaqueArea.Of(image, toTarget, 1, 200 * 100, null));
        Assert.Equal(new Rectangle(403, 453, 50, 20), OpaqueArea.Of(image, toTarget, 1, 200 * 100, new Rectangle(0, 0, 453, 473)));

        image.Sprite = Framed(16, border: 4, hole: true);
        Assert.Equal(Rectangle.Empty, OpaqueArea.Of(image, toTarget, 1, 200 * 100, null));
    }

    [Theory]
    [InlineData(4, false, true)]

    // The middle's filtering reaches two texels into the border, here the clear rim.
    [InlineData(2, false, false)]
    [InlineData(4, true, false)]
    [InlineData(0, false, false)]
    public void ANineSliceMiddleIsDrawnWithoutBlendingOnlyWhenAllFilteringReadsThereIsOpaque(int border, bool hole, bool opaque) =>
        Assert.Equal(opaque, OpaqueArea.MiddleOpaque(Framed(16, border, hole)));

    [Fact]
    public void ImagesThatMightLetWhatLiesBelowShowThroughHaveNoOpaqueArea()
    {
        using var t = TestWorld.Create();
        var full = new Sprite("full", 4, 4, Enumerable.Repeat((byte)255, 64).ToArray());
        var cases = new (string What, Action<Image> Setup, Affine ToTarget, float Alpha)[]
        {
            ("faded", _ => { }, s_toTarget, 0.99f),
            ("turned", _ => { }, s_toTarget with { M12 = 0.1f }, 1),
            ("radial fill", i => i.Type = ImageType.FilledRadial, s_toTarget, 1),
            ("horizontal fill", i => i.Type = ImageType.FilledHorizontal, s_toTarget, 1),
            ("kept aspect", i => i.PreserveAspect = true, s_toTarget, 1),
        };

        Assert.False(OpaqueArea.Of(NewImage(t, full, new Vector2(100, 100)), s_toTarget, 1, 300 * 300, null).IsEmpty);
        foreach (var (what, setup, toTarget, alpha) in cases)
        {
            var image = NewImage(t, full, new Vector2(100, 100));
            setup(image);
            Assert.True(OpaqueArea.Of(image, toTarget, alpha, 300 * 300, null).IsEmpty, what);
        }
    }

    [Fact]
    public void ContentRadiusReachesTheFarthestTexelThatIsNotWhollySeeThrough()
    {
        // A disc of radius 8 in a 32-texel square: its light stays well inside the square's corners.
        var disc = new byte[32 * 32 * 4];
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                var (dx, dy) = (x + 0.5f - 16, y + 0.5f - 16);
                disc[(((y * 32) + x) * 4) + 3] = dx * dx + dy * dy <= 64 ? (byte)1 : (byte)0;
            }
        }

        var radius = OpaqueArea.ContentRadiusNow(new Sprite("small disc", 32, 32, disc));
        Assert.InRange(radius, 7.3f, 8f);

        // One faint texel in a corner reaches all the way out; nothing at all reaches nowhere.
        disc[3] = 1;
        Assert.Equal(MathF.Sqrt(2 * 15.5f * 15.5f), OpaqueArea.ContentRadiusNow(new Sprite("corner", 32, 32, disc)), 3);
        Assert.Equal(0f, OpaqueArea.ContentRadiusNow(new Sprite("clear", 32, 32, new byte[32 * 32 * 4])));
    }

    private static Image NewImage(TestWorld t, Sprite sprite, Vector2 size)
    {
        var root = new GameObject(t.World, "root");
        root.AddComponent<Canvas>();
        var image = new GameObject("img", root.Transform).AddComponent<Image>();
        image.Sprite = sprite;
        image.Size = size;
        return image;
    }

    // Opaque inside a circle touching the edges, clear outside.
    private static Sprite Disc(int size)
    {
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var (dx, dy) = (x + 0.5f - (size / 2f), y + 0.5f - (size / 2f));
                rgba[(((y * size) + x) * 4) + 3] = dx * dx + dy * dy <= size * size / 4f ? (byte)255 : (byte)0;
            }
        }

        return new Sprite("disc", size, size, rgba);
    }

    // Opaque with a clear rim one texel wide, and optionally a half-clear texel in the middle.
    private static Sprite Framed(int size, int border, bool hole)
    {
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var rim = x == 0 || y == 0 || x == size - 1 || y == size - 1;
                rgba[(((y * size) + x) * 4) + 3] = rim ? (byte)0 : hole && x == size / 2 && y == size / 2 ? (byte)128 : (byte)255;
            }
        }

        return new Sprite("framed", size, size, rgba) { Border = (border, border, border, border) };
    }
}
