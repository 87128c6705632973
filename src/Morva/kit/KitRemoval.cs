using Morva.Ar;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>How a kit component removes its object: deactivated for a pool to reuse, else destroyed.</summary>
internal static class KitRemoval
{
    public static void Remove(SceneObject obj, bool pooled)
    {
        if (!obj.IsAlive()) return;
        if (pooled) obj.SetActive(false);
        else EngineObject.Destroy(obj);
    }

    /// <summary>True while content goes back to its pool: that is no removal in play.</summary>
    public static bool ReturningToPool => ObjectPool.IsReturningObjects;
}
