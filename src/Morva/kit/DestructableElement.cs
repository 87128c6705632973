using System.Numerics;
using Morva.Engine;

namespace Morva.Kit;

/// <summary>Removes its object when tapped.</summary>
public class DestructableElement : InteractiveElement
{
    public bool PooledObject = true;

    /// <summary>Kept for templates; tapping always removes.</summary>
    public bool TouchDestroy = true;

    /// <summary>Kept for templates; looking never removes.</summary>
    public bool LookDestroy;

    public override void TouchElement(Vector3 interactPosition, Vector3 normal)
    {
        base.TouchElement(interactPosition, normal);
        Debug.Log("Touching element " + SceneObject);
        KitRemoval.Remove(SceneObject, PooledObject);
    }
}
