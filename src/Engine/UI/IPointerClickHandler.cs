namespace Gomoku.Engine.UI;

/// <summary>A component that wants clicks on its object (which needs a pointer-catching graphic).</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
