using System.Runtime.CompilerServices;
using HexMerge.Engine.UI;

namespace HexMerge.Game.Art;

/// <summary>Signed distance to a shape in pixels: negative inside, positive outside.</summary>
internal delegate float Sdf(float x, float y);

/// <summary>The straight-alpha colour a fill takes at a pixel centre.</summary>
internal delegate Color Paint(float x, float y);

/// <summary>
/// A small software painter. Shapes are signed distance functions, which gives anti-aliased edges,
/// glows and soft shadows from one evaluation per pixel. The buffer holds premultiplied floats so
/// source-over compositing is exact; <see cref="ToSprite"/> converts to the straight alpha sprites use.
/// </summary>
internal sealed class Painter
{
    // Shapes and fills are evaluated per pixel from the first frame on: compile them optimized at once.
    internal const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;

    private readonly float[] _px;

    public Painter(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }

    /// <summary>Tests every pixel, skipping nothing: the reference the block skipping is checked against.</summary>
    internal bool Exhaustive { get; init; }

    public int Height { get; }

    /// <summary>Fills a shape; <paramref name="clip"/> restricts it to the inside of another shape.</summary>
    public void Fill(Sdf shape, Paint paint, Sdf? clip = null, float opacity = 1f) =>
        Cover(shape, clip, 0.5f, [MethodImpl(Hot)] (x, y) => Coverage(shape(x, y)) * (clip is null ? 1f : Coverage(clip(x, y))), paint, opacity, solidBelow: -0.5f);

    public void Fill(Sdf shape, Color color, Sdf? clip = null, float opacity = 1f) =>
        Fill(shape, Solid(color), clip, opacity);

    /// <summary>A blurred copy of the shape, offset; drawn under the shape it belongs to.</summary>
    public void Shadow(Sdf shape, float dx, float dy, float blur, Color color)
    {
        Sdf moved = [MethodImpl(Hot)] (x, y) => shape(x - dx, y - dy);
        Cover(moved, null, blur, [MethodImpl(Hot)] (x, y) => 1f - SmoothStep(-blur, blur, moved(x, y)), Solid(color), 1f, solidBelow: -blur);
    }

    /// <summary>A halo that fades out over <paramref name="radius"/> pixels beyond the edge.</summary>
    public void OuterGlow(Sdf shape, float radius, Color color) =>
        Cover(shape, null, radius, [MethodImpl(Hot)] (x, y) =>
        {
            var d = shape(x, y);
            if (d <= 0)
            {
                return 1f;
            }

            var t = 1f - (d / radius);
            return t <= 0 ? 0 : t * t;
        }, Solid(color), 1f);

    /// <summary>Light or shade along the inside of the edge, fading toward the middle.</summary>
    public void InnerGlow(Sdf shape, float radius, Color color, Sdf? clip = null) =>
        Cover(shape, clip, 0.5f, [MethodImpl(Hot)] (x, y) =>
        {
            var d = shape(x, y);
            var c = Coverage(d);
            if (c <= 0)
            {
                return 0f;
            }

            var t = 1f - (-d / radius);
            t = t <= 0 ? 0 : t > 1 ? 1 : t;
            return c * t * t * (clip is null ? 1f : Coverage(clip(x, y)));
        }, Solid(color), 1f);

    /// <summary>
    /// Shade inside the shape along the edges facing away from (dx, dy): the look of a hollow pressed
    /// into the surface, lit from the opposite side.
    /// </summary>
    public void InsetShadow(Sdf shape, float dx, float dy, float blur, Color color) =>
        Cover(shape, null, 0.5f, [MethodImpl(Hot)] (x, y) => Coverage(shape(x, y)) * SmoothStep(-blur, blur, shape(x - dx, y - dy)), Solid(color), 1f);

    /// <summary>Draws an outline of the given width centred on the shape's edge.</summary>
    public void Stroke(Sdf shape, float width, Color color, Sdf? clip = null) =>
        Fill(Shapes.Annulus(shape, width / 2f), color, clip);

    /// <summary>Composites another painter's picture of the same size over this one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(Painter layer)
    {
        var src = layer._px;
        for (var i = 0; i < _px.Length; i += 4)
        {
            var a = src[i + 3];
            if (a <= 0)
            {
                continue;
            }

            var k = 1f - a;
            _px[i] = src[i] + (_px[i] * k);
            _px[i + 1] = src[i + 1] + (_px[i + 1] * k);
            _px[i + 2] = src[i + 2] + (_px[i + 2] * k);
            _px[i + 3] = a + (_px[i + 3] * k);
        }
    }

    /// <summary>
    /// Fills through a mask: the alpha of another painter's picture of the same size is the coverage.
    /// Shapes shared by many sprites are rasterized once into a mask and then only coloured.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Painter mask, Paint paint)
    {
        var m = mask._px;
        for (var py = 0; py < Height; py++)
        {
            for (var px = 0; px < Width; px++)
            {
                var i = ((py * Width) + px) * 4;
                var cov = m[i + 3];
                if (cov <= 0.0005f)
                {
                    continue;
                }

                var c = paint(px + 0.5f, py + 0.5f);
                var a = c.A * cov;
                var k = 1f - a;
                _px[i] = (Clamp01(c.R) * a) + (_px[i] * k);
                _px[i + 1] = (Clamp01(c.G) * a) + (_px[i + 1] * k);
                _px[i + 2] = (Clamp01(c.B) * a) + (_px[i + 2] * k);
                _px[i + 3] = a + (_px[i + 3] * k);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Sprite ToSprite(string name, (int Left, int Bottom, int Right, int Top) border = default)
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < bytes.Length; i += 4)
        {
            var a = _px[i + 3];
            if (a <= 0.0005f)
            {
                continue;
            }

            var inv = 1f / a;
            bytes[i] = ToByte(_px[i] * inv);
            bytes[i + 1] = ToByte(_px[i + 1] * inv);
            bytes[i + 2] = ToByte(_px[i + 2] * inv);
            bytes[i + 3] = ToByte(a);
        }

        return new Sprite(name, Width, Height, bytes) { Border = border };
    }

    /// <summary>
    /// Composites with source-over; coverage and colour are taken at pixel centres. The canvas is walked
    /// in blocks, and a block whose centre lies farther outside <paramref name="bound"/> (or the clip) than
    /// its own radius plus <paramref name="reach"/> is skipped whole: distances never overstate how near a
    /// shape is, so nothing visible is lost, and small shapes on big canvases cost little. Where the
    /// coverage is known to be full below a distance (<paramref name="solidBelow"/>), blocks deep inside
    /// are painted without evaluating the shape per pixel.
    /// </summary>
    // The painting loops run millions of times during start-up: compile them optimized straight away.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Cover(Sdf bound, Sdf? clip, float reach, Func<float, float, float> coverage, Paint paint, float opacity,
        float? solidBelow = null)
    {
        const int block = 8;
        const float radius = (block * 0.7072f) + 0.5f;
        var skip = radius + reach;
        for (var by = 0; by < Height; by += block)
        {
            var ey = Math.Min(by + block, Height);
            for (var bx = 0; bx < Width; bx += block)
            {
                var ex = Math.Min(bx + block, Width);
                var mx = (bx + ex) * 0.5f;
                var my = (by + ey) * 0.5f;
                var d = bound(mx, my);
                var dc = clip is null ? float.MinValue : clip(mx, my);
                if (!Exhaustive && (d > skip || dc > radius))
                {
                    continue;
                }

                var solid = !Exhaustive && solidBelow is { } below && d < below - radius && dc < -0.5f - radius;
                for (var py = by; py < ey; py++)
                {
                    var y = py + 0.5f;
                    var row = py * Width * 4;
                    for (var px = bx; px < ex; px++)
                    {
                        var x = px + 0.5f;
                        var cov = solid ? opacity : coverage(x, y) * opacity;
                        if (cov <= 0.0005f)
                        {
                            continue;
                        }

                        var c = paint(x, y);
                        var a = c.A * (cov > 1 ? 1 : cov);
                        if (a <= 0)
                        {
                            continue;
                        }

                        var i = row + (px * 4);
                        var k = 1f - a;
                        _px[i] = (Clamp01(c.R) * a) + (_px[i] * k);
                        _px[i + 1] = (Clamp01(c.G) * a) + (_px[i + 1] * k);
                        _px[i + 2] = (Clamp01(c.B) * a) + (_px[i + 2] * k);
                        _px[i + 3] = a + (_px[i + 3] * k);
                    }
                }
            }
        }
    }

    public static Paint Solid(Color c) => [MethodImpl(Hot)] (_, _) => c;

    /// <summary>A linear gradient from (x0, y0) to (x1, y1) through evenly spaced colour stops.</summary>
    public static Paint Linear(float x0, float y0, float x1, float y1, params Color[] stops)
    {
        var dx = x1 - x0;
        var dy = y1 - y0;
        var len2 = (dx * dx) + (dy * dy);
        return [MethodImpl(Hot)] (x, y) => Stops(stops, (((x - x0) * dx) + ((y - y0) * dy)) / len2);
    }

    /// <summary>A radial gradient from the centre out to radius r through evenly spaced colour stops.</summary>
    public static Paint Radial(float cx, float cy, float r, params Color[] stops) =>
        [MethodImpl(Hot)] (x, y) => Stops(stops, MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) / r);

    private static Color Stops(Color[] stops, float t)
    {
        if (t <= 0)
        {
            return stops[0];
        }

        if (t >= 1)
        {
            return stops[^1];
        }

        var f = t * (stops.Length - 1);
        var i = (int)f;
        return Color.Lerp(stops[i], stops[i + 1], f - i);
    }

    /// <summary>Anti-aliased coverage of a pixel whose centre lies at distance d from the edge.</summary>
    public static float Coverage(float d) => d <= -0.5f ? 1f : d >= 0.5f ? 0f : 0.5f - d;

    public static float SmoothStep(float a, float b, float x)
    {
        var t = Clamp01((x - a) / (b - a));
        return t * t * (3 - (2 * t));
    }

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    private static byte ToByte(float v) => (byte)((Clamp01(v) * 255f) + 0.5f);
}
