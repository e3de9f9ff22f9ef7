using HexMerge.Game.Ads;

namespace HexMerge.Game.Tests.Ads;

/// <summary>The puzzle's side of a prop video: the game is locked while the video runs and must be unlocked however it ends.</summary>
public sealed class PropFixture
{
    public bool canMoveNewTile { get; private set; } = true;

    public bool canTriggerBtn { get; private set; } = true;

    public int PropsUsed { get; private set; }

    public bool AskedVideo { get; private set; }

    public bool UseHammer(bool needTips = true)
    {
        canMoveNewTile = false;
        canTriggerBtn = false;
        AskedVideo = PuzzleADManager.Instance.ShowRewardVideo("prop_hammer", () =>
        {
            PropsUsed++;
            Reopen();
        }, needTips, Reopen);
        if (!AskedVideo)
        {
            Reopen();
        }

        return AskedVideo;
    }

    private void Reopen()
    {
        canMoveNewTile = true;
        canTriggerBtn = true;
    }
}
