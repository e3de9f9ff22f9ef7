namespace HexMerge.Game.Puzzle;

public sealed partial class NumController
{
    /// <summary>Points for making value <paramref name="id"/> by a merge: none below a 4, then one more than the id, two more from 512 up.</summary>
    public int getCombineNumber(int id) => id switch
    {
        <= 0 => 0,
        <= 7 => id + 1,
        _ => id + 2,
    };
}
