using System.Numerics;
using HexMerge.Engine;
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

    /// <summary>
    /// What the screen shows, in canvas units. The screen's layout has no anchors, so the host always shows
    /// the whole reference canvas, scaled to fit, and the window's spare width or height lies beyond it. Where
    /// the rule matches the screen's limiting side (below 1.35 or above 1.78) this is the canvas the rule gives.
    /// </summary>
    public Vector2 shownSize => ShownSize(screenSize);

    /// <summary>0 when the canvas matches the screen's width, 1 when it matches its height.</summary>
    public float matchWidthOrHeight { get; private set; }

    /// <summary>Screen pixels per canvas unit under the chosen match.</summary>
    public float scaleFactor => matchWidthOrHeight == 0 ? screenSize.X / ReferenceSize.X : screenSize.Y / ReferenceSize.Y;

    protected override void Start()
    {
        if (World.Statics.TryGetValue(typeof(ScreenSize), out var known))
        {
            screenSize = ((ScreenSize)known).Pixels;
        }

        apply();
    }

    public void apply() => matchWidthOrHeight = MatchFor(screenSize.X, screenSize.Y);

    public static float MatchFor(float width, float height) => width > 0 && height / width < RatioLimit ? 1f : 0f;

    /// <summary>The canvas area a screen of this many pixels shows when the whole reference canvas fits in it.</summary>
    public static Vector2 ShownSize(Vector2 screen)
    {
        if (screen.X <= 0 || screen.Y <= 0)
        {
            return ReferenceSize;
        }

        var scale = MathF.Min(screen.X / ReferenceSize.X, screen.Y / ReferenceSize.Y);
        return screen / scale;
    }

    /// <summary>
    /// The host's screen (window or offscreen picture) in pixels, now and whenever it changes: every fit rule
    /// of the world, made now or later, follows it, and the cover-fit images are sized again.
    /// </summary>
    public static void SetScreenSize(World world, Vector2 pixels)
    {
        if (pixels.X <= 0 || pixels.Y <= 0)
        {
            return;
        }

        world.Statics[typeof(ScreenSize)] = new ScreenSize(pixels);
        foreach (var fix in world.FindObjectsOfType<CanvasLivesFix>(includeInactive: true))
        {
            fix.screenSize = pixels;
            fix.apply();
        }

        foreach (var image in world.FindObjectsOfType<ImageAutoSize>(includeInactive: true))
        {
            image.refit();
        }
    }

    private sealed record ScreenSize(Vector2 Pixels);
}

/// <summary>
/// Sizes an image so it covers its canvas, keeping the sprite's proportions: it overflows in one direction
/// rather than leaving a bar in the other.
/// </summary>
public sealed class ImageAutoSize : Behaviour
{
    private bool _started;

    protected override void Start()
    {
        _started = true;
        StartSequence(fit());
    }

    /// <summary>Sizes the image again for the screen as it is now (the host's window changed).</summary>
    public void refit()
    {
        if (_started)
        {
            resize();
        }
    }

    private IEnumerator<Wait?> fit()
    {
        var fix = findCanvasFix();

        // A canvas that matches height settles its scale during the frame: measure after it.
        if (fix is not null && fix.matchWidthOrHeight != 0)
        {
            yield return Wait.NextFrame;
        }

        resize();
    }

    private void resize()
    {
        var image = GetComponent<Image>();
        if (image?.Sprite is not { Width: > 0, Height: > 0 } sprite)
        {
            return;
        }

        // The whole area the screen shows, the bars beside the reference canvas included.
        var fix = findCanvasFix();
        var canvas = fix is null ? CanvasLivesFix.ReferenceSize : fix.shownSize;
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
