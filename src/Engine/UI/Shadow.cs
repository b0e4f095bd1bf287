namespace Gomoku.Engine.UI;

/// <summary>Draws a copy of the object's text or picture behind it, moved by <see cref="effectDistance"/> canvas pixels.</summary>
public class Shadow : MonoBehaviour
{
    public Color effectColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>Offset in canvas pixels (x right, y up).</summary>
    public Vector2 effectDistance { get; set; } = new(1f, -1f);

    public bool useGraphicAlpha { get; set; } = true;

    /// <summary>The offsets the copies are drawn at.</summary>
    internal virtual IEnumerable<Vector2> Offsets()
    {
        yield return effectDistance;
    }
}
