/*
 * Adds an on/off switch to a component and tells World when it flips; the component counts as
 * active only if its object is active in the hierarchy too.
 */
namespace Gomoku.Engine;

public class Behaviour : Component
{
    [SerializeField]
    private bool _enabled = true;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            World.OnBehaviourEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && OwnerOrNull is { activeInHierarchy: true } && !IsDestroyed;

    /// <summary>
    /// Reads or writes the switch without notifying World, as Cloner needs while copying.
    /// </summary>
    internal bool EnabledField
    {
        get => _enabled;
        set => _enabled = value;
    }
}
