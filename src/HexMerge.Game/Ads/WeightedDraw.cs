using HexMerge.Engine;
using HexMerge.Game.Platform;

namespace HexMerge.Game.Ads;

/// <summary>Draws an index by integer weights from the world's "adSource" stream, so a seeded run picks the same sources.</summary>
public static class WeightedDraw
{
    public const string StreamName = "adSource";

    /// <summary>
    /// The first index whose running total exceeds a uniform draw in [0, sum); -1 when none does (no weights,
    /// or all 0). A weight of 0 is never chosen while another is positive.
    /// </summary>
    public static int Draw(IReadOnlyList<int> weights)
    {
        long sum = 0;
        foreach (var w in weights)
        {
            sum += Math.Max(0, w);
        }

        return sum > 0 ? GameUtils.WeightIndex(weights, World.Current.Random[StreamName].NextInt64(sum)) : -1;
    }
}
