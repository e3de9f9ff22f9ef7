using HexMerge.Engine.Input;
using HexMerge.Engine.Scene;

namespace HexMerge.Game.Puzzle.EndGame;

/// <summary>The hammer overlay's tap: hands the tile it covers to the hammer.</summary>
public sealed class HammerTap : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData)
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Tile>() is { } tile)
            {
                tile.clickHammer();
                return;
            }
        }
    }
}
