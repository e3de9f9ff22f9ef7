using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Timing;
using HexMerge.Game.Features.RewardFx;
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
        using var world = new World(new WorldOptions
        {
            Seed = 1,
            Clock = new ManualClock(Lockstep.DefaultStart),
            Logger = log ?? new Logger { Sink = null },
        });
        using var scope = world.MakeCurrent();

        // Where the economy's windows are looked for, as its manager sets it when it wakes.
        ResourcesMgr.GetInstance().SetLoadExtraPath("UI/");
        RewardTemplates.Register(world);
        var windows = GameUIManager.GetInstance();
        var window = windows.OpenUI<Abroad2GetMoneyWindow>();
        window?.RefreshData();
        Ticks(world, OpenTicks);

        var start = window?.mCtrlBase is Abroad2ClaimCtrl { getBtn: { } get } ? get.Transform.Position : Vector2.Zero;
        var end = window?.mCtrlBase is Abroad2ClaimCtrl { closeBtn: { } close } ? close.Transform : null;
        var flight = Abroad2RedMoveManager.Instance;
        flight.Move(start, end, null, AbroadMoveType.Money);
        Ticks(world, FlightTicks);

        windows.CloseUI<Abroad2GetMoneyWindow>();
        Ticks(world, CloseTicks);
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
