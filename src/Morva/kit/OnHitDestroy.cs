using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Removes its object when hit: by a ray whose sender is on the mask, or else by a contact with an object on it.</summary>
public class OnHitDestroy : SceneComponent
{
    public bool RaycastDestroy;
    public bool ObjectPooled;
    public LayerMask hitMask = LayerMask.Everything;

    public void OnRaycastHit(RaycastHitInfo info)
    {
        if (RaycastDestroy && info.Sender.IsAlive() && hitMask.Contains(info.Sender.Layer)) KitRemoval.Remove(SceneObject, ObjectPooled);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!RaycastDestroy && hitMask.Contains(collision.SceneObject.Layer)) KitRemoval.Remove(SceneObject, ObjectPooled);
    }
}
