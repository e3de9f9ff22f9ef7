namespace HexMerge.Game.Art;

/// <summary>Fixed-seed hash noise, so generated art and sound come out the same every run.</summary>
internal static class Noise
{
    public static uint Hash(int a, int b)
    {
        var h = (uint)a * 0x9E3779B1u;
        h ^= (uint)b * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return h;
    }

    /// <summary>A value in [0, 1) from two integers.</summary>
    public static float Unit(int a, int b) => (Hash(a, b) >> 8) / 16777216f;

    /// <summary>A value in [-1, 1) from two integers.</summary>
    public static float Signed(int a, int b) => (Unit(a, b) * 2f) - 1f;
}
