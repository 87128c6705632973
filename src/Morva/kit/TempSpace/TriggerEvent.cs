using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit.TempSpace;

/// <summary>The entry-only trigger relay: fires its event when an object on its mask enters its trigger volume.</summary>
public class TriggerEvent : SceneComponent
{
    public LayerMask triggerMask = LayerMask.Everything;
    public UiEvent TriggerEnterEvent = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggerMask.Contains(other.SceneObject.Layer)) TriggerEnterEvent.Invoke();
    }
}
