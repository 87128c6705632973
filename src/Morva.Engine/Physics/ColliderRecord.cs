using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Engine.Physics;

/// <summary>A collider as the physics world holds it: its shapes on the body it belongs to.</summary>
internal sealed class ColliderRecord
{
    private readonly PhysicsWorld _world;
    public readonly Collider Collider;
    public readonly Transform Transform;
    public BodyRecord Body = null!;
    public readonly List<RigidBodyShape> Shapes = new(1);
    public Matrix4x4 Cached;
    public Vector3 CachedScale;
    public bool Dirty;

    // mesh colliders: physics triangle -> mesh triangle, and the mesh's scaled vertices in the body frame
    public int[]? TriangleMap;
    public Mesh? Mesh;

    public ColliderRecord(PhysicsWorld world, Collider collider)
    {
        _world = world;
        Collider = collider;
        Transform = collider.Transform;
    }

    public int Layer => Collider.SceneObject.Layer;
    public bool IsTrigger => Collider.IsTrigger;

    public void MarkDirty()
    {
        Dirty = true;
        _world.MarkStructureDirty();
    }

    /// <summary>Makes the shapes in the frame of <see cref="Body"/> from the collider's current pose and size.</summary>
    public void BuildShapes()
    {
        Shapes.Clear();
        TriangleMap = null;
        Mesh = null;
        Cached = Transform.LocalToWorldMatrix;
        var scale = Collider.AbsScale;
        CachedScale = scale;

        // the collider's pose in the body's frame
        var bodyRot = Body.Transform.Rotation;
        var invBody = Quaternion.Inverse(bodyRot);
        var relRot = Quaternion.Normalize(invBody * Transform.Rotation);
        var relPos = Vector3.Transform(Transform.Position - Body.Transform.Position, invBody);

        switch (Collider)
        {
            case BoxCollider box:
            {
                var size = Vector3.Max(box.Size * scale, new Vector3(1e-4f));
                var at = relPos + Vector3.Transform(box.Center * scale, relRot);
                if (!Reuse(1, size, at, relRot)) Keep(1, size, new BoxShape(size.J()), at, relRot);
                break;
            }
            case SphereCollider sphere:
            {
                float r = MathF.Max(SphereCollider.ScaledRadius(sphere.Radius, scale), 1e-4f);
                var at = relPos + Vector3.Transform(sphere.Center * scale, relRot);
                if (!Reuse(2, new Vector3(r, 0, 0), at, relRot)) Keep(2, new Vector3(r, 0, 0), new SphereShape(r), at, relRot);
                break;
            }
            case CapsuleCollider capsule:
            {
                capsule.Scaled(scale, out var r, out var half);
                r = MathF.Max(r, 1e-4f);
                // the physics capsule runs along y: turn it onto the collider's axis
                var axisRot = capsule.Direction switch
                {
                    0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
                    2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
                    _ => Quaternion.Identity,
                };
                var at = relPos + Vector3.Transform(capsule.Center * scale, relRot);
                var key = new Vector3(r, half > 1e-5f ? half : 0f, 0);
                if (Reuse(3, key, at, relRot * axisRot)) break;
                RigidBodyShape inner = half > 1e-5f ? new CapsuleShape(r, half * 2f) : new SphereShape(r);
                Keep(3, key, inner, at, relRot * axisRot);
                break;
            }
            case MeshCollider meshCollider:
                BuildMesh(meshCollider, scale, relPos, relRot);
                break;
        }
    }

    // a primitive collider keeps its shape: built anew (its body went, the collider moved under its body) with
    // the same kind and size, it is only placed again
    private ColliderShape? _kept;
    private int _keptKind;
    private Vector3 _keptSize;

    private bool Reuse(int kind, Vector3 size, Vector3 translation, Quaternion rotation)
    {
        var shape = _kept;
        if (shape is null || _keptKind != kind || _keptSize != size || shape.RigidBody is not null) return false;
        shape.Translation = translation.J();
        shape.Transformation = rotation.M();
        Shapes.Add(shape);
        return true;
    }

    private void Keep(int kind, Vector3 size, RigidBodyShape inner, Vector3 translation, Quaternion rotation)
    {
        var shape = new ColliderShape(inner, translation.J(), rotation.M(), this);
        Shapes.Add(shape);
        _kept = shape;
        _keptKind = kind;
        _keptSize = size;
    }

    private void Add(RigidBodyShape inner, Vector3 translation, Quaternion rotation) =>
        Shapes.Add(new ColliderShape(inner, translation.J(), rotation.M(), this));

    private void BuildMesh(MeshCollider collider, Vector3 scale, Vector3 relPos, Quaternion relRot)
    {
        var mesh = collider.EffectiveMesh;
        if (mesh is null || mesh.TriangleCount == 0)
        {
            Debug.LogWarning($"MeshCollider '{collider.Name}' has no mesh");
            return;
        }
        if (Body.Rigidbody is not null)
        {
            // a moving body gets the mesh's box: triangle soups do not collide with each other
            var b = mesh.Bounds;
            Add(new BoxShape(Vector3.Max(b.Size * scale, new Vector3(1e-4f)).J()), relPos + Vector3.Transform(b.Center * scale, relRot), relRot);
            return;
        }
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        var soup = new List<JTriangle>(tris.Length / 3);
        var map = new List<int>(tris.Length / 3);
        for (int t = 0; t < tris.Length; t += 3)
        {
            var a = relPos + Vector3.Transform(verts[tris[t]] * scale, relRot);
            var b = relPos + Vector3.Transform(verts[tris[t + 1]] * scale, relRot);
            var c = relPos + Vector3.Transform(verts[tris[t + 2]] * scale, relRot);
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-14f) continue;
            var ja = a.J(); var jb = b.J(); var jc = c.J();
            soup.Add(new JTriangle(ja, jb, jc));
            map.Add(t / 3);
        }
        if (soup.Count == 0) return;
        // A flat mesh (a floor, a quad) collides as a thin box under its surface: bodies resting on a triangle
        // soup catch on its inner edges and start to roll. The triangles still answer queries.
        bool flat = FlatBox(soup, out var boxCenter, out var boxSize, out var boxRotation);
        if (flat) Shapes.Add(new ColliderShape(new BoxShape(boxSize.J()), boxCenter.J(), boxRotation.M(), this) { ContactOnly = true });
        var triangleMesh = new TriangleMesh(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(soup), true);
        int count = triangleMesh.Indices.Length;
        for (int i = 0; i < count; i++) Shapes.Add(new ColliderTriangle(triangleMesh, i, this) { QueryOnly = flat });
        TriangleMap = count == map.Count ? map.ToArray() : null;
        Mesh = mesh;
    }

    private const float FlatThickness = 0.05f;

    /// <summary>Whether all triangles lie in one plane facing one way; if so, the box just behind that surface.</summary>
    private static bool FlatBox(List<JTriangle> soup, out Vector3 center, out Vector3 size, out Quaternion rotation)
    {
        center = size = default;
        rotation = Quaternion.Identity;
        var n = soup[0].GetNormal().V().Normalized();
        var origin = soup[0].V0.V();
        foreach (var t in soup)
        {
            if (Vector3.Dot(t.GetNormal().V().Normalized(), n) < 0.9999f) return false;
            if (MathF.Abs(Vector3.Dot(t.V0.V() - origin, n)) > 1e-4f || MathF.Abs(Vector3.Dot(t.V1.V() - origin, n)) > 1e-4f
                || MathF.Abs(Vector3.Dot(t.V2.V() - origin, n)) > 1e-4f) return false;
        }
        // the box's y axis is the surface normal
        rotation = FromTo(Vector3.UnitY, n);
        var inv = Quaternion.Inverse(rotation);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var t in soup)
            foreach (var v in (ReadOnlySpan<Vector3>)[t.V0.V(), t.V1.V(), t.V2.V()])
            {
                var l = Vector3.Transform(v - origin, inv);
                min = Vector3.Min(min, l);
                max = Vector3.Max(max, l);
            }
        size = new Vector3(MathF.Max(max.X - min.X, 1e-3f), FlatThickness, MathF.Max(max.Z - min.Z, 1e-3f));
        var mid = new Vector3((min.X + max.X) * 0.5f, -FlatThickness * 0.5f, (min.Z + max.Z) * 0.5f);
        center = origin + Vector3.Transform(mid, rotation);
        return true;
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Cross(from, to).Normalized(), MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }

    /// <summary>Texture coordinate and mesh triangle at a world point on a hit triangle.</summary>
    public bool TryGetTextureCoord(ColliderTriangle triangle, Vector3 worldPoint, out Vector2 uv, out int meshTriangle)
    {
        uv = default;
        meshTriangle = -1;
        if (TriangleMap is null || Mesh is null || (uint)triangle.Index >= (uint)TriangleMap.Length) return false;
        meshTriangle = TriangleMap[triangle.Index];
        var uvs = Mesh.Uv;
        var tris = Mesh.Triangles;
        int t = meshTriangle * 3;
        if (uvs.Length != Mesh.VertexCount || t + 2 >= tris.Length) return false;
        triangle.GetWorldVertices(out var wa, out var wb, out var wc);
        var a = wa.V(); var b = wb.V(); var c = wc.V();
        // barycentric coordinates of the point in the triangle
        var v0 = b - a; var v1 = c - a; var v2 = worldPoint - a;
        float d00 = Vector3.Dot(v0, v0), d01 = Vector3.Dot(v0, v1), d11 = Vector3.Dot(v1, v1);
        float d20 = Vector3.Dot(v2, v0), d21 = Vector3.Dot(v2, v1);
        float denom = d00 * d11 - d01 * d01;
        if (MathF.Abs(denom) < 1e-20f) return false;
        float v = (d11 * d20 - d01 * d21) / denom;
        float w = (d00 * d21 - d01 * d20) / denom;
        float u = 1f - v - w;
        uv = uvs[tris[t]] * u + uvs[tris[t + 1]] * v + uvs[tris[t + 2]] * w;
        return true;
    }
}
