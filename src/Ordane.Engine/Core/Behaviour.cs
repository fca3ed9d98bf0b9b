namespace Ordane.Engine;

/// <summary>A component that can be switched on and off.</summary>
public partial class Behaviour : Component
{
    private bool _enabled = true;

    public bool enabled
    {
        get
        {
            ThrowIfDestroyed();
            return _enabled;
        }
        set
        {
            ThrowIfDestroyed();
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            OnEnabledChanged();
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => IsAlive && _enabled && _gameObject!._activeInHierarchy;

    internal bool EnabledRaw
    {
        get => _enabled;
        set => _enabled = value;
    }

    internal virtual void OnEnabledChanged()
    {
    }
}