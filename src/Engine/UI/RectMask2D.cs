namespace Gomoku.Engine.UI;

/// <summary>Clips the drawing and the pointer of everything below it to its rectangle.</summary>
public sealed class RectMask2D : MonoBehaviour
{
}
