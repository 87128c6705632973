using Morva.Engine;
using Morva.Engine.Scenes;

namespace Morva.Ar.Triggers;

/// <summary>
/// What makes an authored object react: it raises <see cref="OnTriggered"/> for the behaviours registered with
/// it, once, or every time when it repeats.
/// </summary>
public abstract class IArTrigger : SceneComponent
{
    /// <summary>Whether the trigger re-arms after it fired; a trigger fires once otherwise.</summary>
    public bool isRepeating;

    private bool _fired;

    /// <summary>Raised when the trigger fires; the behaviours subscribe to it.</summary>
    public event Action? OnTriggered;

    /// <summary>Whether it was attached from a record's field (and so goes when its pool takes the object back).</summary>
    internal bool AttachedFromRecord { get; set; }

    /// <summary>Whether it fired and does not repeat: it stays silent for the rest of its object's life.</summary>
    public bool IsSpent => _fired && !isRepeating;

    /// <summary>Takes a field's settings; a setting of 0 or less (or not a number) keeps the trigger's own default.</summary>
    public abstract void initializeTrigger(float primaryValue, float secondaryValue, bool isRepeating);

    /// <summary>Marks the trigger fired and raises <see cref="OnTriggered"/>; one failing behaviour does not stop the rest.</summary>
    protected void Fire()
    {
        _fired = true;
        foreach (var handler in Delegate.EnumerateInvocationList(OnTriggered))
        {
            try { handler(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Whether a field's setting replaces a default; a negative one other than the unset -1, or one not finite, is logged.</summary>
    protected bool Overrides(float value, string setting)
    {
        if (float.IsFinite(value) && value > 0) return true;
        if (!float.IsFinite(value) || (value < 0 && value != -1f))
            Debug.LogWarning(GetType().Name + " on '" + Name + "': " + setting + " " + value + " is not usable; the default stays");
        return false;
    }

    internal void Unsubscribe(Action handler) => OnTriggered -= handler;

    internal void Subscribe(Action handler) => OnTriggered += handler;
}
