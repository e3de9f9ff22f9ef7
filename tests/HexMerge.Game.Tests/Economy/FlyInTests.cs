/*
 * Checks the icons that fly to a balance display when a reward is paid. Two tests drive
 * Abroad2RedMoveManager directly, with and without a display to fly to; the third changes balances
 * through a logged-in fixture and watches the event raised at the end. The manager's counters of
 * icons sent, flying and landed are compared at chosen moments of simulated time.
 */
using System.Numerics;
using HexMerge.Game.Features.RewardFx;
using HexMerge.Game.Net;
using HexMerge.Game.Reward;
using HexMerge.Game.Reward.Planes;
using HexMerge.Game.Tests.Reward;
using HexMerge.Game.Tests.Support;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Economy;

public sealed class FlyInTests
{
    [Fact]
    public void FiveIconsLeaveATenthApartLandOnTheNewestDisplayWithASoundEachAndTheEndComesAsTheLastLands()
    {
        var audio = new RecordingAudio();
        using var t = TestWorld.Create(1, audio: audio);
        // The template must be registered before it can be instantiated, and the instance supplies
        // the displays that the icons look for.
        Abroad2AutoCtrl.RegisterTemplate(t.World);
        t.World.Templates.Instantiate(Abroad2AutoCtrl.TemplatePath, null);
        var target = ((BalancePlane)Abroad2MoneyPlane.InstanceList[^1]).GetRedMoveEndTransform()!;
        var move = Abroad2RedMoveManager.Instance;
        move.startPosition = new Vector2(0, -300);
        var ends = 0;

        move.AddMoney(() => ends++);
        t.RunFor(0.05);
        // Icons leave at about 0.1, 0.2, 0.3, 0.4 and 0.5 s, so the checks at 0.05, 0.15 and 0.55
        // s find none, one and five.
        Assert.Equal(0, move.iconsSent);
        t.RunFor(0.1);
        Assert.Equal(1, move.iconsSent);
        t.RunFor(0.4);
        Assert.Equal(5, move.iconsSent);
        Assert.Equal(5, move.iconsFlying);
        Assert.Equal(0, ends);

        // Each landing pulses the display; the end comes as the last icon lands, about 2 s in.
        var maxScale = 1f;
        // The time limit ends the loop if an icon never lands, so a failure shows in the checks
        // below instead of hanging the run.
        while (move.iconsLanded < 5 && t.World.Time.Time < 3)
        {
            t.Tick();
            maxScale = Math.Max(maxScale, target.LocalScale.X);
        }

        Assert.InRange(maxScale, 1.02f, 1.1f);
        Assert.InRange(t.World.Time.Time, 1.95, 2.1);
        t.RunFor(0.05);
        Assert.Equal(1, ends);
        Assert.Equal(5, move.iconsLanded);
        Assert.Equal(5, audio.Names.Count(n => n == RedPacketSoundManager.getDiamondReward));
        // The pulses must not add up: the display returns to its normal size after the last
        // landing.
        Assert.Equal(Vector2.One, target.LocalScale);
    }

    [Fact]
    public void WithoutADisplayTheEndRunsAtOnceAndWithoutAnEndElementAfterOneAndAHalfSeconds()
    {
        using var t = TestWorld.Create(1);
        var move = Abroad2RedMoveManager.Instance;
        var ends = 0;
        move.AddGold(() => ends++);
        Assert.Equal(1, ends);

        // A null end element sends no icons but still owes the callback, which falls between 1.45
        // and 1.55 s.
        move.Move(Vector2.Zero, null, () => ends++, AbroadMoveType.Money);
        t.RunFor(1.45);
        Assert.Equal(1, ends);
        t.RunFor(0.1);
        Assert.Equal(2, ends);
        Assert.Equal(0, move.iconsSent);
    }

    [Fact]
    public void OnlyABalanceThatGrewFliesAndAnnouncesTheEndOfItsFlight()
    {
        using var f = new RewardFixture();
        f.LogIn(RewardFixture.Login(sumCash: 2, gold: 10));
        var ends = 0;
        Abroad2Manager.redMoveEndEevent.AddEventHandler(() => ends++);
        var move = Abroad2RedMoveManager.Instance;

        // The money stays at 2 and the gold drops from 10 to 8. Neither is growth, so both calls
        // stay still even though they ask for the animation.
        f.Manager.gcLogin!.SetCurrentMoney(2, needBroadEvent: true, needMoveAnim: true);
        f.Manager.gcLogin!.SetCurrentGold(8, needBroadEvent: true, needMoveAnim: true);
        // Longer than a whole flight, so an unwanted one would have landed by now.
        f.T.RunFor(3);
        Assert.Equal(0, move.iconsSent);
        Assert.Equal(0, ends);

        f.Manager.refreshGold(25);
        f.T.RunFor(2.1);
        Assert.Equal(Abroad2RedMoveManager.IconCount, move.iconsLanded);
        Assert.Equal(1, ends);
        Assert.Equal(25, CGBase.GetPlayerGold());
    }
}
