using System.Collections;
using Morva.Engine.Routines;

namespace Morva.Engine.Scenes;

/// <summary>Base of the app's scene components: lifecycle hooks, routines and delayed calls.</summary>
public abstract class SceneComponent : Behaviour
{
    internal List<Routine>? _routines;

    /// <summary>Starts a frame-stepped routine; it runs at once up to its first yield and ends with this component.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var scene = SceneObject.Scene ?? throw new InvalidOperationException("Routines need a component in a scene");
        if (!SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Routine cannot start: '{Name}' is inactive");
        return scene.Routines.Start(routine, this);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines is null) return;
        for (int i = _routines.Count - 1; i >= 0; i--) _routines[i].Stop();
    }

    /// <summary>Calls the parameterless method of this name after a delay in scaled seconds.</summary>
    public void Invoke(string method, float delaySeconds) => SceneObject.Scene?.Invokes.Add(this, method, delaySeconds, -1f);

    /// <summary>Calls the method after a delay, then every <paramref name="repeatSeconds"/>.</summary>
    public void InvokeRepeating(string method, float delaySeconds, float repeatSeconds) =>
        SceneObject.Scene?.Invokes.Add(this, method, delaySeconds, Math.Max(repeatSeconds, 0.0001f));

    public void CancelInvoke(string method) => SceneObject.Scene?.Invokes.Cancel(this, method);
    public void CancelInvoke() => SceneObject.Scene?.Invokes.Cancel(this, null);
    public bool IsInvoking(string method) => SceneObject.Scene?.Invokes.IsInvoking(this, method) ?? false;

    // Physics callbacks, delivered to every component of both objects by the physics world.
    protected internal virtual void OnCollisionEnter(Physics.Collision collision) { }
    protected internal virtual void OnCollisionStay(Physics.Collision collision) { }
    protected internal virtual void OnCollisionExit(Physics.Collision collision) { }
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnTriggerStay(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }
}
