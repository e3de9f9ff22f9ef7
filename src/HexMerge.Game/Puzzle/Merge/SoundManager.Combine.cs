using HexMerge.Engine.Logging;
using HexMerge.Game.Art;

namespace HexMerge.Game.Puzzle;

public sealed partial class SoundManager
{
    /// <summary>Position in the clip list of the sound for one merge; two to five merges follow it.</summary>
    public const int FirstCombineClip = 5;

    /// <summary>The sound of the <paramref name="count"/>-th merge of a turn: rising clips for one to five, one big clip beyond.</summary>
    public void playCombineSound(int count)
    {
        if (count > 5)
        {
            PlaySound("efx_combine_6", false);
            return;
        }

        var position = count + 4;
        if (position < 0)
        {
            Log.Error($"SoundManager: no combine sound for {count} merges");
            return;
        }

        // The clip list may be empty when clips are made on demand; the bank lists the same names in the same order.
        var name = position < sounds.Count ? sounds[position].Name
            : position < SoundBank.EffectNames.Count ? SoundBank.EffectNames[position] : null;
        if (name is null)
        {
            Log.Error($"SoundManager: no combine sound for {count} merges");
            return;
        }

        PlaySound(name, false);
    }
}
