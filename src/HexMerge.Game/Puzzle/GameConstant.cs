namespace HexMerge.Game.Puzzle;

/// <summary>The board's fixed geometry: tile size, ring count, the six neighbour directions and the special lists.</summary>
public static class GameConstant
{
    /// <summary>Tile width in board units.</summary>
    public const int tileWeight = 130;

    /// <summary>Tile height in board units.</summary>
    public const int tileHeight = 140;

    /// <summary>Rings of the hexagon counting the centre; every coordinate lies strictly between -layer and layer.</summary>
    public const int layer = 4;

    /// <summary>Number of slots of the floor.</summary>
    public const int floorCount = 37;

    // Directions 0..5, clockwise from up-right.
    public static readonly int[] xArray = [1, 1, 0, -1, -1, 0];
    public static readonly int[] yArray = [0, -1, -1, 0, 1, 1];
    public static readonly int[] zArray = [-1, 0, 1, 1, 0, -1];

    /// <summary>Offset of each neighbour's centre in board units: 71 is (tileWeight + 12) / 2, 120 is tileHeight - 20.</summary>
    public static readonly int[] xPos = [71, 142, 71, -71, -142, -71];
    public static readonly int[] yPos = [120, 0, -120, -120, 0, 120];

    /// <summary>Rotation of a connector laid from a tile toward the neighbour in each direction.</summary>
    public static readonly int[] coverDirectionList = [60, 0, -60, -120, 180, 120];

    /// <summary>Value ids with their own tile template and look (2048, 4194304, 8388608).</summary>
    public static readonly int[] specialList = [10, 21, 22];

    /// <summary>Floor indices of the centre slot and the ring two steps out, which show the alternative slot image.</summary>
    public static readonly int[] specialArea = [5, 6, 7, 10, 13, 16, 18, 20, 23, 26, 29, 30, 31];

    /// <summary>Cube-coordinate delta of each direction.</summary>
    public static readonly IReadOnlyDictionary<int, (int X, int Y, int Z)> diffByIndex =
        Enumerable.Range(0, 6).ToDictionary(d => d, d => (xArray[d], yArray[d], zArray[d]));

    /// <summary>The direction whose delta equals the given one, in direction order; -1 when none does.</summary>
    public static int findCoorIndexByDiff(int dx, int dy, int dz)
    {
        for (var d = 0; d < 6; d++)
        {
            if (xArray[d] == dx && yArray[d] == dy && zArray[d] == dz)
            {
                return d;
            }
        }

        return -1;
    }

    /// <summary>The direction pointing the other way.</summary>
    public static int opposite(int direction) => direction + 3 <= 5 ? direction + 3 : direction - 3;

    /// <summary>The number a special value shows (2 to the power id + 1).</summary>
    public static string specialName(int id) => (1L << (id + 1)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool isSpecial(int id) => Array.IndexOf(specialList, id) >= 0;
}
