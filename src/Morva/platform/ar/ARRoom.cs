/*
 * Builds the geometry that the AR session shows as its camera picture and the surfaces it can
 * detect. ARSession.Create calls Build once with its picture layer; each part inherits its layer
 * from its parent, so the room camera draws the room and the AR camera leaves it out. The parts
 * carry meshes and renderers but no colliders, so detection works from the Surfaces table instead,
 * and the session's per-surface arrays share that table's indexes. When a surface is detected, the
 * session puts PlaneMesh and GridMaterial on a separate object outside the room.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Platforms;

/// <summary>
/// The virtual room the desktop AR session looks into, built in code: an 8 x 6 m floor, walls, a window, a
/// table whose top is 0.75 m high, a sofa, a plant and a rug. Room space has the floor at y 0, +z north.
/// </summary>
public static class ARRoom
{
    /// <summary>
    /// Width runs along x and Depth along z, both centred on the origin, so the inner wall faces
    /// lie at x ±4 and z ±3. The session also derives its walking limits from these sizes.
    /// </summary>
    public const float Width = 8f;
    public const float Depth = 6f;
    public const float WallHeight = 2.7f;
    /// <summary>
    /// Height of the table's upper face, not of its middle. It feeds both the visible table and the
    /// detectable surface, which keeps the detected plane on the wood.
    /// </summary>
    public const float TableHeight = 0.75f;

    /// <summary>Centre and size (x, z) of the table top, room space.</summary>
    public static readonly Vector3 TableCenter = new(0.6f, TableHeight, 1.6f);
    /// <summary>
    /// The Y of this Vector2 is the extent along z, as it is for every size in Surfaces.
    /// </summary>
    public static readonly Vector2 TableSize = new(1.4f, 0.8f);

    /// <summary>The surfaces the session can detect: name, centre (room space) and size.</summary>
    internal static readonly (string Name, Vector3 Center, Vector2 Size)[] Surfaces =
    {
        ("floor", Vector3.Zero, new Vector2(Width, Depth)),
        ("table", TableCenter, TableSize),
    };

    /// <summary>Builds the room under <paramref name="parent"/>, every part on <paramref name="layer"/>.</summary>
    public static SceneObject Build(Transform parent, int layer)
    {
        var room = new SceneObject("Room", parent) { Layer = layer };
        var floor = Mat("floor", 0.62f, 0.50f, 0.38f, Checker(0.62f, 0.50f, 0.38f, 0.56f, 0.45f, 0.34f));
        // Repeats the one-metre board tile 8 times along x and 6 times along z.
        floor.MainTextureScale = new Vector2(Width, Depth);
        var wall = Mat("wall", 0.86f, 0.84f, 0.78f);
        var wallAccent = Mat("wall accent", 0.52f, 0.64f, 0.70f);
        var ceiling = Mat("ceiling", 0.94f, 0.94f, 0.92f);
        var wood = Mat("wood", 0.45f, 0.30f, 0.18f);
        var sofa = Mat("sofa", 0.30f, 0.38f, 0.58f);
        var cushion = Mat("cushion", 0.82f, 0.55f, 0.30f);
        var pot = Mat("pot", 0.70f, 0.42f, 0.30f);
        var leaves = Mat("leaves", 0.22f, 0.52f, 0.25f);
        var rug = Mat("rug", 0.66f, 0.22f, 0.24f);
        var frame = Mat("window frame", 0.95f, 0.95f, 0.95f);
        var sky = Mat("window view", 0.55f, 0.78f, 0.96f);
        sky.SetColor("_EmissionColor", new Color(0.45f, 0.6f, 0.75f));

        float hw = Width / 2, hd = Depth / 2, h = WallHeight;
        // Boxes are placed by their centre, so each slab is shifted outward by half its 0.1 m
        // thickness. The floor's top then lies exactly at y 0, and the north wall, centred at z
        // 3.05, has its inner face at 3.
        Box(room, "floor", floor, new Vector3(0, -0.05f, 0), new Vector3(Width, 0.1f, Depth));
        Box(room, "ceiling", ceiling, new Vector3(0, h + 0.05f, 0), new Vector3(Width, 0.1f, Depth));
        Box(room, "wall north", wall, new Vector3(0, h / 2, hd + 0.05f), new Vector3(Width, h, 0.1f));
        Box(room, "wall south", wall, new Vector3(0, h / 2, -hd - 0.05f), new Vector3(Width, h, 0.1f));
        Box(room, "wall east", wallAccent, new Vector3(hw + 0.05f, h / 2, 0), new Vector3(0.1f, h, Depth));
        Box(room, "wall west", wall, new Vector3(-hw - 0.05f, h / 2, 0), new Vector3(0.1f, h, Depth));

        // a window in the north wall: a bright view inside a white frame with a cross bar
        var window = new SceneObject("window", room.Transform) { Layer = layer };
        // The 2 cm thick view is centred 1 cm inside the wall, so it spans z 2.98 to 3.00 and
        // touches the wall without sinking into it.
        window.Transform.LocalPosition = new Vector3(-1.6f, 1.5f, hd - 0.01f);
        Box(window, "view", sky, Vector3.Zero, new Vector3(1.6f, 1.1f, 0.02f));
        // Spans y 0.54 to 0.62 from the window's centre, covering the last centimetre of the view,
        // whose edge is at 0.55. Its negative z brings it in front of the view, towards the room.
        Box(window, "frame top", frame, new Vector3(0, 0.58f, -0.02f), new Vector3(1.76f, 0.08f, 0.04f));
        Box(window, "frame bottom", frame, new Vector3(0, -0.58f, -0.02f), new Vector3(1.76f, 0.08f, 0.04f));
        Box(window, "frame left", frame, new Vector3(-0.84f, 0, -0.02f), new Vector3(0.08f, 1.24f, 0.04f));
        Box(window, "frame right", frame, new Vector3(0.84f, 0, -0.02f), new Vector3(0.08f, 1.24f, 0.04f));
        Box(window, "frame bar", frame, new Vector3(0, 0, -0.02f), new Vector3(0.04f, 1.1f, 0.03f));

        var table = new SceneObject("table", room.Transform) { Layer = layer };
        // The group stays at floor level, so the heights of its parts are measured from the floor.
        table.Transform.LocalPosition = new Vector3(TableCenter.X, 0, TableCenter.Z);
        // Centred at 0.725 and 0.05 thick, the top spans 0.70 to 0.75, ending at TableCenter's
        // height.
        Box(table, "top", wood, new Vector3(0, TableHeight - 0.025f, 0), new Vector3(TableSize.X, 0.05f, TableSize.Y));
        // Gives leg centres at ±0.64 and ±0.34, which leaves the 6 cm legs 3 cm inside the edge.
        // Their 0.70 length reaches from the floor to the underside of the top.
        float lx = TableSize.X / 2 - 0.06f, lz = TableSize.Y / 2 - 0.06f, leg = TableHeight - 0.05f;
        foreach (var (x, z) in new[] { (lx, lz), (-lx, lz), (lx, -lz), (-lx, -lz) })
            Box(table, "leg", wood, new Vector3(x, leg / 2, z), new Vector3(0.06f, leg, 0.06f));

        var couch = new SceneObject("sofa", room.Transform) { Layer = layer };
        // Puts the group at x -3.5; the back's rear face then lies at -3.95, 5 cm clear of the
        // west wall.
        couch.Transform.LocalPosition = new Vector3(-hw + 0.5f, 0, 0.2f);
        Box(couch, "seat", sofa, new Vector3(0, 0.22f, 0), new Vector3(0.9f, 0.44f, 2.0f));
        Box(couch, "back", sofa, new Vector3(-0.35f, 0.6f, 0), new Vector3(0.2f, 0.5f, 2.0f));
        Box(couch, "arm north", sofa, new Vector3(0.05f, 0.55f, 0.92f), new Vector3(0.8f, 0.25f, 0.16f));
        Box(couch, "arm south", sofa, new Vector3(0.05f, 0.55f, -0.92f), new Vector3(0.8f, 0.25f, 0.16f));
        Box(couch, "cushion", cushion, new Vector3(-0.15f, 0.62f, 0.4f), new Vector3(0.15f, 0.35f, 0.4f));

        var plant = new SceneObject("plant", room.Transform) { Layer = layer };
        plant.Transform.LocalPosition = new Vector3(hw - 0.45f, 0, hd - 0.45f);
        Shape(plant, "pot", pot, PrimitiveType.Cylinder, new Vector3(0, 0.2f, 0), new Vector3(0.4f, 0.2f, 0.4f));
        Shape(plant, "leaves", leaves, PrimitiveType.Sphere, new Vector3(0, 0.85f, 0), new Vector3(0.75f, 0.9f, 0.75f));

        // Rests on the floor with its upper face 1 cm higher, so the two faces do not coincide and
        // flicker.
        Box(room, "rug", rug, new Vector3(0.2f, 0.005f, 0.6f), new Vector3(2.6f, 0.01f, 1.8f));
        return room;
    }

    /// <summary>
    /// The texture already holds the colours, so the tint becomes white to avoid multiplying them
    /// twice; r, g and b then go unused.
    /// </summary>
    private static Material Mat(string name, float r, float g, float b, Texture2D? texture = null) =>
        new("Standard") { Name = "AR room " + name, Color = texture is null ? new Color(r, g, b) : Color.White, MainTexture = texture };

    private static void Box(SceneObject parent, string name, Material material, Vector3 position, Vector3 size) =>
        Shape(parent, name, material, PrimitiveType.Cube, position, size);

    /// <summary>
    /// Scale is set only on these leaf objects. Group objects such as the table keep their scale,
    /// so the positions of their children stay in metres.
    /// </summary>
    private static void Shape(SceneObject parent, string name, Material material, PrimitiveType type, Vector3 position, Vector3 size)
    {
        var o = new SceneObject(name, parent.Transform) { Layer = parent.Layer };
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(type);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>A floor of boards: two tones in stripes, one tile per metre.</summary>
    private static Texture2D Checker(float r1, float g1, float b1, float r2, float g2, float b2)
    {
        const int n = 32;
        var t = new Texture2D(n, n) { Name = "AR room boards", WrapMode = WrapMode.Repeat };
        // The casts truncate, so 0.62 becomes 158; components must stay within 0 to 1 to fit a
        // byte.
        var a = new Color32((byte)(r1 * 255), (byte)(g1 * 255), (byte)(b1 * 255), 255);
        var c = new Color32((byte)(r2 * 255), (byte)(g2 * 255), (byte)(b2 * 255), 255);
        // Stripes are 8 texels wide and swap tones in the upper half. At x 10, y 0 the sum is 1,
        // giving the second tone; at x 10, y 20 it is 2, giving the first. Four stripes per tile
        // keep the alternation unbroken across repeats.
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                t.SetPixel(x, y, (x / 8 + (y < n / 2 ? 0 : 1)) % 2 == 0 ? a : c);
        t.Apply();
        return t;
    }

    /// <summary>The translucent grid of a detected plane: light lines over a faint fill.</summary>
    internal static Material GridMaterial()
    {
        const int n = 64;
        var t = new Texture2D(n, n) { Name = "AR plane grid", WrapMode = WrapMode.Repeat };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Lines are drawn on two edges only, since the neighbouring repeat supplies the
                // other two. Drawing all four would double their width.
                bool line = x < 3 || y < 3;
                t.SetPixel(x, y, line ? new Color32(255, 255, 255, 190) : new Color32(120, 200, 255, 45));
            }
        t.Apply();
        return new Material("Unlit/Transparent") { Name = "AR plane grid", MainTexture = t, BlendMode = BlendMode.Transparent, Color = Color.White };
    }

    /// <summary>A flat rectangle of the given size at y 0, one grid cell (a texture repeat) per 20 cm.</summary>
    internal static Mesh PlaneMesh(Vector2 size)
    {
        // The mesh is centred on its origin because the session places the object at the surface's
        // centre. At five repeats per metre, the 1.4 x 0.8 table gets 7 x 4 cells.
        float x = size.X / 2, z = size.Y / 2;
        var mesh = new Mesh("AR plane")
        {
            Vertices = new[] { new Vector3(-x, 0, -z), new Vector3(-x, 0, z), new Vector3(x, 0, z), new Vector3(x, 0, -z) },
            Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            Uv = new[] { new Vector2(0, 0), new Vector2(0, size.Y * 5), new Vector2(size.X * 5, size.Y * 5), new Vector2(size.X * 5, 0) },
        };
        // Both triangles run clockwise seen from above, matching the upward normals; reversing the
        // order would turn the face towards the floor.
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return mesh;
    }
}
