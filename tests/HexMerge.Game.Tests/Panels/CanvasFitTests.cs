using System.Numerics;
using HexMerge.Game.Puzzle.Panels;

namespace HexMerge.Game.Tests.Panels;

public sealed class CanvasFitTests
{
    [Theory]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1080, 1350, 1f)]
    [InlineData(1000, 1350, 0f)]
    [InlineData(1920, 1080, 1f)]
    public void WideScreensMatchHeightAndTallOnesWidth(float width, float height, float match) =>
        Assert.Equal(match, CanvasLivesFix.MatchFor(width, height));

    [Theory]
    [InlineData(1000, 1000, 1080, 1920, 1920, 1920)]
    [InlineData(1000, 2000, 1080, 1920, 1080, 2160)]
    [InlineData(1080, 1920, 1080, 1920, 1080, 1920)]
    public void ACoverFitImageFillsTheCanvasAndOverflowsOneWay(float w, float h, float cw, float ch, float ew, float eh)
    {
        var size = ImageAutoSize.CoverSize(new Vector2(w, h), new Vector2(cw, ch));
        Assert.Equal(ew, size.X, 2);
        Assert.Equal(eh, size.Y, 2);
    }
}
