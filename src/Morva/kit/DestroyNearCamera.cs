using System.Numerics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Removes its object once the main camera comes closer than a distance.</summary>
public class DestroyNearCamera : SceneComponent
{
    public float DestroyDistance = 1f;
    public bool PooledObject = true;

    protected override void Update()
    {
        var camera = Camera.Main;
        if (camera.IsAlive() && Vector3.Distance(camera.Transform.Position, Transform.Position) < DestroyDistance) DestroyThis();
    }

    public void DestroyThis() => KitRemoval.Remove(SceneObject, PooledObject);
}
