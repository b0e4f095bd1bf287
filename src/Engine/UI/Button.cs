/*
 * Raises onClick when EventSystem reports a click, provided the button is still interactable at
 * that moment.
 */
namespace Gomoku.Engine.UI;

public sealed class Button : Selectable
{
    public ButtonClickedEvent onClick { get; private set; } = new();

    internal override void OnPointerClick()
    {
        if (IsInteractable())
        {
            onClick.Invoke();
        }
    }

    public sealed class ButtonClickedEvent : UnityEvent
    {
    }
}
