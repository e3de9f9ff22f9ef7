using System.Numerics;
using HexMerge.Desktop.Hosting;

namespace HexMerge.Desktop.Tests;

public sealed class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)] // same shape: no bars
    [InlineData(1920, 1080, 0.5625f, 656f, 0f)] // landscape: bars left and right
    [InlineData(1080, 2400, 1f, 0f, 240f)] // taller phone-like window: bars above and below
    [InlineData(1081, 1920, 1f, 0f, 0f)] // an odd pixel of slack stays on whole-pixel offsets
    public void FitsTheCanvasCentredWithBarsOnTheLongSides(int w, int h, float scale, float offsetX, float offsetY)
    {
        var box = Letterbox.Fit(w, h);

        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(offsetX, box.OffsetX);
        Assert.Equal(offsetY, box.OffsetY);
        Assert.True(box.PixelWidth <= w && box.PixelHeight <= h);
    }

    [Fact]
    public void MapsWindowPixelsToCanvasUnitsWithYUp()
    {
        var box = Letterbox.Fit(1920, 1080);

        Assert.Equal(new Vector2(-540, 960), box.WindowToCanvas(656, 0)); // top-left of the canvas
        Assert.Equal(new Vector2(540, -960), box.WindowToCanvas(656 + 607.5f, 1080)); // bottom-right
        Assert.Equal(Vector2.Zero, box.WindowToCanvas(656 + 303.75f, 540));

        // A point on a bar lies outside the canvas.
        Assert.True(box.WindowToCanvas(10, 540).X < -540);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1366, 768)]
    [InlineData(333, 1000)]
    public void WindowAndCanvasMappingsAreInverse(int w, int h)
    {
        var box = Letterbox.Fit(w, h);
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(-540, 960), new Vector2(123.5f, -700) })
        {
            var back = box.WindowToCanvas(box.CanvasToWindow(p).X, box.CanvasToWindow(p).Y);
            Assert.Equal(p.X, back.X, 2);
            Assert.Equal(p.Y, back.Y, 2);
        }
    }

    [Fact]
    public void ADegenerateWindowDoesNotDivideByZero()
    {
        var box = Letterbox.Fit(0, 0);

        Assert.True(float.IsFinite(box.WindowToCanvas(0, 0).X));
        Assert.Equal(1, box.PixelWidth);
    }
}
