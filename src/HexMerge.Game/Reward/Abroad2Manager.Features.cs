using HexMerge.Engine.Logging;
using HexMerge.Game.Features.Bubbles;
using HexMerge.Game.Net;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Reward;

/// <summary>The engagement features' side of the manager: the card window a bubble page opens, and the spins a table reply carries.</summary>
public sealed partial class Abroad2Manager
{
    /// <summary>Opens the reward card window on the page just received; an open one stays as it is.</summary>
    public void OpenBubbleWindow()
    {
        var ui = GameUIManager.GetInstance();
        if (ui.GetUI<Abroad2BubbleWindow>() is not null)
        {
            return;
        }

        if (ui.OpenUI<Abroad2BubbleWindow>() is null)
        {
            Log.Error("Abroad2Manager: the bubble window could not be opened");
        }
    }

    /// <summary>
    /// Spins left as a table reply says: the login's count goes stale when the server's day turns, and every
    /// table reply after the login carries the count of the server's today.
    /// </summary>
    private void TakeSpinsLeft(GCInitModel reply)
    {
        if (reply.surplusTurntableNum is { } left)
        {
            surplusTurntableNum = left;
        }
    }
}
