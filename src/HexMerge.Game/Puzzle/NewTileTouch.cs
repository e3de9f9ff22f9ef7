using HexMerge.Engine.Input;
using HexMerge.Engine.Scene;

namespace HexMerge.Game.Puzzle;

/// <summary>The piece's touch area: hands the pointer's press, release and click to the piece's input.</summary>
public sealed class NewTileTouch : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public void OnPointerDown(PointerEventData eventData) => MoveManager.Instance.F_PressNewTileDown();

    public void OnPointerUp(PointerEventData eventData) => MoveManager.Instance.F_PressNewTileUp();

    public void OnPointerClick(PointerEventData eventData) => MoveManager.Instance.rotateBirth();
}
