/*
 * Receives presses when its object is the nearest down handler.
 */
namespace Gomoku.Engine.UI;

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
