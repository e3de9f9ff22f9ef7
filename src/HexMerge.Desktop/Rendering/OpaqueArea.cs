using System.Runtime.CompilerServices;
using HexMerge.Engine.UI;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace HexMerge.Desktop.Rendering;

/// <summary>
/// Where an image paints every pixel fully opaque, whatever lay below: there the picture is its own and
/// whatever it covers need not be drawn (copied, dimmed) first. The area is kept on the safe side: texels next
/// to a see-through one are left out, since filtering mixes them in, and so is a pixel along each edge.
/// </summary>
public static class OpaqueArea
{
    // Images smaller than this on screen are not worth looking at: they hide too little.
    private const float MinArea = 4096;

    private static readonly ConditionalWeakTable<Sprite, TexelBox> s_boxes = new();

    /// <summary>
    /// The target pixels in which the image is wholly opaque, or an empty rectangle. Only upright images drawn
    /// at full opacity as a plain stretch or a nine-slice are looked at; <paramref name="area"/> is the target
    /// pixels the image covers and <paramref name="clip"/> the scissor of the masks above it.
    /// </summary>
    public static Rectangle Of(Image image, Affine m, float alpha, float area, Rectangle? clip)
    {
        if (alpha < 1f || area < MinArea || m.M12 != 0 || m.M21 != 0)
        {
            return Rectangle.Empty;
        }

        var (x, y, w, h) = image.LocalRect;
        float x0, x1, y0, y1;
        if (image.Sprite is not { } sprite)
        {
            // The plain white texture: opaque all over.
            if (image.Type is ImageType.FilledHorizontal or ImageType.FilledRadial)
            {
                return Rectangle.Empty;
            }

            (x0, x1, y0, y1) = (x, x + w, y, y + h);
        }
        else
        {
            if (image.Type is not (ImageType.Simple or ImageType.Sliced) || (image.PreserveAspect && image.Type == ImageType.Simple))
            {
                return Rectangle.Empty;
            }

            var box = BoxOf(sprite, image.Type == ImageType.Sliced);

            // Filtering reads a texel either side of where a pixel samples: one texel in from each edge is safe.
            var (left, top, right, bottom) = (box.Left + 1, box.Top + 1, box.Right - 1, box.Bottom - 1);
            if (right <= left || bottom <= top)
            {
                return Rectangle.Empty;
            }

            if (image.Type == ImageType.Simple)
            {
                x0 = x + (w * left / sprite.Width);
                x1 = x + (w * right / sprite.Width);
                y1 = y + h - (h * top / sprite.Height);
                y0 = y + h - (h * bottom / sprite.Height);
            }
            else
            {
                var (bl, bb, br, bt) = sprite.Border;
                float l = bl, b = bb, r = br, t = bt;
                var fx = l + r > w && l + r > 0 ? w / (l + r) : 1f;
                var fy = b + t > h && b + t > 0 ? h / (b + t) : 1f;
                l *= fx;
                r *= fx;
                b *= fy;
                t *= fy;
                x0 = Slice(left, bl, sprite.Width - br, sprite.Width, x, x + l, x + w - r, x + w);
                x1 = Slice(right, bl, sprite.Width - br, sprite.Width, x, x + l, x + w - r, x + w);

                // Texel rows count down from the top; local y counts up from the bottom.
                y1 = Slice(top, bt, sprite.Height - bb, sprite.Height, y + h, y + h - t, y + b, y);
                y0 = Slice(bottom, bt, sprite.Height - bb, sprite.Height, y + h, y + h - t, y + b, y);
            }
        }

        var p0 = m.Apply(x0, y0);
        var p1 = m.Apply(x1, y1);

        // Whole pixels inside, and one more in from each edge, so the rasteriser's rounding cannot matter.
        var pl = (int)MathF.Ceiling(MathF.Min(p0.X, p1.X)) + 1;
        var pt = (int)MathF.Ceiling(MathF.Min(p0.Y, p1.Y)) + 1;
        var pr = (int)MathF.Floor(MathF.Max(p0.X, p1.X)) - 1;
        var pb = (int)MathF.Floor(MathF.Max(p0.Y, p1.Y)) - 1;
        if (pr <= pl || pb <= pt)
        {
            return Rectangle.Empty;
        }

        var result = new Rectangle(pl, pt, pr - pl, pb - pt);
        return clip is { } c ? Rectangle.Intersect(result, c) : result;
    }

    /// <summary>
    /// Whether a nine-slice's stretched middle is opaque, with every texel filtering can reach from it (two past
    /// its edges), so the middle paints every pixel it covers opaque at full opacity.
    /// </summary>
    public static bool MiddleOpaque(Sprite sprite)
    {
        var (bl, bb, br, bt) = sprite.Border;
        int left = bl - 2, right = sprite.Width - br + 2, top = bt - 2, bottom = sprite.Height - bb + 2;
        if (left < 0 || top < 0 || right > sprite.Width || bottom > sprite.Height || right <= left || bottom <= top)
        {
            return false;
        }

        var box = BoxOf(sprite, sliced: true);
        return box.Left <= left && box.Right >= right && box.Top <= top && box.Bottom >= bottom;
    }

    // Where texel edge t (between 0 and size, cut at a and b) lands along a nine-slice laid out at p0..p3.
    private static float Slice(int t, int a, int b, int size, float p0, float p1, float p2, float p3)
    {
        if (t <= a)
        {
            return a == 0 ? p0 : p0 + ((p1 - p0) * t / a);
        }

        if (t <= b)
        {
            return b == a ? p1 : p1 + ((p2 - p1) * (t - a) / (b - a));
        }

        return size == b ? p2 : p2 + ((p3 - p2) * (t - b) / (size - b));
    }

    private static TexelBox BoxOf(Sprite sprite, bool sliced)
    {
        if (s_boxes.TryGetValue(sprite, out var box) && box.Version == sprite.Version && box.Sliced == sliced)
        {
            return box;
        }

        // A copy for the look: reading the sprite's own array would keep it unpacked for good.
        var pixels = sprite.CopyPixels();
        box = sliced ? GrowFromCentre(sprite, pixels) : Largest(sprite, pixels);
        s_boxes.AddOrUpdate(sprite, box);
        return box;
    }

    private static bool Opaque(Sprite s, byte[] px, int x, int y) => px[(((y * s.Width) + x) * 4) + 3] == 255;

    // A nine-slice is stretched in its middle: the box starts from the middle slice and grows outwards.
    private static TexelBox GrowFromCentre(Sprite s, byte[] px)
    {
        var (bl, bb, br, bt) = s.Border;
        int left = Math.Min(bl, s.Width - 1), right = Math.Max(left + 1, s.Width - br);
        int top = Math.Min(bt, s.Height - 1), bottom = Math.Max(top + 1, s.Height - bb);
        for (var y = top; y < bottom; y++)
        {
            if (!Row(s, px, y, left, right))
            {
                return new TexelBox(s.Version, true, 0, 0, 0, 0);
            }
        }

        var grew = true;
        while (grew)
        {
            grew = false;
            if (left > 0 && Column(s, px, left - 1, top, bottom))
            {
                left--;
                grew = true;
            }

            if (right < s.Width && Column(s, px, right, top, bottom))
            {
                right++;
                grew = true;
            }

            if (top > 0 && Row(s, px, top - 1, left, right))
            {
                top--;
                grew = true;
            }

            if (bottom < s.Height && Row(s, px, bottom, left, right))
            {
                bottom++;
                grew = true;
            }
        }

        return new TexelBox(s.Version, true, left, top, right, bottom);
    }

    private static bool Column(Sprite s, byte[] px, int x, int top, int bottom)
    {
        for (var y = top; y < bottom; y++)
        {
            if (!Opaque(s, px, x, y))
            {
                return false;
            }
        }

        return true;
    }

    private static bool Row(Sprite s, byte[] px, int y, int left, int right)
    {
        for (var x = left; x < right; x++)
        {
            if (!Opaque(s, px, x, y))
            {
                return false;
            }
        }

        return true;
    }

    // The largest wholly opaque rectangle of texels (row by row, the largest rectangle under the opaque run heights).
    private static TexelBox Largest(Sprite s, byte[] px)
    {
        var heights = new int[s.Width + 1];
        var stack = new int[s.Width + 1];
        var best = new TexelBox(s.Version, false, 0, 0, 0, 0);
        long bestArea = 0;
        for (var y = 0; y < s.Height; y++)
        {
            for (var x = 0; x < s.Width; x++)
            {
                heights[x] = Opaque(s, px, x, y) ? heights[x] + 1 : 0;
            }

            var depth = 0;
            for (var x = 0; x <= s.Width; x++)
            {
                var hx = heights[x];
                while (depth > 0 && heights[stack[depth - 1]] >= hx)
                {
                    var height = heights[stack[--depth]];
                    var start = depth > 0 ? stack[depth - 1] + 1 : 0;
                    var area = (long)height * (x - start);
                    if (area > bestArea)
                    {
                        bestArea = area;
                        best = new TexelBox(s.Version, false, start, y - height + 1, x, y + 1);
                    }
                }

                stack[depth++] = x;
            }
        }

        return best;
    }

    /// <summary>
    /// How far from the sprite's centre, in texels, a texel that is not wholly see-through lies at most (0 when
    /// none is); null while it is still being found. Beyond it, and a texel and a half further (filtering reads a
    /// texel either side), drawing the sprite adds nothing: its premultiplied texels are zero there. A turning
    /// glow's light is a disc inside its square, so the pixels it changes stay within the disc whatever the
    /// angle. The texels are looked at on a spare core (a packed sprite must be unpacked for it), so the frame
    /// that first turns a sprite does not wait.
    /// </summary>
    public static float? ContentRadius(Sprite sprite)
    {
        var version = sprite.Version;
        var disc = s_radii.GetValue(sprite, static _ => new ContentDisc());
        lock (disc)
        {
            if (disc.Version == version)
            {
                return disc.Radius;
            }

            if (disc.Pending || disc.Scans >= MaxContentScans)
            {
                // A sprite painted anew again and again (an effect's frames) is not looked at each time.
                return null;
            }

            disc.Pending = true;
            disc.Scans++;
        }

        ThreadPool.UnsafeQueueUserWorkItem(static state => Measure(state.Sprite, state.Disc), (Sprite: sprite, Disc: disc), preferLocal: false);
        return null;
    }

    /// <summary>The radius <see cref="ContentRadius"/> gives once found, found on the calling thread.</summary>
    public static float ContentRadiusNow(Sprite sprite)
    {
        var disc = new ContentDisc();
        Measure(sprite, disc);
        return disc.Radius;
    }

    private static void Measure(Sprite sprite, ContentDisc disc)
    {
        // The version is read before the pixels: a change meanwhile leaves the result for an older version.
        var version = sprite.Version;
        var px = sprite.CopyPixels();
        float cx = sprite.Width / 2f, cy = sprite.Height / 2f, most = 0;
        for (var y = 0; y < sprite.Height; y++)
        {
            for (var x = 0; x < sprite.Width; x++)
            {
                if (px[(((y * sprite.Width) + x) * 4) + 3] != 0)
                {
                    float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                    most = MathF.Max(most, (dx * dx) + (dy * dy));
                }
            }
        }

        lock (disc)
        {
            disc.Radius = MathF.Sqrt(most);
            disc.Version = version;
            disc.Pending = false;
        }
    }

    private static readonly ConditionalWeakTable<Sprite, ContentDisc> s_radii = new();

    // Versions of one sprite looked at for its disc at most.
    private const int MaxContentScans = 4;

    private sealed class ContentDisc
    {
        public int Version { get; set; } = int.MinValue;

        public float Radius { get; set; }

        public bool Pending { get; set; }

        public int Scans { get; set; }
    }

    /// <summary>Texels [Left, Right) x [Top, Bottom), rows from the top, all opaque.</summary>
    private sealed record TexelBox(int Version, bool Sliced, int Left, int Top, int Right, int Bottom);
}
