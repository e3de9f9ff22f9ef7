using System.Numerics;
using HexMerge.Game.UI.Singleton;

namespace HexMerge.Game.Features.RewardFx;

/// <summary>
/// The reward fly-in, as far as the feature windows use it: where the next flight starts. The flight
/// itself is not part of the game yet; the reward manager ends a fly-in on the next frame.
/// </summary>
public sealed class Abroad2RedMoveManager : SingletonBehaviour<Abroad2RedMoveManager>
{
    /// <summary>Start point of the next flight, in canvas units, set by the window that won the reward.</summary>
    public Vector2 startPosition;
}
