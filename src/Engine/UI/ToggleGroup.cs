/*
 * Tracks the toggles that registered with it. When one turns on, Toggle.Set calls NotifyToggleOn,
 * which turns the others off, with or without their events to match the change that caused it.
 */
namespace Gomoku.Engine.UI;

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : MonoBehaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool allowSwitchOff { get; set; }

    public bool AnyTogglesOn() => _toggles.Exists(static t => t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(static t => t.isOn).ToArray();

    public void SetAllTogglesOff()
    {
        // Works on a copy, because an event listener may disable a toggle and so remove it from
        // the list mid-loop.
        foreach (Toggle t in _toggles.ToArray())
        {
            t.isOn = false;
        }
    }

    internal void Register(Toggle t)
    {
        // Setting the group and OnEnable can both register the same toggle.
        if (!_toggles.Contains(t))
        {
            _toggles.Add(t);
        }
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        foreach (Toggle t in _toggles.ToArray())
        {
            if (!ReferenceEquals(t, on) && t.isOn)
            {
                if (notify)
                {
                    t.isOn = false;
                }
                else
                {
                    t.SetIsOnWithoutNotify(false);
                }
            }
        }
    }
}
