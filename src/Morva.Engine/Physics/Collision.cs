namespace Morva.Engine.Physics;

/// <summary>A contact between two colliders, as seen by the object receiving the callback.</summary>
public class Collision
{
}
