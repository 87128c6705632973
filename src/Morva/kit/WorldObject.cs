using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Lists its object in the <see cref="World"/> registry under its type string while it is in play.</summary>
public class WorldObject : SceneComponent
{
    public string ObjectType = "Default";

    /// <summary>The list the object joined.</summary>
    [NonSerialized] public WorldObjectList? ObjectList;

    /// <summary>Reused by deactivating and reactivating rather than destroyed: listed while enabled.</summary>
    public bool PooledObject;

    protected override void Start()
    {
        if (!PooledObject) ObjectList = World.AddToWorld(ObjectType, SceneObject);
    }

    protected override void OnEnable()
    {
        if (PooledObject) ObjectList = World.AddToWorld(ObjectType, SceneObject);
    }

    protected override void OnDisable()
    {
        if (PooledObject && ObjectList is not null) World.RemoveFromWorld(ObjectType, SceneObject);
    }

    protected override void OnDestroy()
    {
        if (ObjectList is not null) World.RemoveFromWorld(ObjectType, SceneObject);
    }
}
