using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Morva.Engine.Physics;

/// <summary>A physics shape that knows the collider it was made for.</summary>
internal interface IColliderShape
{
    ColliderRecord Record { get; }
}

/// <summary>A primitive placed in its body's frame (collider offset, centre and axis).</summary>
internal sealed class ColliderShape(RigidBodyShape shape, JVector translation, JMatrix transform, ColliderRecord record)
    : TransformedShape(shape, translation, transform), IColliderShape
{
    public ColliderRecord Record { get; } = record;
}

/// <summary>One triangle of a static mesh collider.</summary>
internal sealed class ColliderTriangle(TriangleMesh mesh, int index, ColliderRecord record) : TriangleShape(mesh, index), IColliderShape
{
    public ColliderRecord Record { get; } = record;
}
