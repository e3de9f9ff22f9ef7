using HexMerge.Engine;
using HexMerge.Game.UI.Tamsu;

namespace HexMerge.Game.Reward;

/// <summary>The reward manager. So far it only keeps the shared ad clock.</summary>
public sealed class Abroad2Manager : GlobalObject<Abroad2Manager>
{
    /// <summary>Unix seconds (UTC) when the last interstitial or claim ad ended; 0 at launch. One per world.</summary>
    public static long lastAdTime
    {
        get => Clock(World.Current).Value;
        set => Clock(World.Current).Value = value;
    }

    private static AdClock Clock(World world)
    {
        lock (world.Statics)
        {
            if (!world.Statics.TryGetValue(typeof(AdClock), out var found))
            {
                found = new AdClock();
                world.Statics[typeof(AdClock)] = found;
            }

            return (AdClock)found;
        }
    }

    private sealed class AdClock
    {
        public long Value { get; set; }
    }
}
