/*
 * Stages a named screen with made-up client data and, for moving states, stops the game at a
 * chosen instant. Prepare queues a callback that adds a Runner object once the first scene is up.
 * The Runner polls on each update until the login data is there, calls Show once to fill the
 * manager and open the window, then on later updates waits for the moment its name asks for and
 * calls Freeze.
 */
using HexMerge.Engine;
using HexMerge.Engine.Scene;
using HexMerge.Game;
using HexMerge.Game.Features.Bubbles;
using HexMerge.Game.Features.Phone;
using HexMerge.Game.Features.Turntable;
using HexMerge.Game.Net;
using HexMerge.Game.Reward;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Desktop.Hosting;

/// <summary>
/// Shows the wheel, the reward cards or the phone prize in a fixed state once the economy has logged in, for
/// looking at them and for the pictures in docs/: <c>--open Preview/NAME</c> with NAME one of <see cref="Names"/>.
/// The state is scripted on the client only (spins, cards, the phone record); nothing is sent for it. Moving
/// states are caught by stopping the game clock at the moment shown.
/// </summary>
public static class FeaturePreview
{
    /// <summary>
    /// The spelling matters: Show picks its branch by the "wheel" or "bubbles" prefix, and takes
    /// the phone step from the last character.
    /// </summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "wheel", "wheel_spinning", "wheel_landed", "bubbles", "bubbles_down", "bubbles_open",
        "phone_step0", "phone_step1", "phone_step2", "phone_step3", "phone_done", "phone_order",
    ];

    /// <summary>Arranges the preview named <paramref name="name"/> (one of <see cref="Names"/>).</summary>
    public static void Prepare(World world, string name)
    {
        GameApp.AfterFirstScene(world).Add(nameof(FeaturePreview), () =>
        {
            var go = new GameObject(world, "FeaturePreview");
            go.AddComponent<Runner>().name = name;
        });
    }

    private sealed class Runner : Behaviour
    {
        public string name = "";
        private bool shown;
        private double shownAt;

        protected override void Update()
        {
            if (!shown)
            {
                // Show writes through gcLogin without a null check, so nothing is staged until
                // login has succeeded, the cash page has entries and gcLogin is set.
                if (Abroad2Manager.Current is not { isLoginSuccess: true, cashPage.Count: > 0 } m || m.gcLogin is null)
                {
                    return;
                }

                // Set before the call, so Show runs only once even if it throws.
                shown = true;
                shownAt = World.Time.UnscaledTime;
                Show(m, name);
                return;
            }

            var ui = GameUIManager.GetInstance();
            var since = World.Time.UnscaledTime - shownAt;
            // Names without a case here, such as "wheel" or "phone_step0", match nothing and keep
            // running. The limits are lower bounds because an update rarely lands on the exact
            // time.
            switch (name)
            {
                case "wheel_spinning" when ui.GetUI<Abroad2TurnTableWindow>() is { isStart: true, rotateTimer: >= 1.1f }:
                case "wheel_landed" when ui.GetUI<Abroad2TurnTableWindow>() is { isStart: true, rotateTimer: >= 2.97f }:
                case "bubbles" when since >= 0.5:
                case "bubbles_down" when since >= 3.5:
                    Freeze();
                    break;
                // The card at index 1 is the one turned over, hence the wait for at least two
                // cards.
                case "bubbles_open" when since >= 3.5 && ui.GetUI<Abroad2BubbleWindow>() is { } cards && cards.cards.Count > 1:
                    var card = cards.cards[1];
                    if (card.status != 1)
                    {
                        card.StartSequence(card.FaceUp());
                        Abroad2Manager.Current?.setBubbleModel(new BubbleModel { id = card.id, type = card.type, amount = card.amountNum, status = 1 });
                        // Backdating by 100 s restarts the wait without another field: a card
                        // turned at 10 s sets shownAt to -90, so since reaches 101 at 11 s, one
                        // second after the turn.
                        shownAt = World.Time.UnscaledTime - 100;
                    }
                    else if (since >= 101)
                    {
                        Freeze();
                    }

                    break;
            }
        }

        private void Freeze()
        {
            World.Time.TimeScale = 0;
            Enabled = false;
        }
    }

    private static void Show(Abroad2Manager m, string name)
    {
        var ui = GameUIManager.GetInstance();
        if (name.StartsWith("wheel", StringComparison.Ordinal))
        {
            m.gcLogin!.bMaxTurntableNum = 10;
            m.surplusTurntableNum = 7;
            m.turnExtras = [new BTurnTableExtra { id = 3, reward = 0.2 }, new BTurnTableExtra { id = 6, reward = 0.5 }, new BTurnTableExtra { id = 10, reward = 1 }];
            var wheel = ui.OpenUI<Abroad2TurnTableWindow>();
            // Both moving wheel names get the same scripted answer, one spin fewer than the 7 set
            // above; they differ only in when Update freezes them.
            if (wheel is not null && name != "wheel")
            {
                wheel.OnSpinAnswer(new GCTurnTable { areaId = 4, bonusType = 0, bonusNum = 1000, surplusTurntableNum = 6 });
            }

            return;
        }

        if (name.StartsWith("bubbles", StringComparison.Ordinal))
        {
            m.bubblePage =
            [
                new BubbleModel { id = 1, type = 1, amount = 0.05 },
                new BubbleModel { id = 2, type = 2, amount = 100 },
                new BubbleModel { id = 3, type = 1, amount = 0.1 },
                new BubbleModel { id = 4, type = 2, amount = 300 },
                new BubbleModel { id = 5, type = 1, amount = 0.02 },
                new BubbleModel { id = 6, type = 2, amount = 50 },
            ];
            m.OpenBubbleWindow();
            return;
        }

        // Handled before the step is worked out, since the final 'r' would give 'r' - '0' = 66.
        if (name == "phone_order")
        {
            var order = ui.OpenUI<Abroad2PhoneOrderWindow>();
            order?.Controls.addr?.SetTextWithoutNotify("12 Harbour Road, Springfield");
            order?.Controls.name?.SetTextWithoutNotify("Alex Morgan");
            return;
        }

        // "phone_step2" gives '2' - '0' = 2, while "phone_done" shares step 3.
        var step = name == "phone_done" ? 3 : name[^1] - '0';
        var template = m.BPhoneTemplate;
        // Falls back to 0 when there is no template or its list is too short for the step.
        var ads = template?.ad is { } list && step < list.Count ? list[step] : 0;
        m.phoneRanking = 37;
        // The ad count is two below the template's, never negative: 5 gives 3, 1 gives 0. The
        // surplus comes to 8091, written as hours, minutes and seconds.
        m.setPhoneModel(new LoopDownModel
        {
            id = step,
            ad = name == "phone_done" ? 0 : Math.Max(0, ads - 2),
            st = step == 0 ? 0 : 1,
            surplus = 2 * 3600 + 14 * 60 + 51,
            type = name == "phone_done" ? 3 : 1,
        });
        m.InitPhoneDownTime();
        ui.OpenUI<Abroad2PhoneWindow>();
    }
}
