using HexMerge.Engine;

namespace HexMerge.Game.Puzzle.Progression;

/// <summary>
/// The remote settings the puzzle's progression reads, at the game configuration's documented defaults until
/// a loaded configuration is read in their place. One per world, so a test can set its own.
/// </summary>
public sealed class PuzzleRemoteSettings
{
    /// <summary>Level-up panels closed before the level-up interstitial.</summary>
    public int triggerInvByUpgrade { get; set; } = 3;

    /// <summary>Level-up panels closed (since the last interstitial) before the rating prompt.</summary>
    public int triggerComment { get; set; } = 1;

    /// <summary>Merges before the reward economy is asked for a level-pass reward.</summary>
    public int triggerRedNeedCount { get; set; } = 3;

    public static PuzzleRemoteSettings For(World world)
    {
        lock (world.Statics)
        {
            if (!world.Statics.TryGetValue(typeof(PuzzleRemoteSettings), out var found))
            {
                found = new PuzzleRemoteSettings();
                world.Statics[typeof(PuzzleRemoteSettings)] = found;
            }

            return (PuzzleRemoteSettings)found;
        }
    }

    public static PuzzleRemoteSettings Current => For(World.Current);
}
