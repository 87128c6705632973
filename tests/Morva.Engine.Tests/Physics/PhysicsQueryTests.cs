/*
 * Checks the physics queries: rays, swept shapes, overlaps, closest points and bounds, and how
 * layer masks and trigger choices filter them. Each test creates a host first and then builds a
 * small scene, often the shared row of three boxes, and most query it without stepping. Expected
 * distances follow from box faces lying half a size from the centre, less the radius or half
 * extent of the swept shape.
 */
using System.Numerics;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using static Morva.Engine.Tests.Physics.PhysicsTestScene;
using P = Morva.Engine.Physics.Physics;

namespace Morva.Engine.Tests.Physics;

/// <summary>
/// The query settings and the engine are static. Sharing one xUnit collection keeps these classes
/// from running in parallel and disturbing each other.
/// </summary>
[Collection("Engine")]
public class PhysicsQueryTests
{
    /// <summary>Along +z: a trigger at z=2 (layer 0), a box at z=4 on layer 9, a box at z=6 on layer 0.</summary>
    private static void Row()
    {
        // The colliders keep their default size of 1, so the faces towards the origin lie at z =
        // 1.5, 3.5 and 5.5.
        var trigger = new SceneObject("Trigger");
        trigger.Transform.Position = new Vector3(0, 0, 2);
        trigger.AddComponent<BoxCollider>().IsTrigger = true;
        var near = new SceneObject("Layer9");
        near.Transform.Position = new Vector3(0, 0, 4);
        near.Layer = 9;
        near.AddComponent<BoxCollider>();
        var far = new SceneObject("Default");
        far.Transform.Position = new Vector3(0, 0, 6);
        far.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// The distance column is the z of the face that is hit. The ray starts at z = -1, so the
    /// reported distance is 1 more: 2.5 for the trigger. A mask of ~(1 &lt;&lt; 9) leaves out layer
    /// 9 only, and 1 &lt;&lt; 12 matches nothing in the row.
    /// </summary>
    [Theory]
    [InlineData(~0, QueryTriggerInteraction.Collide, "Trigger", 1.5f)]
    [InlineData(~0, QueryTriggerInteraction.Ignore, "Layer9", 3.5f)]
    [InlineData(~(1 << 9), QueryTriggerInteraction.Ignore, "Default", 5.5f)]
    [InlineData(1 << 9, QueryTriggerInteraction.Collide, "Layer9", 3.5f)]
    [InlineData(1 << 12, QueryTriggerInteraction.Collide, null, 0f)]
    public void RaycastRespectsLayerMasksAndTriggerChoice(int mask, QueryTriggerInteraction triggers, string? expected, float distance)
    {
        using var host = Host();
        Row();
        bool hit = P.Raycast(new Vector3(0, 0, -1), Vector3.UnitZ, out var info, 100f, mask, triggers);
        Assert.Equal(expected is not null, hit);
        if (!hit) return;
        Assert.Equal(expected, info.Collider.Name);
        Assert.Equal(distance + 1f, info.Distance, 3);
        Assert.Equal(new Vector3(0, 0, distance), info.Point);
        Assert.True(info.Normal.Z < -0.99f, $"normal {info.Normal}");
    }

    [Fact]
    public void RaycastStopsAtMaxDistanceAndGlobalTriggerSettingApplies()
    {
        using var host = Host();
        Row();
        // The nearest face is 2.5 away, beyond the limit of 2.
        Assert.False(P.Raycast(new Vector3(0, 0, -1), Vector3.UnitZ, 2f, ~0, QueryTriggerInteraction.Collide));
        // The next ray passes no trigger choice, so this global setting decides: the trigger is
        // skipped and the box behind it is hit.
        P.QueriesHitTriggers = false;
        Assert.True(P.Raycast(new Vector3(0, 0, -1), Vector3.UnitZ, out var hit));
        Assert.Equal("Layer9", hit.Collider.Name);
    }

    [Fact]
    public void RaycastAllGivesEveryColliderNearestFirst()
    {
        using var host = Host();
        Row();
        var hits = P.RaycastAll(new Vector3(0, 0, -1), Vector3.UnitZ, 100f, ~0, QueryTriggerInteraction.Collide);
        Assert.Equal(["Trigger", "Layer9", "Default"], hits.Select(h => h.Collider.Name));
        Assert.Equal(["Layer9", "Default"], P.RaycastAll(new Ray(new Vector3(0, 0, -1), Vector3.UnitZ), 100f, ~0, QueryTriggerInteraction.Ignore).Select(h => h.Collider.Name));
    }

    [Fact]
    public void NonAllocCastsFillTheBufferNearestFirstAndStopWhenItIsFull()
    {
        using var host = Host();
        Row();
        var buffer = new RaycastHit[2];
        // Three colliders lie on the ray but the buffer holds two. The count stops at the buffer
        // length and the nearest ones are kept.
        Assert.Equal(2, P.RaycastNonAlloc(new Vector3(0, 0, -1), Vector3.UnitZ, buffer, 100f, ~0, QueryTriggerInteraction.Collide));
        Assert.Equal(["Trigger", "Layer9"], buffer.Select(h => h.Collider.Name));
        Assert.Equal(1, P.SphereCastNonAlloc(new Vector3(0, 0, -1), 0.2f, Vector3.UnitZ, buffer, 100f, 1 << 9));
        Assert.Equal("Layer9", buffer[0].Collider.Name);
        // A direction of zero length gives no hits and does not throw.
        Assert.Equal(0, P.RaycastNonAlloc(new Vector3(0, 0, -1), Vector3.Zero, buffer, 100f));
        var big = new RaycastHit[8];
        // An unmeasured first call, so that one-time work such as JIT compilation stays out of the
        // allocation count of the identical call below.
        P.RaycastNonAlloc(new Vector3(0, 0, -1), Vector3.UnitZ, big, 100f, ~0, QueryTriggerInteraction.Ignore);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int n = P.RaycastNonAlloc(new Vector3(0, 0, -1), Vector3.UnitZ, big, 100f, ~0, QueryTriggerInteraction.Ignore);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2, n);
    }

    /// <summary>
    /// The distance is how far the sphere's centre travels until its surface touches the plane at y
    /// = 5, which is 5 minus the radius.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 4.5f)]
    [InlineData(1f, 4f)]
    public void SphereCastUpwardHitsAPlaneAbove(float radius, float distance)
    {
        using var host = Host();
        var ceiling = Primitives.Create(PrimitiveType.Plane, "Ceiling");
        ceiling.Transform.Position = new Vector3(0, 5, 0);
        Assert.True(P.SphereCast(Vector3.Zero, radius, Vector3.UnitY, out var hit, 100f));
        Assert.Equal("Ceiling", hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 2);
        // The hit point lies on the plane and not at the sphere's centre.
        Assert.Equal(5f, hit.Point.Y, 2);
        Assert.True(MathF.Abs(hit.Normal.Y) > 0.99f);
        Assert.False(P.SphereCast(Vector3.Zero, radius, -Vector3.UnitY, out _, 100f));
    }

    [Fact]
    public void ShapeCastsIgnoreWhatTheyStartInside()
    {
        using var host = Host();
        var self = Ball(Vector3.Zero);   // the caster's own body, as when a creature looks ahead
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, 5);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 1);
        Assert.True(P.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal("Wall", hit.Collider.Name);
        // The wall is 1 thick around z = 5, so its face is at 4.5; less the radius 0.3 this gives
        // 4.2. The ball at the origin overlaps the sphere at its start and is passed over.
        Assert.Equal(4.2f, hit.Distance, 2);
        Assert.True(hit.Normal.Z < -0.99f);
        Assert.NotEqual(self.SceneObject, hit.SceneObject);
    }

    [Fact]
    public void BoxAndCapsuleCastsFindTheFirstObstacle()
    {
        using var host = Host();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(5, 0, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 10, 10);
        Assert.True(P.BoxCast(Vector3.Zero, new Vector3(0.5f), Vector3.UnitX, out var box, Quaternion.Identity, 20f));
        // The face is at x = 4.5. The half extent 0.5 leaves 4, and the capsule's radius 0.25
        // leaves 4.25. The cast limited to 3 below therefore ends short of the wall.
        Assert.Equal(4f, box.Distance, 2);
        Assert.True(P.CapsuleCast(new Vector3(0, -1, 0), new Vector3(0, 1, 0), 0.25f, Vector3.UnitX, out var cap, 20f));
        Assert.Equal(4.25f, cap.Distance, 2);
        Assert.False(P.BoxCast(Vector3.Zero, new Vector3(0.5f), Vector3.UnitX, out _, Quaternion.Identity, 3f));
        Assert.Single(P.SphereCastAll(Vector3.Zero, 0.2f, Vector3.UnitX, 20f));
    }

    [Fact]
    public void OverlapsFindCollidersByExactShapeWithLayersAndTriggers()
    {
        using var host = Host();
        Row();
        var corner = new SceneObject("Corner");
        corner.Transform.Position = new Vector3(1.2f, 1.2f, 0);   // its box is near, but not in, a unit sphere at the origin
        corner.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        // The corner box starts at 0.95 on x and y, so its nearest point is about 1.34 from the
        // origin. A radius of 1 misses it although the sphere's bounding box overlaps it, and 1.4
        // reaches it.
        Assert.Empty(P.OverlapSphere(Vector3.Zero, 1f));
        Assert.Equal(["Corner"], P.OverlapSphere(Vector3.Zero, 1.4f).Select(c => c.Name));
        // Both faces lie 0.5 from z = 3. The names are sorted because the test relies on no order
        // among overlaps.
        var all = P.OverlapSphere(new Vector3(0, 0, 3), 1.2f).Select(c => c.Name).OrderBy(n => n);
        Assert.Equal(["Layer9", "Trigger"], all);
        Assert.Equal(["Layer9"], P.OverlapSphere(new Vector3(0, 0, 3), 1.2f, ~0, QueryTriggerInteraction.Ignore).Select(c => c.Name));
        Assert.Empty(P.OverlapSphere(new Vector3(0, 0, 3), 1.2f, 1 << 4));
        Assert.Equal(["Default"], P.OverlapBox(new Vector3(0, 0, 6), new Vector3(0.1f)).Select(c => c.Name));
        Assert.True(P.CheckBox(new Vector3(0, 0, 4.6f), new Vector3(0.2f)));
        // turned 45 degrees, a thin box reaches a corner that the axis-aligned one misses
        Assert.False(P.CheckBox(new Vector3(0, 0, 3.2f), new Vector3(0.65f, 0.05f, 0.05f)));
        // Unturned, the box reaches z = 3.25, short of the face at 3.5. Turned by 45 degrees it
        // reaches 3.2 + (0.65 + 0.05) * 0.707, about 3.69.
        Assert.True(P.CheckBox(new Vector3(0, 0, 3.2f), new Vector3(0.65f, 0.05f, 0.05f), EngineMath.Euler(0, 45, 0)));
        var buffer = new Collider[1];
        // Two colliders overlap, but the count is held to the buffer's length of 1.
        Assert.Equal(1, P.OverlapSphereNonAlloc(new Vector3(0, 0, 3), 1.2f, buffer));
    }

    [Fact]
    public void PoseWrittenToATransformIsSeenByTheNextQuery()
    {
        using var host = Host();
        var box = new SceneObject("Box");
        box.AddComponent<BoxCollider>();
        host.Step();
        Assert.True(P.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out _));
        // No step follows this write. The query itself has to see the new pose, and the same goes
        // for the scale, centre and active changes below.
        box.Transform.Position = new Vector3(10, 0, 0);
        Assert.False(P.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out _));
        Assert.True(P.Raycast(new Vector3(10, 0, -5), Vector3.UnitZ, out _));
        // A width of 30 around x = 10 covers -5 to 25, so the ray at x = 0 hits again.
        box.Transform.LocalScale = new Vector3(30, 1, 1);       // a size change too
        Assert.True(P.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out _));
        // The centre moves up by 3, so the box spans y = 2.5 to 3.5. Rays at y = 0 now miss, and
        // the later ones are cast at y = 3.
        box.GetComponent<BoxCollider>()!.Center = new Vector3(0, 3, 0);
        Assert.False(P.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out _));
        box.SetActive(false);
        Assert.False(P.Raycast(new Vector3(10, 3, -5), Vector3.UnitZ, out _));
        box.SetActive(true);
        Assert.True(P.Raycast(new Vector3(10, 3, -5), Vector3.UnitZ, out _));
    }

    /// <summary>
    /// The quad is 1 by 1 around its centre, so the texture coordinate is the hit position plus
    /// 0.5: x = 0.3 gives u = 0.8, and y = 0.1 gives v = 0.6.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.1f, 0.8f, 0.6f)]
    [InlineData(-0.4f, 0.1f, 0.1f, 0.6f)]
    public void RayOnAMeshColliderGivesTheTextureCoordinate(float x, float y, float u, float v)
    {
        using var host = Host();
        var quad = Primitives.Create(PrimitiveType.Quad, "Canvas");
        quad.Transform.Position = new Vector3(0, 0, 2);
        // the quad faces -z, towards the ray; from behind, a mesh is not hit
        Assert.True(P.Raycast(new Vector3(x, y, 0), Vector3.UnitZ, out var hit));
        Assert.Equal(u, hit.TextureCoord.X, 3);
        Assert.Equal(v, hit.TextureCoord.Y, 3);
        // A quad has two triangles, and either may be the one hit.
        Assert.InRange(hit.TriangleIndex, 0, 1);
        Assert.False(P.Raycast(new Vector3(x, y, 4), -Vector3.UnitZ, out _));
    }

    [Fact]
    public void ColliderBoundsAndClosestPoints()
    {
        using var host = Host();
        var o = new SceneObject("Box");
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        var box = o.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.5f, 0);
        // The local centre is scaled before the position is added: 2 + 0.5 * 2 = 3 on y. The unit
        // box doubles to a size of 2.
        Assert.Equal(new Vector3(1, 3, 3), box.Bounds.Center);
        Assert.Equal(new Vector3(2, 2, 2), box.Bounds.Size);
        // The box ends at x = 2, so 10 is clamped to that face. A point inside the box, as in the
        // next check, comes back unchanged.
        Assert.Equal(new Vector3(2, 3, 3), box.ClosestPoint(new Vector3(10, 3, 3)));
        Assert.Equal(new Vector3(1, 3, 3), box.ClosestPoint(new Vector3(1, 3, 3)));
        var s = new SceneObject("Sphere").AddComponent<SphereCollider>();
        Assert.Equal(new Vector3(0, 0.5f, 0), s.ClosestPoint(new Vector3(0, 7, 0)));
        Assert.True(s.Raycast(new Ray(new Vector3(0, 0, -3), Vector3.UnitZ), out var hit, 10f));
        // The ray starts 3 from the centre of a sphere with radius 0.5, which leaves 2.5.
        Assert.Equal(2.5f, hit.Distance, 3);
        Assert.Null(s.AttachedRigidbody);
    }
}
