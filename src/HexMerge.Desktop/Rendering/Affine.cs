using System.Numerics;

namespace HexMerge.Desktop.Rendering;

/// <summary>A 2D affine map: p' = (M11 x + M21 y + Tx, M12 x + M22 y + Ty).</summary>
public readonly record struct Affine(float M11, float M12, float M21, float M22, float Tx, float Ty)
{
    public static Affine Identity => new(1, 0, 0, 1, 0, 0);

    /// <summary>From the images of the origin and the two unit axes.</summary>
    public static Affine FromBasis(Vector2 origin, Vector2 xAxis, Vector2 yAxis) =>
        new(xAxis.X, xAxis.Y, yAxis.X, yAxis.Y, origin.X, origin.Y);

    public Vector2 Apply(float x, float y) => new(M11 * x + M21 * y + Tx, M12 * x + M22 * y + Ty);

    public Vector2 Apply(Vector2 p) => Apply(p.X, p.Y);

    /// <summary>This map applied after <paramref name="first"/>.</summary>
    public Affine After(Affine first) => new(
        M11 * first.M11 + M21 * first.M12,
        M12 * first.M11 + M22 * first.M12,
        M11 * first.M21 + M21 * first.M22,
        M12 * first.M21 + M22 * first.M22,
        M11 * first.Tx + M21 * first.Ty + Tx,
        M12 * first.Tx + M22 * first.Ty + Ty);

    /// <summary>How much the map stretches lengths, on average over the two axes.</summary>
    public float MeanScale => (MathF.Sqrt(M11 * M11 + M12 * M12) + MathF.Sqrt(M21 * M21 + M22 * M22)) / 2f;
}
