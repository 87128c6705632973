using Morva.Engine.Scenes;

namespace Morva.Ar.Records;

/// <summary>A pool of the objects that show records of one template; its object's name is the records' model identifier.</summary>
public interface IModelPool
{
    SceneObject SceneObject { get; }

    /// <summary>A free object, inactive (the caller activates it), or null.</summary>
    SceneObject? GetPooledObject();
}
