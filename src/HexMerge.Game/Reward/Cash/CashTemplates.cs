/*
 * Links the template path of each withdrawal window to the method that builds its node tree, for
 * one world at a time.
 */
using HexMerge.Engine;
using HexMerge.Engine.Scene;

namespace HexMerge.Game.Reward.Cash;

/// <summary>Registers the templates of the withdrawal windows, unless a host brought its own.</summary>
public static class CashTemplates
{
    public static void Register(World world)
    {
        // The money and coin pages share one builder and differ only in root name and the gold
        // flag.
        Add(world, Abroad2MoneyCashWindow.TemplatePath, (w, p) => CashPageCtrl.Build(w, p, nameof(Abroad2MoneyCashWindow), gold: false));
        Add(world, Abroad2CoinCashWindow.TemplatePath, (w, p) => CashPageCtrl.Build(w, p, nameof(Abroad2CoinCashWindow), gold: true));
        Add(world, Abroad2CashOrderWindow.TemplatePath, CashOrderCtrl.Build);
        Add(world, Abroad2TrueCashOrderWindow.TemplatePath, TrueCashOrderCtrl.Build);
        Add(world, Abroad2CashWindow.TemplatePath, CashProgressCtrl.Build);
        Add(world, Abroad2HelpWindow.TemplatePath, CashHelpCtrl.Build);
    }

    private static void Add(World world, string path, Func<World, Transform?, GameObject> build)
    {
        // A template already registered under the path is kept, so a host's own must be registered
        // first.
        world.Templates.RegisterIfMissing(path, (w, parent) => build(w, parent));
    }
}
