using System.Globalization;
using HexMerge.Engine;
using HexMerge.Game.Net;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Reward;

/// <summary>What the built-in player reports of the economy at the end of a run.</summary>
public sealed record EconomySummary(bool logged_in, long user_id, int level_passes, int claims, double money, long gold)
{
    /// <summary>The fields as JSON members, each led by a comma, to follow other members of a summary object.</summary>
    public string ToJsonMembers() => string.Create(
        CultureInfo.InvariantCulture,
        $",\"logged_in\":{(logged_in ? "true" : "false")},\"user_id\":{user_id},\"level_passes\":{level_passes},\"claims\":{claims},\"money\":{money:0.00},\"gold\":{gold}");

    /// <summary>The fields by their summary names, in summary order.</summary>
    public IReadOnlyList<KeyValuePair<string, object>> Fields() =>
    [
        new("logged_in", logged_in),
        new("user_id", user_id),
        new("level_passes", level_passes),
        new("claims", claims),
        new("money", money),
        new("gold", gold),
    ];
}

/// <summary>The reward economy as the built-in player sees it: claim windows to tap, and the figures for its summary.</summary>
public static class Abroad2AutoPlay
{
    /// <summary>
    /// Taps the get button of an open claim window whose claim is not already on its way; true when it tapped.
    /// The player calls this between moves, as a person would claim an offer before playing on.
    /// </summary>
    public static bool TapClaimWindows(World world)
    {
        using var _ = world.MakeCurrent();
        var windows = GameUIManager.GetInstance();
        if (windows.GetUI<Abroad2GetMoneyWindow>() is not { claimPending: false } window || windows.IsHeld(window)
            || window.mCtrlBase is not Abroad2GetMoneyCtrl { getBtn: { } button } || !button.IsInteractable())
        {
            return false;
        }

        button.OnClick.Invoke();
        return true;
    }

    /// <summary>Taps on one claim window after which the player gives up on it (a claim that keeps failing).</summary>
    public const int TapsPerWindow = 3;

    /// <summary>
    /// What the player does about an open claim window: taps its get button, or waits while its claim is on
    /// the way. True while the window is being handled; false when there is none, or the player gave up on it
    /// after <see cref="TapsPerWindow"/> taps and may close it like any other panel.
    /// </summary>
    public static bool HandleClaimWindow(World world)
    {
        using var _ = world.MakeCurrent();
        var windows = GameUIManager.GetInstance();
        var window = windows.GetUI<Abroad2GetMoneyWindow>();

        // A window still waiting behind a panel is not seen yet: the panel is closed first.
        if (window is null || windows.IsHeld(window))
        {
            return false;
        }

        if (window.claimPending)
        {
            return true;
        }

        if (window.claimTaps >= TapsPerWindow)
        {
            return false;
        }

        return TapClaimWindows(world);
    }

    /// <summary>
    /// At the end of a run: lets requests still on their way finish and their replies be handled, for at most
    /// <paramref name="limit"/> of real time, so the summary and the server's ledger tell the same story.
    /// A lockstep world counts the limit on its own clock, so where the run ends does not depend on the machine.
    /// </summary>
    public static void FinishPending(World world, TimeSpan limit, TimeProvider realClock)
    {
        using var _ = world.MakeCurrent();
        if (world.Lockstep is not null)
        {
            realClock = world.Clock;
        }

        var started = realClock.GetTimestamp();
        var transport = HttpTransport.For(world);
        while (realClock.GetElapsedTime(started) < limit)
        {
            var idle = transport.WhenIdle();
            if (idle.IsCompleted && !NetworkManager.HasBufferedMessage() && world.Dispatcher.Count == 0)
            {
                return;
            }

            idle.Wait(TimeSpan.FromMilliseconds(10));
            world.Tick(World.FrameDelta);
        }
    }

    /// <summary>The economy's figures: the account, the level passes offered, the claims paid, the balances.</summary>
    public static EconomySummary Summary(World world)
    {
        using var _ = world.MakeCurrent();
        var manager = Abroad2Manager.Current;
        var login = manager?.gcLogin;
        return new EconomySummary(
            manager?.isLoginSuccess ?? false,
            CGBase.UserId,
            manager?.levelPassCount ?? 0,
            manager?.claimCount ?? 0,
            login is not null ? GCLoginBalances.Round2(login.sumCash) : GCLoginBalances.Round2(CGBase.GetPlayerMoney()),
            login?.currentGold ?? CGBase.GetPlayerGold());
    }
}
