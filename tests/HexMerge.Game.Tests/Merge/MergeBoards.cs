using HexMerge.Game.Tests.Support;

namespace HexMerge.Game.Tests.Merge;

/// <summary>Crafted boards around the centre slot.</summary>
public static class MergeBoards
{
    /// <summary>
    /// A 2 dropped in the centre chains six merges up to 128: it joins two 2s (one beside it, one beyond that),
    /// and every value it then makes finds its partner among the centre's other neighbours.
    /// </summary>
    public static void SixChain(HeadlessGame game) =>
        game.Place(("1,0,-1", 0), ("2,0,-2", 0), ("1,-1,0", 1), ("0,-1,1", 2), ("-1,0,1", 3), ("-1,1,0", 4), ("0,1,-1", 5));

    /// <summary>The same board without its 64: the chain stops after five merges, at 64.</summary>
    public static void FiveChain(HeadlessGame game) =>
        game.Place(("1,0,-1", 0), ("2,0,-2", 0), ("1,-1,0", 1), ("0,-1,1", 2), ("-1,0,1", 3), ("-1,1,0", 4));
}
