namespace Gomoku.Engine.UI;

/// <summary>
/// Marks the root of a user interface. Every layout node whose parent is not a layout node
/// is laid out over the whole 1280 × 720 canvas; this component is optional and only names it.
/// </summary>
public sealed class Canvas : MonoBehaviour
{
    public int sortingOrder { get; set; }

    public Camera? worldCamera { get; set; }
}
