/*
 * Checks the data behind the renderers: primitive meshes and their colliders, per-renderer
 * materials, bounds, OBJ parsing, and models turned into scene objects. The tests that create
 * scene objects open a HeadlessHost first, whereas the OBJ parser works from a plain text reader
 * and needs none. The expected values come from simple geometry, so a change in axis direction,
 * winding or units shows up as a wrong sign or size.
 */
using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Engine.Tests.Rendering;

[Collection("Engine")]
public class RenderingModelTests
{
    /// <summary>
    /// The last value is the mesh height: capsule and cylinder are 2 high, and the plane is flat
    /// with height 0. The cylinder is expected to carry a capsule collider.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Cube, typeof(BoxCollider), 1f)]
    [InlineData(PrimitiveType.Sphere, typeof(SphereCollider), 1f)]
    [InlineData(PrimitiveType.Capsule, typeof(CapsuleCollider), 2f)]
    [InlineData(PrimitiveType.Cylinder, typeof(CapsuleCollider), 2f)]
    [InlineData(PrimitiveType.Plane, typeof(MeshCollider), 0f)]
    [InlineData(PrimitiveType.Quad, typeof(MeshCollider), 1f)]
    public void PrimitivesHaveOutwardFacesAMaterialAndAMatchingCollider(PrimitiveType type, Type collider, float height)
    {
        using var host = new HeadlessHost();
        var o = Primitives.Create(type);
        var mesh = o.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(height, mesh.Bounds.Size.Y, 3);
        Assert.NotNull(o.GetComponent(collider));
        Assert.Equal("Default-Material", o.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uv.Length);
        // clockwise seen from outside: each face's winding normal agrees with its vertex normals
        var v = mesh.Vertices; var n = mesh.Normals; var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // Example: (0,0,0), (0,1,0), (1,1,0) runs clockwise for a viewer at -z and gives
            // (0,0,-1), towards that viewer. Only the sign of the dot product counts, so smooth
            // normals on round shapes pass, while a triangle without area gives 0 and fails.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0f, $"{type} triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void RendererMaterialIsAnInstanceLeavingTheSharedOneAlone()
    {
        using var host = new HeadlessHost();
        var shared = new Material("Standard") { Name = "Default-Skybox", Color = Color.Red };
        var a = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var b = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // The first read makes this renderer's own copy and puts it in place of the shared one;
        // the second read must return the same copy. Edits to it must reach neither the shared
        // material nor the other renderer.
        var own = a.Material!;
        Assert.Equal("Default-Skybox (Instance)", own.Name);
        Assert.Same(own, a.Material);
        own.Color = Color.Blue;
        own.SetFloat("_Amplitude", 0.5f);
        own.EnableKeyword("SR_MASK");
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(0.5f, own.GetFloat("_Amplitude"));
        Assert.True(own.IsKeywordEnabled("SR_MASK"));
        Assert.False(shared.HasProperty("_Amplitude"));
    }

    [Fact]
    public void RendererBoundsFollowTheTransform()
    {
        using var host = new HeadlessHost();
        var o = Primitives.Create(PrimitiveType.Cube);
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.LocalScale = new Vector3(2, 4, 2);
        o.Transform.Rotation = EngineMath.Euler(0, 45, 0);
        var b = o.GetComponent<MeshRenderer>()!.Bounds;
        Assert.Equal(new Vector3(1, 2, 3), b.Center);
        // Turning about Y leaves the height at 4. The 2 by 2 footprint turned by 45 degrees spans
        // its diagonal, 2 * sqrt(2), about 2.83, along X.
        Assert.Equal(4f, b.Size.Y, 4);
        Assert.Equal(2f * MathF.Sqrt(2f), b.Size.X, 3);
    }

    [Fact]
    public void ObjMeshesAreReadIntoTheEngineSpace()
    {
        // One face with four corners and no normals: the parser has to split it into two
        // triangles, which gives 6 indices, and work out the normals from the corners.
        const string obj = """
            # a unit square facing +z in the file's right-handed space
            v 0 0 0
            v 1 0 0
            v 1 1 0
            v 0 1 0
            vt 0 0
            vt 1 0
            vt 1 1
            vt 0 1
            f 1/1 2/2 3/3 4/4
            """;
        var mesh = ModelLoader.ParseObj(new StringReader(obj), "square");
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(6, mesh.Triangles.Length);
        // +z in the file is towards the viewer: -z here
        Assert.All(mesh.Normals, n => Assert.True(n.Z < -0.99f));
        // The third corner keeps (1, 1), so V is not flipped on reading; a flip would give (1, 0).
        Assert.Equal(new Vector2(1, 1), mesh.Uv[2]);
        // The face refers to vertices 2 and 3 although only one is defined. That must be reported
        // as a format error and not as a failed array access.
        Assert.Throws<FormatException>(() => ModelLoader.ParseObj(new StringReader("v 0 0 0\nf 1 2 3"), "broken"));
    }

    [Fact]
    public void ModelsBecomeSceneObjectsWithRenderers()
    {
        using var host = new HeadlessHost();
        var mesh = Primitives.GetMesh(PrimitiveType.Cube);
        // The second argument is the index of the parent part, with -1 for none. The leg hangs
        // under part 0, so its world height is 1 - 0.5 = 0.5. The empty lists at the end must not
        // keep a part from getting a renderer.
        var model = new Model("Chair", [
            new Model.Part("Seat", -1, new Vector3(0, 1, 0), Quaternion.Identity, Vector3.One, mesh, []),
            new Model.Part("Leg", 0, new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(0.1f, 1, 0.1f), mesh, []),
        ]);
        var root = model.Instantiate();
        var leg = root.Transform.Find("Seat/Leg");
        Assert.NotNull(leg);
        Assert.Equal(0.5f, leg.Position.Y, 4);
        Assert.NotNull(leg.SceneObject.GetComponent<MeshRenderer>());
    }

    [Fact]
    public void LineRendererKeepsItsPoints()
    {
        using var host = new HeadlessHost();
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        // The count fixes the valid indices to 0 to 2; setting point 3 throws and does not extend
        // the line.
        line.PositionCount = 3;
        line.SetPosition(0, Vector3.Zero);
        line.SetPosition(1, new Vector3(1, 0, 0));
        line.SetPosition(2, new Vector3(1, 2, 0));
        Assert.Equal(new Vector3(1, 2, 0), line.GetPosition(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.One));
        // The points span 2 in Y and the bounds are 0.2 larger, because they leave room for the
        // line's width, which is at its default here.
        Assert.Equal(2f + 0.2f, line.Bounds.Size.Y, 3);
    }
}
