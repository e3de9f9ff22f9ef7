using HexMerge.Engine;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Features;

/// <summary>
/// A feature window: its templates are registered as it loads, so it opens in any world, even one whose
/// host never registered them, and its controls are typed.
/// </summary>
public abstract class FeatureWindow<TCtrl> : WindowBase
    where TCtrl : UICtrlBase
{
    public TCtrl Controls => (TCtrl)mCtrlBase!;

    public override void StartLoad(string UIName, UIOpenWindowParameterBase? param)
    {
        FeatureUi.RegisterTemplates(World.Current);
        base.StartLoad(UIName, param);
    }
}
