/*
 * Gives components an on/off flag; Lifecycle is told only after a real change is stored, and
 * destroyed components ignore the setter.
 */
namespace Engine;

/// <summary>A component that can be switched on and off.</summary>
public class Behaviour : Component
{
    internal bool _enabled = true;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || _destroyed) return;
            _enabled = value;
            Lifecycle.OnEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _activeAndEnabled;

    internal override bool IsEnabledFlag => _enabled;
}
