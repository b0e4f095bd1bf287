/*
 * Holds an on/off state that clicks and code change through Set, which updates the check mark,
 * then lets the group turn its other toggles off, and only then raises the toggle's own event.
 * Disabling a toggle takes it out of its group's list, so the group leaves it alone until it is
 * enabled again.
 */
namespace Gomoku.Engine.UI;

/// <summary>An on/off switch; its check mark picture shows while it is on.</summary>
public sealed class Toggle : Selectable
{
    [SerializeField]
    private bool _isOn;

    [SerializeField]
    private ToggleGroup? _group;

    public ToggleEvent onValueChanged { get; private set; } = new();

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? graphic { get; set; }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            // A disabled toggle joins later, in OnEnable.
            if (isActiveAndEnabled)
            {
                _group?.Register(this);
            }
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected override void OnEnable()
    {
        _group?.Register(this);
        ShowMark();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }

    internal override void OnPointerClick()
    {
        if (!IsInteractable())
        {
            return;
        }

        // A click can't turn off the lit toggle of a group that needs one on; setting isOn from
        // code still can.
        if (_isOn && _group is { allowSwitchOff: false })
        {
            return;
        }

        isOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            ShowMark();
            return;
        }

        _isOn = value;
        ShowMark();
        // Only switching on is reported, so the group's switching others off doesn't call back
        // into it.
        if (value)
        {
            _group?.NotifyToggleOn(this, notify);
        }

        if (notify)
        {
            onValueChanged.Invoke(value);
        }
    }

    private void ShowMark()
    {
        if (graphic is not null && !graphic.IsDestroyed)
        {
            graphic.HiddenByOwner = !_isOn;
        }
    }

    public sealed class ToggleEvent : UnityEvent<bool>
    {
    }
}
