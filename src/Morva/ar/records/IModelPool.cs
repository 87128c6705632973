using Morva.Engine.Scenes;

namespace Morva.Ar.Records;

/// <summary>A pool of the objects that show records of one template; its object's name is the records' model identifier.</summary>
public interface IModelPool
{
    SceneObject SceneObject { get; }

    /// <summary>A free object, inactive (the caller activates it), or null.</summary>
    SceneObject? GetPooledObject();

    /// <summary>Takes an instance back: moved to the pool, made a child of it when asked, and deactivated.</summary>
    void returnObject(SceneObject instance, bool reParent);

    /// <summary>Takes back every instance that is in use.</summary>
    void returnAllObjects();
}
