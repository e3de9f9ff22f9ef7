/*
 * Checks how the canvas and its background fit a screen. The first class tests the two pure
 * calculations, MatchFor and CoverSize; the second starts a headless game and resizes it while it
 * runs to see both working together.
 */
using System.Numerics;
using HexMerge.Engine.UI;
using HexMerge.Game.Puzzle.Panels;
using HexMerge.Game.Tests.Support;

namespace HexMerge.Game.Tests.Panels;

public sealed class CanvasFitTests
{
    /// <summary>
    /// Width divided by height decides. 1000x1350 (0.741) still matches width and 1080x1350 (0.8)
    /// matches height, so the switch lies between those ratios.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1080, 1350, 1f)]
    [InlineData(1000, 1350, 0f)]
    [InlineData(1920, 1080, 1f)]
    public void WideScreensMatchHeightAndTallOnesWidth(float width, float height, float match) =>
        Assert.Equal(match, CanvasLivesFix.MatchFor(width, height));

    /// <summary>
    /// The larger of the two axis ratios scales both sides. A 1000x1000 image on 1080x1920 has
    /// ratios 1.08 and 1.92, so it becomes 1920x1920.
    /// </summary>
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

public sealed class ScreenFitTests
{
    [Fact]
    public void TheHostsScreenSizeDrivesTheFitRuleAndTheBackgroundCoversTheWholeWindow()
    {
        using var game = HeadlessGame.Start(before: w => CanvasLivesFix.SetScreenSize(w, new Vector2(1000, 700)), art: true);
        game.World.RunFor(0.1);
        var screen = game.World.Find("GameCanvas")!;
        var fix = screen.GetComponent<CanvasLivesFix>()!;
        var background = screen.Transform.Find("background")!.GameObject.GetComponent<Image>()!;

        // A landscape window: the canvas matches its height, and the background reaches both side bars.
        Assert.Equal(1f, fix.matchWidthOrHeight);
        Assert.Equal(700f / 1920f, fix.scaleFactor, 4);
        AssertCovers(new Vector2(1000f * 1920f / 700f, 1920), background.Size);

        // A tall narrow window (resized while running): width is matched, the bars are above and below.
        CanvasLivesFix.SetScreenSize(game.World, new Vector2(400, 1200));
        Assert.Equal(0f, fix.matchWidthOrHeight);
        // The scale is 400/1080, so 1200 pixels of height are 3240 canvas units. No frame runs
        // after the resize; the fit has to follow at once.
        AssertCovers(new Vector2(1080, 3240), background.Size);

        // Between the two limits the whole reference canvas still shows, and the background covers the spare width.
        CanvasLivesFix.SetScreenSize(game.World, new Vector2(1080, 1620));
        Assert.Equal(0f, fix.matchWidthOrHeight);
        // Scaling by width alone would show just 1620 of 1920 units, so the scale drops to
        // 1620/1920 and the width becomes 1280.
        AssertCovers(new Vector2(1280, 1920), background.Size);
    }

    /// <summary>
    /// Passes when the image covers the area and at least one side fits within half a unit, which
    /// rules out needless enlargement.
    /// </summary>
    private static void AssertCovers(Vector2 shown, Vector2 image)
    {
        Assert.True(image.X >= shown.X - 0.5f && image.Y >= shown.Y - 0.5f, $"{image} does not cover {shown}");
        Assert.True(MathF.Abs(image.X - shown.X) < 0.5f || MathF.Abs(image.Y - shown.Y) < 0.5f, $"{image} is larger than needed for {shown}");
    }
}
