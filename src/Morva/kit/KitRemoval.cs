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

    /// <summary>
    /// True while content goes back to its pool (the scene is cleared or left) or the app is closing: that is no
    /// removal in play, so no goal completes and nothing spawns or pushes.
    /// </summary>
    public static bool LeavingPlay => ObjectPool.IsReturningObjects || (Morva.Engine.EngineContext.Current?.IsQuitting ?? false);
}
