/*
 * Checks the path lists and the point formula of BezierUtils against values worked out by hand,
 * for one control point and for two.
 */
using System.Numerics;
using HexMerge.Game.Utils;

namespace HexMerge.Game.Tests.Anim;

public sealed class BezierTests
{
    /// <summary>
    /// A and B are the end points; C and C2 are the control points that bend the curve.
    /// </summary>
    private static readonly Vector2 A = new(0, 0);
    private static readonly Vector2 C = new(100, 200);
    private static readonly Vector2 C2 = new(300, -100);
    private static readonly Vector2 B = new(400, 0);

    [Fact]
    public void QuadraticListLeavesOutTheStartAndEndsOnTheEndPoint()
    {
        // Ten segments sample t = 0.1, 0.2 up to 1, so a mover that follows the list steps off the
        // start at once.
        var path = BezierUtils.GetBeizerList(A, C, B, 10);

        Assert.Equal(10, path.Count);
        Assert.Equal(BezierUtils.CalculateCubicBezierPoint(0.1f, A, C, B), path[0]);
        Assert.NotEqual(A, path[0]);
        Assert.Equal(B, path[^1]);

        // (1-t)²·p0 + 2(1-t)t·p1 + t²·p2 at t = 0.5 with p0 at the origin.
        Assert.Equal(new Vector2(150, 100), BezierUtils.CalculateCubicBezierPoint(0.5f, A, C, B));
    }

    [Fact]
    public void CubicListFollowsTheFourPointCurve()
    {
        var path = BezierUtils.GetBeizerList(A, C, C2, B, 4);

        Assert.Equal(4, path.Count);
        Assert.Equal(B, path[^1]);

        // t = 0.5: (p0 + 3p1 + 3p2 + p3) / 8.
        var mid = (A + (3 * C) + (3 * C2) + B) / 8;
        // Index 1 of four segments is t = 2/4, and mid works out to (200, 37.5); the tolerance
        // absorbs float rounding.
        Assert.True(Vector2.Distance(mid, path[1]) < 1e-3f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void NoSegmentsGiveAnEmptyPath(int segments) =>
        Assert.Empty(BezierUtils.GetBeizerList(A, C, B, segments));
}
