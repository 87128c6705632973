using System.Globalization;
using System.Text;
using Morva.Engine.Rendering;

namespace Morva.BundleBuilder;

/// <summary>
/// Writes a mesh as Wavefront OBJ. OBJ is right-handed and the engine left-handed, so z is mirrored and the
/// corners of each face reversed: the engine's model loader reads the file back as the same mesh.
/// </summary>
public static class ObjWriter
{
    public static string Write(Mesh mesh)
    {
        var text = new StringBuilder();
        text.Append("# ").Append(mesh.Name).Append('\n');
        foreach (var v in mesh.Vertices) text.Append("v ").Append(F(v.X)).Append(' ').Append(F(v.Y)).Append(' ').Append(F(-v.Z)).Append('\n');
        var uv = mesh.Uv;
        foreach (var t in uv) text.Append("vt ").Append(F(t.X)).Append(' ').Append(F(t.Y)).Append('\n');
        var normals = mesh.Normals;
        foreach (var n in normals) text.Append("vn ").Append(F(n.X)).Append(' ').Append(F(n.Y)).Append(' ').Append(F(-n.Z)).Append('\n');
        bool hasUv = uv.Length == mesh.Vertices.Length;
        bool hasNormals = normals.Length == mesh.Vertices.Length;
        var triangles = mesh.Triangles;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            text.Append('f');
            foreach (int corner in new[] { triangles[i], triangles[i + 2], triangles[i + 1] })
            {
                int index = corner + 1;
                text.Append(' ').Append(index);
                if (hasUv || hasNormals) text.Append('/').Append(hasUv ? index.ToString(CultureInfo.InvariantCulture) : "");
                if (hasNormals) text.Append('/').Append(index);
            }
            text.Append('\n');
        }
        return text.ToString();
    }

    private static string F(float value) => value.ToString("0.######", CultureInfo.InvariantCulture);
}
