using Morva.Engine;
using Morva.Engine.Scenes;

namespace Morva.Ui.Framework.Pooling;

/// <summary>Returning components to their pools without knowing the pools.</summary>
public static class PoolingMore
{
    /// <summary>
    /// Returns the component's pooled object (the component itself when it is one, else the handle on its object);
    /// a component without one is reported in the log and left as it is.
    /// </summary>
    public static void TryReturnToPool(this Component? o)
    {
        if (!o.IsAlive()) return;
        var pooled = o as IPooledObject ?? o.SceneObject.GetComponent<IPooledObject>();
        if (pooled is null)
        {
            Debug.LogError("no IPooledObject on " + o.Name + "!");
            return;
        }
        pooled.ReturnToPool();
    }
}
