/*
 * Checks that a banner strip at the bottom of the screen pushes the settings button and the
 * balance display up, and that both return when its height goes back to 0. A headless game opens
 * the reward page, and the positions are read before and after the band's height is set.
 */
using HexMerge.Game.Ads;
using HexMerge.Game.Reward;
using HexMerge.Game.Reward.Windows;
using HexMerge.Game.Tests.Support;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Tests.Ads;

public sealed class BannerBandTests
{
    [Fact]
    public void ABannerLiftsTheSettingsButtonAndTheBalancesAboveItselfAndTheyReturnWhenItGoes()
    {
        using var game = HeadlessGame.Start();
        RewardTemplates.Register(game.World);
        ResourcesMgr.GetInstance().SetLoadExtraPath("UI/");
        var page = (Abroad2AutoCtrl)GameUIManager.GetInstance().OpenUI<Abroad2AutoWindow>()!.mCtrlBase!;
        game.T.Tick();
        var settings = game.UI.settingBtn!.Transform;
        var money = page.moneyPlane!.Transform;
        // Read before the band is set, as these are the exact positions expected back at the end.
        var (settingsHome, moneyHome) = (settings.LocalPosition, money.LocalPosition);

        BannerBand.For(game.World).Set(150);

        // Both clear the strip's top (-810) by the margin; the pointer finds the button there, not the banner.
        Assert.Equal(-802f, settings.LocalPosition.Y - 56, 3);
        Assert.Equal(-802f, money.LocalPosition.Y + 4 - 59, 3);
        Assert.Equal(settingsHome.X, settings.LocalPosition.X);
        Assert.Same(game.UI.settingBtn!.GameObject, game.World.Pointer.Raycast(settings.Position)?.GameObject);

        BannerBand.For(game.World).Set(0);

        Assert.Equal(settingsHome, settings.LocalPosition);
        Assert.Equal(moneyHome, money.LocalPosition);
    }
}
