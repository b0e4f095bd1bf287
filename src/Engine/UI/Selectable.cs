/*
 * Keeps the hover and press state that EventSystem reports through SetPointerState and turns it
 * into a tint on the target graphic. Changes of state, graphic or interactable flag lead to
 * RefreshTint. Derived widgets override the empty pointer hooks, which EventSystem calls for
 * press, drag, click and loss of selection.
 */
namespace Gomoku.Engine.UI;

/// <summary>Base of the interactive widgets: they catch the pointer over their rectangle and tint their picture.</summary>
public abstract class Selectable : MonoBehaviour
{
    [SerializeField]
    private bool _interactable = true;

    [SerializeField]
    private Graphic? _targetGraphic;

    public bool interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            RefreshTint();
        }
    }

    /// <summary>The picture tinted on hover and press; the object's own graphic when not set.</summary>
    public Graphic? targetGraphic
    {
        get => _targetGraphic;
        set
        {
            _targetGraphic = value;
            RefreshTint();
        }
    }

    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    internal bool IsHovered { get; private set; }

    internal bool IsPressed { get; private set; }

    /// <summary>Interactable here and not switched off by a group above.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !isActiveAndEnabled)
        {
            return false;
        }

        // The climb starts at the widget's own object, and one enabled, non-interactable group
        // anywhere on the way up is enough to refuse.
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            CanvasGroup? g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && g.enabled && !g.interactable)
            {
                return false;
            }
        }

        return true;
    }

    public void Select() => EventSystem.SetSelected(this);

    protected override void Awake()
    {
        // A graphic assigned earlier is kept; only an unset one is looked up on the same object.
        _targetGraphic ??= GetComponent<Graphic>();
        RefreshTint();
    }

    protected override void OnDisable()
    {
        // Cleared so that a widget disabled under the pointer does not come back still looking
        // hovered or pressed.
        IsHovered = false;
        IsPressed = false;
        RefreshTint();
    }

    internal void SetPointerState(bool hovered, bool pressed)
    {
        if (IsHovered == hovered && IsPressed == pressed)
        {
            return;
        }

        IsHovered = hovered;
        IsPressed = pressed;
        RefreshTint();
    }

    internal virtual void OnPointerDown(Vector2 point)
    {
    }

    internal virtual void OnDrag(Vector2 point)
    {
    }

    internal virtual void OnPointerClick()
    {
    }

    internal virtual void OnDeselect()
    {
    }

    internal void RefreshTint()
    {
        if (_targetGraphic is null || _targetGraphic.IsDestroyed)
        {
            return;
        }

        ColorBlock c = colors;
        // Disabled outranks pressed, and pressed outranks hovered, so a held widget keeps its
        // pressed tint after the pointer slides off.
        _targetGraphic.Tint = !_interactable ? c.disabledColor : IsPressed ? c.pressedColor : IsHovered ? c.highlightedColor : c.normalColor;
    }
}
