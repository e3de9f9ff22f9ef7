using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Features.Turntable;

/// <summary>The lucky wheel's entry on the game screen: its button opens the wheel window.</summary>
public sealed class Abroad2TurnPlane : Behaviour
{
    public Button? mainBtn;

    public void Setup(Button button)
    {
        mainBtn = button;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(Open);
    }

    public static void Open()
    {
        FeatureUi.Click();
        GameUIManager.GetInstance().OpenUI<Abroad2TurnTableWindow>();
    }
}
