using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Morva.Engine.Physics;

/// <summary>A physics shape that knows the collider it was made for.</summary>
internal interface IColliderShape
{
    ColliderRecord Record { get; }
    /// <summary>Takes part in contacts only, not in queries.</summary>
    bool ContactOnly { get; }
    /// <summary>Answers queries only; takes no part in contacts.</summary>
    bool QueryOnly { get; }
}

/// <summary>A primitive placed in its body's frame (collider offset, centre and axis).</summary>
internal sealed class ColliderShape(RigidBodyShape shape, JVector translation, JMatrix transform, ColliderRecord record)
    : TransformedShape(shape, translation, transform), IColliderShape
{
    public ColliderRecord Record { get; } = record;
    public bool ContactOnly { get; init; }
    public bool QueryOnly => false;
}

/// <summary>One triangle of a static mesh collider.</summary>
internal sealed class ColliderTriangle(TriangleMesh mesh, int index, ColliderRecord record) : TriangleShape(mesh, index), IColliderShape
{
    public ColliderRecord Record { get; } = record;
    public bool ContactOnly => false;
    public bool QueryOnly { get; init; }
}
