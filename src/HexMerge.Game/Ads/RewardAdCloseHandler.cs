using HexMerge.Game.UI.Tamsu;

namespace HexMerge.Game.Ads;

/// <summary>
/// The rules run after every rewarded close (tracker start, registration, milestones). They need a game
/// configuration to judge by, and until one is given a close is not counted, so <see cref="CloseHandler"/>
/// leaves everything as it was.
/// </summary>
public sealed class RewardAdCloseHandler : Singleton<RewardAdCloseHandler>
{
    /// <summary>Closes seen while no configuration was set (and therefore not counted).</summary>
    public int UncountedCloses { get; private set; }

    public void CloseHandler(AdInfo adInfo)
    {
        _ = adInfo;
        UncountedCloses++;
    }
}
