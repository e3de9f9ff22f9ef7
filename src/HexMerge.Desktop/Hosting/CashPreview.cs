/*
 * Turns a request of the form Preview/NAME into one withdrawal window opened in a made-up state.
 * Prepare sorts the name: those known to the feature or service previews go to them, and its own
 * are queued as a Runner object for after the first scene. The Runner polls in Update until the
 * manager is logged in and its option page is filled, then calls Show once. Show puts balances and
 * orders straight onto the Abroad2Manager and opens the window that goes with the name.
 */
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Game;
using HexMerge.Game.Net;
using HexMerge.Game.Reward;
using HexMerge.Game.Reward.Cash;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Desktop.Hosting;

/// <summary>
/// Shows one withdrawal window in a fixed state once the economy has logged in, for looking at it and for
/// the pictures in docs/: <c>--open Preview/NAME</c> with NAME one of <see cref="Names"/>. The state is
/// scripted on the client only (balances, orders); nothing is sent for it.
/// </summary>
public static class CashPreview
{
    public const string Prefix = "Preview/";

    /// <summary>
    /// Show has a case for some of these names and sends the rest (the steps, failed, accepted) to
    /// its default branch. A name added here without a case lands there too and shows up as an
    /// order at its last step.
    /// </summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "money", "coin", "account", "payee_wallet", "payee_bank", "step0", "step1", "step2", "step3", "step4", "failed", "accepted", "help",
    ];

    /// <summary>
    /// Arranges the preview (this one, a <see cref="FeaturePreview"/> or a <see cref="ServicePreview"/>) when
    /// <paramref name="open"/> asks for one; false otherwise.
    /// </summary>
    public static bool Prepare(World world, string? open)
    {
        if (open is null || !open.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return false;
        }

        var name = open[Prefix.Length..];
        if (FeaturePreview.Names.Contains(name))
        {
            FeaturePreview.Prepare(world, name);
            return true;
        }

        if (ServicePreview.Names.Contains(name))
        {
            ServicePreview.Prepare(world, name);
            return true;
        }

        if (!Names.Contains(name))
        {
            // A mistyped name still returns true: the request was for a preview, so the caller
            // must not take it for something else to open.
            Log.Error("preview: no preview named '" + name + "'; try one of " + string.Join(", ", Names.Concat(ServicePreview.Names)));
            return true;
        }

        GameApp.AfterFirstScene(world).Add(nameof(CashPreview), () =>
        {
            var go = new GameObject(world, "CashPreview");
            // The name is set after AddComponent returns, so the Runner may read it in Update but
            // not while it is being added.
            go.AddComponent<Runner>().name = name;
        });
        return true;
    }

    private sealed class Runner : Behaviour
    {
        public string name = "";
        private bool done;

        protected override void Update()
        {
            // Login and the option page arrive some frames after the scene, hence a check on every
            // update instead of one at the start. The gcLogin test is what lets Show use it
            // without a null check.
            if (done || Abroad2Manager.Current is not { isLoginSuccess: true, cashPage.Count: > 0 } m || m.gcLogin is null)
            {
                return;
            }

            // Set before Show, so that a throw in there does not run the whole setup again on the
            // next update.
            done = true;
            Show(m, name);
        }
    }

    private static void Show(Abroad2Manager m, string name)
    {
        var login = m.gcLogin!;
        login.SetCurrentMoney(62.5, true, false);
        login.SetCurrentGold(1_250_000, true, false);
        var money = m.cashMoneyPage;
        var ui = GameUIManager.GetInstance();
        switch (name)
        {
            case "money":
                // The window gets one order in progress for the second option and one of type 4
                // for the first. The latter goes into both lists, and cashMoneyPage needs at least
                // two entries.
                m.cashModels = [new LoopDownModel { cashId = money[1].cashId, id = 1, ad = 2, st = 1, surplus = 5000, type = 0 }];
                m.trueModels = [new LoopDownModel { cashId = money[0].cashId, id = 0, type = 4 }];
                m.cashModels.Add(m.trueModels[0]);
                ui.OpenUI<Abroad2MoneyCashWindow>();
                break;
            case "coin":
                ui.OpenUI<Abroad2CoinCashWindow>();
                break;
            case "account":
                m.currCashModel = m.cashGoldPage[0];
                ui.OpenUI<Abroad2CashOrderWindow>();
                break;
            case "payee_wallet":
            case "payee_bank":
                m.currCashModel = money[0];
                var payee = ui.OpenUI<Abroad2TrueCashOrderWindow>();
                var wallet = name == "payee_wallet";
                // The comparison flips with the name: payee_wallet takes the first method whose
                // account is not "1", payee_bank the first whose account is "1". When none fits,
                // the first method stands in, so openPayPage must not be empty.
                var method = m.openPayPage.FirstOrDefault(p => (p.account == "1") != wallet) ?? m.openPayPage[0];
                payee?.Choose(method.id);
                payee?.Row(Abroad2TrueCashOrderWindow.NameRow)?.SetTextWithoutNotify("Alex Morgan");
                if (wallet)
                {
                    payee?.Row(Abroad2TrueCashOrderWindow.PhoneRow)?.SetTextWithoutNotify("555 0100 200");
                }

                break;
            case "help":
                ui.OpenUI<Abroad2HelpWindow>();
                break;
            default:
                var option = money[1];
                var template = m.BCashLoopTemplate.GetValueOrDefault(option.cashId);
                // The step is the single digit after "step", so "step3" gives 3. For failed and
                // accepted it is the last index of the template's ad list (5 entries give 4), or 0
                // without a template or list.
                var step = name.StartsWith("step", StringComparison.Ordinal) ? name[4] - '0' : template?.ad?.Count - 1 ?? 0;
                // A step past the end of the list counts as 0 ads. The order then stands two ads
                // short of the step's figure, never below zero: 5 becomes 3, and 1 becomes 0.
                var ads = template?.ad is { } list && step < list.Count ? list[step] : 0;
                var order = new LoopDownModel
                {
                    cashId = option.cashId,
                    id = step,
                    ad = Math.Max(0, ads - 2),
                    st = 1,
                    surplus = 3 * 3600 + 25 * 60 + 9,
                    type = name == "failed" ? 2 : name == "accepted" ? 4 : 0,
                };
                // The order is registered, made the current one and its countdown set up before
                // the window opens. Its surplus of 3 h 25 min 9 s comes to 12309 seconds.
                m.ApplyOrder(order);
                m.setCashModel(order);
                m.InitCashDownTime();
                ui.OpenUI<Abroad2CashWindow>();
                break;
        }
    }
}
