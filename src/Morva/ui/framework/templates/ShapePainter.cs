using System.Numerics;
using Morva.Engine;
using Morva.Engine.Media;

namespace Morva.Ui.Framework.Templates;

/// <summary>
/// Paints anti-aliased shapes into a texture by signed distance (y up, in pixels): the app's emblems, clouds and
/// wallpapers are drawn with it, so the app needs no picture files of its own.
/// </summary>
public sealed class ShapePainter
{
    private readonly Vector4[] _pixels;

    public ShapePainter(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Paints a colour where the distance function is inside (negative), softened over <paramref name="soften"/> pixels.</summary>
    public void Fill(Func<Vector2, float> distance, Color color, float soften = 1f)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float d = distance(new Vector2(x + 0.5f, y + 0.5f));
                float coverage = Math.Clamp(0.5f - d / MathF.Max(soften, 1e-3f), 0f, 1f);
                if (coverage <= 0f) continue;
                Blend(x, y, color, coverage);
            }
    }

    /// <summary>Like <see cref="Fill"/>, with the colour chosen per point (gradients).</summary>
    public void Fill(Func<Vector2, float> distance, Func<Vector2, Color> color, float soften = 1f)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = distance(p);
                float coverage = Math.Clamp(0.5f - d / MathF.Max(soften, 1e-3f), 0f, 1f);
                if (coverage <= 0f) continue;
                Blend(x, y, color(p), coverage);
            }
    }

    private void Blend(int x, int y, Color c, float coverage)
    {
        ref var dst = ref _pixels[y * Width + x];
        float a = c.A * coverage;
        float outA = a + dst.W * (1f - a);
        if (outA <= 0f) return;
        var rgb = (new Vector3(c.R, c.G, c.B) * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - a)) / outA;
        dst = new Vector4(rgb, outA);
    }

    public Texture2D ToTexture(string name)
    {
        var tex = new Texture2D(Width, Height) { Name = name, FilterMode = FilterMode.Bilinear, WrapMode = WrapMode.Clamp };
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = _pixels[y * Width + x];
                tex.SetPixel(x, y, new Color32(B(p.X), B(p.Y), B(p.Z), B(p.W)));
            }
        tex.Apply();
        return tex;
    }

    public Sprite ToSprite(string name)
    {
        var sprite = Sprite.Create(ToTexture(name));
        sprite.Name = name;
        return sprite;
    }

    private static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    // ---- distance functions ----

    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Ring(Vector2 p, Vector2 c, float r, float halfWidth) => MathF.Abs(Vector2.Distance(p, c) - r) - halfWidth;

    /// <summary>A rounded box around a centre with half sizes and a corner radius.</summary>
    public static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>A stroke of this half width between two points, with round ends.</summary>
    public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-6f), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>A convex or concave polygon given counter-clockwise or clockwise.</summary>
    public static float Polygon(Vector2 p, params Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>An arc of a ring between two angles (degrees, counter-clockwise from +x), with round ends.</summary>
    public static float Arc(Vector2 p, Vector2 c, float r, float halfWidth, float fromDegrees, float toDegrees)
    {
        var d = p - c;
        float angle = MathF.Atan2(d.Y, d.X) * EngineMath.Rad2Deg;
        float span = ((toDegrees - fromDegrees) % 360f + 360f) % 360f;
        float rel = ((angle - fromDegrees) % 360f + 360f) % 360f;
        if (rel <= span) return Ring(p, c, r, halfWidth);
        var a = c + r * new Vector2(MathF.Cos(fromDegrees * EngineMath.Deg2Rad), MathF.Sin(fromDegrees * EngineMath.Deg2Rad));
        var b = c + r * new Vector2(MathF.Cos(toDegrees * EngineMath.Deg2Rad), MathF.Sin(toDegrees * EngineMath.Deg2Rad));
        return MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)) - halfWidth;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);
    public static float Subtract(float a, float b) => MathF.Max(a, -b);
}
