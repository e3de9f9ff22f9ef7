using HexMerge.Engine.Scene;
using HexMerge.Engine.Tweens;
using HexMerge.Engine.UI;
using HexMerge.Game.Net;
using HexMerge.Game.Reward;

namespace HexMerge.Game.Features.Phone;

/// <summary>The phone prize entry: a button that wobbles now and then; a tap asks the server for the campaign's progress, whose answer opens the window.</summary>
public sealed class Abroad2PhonePlane : Behaviour
{
    public Button? mainBtn;

    /// <summary>Progress queries sent by taps.</summary>
    public int queries { get; private set; }

    public void Setup(Button button)
    {
        mainBtn = button;
        var t = button.Transform;
        float[] angles = [-30, 15, -30, 15, -30, 15, -11];
        var wobble = t.RotateTo(angles[0], 0.05f).Then(t.RotateTo(angles[1], 0.05f));
        foreach (var a in angles.Skip(2))
        {
            wobble = wobble.Then(t.RotateTo(a, 0.05f));
        }

        wobble.ThenWait(1f).SetLoops(-1, LoopType.Yoyo);
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(Query);
    }

    /// <summary>
    /// Asks for the progress record (operation 5). Before the first record exists there is no step to name,
    /// so the query names step 0, which the server also takes to start the campaign.
    /// </summary>
    public void Query()
    {
        queries++;
        FeatureUi.Click();
        SendQuery();
    }

    public static void SendQuery() => CGBCash.sendStatic(5, "", Abroad2Manager.Current?.phoneModel?.id ?? 0, "", "", "", null);
}
