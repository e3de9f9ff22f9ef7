using HexMerge.Game.UI.Singleton;

namespace HexMerge.Game.Puzzle;

/// <summary>The puzzle's panels. Only the end of the game is reported so far; the panels themselves come later.</summary>
public sealed partial class UIManager : SingletonBehaviour<UIManager>
{
    /// <summary>How many times the lose panel was asked for.</summary>
    public int losePanelRequests { get; private set; }

    public void showLosePanel() => losePanelRequests++;
}
