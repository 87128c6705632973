using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>Fires its event when something on its mask starts touching it, or (when asked) hits it with a ray.</summary>
public class OnCollideEvent : SceneComponent
{
    public LayerMask triggerMask = LayerMask.Everything;
    public UiEvent Trigger = new();
    public bool RaycastCollide = true;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (triggerMask.Contains(collision.SceneObject.Layer)) Trigger.Invoke();
    }

    public void OnRaycastHit(RaycastHitInfo info)
    {
        if (RaycastCollide && info.Sender.IsAlive() && triggerMask.Contains(info.Sender.Layer)) Trigger.Invoke();
    }
}
