using Morva.Engine.Scenes;

namespace Morva.Engine.Physics;

/// <summary>Base of every collider shape.</summary>
public abstract class Collider : Component
{
}
