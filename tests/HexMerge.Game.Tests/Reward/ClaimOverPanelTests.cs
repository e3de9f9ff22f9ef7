/*
 * Runs the headless game with a reward manager and checks when the claim window becomes visible. A
 * level-pass reply is handed straight to receiveGamePass, and GameUIManager either shows the
 * resulting window or holds it while a level-up or lose panel is up. Hiding the panel releases the
 * held window.
 */
using HexMerge.Engine.Scene;
using HexMerge.Game.Net;
using HexMerge.Game.Puzzle.Progression;
using HexMerge.Game.Reward;
using HexMerge.Game.Tests.Support;
using HexMerge.Game.Tests.Windows;
using HexMerge.Game.UI;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Tests.Reward;

/// <summary>A level-pass reply never opens its claim window over the level-up or lose panel.</summary>
public sealed class ClaimOverPanelTests
{
    /// <summary>
    /// False for a missing window as well as for one whose root, or a parent of it, is inactive.
    /// </summary>
    private static bool Visible(WindowBase? window) => window?.mPanelRoot is { ActiveInHierarchy: true };

    [Theory]
    [InlineData("level-up")]
    [InlineData("lose")]
    public void TheClaimWindowOfAReplyArrivingOverAPanelOpensWhenThePanelHides(string panel)
    {
        using var game = HeadlessGame.Start();
        // The prefix has to match the one in the template names registered for these windows, or
        // the windows can't be found.
        ResourcesMgr.GetInstance().SetLoadExtraPath("UI/");
        Abroad2GetMoneyCtrl.RegisterTemplate(game.World);
        game.World.Templates.Register("UI/" + nameof(SampleWindow), SampleWindowCtrl.Build);
        var economy = new GameObject(game.World, "Abroad2Manager").AddComponent<Abroad2Manager>();
        // Makes this component the manager that the rest of the game finds as the singleton in
        // this world.
        SingletonRegistry.Set(game.World, economy);
        var windows = GameUIManager.GetInstance();
        var opened = new List<string>();
        // Collects names as windows are announced, which is how the test sees that a held window
        // stays unannounced until it is shown.
        windows.AddOpenAction(w => opened.Add(w.mStrUIName));

        var levelUp = panel == "level-up";
        if (levelUp)
        {
            game.UI.showUpgradePanel();
        }
        else
        {
            game.UI.showLosePanel();
        }

        economy.receiveGamePass(new GCGamePass { unclaimedRed = 0.55 });
        game.World.RunFor(0.5);

        // Made and filled at once, but neither shown nor announced while the panel is up.
        var claim = windows.GetUI<Abroad2GetMoneyWindow>();
        Assert.NotNull(claim);
        Assert.False(Visible(claim));
        Assert.True(windows.IsHeld(claim));
        Assert.Equal("$0.55", ((Abroad2GetMoneyCtrl)claim.mCtrlBase!).amountText!.Text);
        Assert.Empty(opened);

        // Any other window opens at once.
        Assert.True(Visible(windows.OpenUI<SampleWindow>()));
        windows.CloseUI<SampleWindow>();
        // The sample window has just announced itself; clearing leaves only what the panel's
        // closing causes.
        opened.Clear();

        // Each panel is left through its own button, and the half second after it lets the hiding
        // and the claim window's opening finish.
        game.Click(levelUp ? LevelUpgradeWindow.Instance.nextBtn! : game.UI.loseWindow!.continueBtn!);
        game.World.RunFor(0.5);

        Assert.False(game.UI.isUpgradePanelShown || game.UI.isLosePanelShown);
        // The held window itself is shown, so the amount filled in earlier isn't lost to a second
        // one.
        Assert.Same(claim, windows.GetUI<Abroad2GetMoneyWindow>());
        Assert.True(Visible(claim));
        Assert.False(windows.IsHeld(claim));
        Assert.Equal(1f, claim.mAnimRoot!.LocalScale.X, 3);
        Assert.Equal([nameof(Abroad2GetMoneyWindow)], opened);
    }

    /// <summary>
    /// The counterpart with no panel: the window is visible straight after the call, without a
    /// frame being run.
    /// </summary>
    [Fact]
    public void AClaimWindowWithNoPanelUpOpensAtOnce()
    {
        using var game = HeadlessGame.Start();
        ResourcesMgr.GetInstance().SetLoadExtraPath("UI/");
        Abroad2GetMoneyCtrl.RegisterTemplate(game.World);
        var economy = new GameObject(game.World, "Abroad2Manager").AddComponent<Abroad2Manager>();
        SingletonRegistry.Set(game.World, economy);

        economy.receiveGamePass(new GCGamePass { unclaimedRed = 0.55 });

        Assert.True(Visible(GameUIManager.GetInstance().GetUI<Abroad2GetMoneyWindow>()));
    }
}
