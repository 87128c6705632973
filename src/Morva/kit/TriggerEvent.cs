/*
 * Relays the physics trigger callbacks as events when the layer of the entering, staying or
 * leaving collider's object is in the mask. The events are invoked without arguments, so listeners
 * aren't told which object it was.
 */
using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>Fires its events as objects on its mask enter, stay in and leave its trigger volume.</summary>
public class TriggerEvent : SceneComponent
{
    public LayerMask triggerMask = LayerMask.Everything;
    public UiEvent TriggerEnterEvent = new();
    public UiEvent TriggerStayEvent = new();
    public UiEvent TriggerExitEvent = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggerMask.Contains(other.SceneObject.Layer)) TriggerEnterEvent.Invoke();
    }

    protected override void OnTriggerStay(Collider other)
    {
        // The stay event needs a persistent listener count above zero; enter and exit have no such
        // condition.
        if (TriggerStayEvent.PersistentListenerCount == 0) return;
        if (triggerMask.Contains(other.SceneObject.Layer)) TriggerStayEvent.Invoke();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (triggerMask.Contains(other.SceneObject.Layer)) TriggerExitEvent.Invoke();
    }
}
