using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Ui.Framework.Pooling;

/// <summary>
/// A scene component that lives in a pool: it goes back by raising its own return event, so whoever holds it
/// need not know the pool it came from.
/// </summary>
public interface IPooledObject
{
    Guid PoolingId { get; set; }

    /// <summary>The scene object the pool hands out and parks.</summary>
    SceneObject SceneObject { get; }

    SubscribedEvent<OnPooledObjectReturn> OnPooledObjectReturn { get; }

    /// <summary>Called when the pool hands the object out (new or reused).</summary>
    void OnFreshFromPool();

    /// <summary>Ends the holder's use: the object goes back to its pool.</summary>
    void ReturnToPool();
}
