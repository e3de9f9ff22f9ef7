using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Art;
using HexMerge.Game.Net;

namespace HexMerge.Game.Features.Turntable;

/// <summary>One sector of the wheel: the picture of the prize the server put there.</summary>
public sealed class Abroad2TurnItem : Behaviour
{
    public Image? icon;

    /// <summary>The server's prize name this sector shows; empty for a sector the table leaves out.</summary>
    public string prize { get; private set; } = "";

    /// <summary>Shows <paramref name="model"/>'s prize, or nothing for a sector without a model.</summary>
    public void Show(BTurntableModel? model)
    {
        prize = model?.icon ?? "";
        if (icon is null)
        {
            return;
        }

        icon.GameObject.SetActive(model is not null);
        if (model is not null)
        {
            icon.Sprite = EngagementArt.Prize(EngagementArt.PrizeFolder + model.icon);
        }
    }
}
