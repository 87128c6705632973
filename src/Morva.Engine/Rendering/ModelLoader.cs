/*
 * Turns model files into a Model, choosing the OBJ or glTF reader by file extension. The OBJ path
 * parses text into one merged mesh and wraps it in a single root part. The glTF path walks the
 * node tree depth-first, adds a part per node and builds each referenced mesh once. Both paths
 * negate z in positions and normals and swap two corners of each triangle; these two changes
 * belong together, as doing one alone would turn the surfaces inside out.
 */
using System.Globalization;
using System.Numerics;
using SharpGLTF.Schema2;

namespace Morva.Engine.Rendering;

/// <summary>
/// Loads models from Wavefront OBJ and glTF 2.0 (.gltf, .glb) files. Both formats are right-handed; the engine is
/// left-handed, so z is mirrored and triangle winding reversed on the way in. Vertex colours and texture
/// coordinates are kept; glTF base colours become material colours.
/// </summary>
public static class ModelLoader
{
    public static Model Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"model file not found: {path}", path);
        // Lower-casing lets ".OBJ" match, and the invariant form keeps the result independent of
        // the machine's language.
        return Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".obj" => LoadObj(path),
            ".gltf" or ".glb" => LoadGltf(path),
            var ext => throw new NotSupportedException($"unsupported model format '{ext}' ({path})"),
        };
    }

    // ---- OBJ ----

    public static Model LoadObj(string path)
    {
        using var reader = new StreamReader(path);
        var mesh = ParseObj(reader, Path.GetFileNameWithoutExtension(path));
        // The empty material list makes Model.Instantiate fall back to the default material.
        return new Model(mesh.Name, [new Model.Part(mesh.Name, -1, Vector3.Zero, Quaternion.Identity, Vector3.One, mesh, [])]);
    }

    /// <summary>Reads one mesh from OBJ text (positions, texture coordinates, normals, polygon faces; groups are merged).</summary>
    public static Mesh ParseObj(TextReader reader, string name = "obj")
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        // The four output lists grow in step: entry i of each describes the same vertex, which the
        // mesh arrays depend on.
        var outV = new List<Vector3>();
        var outN = new List<Vector3>();
        var outUv = new List<Vector2>();
        var outC = new List<Color>();
        var tris = new List<int>();
        // Maps a corner's position, texture and normal indices to its output vertex. Corners that
        // agree in all three share one vertex; a position used with two different normals becomes
        // two.
        var cache = new Dictionary<(int, int, int), int>();
        bool anyNormal = false, anyColor = false;
        var face = new List<int>();
        string? line;
        int lineNo = 0;
        while ((line = reader.ReadLine()) is not null)
        {
            lineNo++;
            var s = line.Trim();
            if (s.Length == 0 || s[0] == '#') continue;
            var parts = s.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Statements other than these four, such as groups and material names, match no case
            // and are skipped.
            switch (parts[0])
            {
                case "v":
                    if (parts.Length < 4) throw new FormatException($"{name}:{lineNo}: a vertex needs x y z");
                    positions.Add(new Vector3(F(parts[1]), F(parts[2]), -F(parts[3])));
                    // Six numbers are a position followed by a colour. Every position adds a
                    // colour, white if it has none, so colors[vi] below fits positions[vi].
                    if (parts.Length >= 7) { colors.Add(new Color(F(parts[4]), F(parts[5]), F(parts[6]))); anyColor = true; }
                    else colors.Add(Color.White);
                    break;
                case "vt":
                    if (parts.Length < 3) throw new FormatException($"{name}:{lineNo}: a texture coordinate needs u v");
                    uvs.Add(new Vector2(F(parts[1]), F(parts[2])));
                    break;
                case "vn":
                    if (parts.Length < 4) throw new FormatException($"{name}:{lineNo}: a normal needs x y z");
                    normals.Add(new Vector3(F(parts[1]), F(parts[2]), -F(parts[3])).Normalized());
                    break;
                case "f":
                    face.Clear();
                    for (int i = 1; i < parts.Length; i++)
                    {
                        var idx = parts[i].Split('/');
                        // Indices resolve against the items read so far, so a face can only use
                        // what stands above it.
                        int vi = Index(idx[0], positions.Count, name, lineNo);
                        // An empty or absent field gives -1: "1//3" has position 0, no texture
                        // coordinate and normal 2.
                        int ti = idx.Length > 1 && idx[1].Length > 0 ? Index(idx[1], uvs.Count, name, lineNo) : -1;
                        int ni = idx.Length > 2 && idx[2].Length > 0 ? Index(idx[2], normals.Count, name, lineNo) : -1;
                        if (ni >= 0) anyNormal = true;
                        if (!cache.TryGetValue((vi, ti, ni), out int o))
                        {
                            o = outV.Count;
                            outV.Add(positions[vi]);
                            outUv.Add(ti >= 0 ? uvs[ti] : Vector2.Zero);
                            outN.Add(ni >= 0 ? normals[ni] : Vector3.Zero);
                            outC.Add(colors[vi]);
                            cache[(vi, ti, ni)] = o;
                        }
                        face.Add(o);
                    }
                    // From three corners up the face is split into a fan: corners 0 1 2 3 give the
                    // triangles 0,2,1 and 0,3,2.
                    if (face.Count < 3) throw new FormatException($"{name}:{lineNo}: a face needs at least three corners");
                    // fan; mirrored z turns counter-clockwise faces into clockwise ones if the order is reversed
                    for (int i = 1; i + 1 < face.Count; i++) { tris.Add(face[0]); tris.Add(face[i + 1]); tris.Add(face[i]); }
                    break;
            }
        }
        // The vertices have to be assigned before the triangles, because the Triangles setter
        // checks each index against them.
        var mesh = new Mesh(name) { Vertices = outV.ToArray() };
        mesh.Uv = outUv.ToArray();
        if (anyColor) mesh.Colors = outC.ToArray();
        mesh.Triangles = tris.ToArray();
        // Recalculation sums the face normals of the triangles, so it has to follow their
        // assignment.
        if (anyNormal) mesh.Normals = outN.ToArray();
        else mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// The invariant culture reads "1.5" alike on machines that write a decimal comma.
    /// </summary>
    private static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static int Index(string s, int count, string name, int lineNo)
    {
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) || i == 0)
            throw new FormatException($"{name}:{lineNo}: bad index '{s}'");
        // OBJ counts from 1, and negative numbers count back from the latest item. With 8 items, 1
        // gives 0 and -1 gives 7, while -9 gives -1 and is rejected below.
        int r = i > 0 ? i - 1 : count + i;
        if (r < 0 || r >= count) throw new FormatException($"{name}:{lineNo}: index {i} is outside the {count} items");
        return r;
    }

    // ---- glTF ----

    public static Model LoadGltf(string path)
    {
        var root = ModelRoot.Load(path);
        var parts = new List<Model.Part>();
        // Keyed by the mesh's index in the file, so nodes that use the same mesh share one Mesh
        // and one material array.
        var meshes = new Dictionary<int, (Mesh Mesh, Material[] Materials)>();
        var scene = root.DefaultScene ?? root.LogicalScenes.FirstOrDefault();
        // With no scene at all, the nodes without a parent serve as roots.
        var roots = scene is not null ? scene.VisualChildren : root.LogicalNodes.Where(n => n.VisualParent is null);
        foreach (var n in roots) AddNode(n, -1);
        return new Model(Path.GetFileNameWithoutExtension(path), parts);

        void AddNode(Node node, int parent)
        {
            var t = node.LocalTransform;
            var pos = t.Translation;
            var rot = t.Rotation;
            Mesh? mesh = null;
            Material[] materials = [];
            if (node.Mesh is { } m)
            {
                if (!meshes.TryGetValue(m.LogicalIndex, out var built)) meshes[m.LogicalIndex] = built = BuildMesh(m);
                (mesh, materials) = built;
            }
            // Taken before the part is added and before the children are visited, so a parent's
            // index is smaller than its children's. Model.Instantiate needs that order: it
            // attaches a part to the root when its parent does not come earlier.
            int index = parts.Count;
            parts.Add(new Model.Part(node.Name ?? $"node{node.LogicalIndex}", parent,
                new Vector3(pos.X, pos.Y, -pos.Z),
                // mirroring z: (x, y, z, w) -> (-x, -y, z, w)
                Quaternion.Normalize(new Quaternion(-rot.X, -rot.Y, rot.Z, rot.W)),
                t.Scale, mesh, materials));
            foreach (var child in node.VisualChildren) AddNode(child, index);
        }
    }

    private static (Mesh, Material[]) BuildMesh(SharpGLTF.Schema2.Mesh source)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var c = new List<Color>();
        var t = new List<int>();
        bool hasNormals = true, hasColors = false;
        Material? first = null;
        foreach (var prim in source.Primitives)
        {
            // Points, lines, strips and fans are left out, since the loop below reads indices as
            // separate triples.
            if (prim.DrawPrimitiveType != SharpGLTF.Schema2.PrimitiveType.TRIANGLES) continue;
            var pos = prim.GetVertexAccessor("POSITION")?.AsVector3Array();
            if (pos is null) continue;
            // Indices in a primitive start at its own first vertex. If 24 vertices are already
            // stored, its index 0 becomes 24.
            int baseIndex = v.Count;
            var nor = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
            var tex = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            var col = prim.GetVertexAccessor("COLOR_0")?.AsColorArray();
            // The two flags work in opposite ways: one primitive without normals has them
            // recomputed for the whole mesh, whereas one primitive with colours is enough to keep
            // colours, the others being white.
            hasNormals &= nor is not null;
            hasColors |= col is not null;
            for (int i = 0; i < pos.Count; i++)
            {
                v.Add(new Vector3(pos[i].X, pos[i].Y, -pos[i].Z));
                n.Add(nor is not null ? new Vector3(nor[i].X, nor[i].Y, -nor[i].Z) : Vector3.Zero);
                // glTF texture coordinates start at the top-left; the engine's at the bottom-left
                uv.Add(tex is not null ? new Vector2(tex[i].X, 1f - tex[i].Y) : Vector2.Zero);
                c.Add(col is not null ? new Color(col[i].X, col[i].Y, col[i].Z, col[i].W) : Color.White);
            }
            var indices = prim.GetIndices();
            // A primitive without indices uses its vertices in order: 6 vertices give 0 to 5,
            // which is two triangles.
            if (indices is null) indices = Enumerable.Range(0, pos.Count).Select(i => (uint)i).ToList();
            for (int i = 0; i + 2 < indices.Count; i += 3)
            {
                // The second and third corners trade places, so 0,1,2 becomes 0,2,1 to match the
                // mirrored z.
                t.Add(baseIndex + (int)indices[i]);
                t.Add(baseIndex + (int)indices[i + 2]);
                t.Add(baseIndex + (int)indices[i + 1]);
            }
            // The primitives are merged into one mesh with a single material, the first one found;
            // later ones are not converted.
            first ??= ToMaterial(prim.Material);
        }
        var mesh = new Mesh(source.Name ?? $"mesh{source.LogicalIndex}") { Vertices = v.ToArray() };
        mesh.Uv = uv.ToArray();
        if (hasColors) mesh.Colors = c.ToArray();
        mesh.Triangles = t.ToArray();
        // A mesh without any usable primitive has no vertices and ends up with an empty normal
        // array.
        if (hasNormals && v.Count > 0) mesh.Normals = n.ToArray();
        else mesh.RecalculateNormals();
        return (mesh, first is null ? [] : [first]);
    }

    private static Material? ToMaterial(SharpGLTF.Schema2.Material? m)
    {
        if (m is null) return null;
        var result = new Material("Standard") { Name = m.Name ?? "material" };
        var channel = m.FindChannel("BaseColor");
        // Without a base colour channel the material keeps the white set by its constructor.
        if (channel is { } ch)
        {
            var f = ch.Color;
            result.Color = new Color(f.X, f.Y, f.Z, f.W);
        }
        // This also moves the material to the transparent queue, because no explicit render queue
        // is set here.
        if (m.Alpha == AlphaMode.BLEND) result.BlendMode = BlendMode.Transparent;
        return result;
    }
}
