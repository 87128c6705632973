using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Removes its object once it is farther than a distance from a reference object (never without one).</summary>
public class DistanceDestroy : SceneComponent
{
    public float DestroyDistance = 30f;
    public SceneObject? reference;

    /// <summary>Deactivate rather than destroy.</summary>
    public bool DisableInstead;

    protected override void FixedUpdate()
    {
        if (!reference.IsAlive()) return;
        if (Vector3.DistanceSquared(reference.Transform.Position, Transform.Position) > DestroyDistance * DestroyDistance)
            KitRemoval.Remove(SceneObject, DisableInstead);
    }
}
