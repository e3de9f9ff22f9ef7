using HexMerge.Engine;

namespace HexMerge.Game.Reward.Windows;

/// <summary>The templates of the economy's own windows, registered with the manager's.</summary>
public static class RewardTemplates
{
    public static void Register(World world)
    {
        Abroad2GetMoneyCtrl.RegisterTemplate(world);
        Abroad2GetCoinCtrl.RegisterTemplate(world);
        Abroad2AutoCtrl.RegisterTemplate(world);
    }
}
