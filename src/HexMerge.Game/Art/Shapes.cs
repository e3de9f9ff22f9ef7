using System.Runtime.CompilerServices;

namespace HexMerge.Game.Art;

/// <summary>Signed distance shapes and their combinations, in pixel coordinates with y down.</summary>
internal static class Shapes
{
    // Shapes and fills are evaluated per pixel from the first frame on: compile them optimized at once.
    private const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;

    private const float Sqrt3Half = 0.866025404f;

    public static Sdf Circle(float cx, float cy, float r) =>
        [MethodImpl(Hot)] (x, y) => MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - r;

    /// <summary>
    /// An ellipse with its true distance: the nearest point is found by a few steps that walk along the
    /// curve through its centres of curvature, which converges for any aspect ratio.
    /// </summary>
    public static Sdf Ellipse(float cx, float cy, float rx, float ry) =>
        [MethodImpl(Hot)] (x, y) =>
        {
            var px = MathF.Abs(x - cx);
            var py = MathF.Abs(y - cy);
            var tx = 0.70710678f;
            var ty = 0.70710678f;
            for (var i = 0; i < 3; i++)
            {
                var ex = ((rx * rx) - (ry * ry)) * tx * tx * tx / rx;
                var ey = ((ry * ry) - (rx * rx)) * ty * ty * ty / ry;
                var qx = px - ex;
                var qy = py - ey;
                var q = MathF.Max(MathF.Sqrt((qx * qx) + (qy * qy)), 1e-6f);
                var r = MathF.Sqrt((((rx * tx) - ex) * ((rx * tx) - ex)) + (((ry * ty) - ey) * ((ry * ty) - ey)));
                tx = Math.Clamp(((qx * r / q) + ex) / rx, 0f, 1f);
                ty = Math.Clamp(((qy * r / q) + ey) / ry, 0f, 1f);
                var t = MathF.Max(MathF.Sqrt((tx * tx) + (ty * ty)), 1e-6f);
                tx /= t;
                ty /= t;
            }

            var dx = px - (rx * tx);
            var dy = py - (ry * ty);
            var d = MathF.Sqrt((dx * dx) + (dy * dy));
            return ((px * px / (rx * rx)) + (py * py / (ry * ry))) < 1f ? -d : d;
        };

    public static Sdf RoundRect(float cx, float cy, float halfW, float halfH, float radius) =>
        [MethodImpl(Hot)] (x, y) =>
        {
            var qx = MathF.Abs(x - cx) - halfW + radius;
            var qy = MathF.Abs(y - cy) - halfH + radius;
            var ox = MathF.Max(qx, 0);
            var oy = MathF.Max(qy, 0);
            return MathF.Sqrt((ox * ox) + (oy * oy)) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        };

    /// <summary>
    /// A regular hexagon with rounded corners. <paramref name="apothem"/> is the centre-to-side distance
    /// (half the flat-to-flat width); a pointy-top hexagon has its flat sides left and right.
    /// </summary>
    public static Sdf Hexagon(float cx, float cy, float apothem, float rounding, bool pointyTop = true)
    {
        var r = apothem - rounding;
        return [MethodImpl(Hot)] (x, y) =>
        {
            var px = MathF.Abs(pointyTop ? y - cy : x - cx);
            var py = MathF.Abs(pointyTop ? x - cx : y - cy);
            var dot = (-Sqrt3Half * px) + (0.5f * py);
            if (dot < 0)
            {
                px -= 2 * dot * -Sqrt3Half;
                py -= 2 * dot * 0.5f;
            }

            var lim = 0.577350269f * r;
            px -= Math.Clamp(px, -lim, lim);
            py -= r;
            return (MathF.Sqrt((px * px) + (py * py)) * MathF.Sign(py)) - rounding;
        };
    }

    /// <summary>A line segment with round caps, <paramref name="width"/> across.</summary>
    public static Sdf Segment(float ax, float ay, float bx, float by, float width)
    {
        var half = width / 2f;
        var dx = bx - ax;
        var dy = by - ay;
        var len2 = MathF.Max((dx * dx) + (dy * dy), 1e-6f);
        return [MethodImpl(Hot)] (x, y) =>
        {
            var h = Math.Clamp((((x - ax) * dx) + ((y - ay) * dy)) / len2, 0f, 1f);
            var ex = x - ax - (dx * h);
            var ey = y - ay - (dy * h);
            return MathF.Sqrt((ex * ex) + (ey * ey)) - half;
        };
    }

    /// <summary>A closed polygon given as x, y pairs (any winding, may be concave).</summary>
    public static Sdf Polygon(params float[] xy)
    {
        var n = xy.Length / 2;
        return [MethodImpl(Hot)] (x, y) =>
        {
            var d = float.MaxValue;
            var inside = false;
            for (int i = 0, j = n - 1; i < n; j = i, i++)
            {
                var ax = xy[2 * i];
                var ay = xy[(2 * i) + 1];
                var bx = xy[2 * j];
                var by = xy[(2 * j) + 1];
                var ex = bx - ax;
                var ey = by - ay;
                var wx = x - ax;
                var wy = y - ay;
                var h = Math.Clamp(((wx * ex) + (wy * ey)) / MathF.Max((ex * ex) + (ey * ey), 1e-6f), 0f, 1f);
                var qx = wx - (ex * h);
                var qy = wy - (ey * h);
                d = MathF.Min(d, (qx * qx) + (qy * qy));
                if ((ay > y) != (by > y) && x < ((bx - ax) * (y - ay) / (by - ay)) + ax)
                {
                    inside = !inside;
                }
            }

            return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
        };
    }

    /// <summary>A star of <paramref name="points"/> tips, the first pointing up.</summary>
    public static Sdf Star(float cx, float cy, float outer, float inner, int points = 5, float turn = 0f)
    {
        var xy = new float[points * 4];
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = -MathF.PI / 2 + (i * MathF.PI / points) + turn;
            xy[2 * i] = cx + (r * MathF.Cos(a));
            xy[(2 * i) + 1] = cy + (r * MathF.Sin(a));
        }

        return Polygon(xy);
    }

    public static Sdf Union(params Sdf[] shapes) =>
        [MethodImpl(Hot)] (x, y) =>
        {
            var d = float.MaxValue;
            foreach (var s in shapes)
            {
                d = MathF.Min(d, s(x, y));
            }

            return d;
        };

    /// <summary>A union whose joins are filleted over <paramref name="k"/> pixels.</summary>
    public static Sdf SmoothUnion(Sdf a, Sdf b, float k) =>
        [MethodImpl(Hot)] (x, y) =>
        {
            var da = a(x, y);
            var db = b(x, y);
            var h = Math.Clamp(0.5f + (0.5f * (db - da) / k), 0f, 1f);
            return (db * (1 - h)) + (da * h) - (k * h * (1 - h));
        };

    public static Sdf Subtract(Sdf shape, Sdf hole) => [MethodImpl(Hot)] (x, y) => MathF.Max(shape(x, y), -hole(x, y));

    public static Sdf Intersect(Sdf a, Sdf b) => [MethodImpl(Hot)] (x, y) => MathF.Max(a(x, y), b(x, y));

    /// <summary>Grows (positive) or shrinks (negative) a shape by a distance.</summary>
    public static Sdf Grow(Sdf shape, float by) => [MethodImpl(Hot)] (x, y) => shape(x, y) - by;

    public static Sdf Annulus(Sdf shape, float halfWidth) => [MethodImpl(Hot)] (x, y) => MathF.Abs(shape(x, y)) - halfWidth;

    public static Sdf Move(Sdf shape, float dx, float dy) => [MethodImpl(Hot)] (x, y) => shape(x - dx, y - dy);

    /// <summary>Turns a shape about a point by an angle in radians (clockwise on screen, y being down).</summary>
    public static Sdf Rotate(Sdf shape, float cx, float cy, float angle)
    {
        var c = MathF.Cos(angle);
        var s = MathF.Sin(angle);
        return [MethodImpl(Hot)] (x, y) =>
        {
            var dx = x - cx;
            var dy = y - cy;
            return shape(cx + (dx * c) + (dy * s), cy - (dx * s) + (dy * c));
        };
    }
}
