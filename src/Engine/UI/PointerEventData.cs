/*
 * Read-only details of a press or release, built by EventSystem and shared by the handlers it
 * notifies.
 */
namespace Gomoku.Engine.UI;

public sealed class PointerEventData
{
    public PointerEventData(Vector2 position, GameObject? pointerPress)
    {
        this.position = position;
        this.pointerPress = pointerPress;
    }

    /// <summary>Canvas pixels, origin bottom-left.</summary>
    public Vector2 position { get; }

    public GameObject? pointerPress { get; }
}
