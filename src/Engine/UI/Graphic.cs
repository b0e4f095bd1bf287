namespace Gomoku.Engine.UI;

/// <summary>A drawable UI element placed by its object's layout node.</summary>
public abstract class Graphic : MonoBehaviour
{
    [SerializeField]
    private Color _color = Color.white;

    [SerializeField]
    private bool _raycastTarget;

    public Color color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>
    /// Whether the element catches the pointer. Images are off unless marked (a dialog's
    /// blocking background); texts never catch it unless marked.
    /// </summary>
    public virtual bool raycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    public RectTransform rectTransform => transform as RectTransform ?? throw new InvalidOperationException($"'{name}' has no layout node (RectTransform).");

    /// <summary>Multiplied into the colour by the widget that owns this graphic (hover, pressed, disabled).</summary>
    internal Color Tint { get; set; } = Color.white;

    /// <summary>Hidden by its owner (a toggle's check mark while off) without touching enabled.</summary>
    internal bool HiddenByOwner { get; set; }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        Color c = _color;
        c.a = alpha;
        _color = c;
    }

    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        _color = useAlpha ? targetColor : new Color(targetColor.r, targetColor.g, targetColor.b, _color.a);
    }

    public void SetAllDirty()
    {
    }
}
