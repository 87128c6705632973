using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Ui.Framework.Pooling;

/// <summary>The plain pooled-object handle: activates its object when handed out and raises its return event when done.</summary>
public class PooledBehaviour : SceneComponent, IPooledObject
{
    // not copied with the object: every instance gets its own event, the pool subscribes to each
    private readonly SubscribedEvent<OnPooledObjectReturn> _onPooledObjectReturn = new();

    public virtual Guid PoolingId { get; set; }

    public virtual SubscribedEvent<OnPooledObjectReturn> OnPooledObjectReturn => _onPooledObjectReturn;

    public virtual void OnFreshFromPool() => SceneObject.SetActive(true);

    public virtual void ReturnToPool() => _onPooledObjectReturn.Invoke(new OnPooledObjectReturn(this));

    /// <summary>The object this handle belongs to.</summary>
    public SceneObject GetSceneObject() => SceneObject;
}
