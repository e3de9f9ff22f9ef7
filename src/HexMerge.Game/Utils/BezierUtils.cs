using System.Numerics;

namespace HexMerge.Game.Utils;

/// <summary>Samples quadratic and cubic Bezier curves for motion paths (reward fly-ins follow these lists).</summary>
public static class BezierUtils
{
    /// <summary>Cubic Bezier point at <paramref name="t"/> (0..1).</summary>
    public static Vector2 CalculateCubicBezierPoint(float t, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        var u = 1 - t;
        return (u * u * u * p0) + (3 * u * u * t * p1) + (3 * u * t * t * p2) + (t * t * t * p3);
    }

    /// <summary>Quadratic Bezier point at <paramref name="t"/> (0..1).</summary>
    public static Vector2 CalculateCubicBezierPoint(float t, Vector2 p0, Vector2 p1, Vector2 p2)
    {
        var u = 1 - t;
        return (u * u * p0) + (2 * u * t * p1) + (t * t * p2);
    }

    /// <summary>
    /// <paramref name="segmentNum"/> points of the quadratic curve at t = k / segmentNum for k = 1..segmentNum:
    /// the start point is left out (the mover is already there) and the last point is the end point.
    /// </summary>
    public static List<Vector2> GetBeizerList(Vector2 startPoint, Vector2 controlPoint, Vector2 endPoint, int segmentNum)
    {
        var path = new List<Vector2>(Math.Max(0, segmentNum));
        for (var k = 1; k <= segmentNum; k++)
        {
            path.Add(CalculateCubicBezierPoint(k / (float)segmentNum, startPoint, controlPoint, endPoint));
        }

        return path;
    }

    /// <summary>The cubic form of <see cref="GetBeizerList(Vector2, Vector2, Vector2, int)"/>.</summary>
    public static List<Vector2> GetBeizerList(Vector2 startPoint, Vector2 controlPoint, Vector2 controlPoint2, Vector2 endPoint, int segmentNum)
    {
        var path = new List<Vector2>(Math.Max(0, segmentNum));
        for (var k = 1; k <= segmentNum; k++)
        {
            path.Add(CalculateCubicBezierPoint(k / (float)segmentNum, startPoint, controlPoint, controlPoint2, endPoint));
        }

        return path;
    }
}
