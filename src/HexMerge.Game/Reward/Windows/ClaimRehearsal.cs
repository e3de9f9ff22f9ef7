using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Timing;
using HexMerge.Game.Features.RewardFx;
using HexMerge.Game.Net;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Reward.Windows;

/// <summary>
/// Goes once through what the first level pass and claim put on screen (the claim window built, opened
/// and closed, the money flying to its balance) in a world of its own that nobody sees, so the code of
/// those frames is compiled and its tables filled before the game's first level pass needs them. The game's
/// world is never touched: the rehearsal has its own clock, random streams, settings (kept in memory), log
/// (written nowhere) and sound (none), and is thrown away at the end.
/// </summary>
internal static class ClaimRehearsal
{
    private const int OpenTicks = 20;

    // The flight of all its icons, and their landing.
    private const int FlightTicks = (int)((Abroad2RedMoveManager.FlightSeconds + (Abroad2RedMoveManager.IconCount * 0.1f)) * 60) + 10;

    private const int CloseTicks = 30;

    /// <param name="log">Where the rehearsal's world logs; nowhere unless a test listens.</param>
    /// <returns>How many of the flight's icons landed, so a caller can tell the flight was gone through whole.</returns>
    public static int Run(Logger? log = null)
    {
        var world = new World(new WorldOptions
        {
            Seed = 1,
            Clock = new ManualClock(Lockstep.DefaultStart),
            Logger = log ?? new Logger { Sink = null },
        });
        using var scope = world.MakeCurrent();
        try
        {
            return Rehearse(world);
        }
        finally
        {
            // Disposed while it is current: the last hooks of its objects look for their world.
            world.Dispose();
        }
    }

    private static int Rehearse(World world)
    {
        // A manager that never logs in (nothing is sent), with one withdrawal goal and an account, and the
        // start page whose money display the reward flies to.
        var manager = Abroad2Manager.Init() ?? throw new InvalidOperationException("no reward manager");
        var windows = GameUIManager.GetInstance();
        windows.OpenUI<Abroad2AutoWindow>();
        Ticks(world, 2);
        manager.gcLogin = new GCLogin();
        manager.cashMoneyPage.Add(new BCashModel { id = 1, cashId = 1, cashType = 1, cashAmount = 50 });

        // The level pass's reply: the claim window opens on the offer.
        manager.currType = RewardType.Cash;
        manager.unclaimedRewardNum = 0.42;
        manager.OpenMoneyClaimWindow();
        Ticks(world, OpenTicks);

        // The claim's reply as it is applied: the balances change (the money flies in) and the window closes.
        var flight = Abroad2RedMoveManager.Instance;
        if (windows.GetUI<Abroad2GetMoneyWindow>()?.mCtrlBase is Abroad2ClaimCtrl { getBtn: { } get })
        {
            flight.startPosition = get.Transform.Position;
        }

        manager.refreshMoney(0.42);
        manager.refreshGold(0);
        manager.CloseClaimWindows();
        Ticks(world, FlightTicks + CloseTicks);
        return flight.iconsLanded;
    }

    private static void Ticks(World world, int count)
    {
        for (var i = 0; i < count; i++)
        {
            world.Tick();
        }
    }
}
