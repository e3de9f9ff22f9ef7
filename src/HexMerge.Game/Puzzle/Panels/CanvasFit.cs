using System.Numerics;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Timing;
using HexMerge.Engine.UI;

namespace HexMerge.Game.Puzzle.Panels;

/// <summary>
/// The canvas fit rule of the game screen: a screen much wider than tall for a phone (height ÷ width under
/// 1.35) fits the canvas to its height, any taller one to its width, so nothing important is cut off.
/// </summary>
public sealed class CanvasLivesFix : Behaviour
{
    public const float RatioLimit = 1.35f;

    /// <summary>The canvas's reference size in canvas units.</summary>
    public static readonly Vector2 ReferenceSize = new(BoardScene.CanvasWidth, BoardScene.CanvasHeight);

    /// <summary>The screen in pixels; the host's window, the reference size until told.</summary>
    public Vector2 screenSize = ReferenceSize;

    /// <summary>0 when the canvas matches the screen's width, 1 when it matches its height.</summary>
    public float matchWidthOrHeight { get; private set; }

    /// <summary>Screen pixels per canvas unit under the chosen match.</summary>
    public float scaleFactor => matchWidthOrHeight == 0 ? screenSize.X / ReferenceSize.X : screenSize.Y / ReferenceSize.Y;

    protected override void Start() => apply();

    public void apply() => matchWidthOrHeight = MatchFor(screenSize.X, screenSize.Y);

    public static float MatchFor(float width, float height) => width > 0 && height / width < RatioLimit ? 1f : 0f;
}

/// <summary>
/// Sizes an image so it covers its canvas, keeping the sprite's proportions: it overflows in one direction
/// rather than leaving a bar in the other.
/// </summary>
public sealed class ImageAutoSize : Behaviour
{
    protected override void Start() => StartSequence(fit());

    private IEnumerator<Wait?> fit()
    {
        var fix = findCanvasFix();

        // A canvas that matches height settles its scale during the frame: measure after it.
        if (fix is not null && fix.matchWidthOrHeight != 0)
        {
            yield return Wait.NextFrame;
        }

        var image = GetComponent<Image>();
        if (image?.Sprite is not { Width: > 0, Height: > 0 } sprite)
        {
            yield break;
        }

        var canvas = fix is null ? CanvasLivesFix.ReferenceSize : fix.screenSize / fix.scaleFactor;
        image.Size = CoverSize(new Vector2(sprite.Width, sprite.Height), canvas);
    }

    /// <summary>The size of a (w, h) picture scaled to cover a (W, H) canvas.</summary>
    public static Vector2 CoverSize(Vector2 picture, Vector2 canvas)
    {
        var k = canvas.Y / canvas.X > picture.Y / picture.X ? canvas.Y / picture.Y : canvas.X / picture.X;
        return picture * k;
    }

    private CanvasLivesFix? findCanvasFix()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is not null)
            {
                return t.GameObject.GetComponent<CanvasLivesFix>();
            }
        }

        return null;
    }
}
