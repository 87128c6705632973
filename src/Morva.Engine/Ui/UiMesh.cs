using System.Numerics;
using Morva.Engine.Media;

namespace Morva.Engine.Ui;

/// <summary>The triangles a graphic draws (three vertices per triangle), in its rect's local space.</summary>
public sealed class UiMesh
{
    private readonly List<UiVertex> _vertices = new();

    public IReadOnlyList<UiVertex> Vertices => _vertices;
    public int TriangleCount => _vertices.Count / 3;

    public void Clear() => _vertices.Clear();

    public void AddTriangle(UiVertex a, UiVertex b, UiVertex c)
    {
        _vertices.Add(a);
        _vertices.Add(b);
        _vertices.Add(c);
    }

    /// <summary>Adds an axis-aligned quad with the given texture coordinates.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        if (max.X <= min.X || max.Y <= min.Y) return;
        var bl = new UiVertex(min, uvMin, color);
        var tl = new UiVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y), color);
        var tr = new UiVertex(max, uvMax, color);
        var br = new UiVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y), color);
        AddTriangle(bl, tl, tr);
        AddTriangle(tr, br, bl);
    }

    /// <summary>The sum of the triangles' areas (tests use it to check fills).</summary>
    public float Area()
    {
        float a = 0;
        for (int i = 0; i + 2 < _vertices.Count; i += 3)
        {
            var p = _vertices[i].Position; var q = _vertices[i + 1].Position; var r = _vertices[i + 2].Position;
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) * 0.5f;
        }
        return a;
    }
}
