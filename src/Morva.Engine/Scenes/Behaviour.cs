/*
 * Gives a component an on/off flag and lets the scene run its enable or disable hook when that
 * flag changes.
 */
namespace Morva.Engine.Scenes;

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    [Serialized] private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Before Awake this changes nothing live; the scene reads the flag afterwards.
            SceneObjectOrNull?.Scene?.RefreshLive(this);
        }
    }

    internal override bool WantsEnabled => _enabled;

    public bool IsActiveAndEnabled => _enabled && !_destroyed && (SceneObjectOrNull?.ActiveInHierarchy ?? false);
}
