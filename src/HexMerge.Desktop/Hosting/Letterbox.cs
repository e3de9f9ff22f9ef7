using System.Numerics;

namespace HexMerge.Desktop.Hosting;

/// <summary>
/// Where the portrait canvas sits in a window of any shape: scaled uniformly to fit, centred, with bars
/// on the long sides. Canvas space has its origin at the centre and y up; window pixels start at the
/// top-left with y down.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, int CanvasWidth, int CanvasHeight)
{
    public const int DefaultCanvasWidth = 1080;
    public const int DefaultCanvasHeight = 1920;

    /// <summary>Width of the canvas on screen, in whole window pixels.</summary>
    public int PixelWidth => Math.Max(1, (int)MathF.Round(CanvasWidth * Scale));

    /// <summary>Height of the canvas on screen, in whole window pixels.</summary>
    public int PixelHeight => Math.Max(1, (int)MathF.Round(CanvasHeight * Scale));

    public static Letterbox Fit(int windowWidth, int windowHeight, int canvasWidth = DefaultCanvasWidth, int canvasHeight = DefaultCanvasHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        var scale = MathF.Min(windowWidth / (float)canvasWidth, windowHeight / (float)canvasHeight);

        // Whole-pixel offsets keep the canvas image aligned to the window's pixel grid (no blur when blitting).
        var offsetX = MathF.Floor((windowWidth - canvasWidth * scale) / 2f);
        var offsetY = MathF.Floor((windowHeight - canvasHeight * scale) / 2f);
        return new Letterbox(scale, offsetX, offsetY, canvasWidth, canvasHeight);
    }

    /// <summary>Maps a window pixel to canvas units. Points on the bars map outside the canvas rectangle.</summary>
    public Vector2 WindowToCanvas(float windowX, float windowY) =>
        new((windowX - OffsetX) / Scale - CanvasWidth / 2f, CanvasHeight / 2f - (windowY - OffsetY) / Scale);

    /// <summary>Maps a canvas point to window pixels.</summary>
    public Vector2 CanvasToWindow(Vector2 canvas) =>
        new(OffsetX + (canvas.X + CanvasWidth / 2f) * Scale, OffsetY + (CanvasHeight / 2f - canvas.Y) * Scale);
}
