using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Marks an object whose contacts count for another.</summary>
public class TransferCollision : SceneComponent
{
}
