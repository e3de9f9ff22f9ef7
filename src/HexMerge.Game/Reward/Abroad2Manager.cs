using HexMerge.Engine;
using HexMerge.Game.UI.Tamsu;

namespace HexMerge.Game.Reward;

/// <summary>The reward manager. So far it only keeps the shared ad clock and hears the board's level passes.</summary>
public sealed class Abroad2Manager : GlobalObject<Abroad2Manager>
{
    /// <summary>The reward start page has been opened. Nothing opens it yet, so the board never reports a pass.</summary>
    public bool isShowAutoWindow;

    /// <summary>Level passes the board reported.</summary>
    public int gamePassRequests { get; private set; }

    /// <summary>The board passed a game: the economy asks the server for the level-pass reward.</summary>
    public void sendGamePass() => gamePassRequests++;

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
