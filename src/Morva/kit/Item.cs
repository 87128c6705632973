using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Something a content object carries and that has an owner (the creature or player using it).</summary>
public class Item : SceneComponent
{
    public SceneObject? Owner;

    public virtual void SetOwner(SceneObject? owner) => Owner = owner;
}
