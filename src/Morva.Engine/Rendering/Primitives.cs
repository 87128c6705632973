/*
 * Supplies shared meshes and ready-made scene objects for the primitive kinds. GetMesh looks up a
 * lazy table entry, so a mesh is built on first request and later requests get the same instance;
 * editing it affects the objects that use it. Create combines that mesh with the default material
 * and a collider. The build methods gather vertices in a Builder, whose Tri settles the winding,
 * and all but the cube and quad use Grid to join rows of vertices.
 */
using System.Numerics;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Engine.Rendering;

/// <summary>
/// Built-in meshes and objects. Meshes are shared (one per kind, per process); triangles wind clockwise seen from
/// outside, as everywhere in the engine.
/// </summary>
public static class Primitives
{
    /// <summary>
    /// The order must match PrimitiveType, because GetMesh uses the enum value as the index: Cube
    /// is 0, Quad is 5.
    /// </summary>
    private static readonly Lazy<Mesh>[] Meshes =
    [
        new(() => BuildCube()), new(() => BuildSphere(24, 16)), new(() => BuildCapsule(24, 8)),
        new(() => BuildCylinder(24)), new(() => BuildPlane(10)), new(() => BuildQuad()),
    ];

    private static readonly Lazy<Material> DefaultMaterialLazy = new(() => new Material("Standard") { Name = "Default-Material" });

    /// <summary>The plain white material that new primitives get.</summary>
    public static Material DefaultMaterial => DefaultMaterialLazy.Value;

    /// <summary>
    /// A value outside the enum's range throws an index error.
    /// </summary>
    public static Mesh GetMesh(PrimitiveType type) => Meshes[(int)type].Value;

    /// <summary>A new object in the current scene with the primitive's mesh, the default material and a matching collider.</summary>
    public static SceneObject Create(PrimitiveType type, string? name = null, Transform? parent = null)
    {
        var o = parent is null ? new SceneObject(name ?? type.ToString()) : new SceneObject(name ?? type.ToString(), parent);
        o.AddComponent<MeshFilter>().SharedMesh = GetMesh(type);
        o.AddComponent<MeshRenderer>().SharedMaterial = DefaultMaterial;
        switch (type)
        {
            case PrimitiveType.Cube: o.AddComponent<BoxCollider>(); break;
            case PrimitiveType.Sphere: o.AddComponent<SphereCollider>(); break;
            case PrimitiveType.Capsule:
            case PrimitiveType.Cylinder: o.AddComponent<CapsuleCollider>(); break;
            // Plane and Quad are flat, so they collide with their own mesh.
            default: o.AddComponent<MeshCollider>().SharedMesh = GetMesh(type); break;
        }
        return o;
    }

    /// <summary>
    /// V, N and Uv grow together through Add, so one index names the same vertex in all three. T
    /// holds three such indices per triangle.
    /// </summary>
    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<int> T = new();

        public int Add(Vector3 v, Vector3 n, Vector2 uv) { V.Add(v); N.Add(n); Uv.Add(uv); return V.Count - 1; }

        /// <summary>A triangle, wound clockwise as seen from the side <paramref name="outward"/> points to.</summary>
        public void Tri(int a, int b, int c, Vector3 outward)
        {
            var face = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            // The cross product must point outwards; if not, two corners are swapped, so callers
            // may give them in either order. For the cube's -z face, bl, tl, tr gives -z and stays
            // as it is.
            if (Vector3.Dot(face, outward) < 0) (b, c) = (c, b);
            T.Add(a); T.Add(b); T.Add(c);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { Vertices = V.ToArray() };
            m.Normals = N.ToArray();
            m.Uv = Uv.ToArray();
            m.Triangles = T.ToArray();
            return m;
        }
    }

    private static Mesh BuildCube()
    {
        var b = new Builder();
        Vector3[] normals = [-Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY];
        // Each face gets its own four vertices, 24 in all, because shared corners could not carry
        // a flat normal per face.
        foreach (var n in normals)
        {
            // seen from outside: looking along -n, "up" is y (or z for the top and bottom faces)
            var up = MathF.Abs(n.Y) > 0.5f ? (n.Y > 0 ? Vector3.UnitZ : -Vector3.UnitZ) : Vector3.UnitY;
            // For the -z face, up is y and -n is +z, so right comes out as +x, as a viewer facing
            // it would see.
            var right = Vector3.Cross(up, -n);
            var c = n * 0.5f;
            int bl = b.Add(c - right * 0.5f - up * 0.5f, n, new Vector2(0, 0));
            int tl = b.Add(c - right * 0.5f + up * 0.5f, n, new Vector2(0, 1));
            int tr = b.Add(c + right * 0.5f + up * 0.5f, n, new Vector2(1, 1));
            int br = b.Add(c + right * 0.5f - up * 0.5f, n, new Vector2(1, 0));
            b.Tri(bl, tl, tr, n);
            b.Tri(bl, tr, br, n);
        }
        return b.Build("Cube");
    }

    private static Mesh BuildSphere(int slices, int stacks)
    {
        var b = new Builder();
        for (int i = 0; i <= stacks; i++)
        {
            float v = (float)i / stacks;
            // Runs from -90 degrees at the bottom pole to +90 at the top.
            float phi = (v - 0.5f) * MathF.PI;
            // The last column repeats the first one's positions but with u = 1, so the texture
            // does not run backwards across the seam.
            for (int j = 0; j <= slices; j++)
            {
                float u = (float)j / slices;
                float theta = u * MathF.Tau;
                var n = new Vector3(MathF.Cos(phi) * MathF.Sin(theta), MathF.Sin(phi), MathF.Cos(phi) * MathF.Cos(theta));
                b.Add(n * 0.5f, n, new Vector2(u, v));
            }
        }
        // The sphere is centred on the origin, so a quad's centre is also its outward direction.
        Grid(b, slices, stacks, 0, p => p);
        return b.Build("Sphere");
    }

    /// <summary>Quads of a (slices+1) x (rows+1) vertex grid, wound outwards from the axis.</summary>
    private static void Grid(Builder b, int slices, int rows, int start, Func<Vector3, Vector3> outwardOf)
    {
        int w = slices + 1;
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < slices; j++)
            {
                // a and d lie side by side in one row, c and e above them in the next. With 24
                // slices, i = 1 and j = 2 give a = 27, c = 52, d = 28, e = 53.
                int a = start + i * w + j, c = a + w, d = a + 1, e = c + 1;
                var centre = (b.V[a] + b.V[c] + b.V[d] + b.V[e]) * 0.25f;
                var outward = outwardOf(centre);
                // At a pole a whole row falls on one point, leaving one triangle of the quad
                // without area; the test drops it and keeps the other.
                if (Vector3.Cross(b.V[c] - b.V[a], b.V[e] - b.V[a]).LengthSquared() > 1e-12f) b.Tri(a, c, e, outward);
                if (Vector3.Cross(b.V[e] - b.V[a], b.V[d] - b.V[a]).LengthSquared() > 1e-12f) b.Tri(a, e, d, outward);
            }
    }

    private static Mesh BuildCapsule(int slices, int capStacks)
    {
        var b = new Builder();
        // rows: bottom cap, then top cap, each hemisphere of radius 0.5 centred at y = -/+0.5
        int rows = capStacks * 2 + 1;
        // With 8 stacks per cap, rows 0 to 8 form the bottom and 9 to 17 the top. Rows 8 and 9
        // both lie at phi 0 but at y -0.5 and 0.5, so the band between them is the straight side.
        for (int i = 0; i <= rows; i++)
        {
            float phi, cy;
            if (i <= capStacks) { phi = -MathF.PI / 2f + MathF.PI / 2f * i / capStacks; cy = -0.5f; }
            else { phi = MathF.PI / 2f * (i - capStacks - 1) / capStacks; cy = 0.5f; }
            float v = (float)i / rows;
            for (int j = 0; j <= slices; j++)
            {
                float u = (float)j / slices;
                float theta = u * MathF.Tau;
                var n = new Vector3(MathF.Cos(phi) * MathF.Sin(theta), MathF.Sin(phi), MathF.Cos(phi) * MathF.Cos(theta));
                b.Add(n * 0.5f + new Vector3(0, cy, 0), n, new Vector2(u, v));
            }
        }
        // Outward is measured from the nearest point of the axis between the cap centres: y 0.9
        // becomes 0.4, and y on the straight side becomes 0.
        Grid(b, slices, rows, 0, p => new Vector3(p.X, p.Y > 0.5f ? p.Y - 0.5f : p.Y < -0.5f ? p.Y + 0.5f : 0f, p.Z));
        return b.Build("Capsule");
    }

    private static Mesh BuildCylinder(int slices)
    {
        var b = new Builder();
        for (int i = 0; i <= 1; i++)
            for (int j = 0; j <= slices; j++)
            {
                float u = (float)j / slices, theta = u * MathF.Tau;
                // Side normals have no y part; the caps below get separate vertices so the rim
                // stays sharp.
                var n = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
                b.Add(n * 0.5f + new Vector3(0, i == 0 ? -1f : 1f, 0), n, new Vector2(u, i));
            }
        Grid(b, slices, 1, 0, p => new Vector3(p.X, 0, p.Z));
        foreach (float y in new[] { -1f, 1f })
        {
            var n = new Vector3(0, y, 0);
            int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int first = b.V.Count;
            // The rim's last vertex repeats the first, so the fan closes without wrapping the
            // index.
            for (int j = 0; j <= slices; j++)
            {
                float theta = (float)j / slices * MathF.Tau;
                b.Add(new Vector3(MathF.Sin(theta) * 0.5f, y, MathF.Cos(theta) * 0.5f), n, new Vector2(0.5f + MathF.Sin(theta) * 0.5f, 0.5f + MathF.Cos(theta) * 0.5f));
            }
            // The same order serves both caps, since Tri flips it according to n.
            for (int j = 0; j < slices; j++) b.Tri(centre, first + j, first + j + 1, n);
        }
        return b.Build("Cylinder");
    }

    private static Mesh BuildPlane(int cells)
    {
        var b = new Builder();
        // Ten cells give 121 vertices and 200 triangles. The cell count sets only the subdivision;
        // the size stays 10 x 10.
        for (int i = 0; i <= cells; i++)
            for (int j = 0; j <= cells; j++)
            {
                float u = (float)j / cells, v = (float)i / cells;
                b.Add(new Vector3((u - 0.5f) * 10f, 0, (v - 0.5f) * 10f), Vector3.UnitY, new Vector2(u, v));
            }
        Grid(b, cells, cells, 0, _ => Vector3.UnitY);
        return b.Build("Plane");
    }

    private static Mesh BuildQuad()
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        int bl = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        int tl = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        int tr = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        int br = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        // The two triangles share the diagonal from bl to tr, and both face -z only.
        b.Tri(bl, tl, tr, n);
        b.Tri(bl, tr, br, n);
        return b.Build("Quad");
    }
}
