using System.Globalization;
using HexMerge.Engine.Logging;

namespace HexMerge.Game.Features.Turntable;

/// <summary>The wheel's numbers: which sector an answer names, the spin's easing and where a spin comes to rest.</summary>
public static class WheelMath
{
    public const int Sectors = 6;

    /// <summary>Full turns backwards before the wheel lands.</summary>
    public const float BackTurns = 1800f;

    /// <summary>The 0-based sector of a 1-based <paramref name="areaId"/>; ids outside 1..6 land on the nearest end, with a warning.</summary>
    public static int SectorIndex(int areaId)
    {
        var index = Math.Clamp(areaId - 1, 0, Sectors - 1);
        if (index != areaId - 1)
        {
            Log.Warning("turntable: areaId " + areaId.ToString(CultureInfo.InvariantCulture) + " names no sector; landing on sector " + (index + 1).ToString(CultureInfo.InvariantCulture));
        }

        return index;
    }

    /// <summary>Smoother-step: starts and ends at rest, clamped to [0, 1].</summary>
    public static float Ease(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * t * ((t * ((6 * t) - 15)) + 10);
    }

    /// <summary>An angle reduced to one turn, keeping its sign (-1800 gives 0, -1740 gives -300).</summary>
    public static float Rest(float angle) => angle % 360f;
}
