using HexMerge.Engine.Input;

namespace HexMerge.Engine.UI;

/// <summary>
/// A clickable control. Put it on an object whose <see cref="Image"/> is a raycast target; a click
/// (press and release over it without a drag) calls <see cref="OnClick"/>.
/// </summary>
public sealed class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            BeginPress();
        }
    }

    public void OnPointerUp(PointerEventData eventData) => EndPress();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}
