using HexMerge.Engine.Input;
using HexMerge.Engine.Scene;

namespace HexMerge.Game.Puzzle;

/// <summary>The piece's touch area: hands the pointer's press, release and click to the piece's input.</summary>
public sealed class NewTileTouch : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public void OnPointerDown(PointerEventData eventData) => MoveManager.Instance.F_PressNewTileDown();

    public void OnPointerUp(PointerEventData eventData)
    {
        var move = MoveManager.Instance;
        var draggedPiece = move.isPress;
        move.F_PressNewTileUp();

        // Whether this was a tap is the piece's call (0.2 s or 30 units), not the pointer's finer threshold:
        // a press that wobbled a few units still turns the piece, a dropped piece never does.
        eventData.EligibleForClick = !draggedPiece;
    }

    public void OnPointerClick(PointerEventData eventData) => MoveManager.Instance.rotateBirth();
}
