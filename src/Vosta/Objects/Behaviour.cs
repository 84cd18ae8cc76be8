namespace Vosta;

/// <summary>A component that can be enabled and disabled.</summary>
public class Behaviour : Component
{
    /// <summary>Creates a behaviour; the engine attaches it.</summary>
    protected Behaviour() { }

    /// <summary>Whether the behaviour is enabled. Turning it on or off on an object active in the hierarchy
    /// sends OnEnable or OnDisable during the call.</summary>
    public bool enabled
    {
        get { ThrowIfDestroyed(); return _enabledFlag; }
        set
        {
            ThrowIfDestroyed();
            if (_enabledFlag == value) return;
            _enabledFlag = value;
            Engine.Current?.Lifecycle.RefreshLive(this);
        }
    }

    /// <summary>True while enabled on an object active in the hierarchy (after OnEnable, before OnDisable).</summary>
    public bool isActiveAndEnabled => _live;
}
