using System.Numerics;
using Morva.Engine;
using Morva.Engine.Media;

namespace Morva.Ui.Framework.Templates;

/// <summary>White shapes drawn in code for tinting: rounded boxes (nine-sliced), discs and soft shadows.</summary>
public static class UiSprites
{
    private static readonly object Gate = new();
    private static readonly Dictionary<(string, int), Sprite> Cache = new();

    /// <summary>A rounded box whose corners have this radius in UI units, for sliced images.</summary>
    public static Sprite RoundedBox(int radius) => Get("box", radius, () =>
    {
        int size = radius * 2 + 4;
        var tex = Shape(size, size, (x, y) => RoundedCoverage(x, y, size, size, radius));
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(radius + 1, radius + 1, radius + 1, radius + 1));
    });

    /// <summary>A rounded rectangle of exactly this size (not sliced): for fills that reveal a shaped control.</summary>
    public static Sprite RoundedRect(int width, int height, int radius) => Get("rect" + width + "x" + height, radius, () =>
    {
        var tex = Shape(width, height, (x, y) => RoundedCoverage(x, y, width, height, radius));
        return Sprite.Create(tex);
    });

    /// <summary>A filled disc of this diameter.</summary>
    public static Sprite Disc(int diameter) => Get("disc", diameter, () =>
    {
        float r = diameter / 2f;
        var tex = Shape(diameter, diameter, (x, y) => Math.Clamp(r - Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r)) + 0.5f, 0f, 1f));
        return Sprite.Create(tex);
    });

    /// <summary>A like heart of this size, filled or as an outline, white for tinting. The comment rows and the
    /// scene view register the same two sprites under "sprites/ui_like_yes" and "sprites/ui_like_no".</summary>
    public static Sprite Heart(int size, bool filled) => Get(filled ? "heart" : "heart-outline", size, () =>
    {
        var p = new ShapePainter(size, size);
        float k = size / 96f;
        var c = new Vector2(size / 2f, size / 2f);
        Func<Vector2, float> heart = q => ShapePainter.Union(
            ShapePainter.Union(ShapePainter.Circle(q, c + new Vector2(-18, 12) * k, 21 * k), ShapePainter.Circle(q, c + new Vector2(18, 12) * k, 21 * k)),
            ShapePainter.Polygon(q, c + new Vector2(-37, 4) * k, c + new Vector2(37, 4) * k, c + new Vector2(0, -38) * k));
        if (filled) p.Fill(heart, Color.White);
        else
        {
            // the outline is the heart less a smaller heart about its middle: an inset of the shape itself would
            // leave a bridge across the cleft between the lobes
            const float inner = 0.8f;
            var mid = c + new Vector2(0, -2) * k;
            p.Fill(q => ShapePainter.Subtract(heart(q), heart(mid + (q - mid) / inner) * inner), Color.White);
        }
        return p.ToSprite(filled ? "ui_like_yes" : "ui_like_no");
    });

    /// <summary>A ring of this diameter and stroke width.</summary>
    public static Sprite Ring(int diameter, int stroke) => Get("ring" + stroke, diameter, () =>
    {
        float r = diameter / 2f;
        var tex = Shape(diameter, diameter, (x, y) =>
        {
            float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
            float outer = Math.Clamp(r - d + 0.5f, 0f, 1f);
            float inner = Math.Clamp(d - (r - stroke) + 0.5f, 0f, 1f);
            return MathF.Min(outer, inner);
        });
        return Sprite.Create(tex);
    });

    /// <summary>Three quarters of a ring, for spinners.</summary>
    public static Sprite Spinner(int diameter, int stroke) => Get("spinner" + stroke, diameter, () =>
    {
        float r = diameter / 2f;
        var painter = new ShapePainter(diameter, diameter);
        painter.Fill(q => ShapePainter.Arc(q, new Vector2(r, r), r - stroke / 2f - 1f, stroke / 2f, -30f, 240f), Color.White);
        return painter.ToSprite("spinner_" + diameter);
    });

    /// <summary>A rounded frame (the inside left empty) for highlights, nine-sliced.</summary>
    public static Sprite RoundedFrame(int radius, int stroke) => Get("frame" + stroke, radius, () =>
    {
        int size = radius * 2 + 4;
        var tex = Shape(size, size, (x, y) =>
        {
            float outer = RoundedCoverage(x, y, size, size, radius);
            float inner = RoundedCoverage(x - stroke, y - stroke, size - 2 * stroke, size - 2 * stroke, Math.Max(1, radius - stroke));
            return MathF.Max(0f, outer - inner);
        });
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(radius + 1, radius + 1, radius + 1, radius + 1));
    });

    /// <summary>A soft-edged box for drop shadows, nine-sliced.</summary>
    public static Sprite Shadow(int blur) => Get("shadow", blur, () =>
    {
        int size = blur * 4 + 4;
        var tex = Shape(size, size, (x, y) =>
        {
            float dx = MathF.Max(0f, MathF.Max(blur * 2 - x, x - (size - blur * 2)));
            float dy = MathF.Max(0f, MathF.Max(blur * 2 - y, y - (size - blur * 2)));
            float d = MathF.Sqrt(dx * dx + dy * dy) / (blur * 2);
            float a = 1f - Math.Clamp(d, 0f, 1f);
            return a * a;
        });
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(blur * 2, blur * 2, blur * 2, blur * 2));
    });

    private static Sprite Get(string kind, int size, Func<Sprite> make)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue((kind, size), out var s)) return s;
            s = make();
            s.Name = kind + "_" + size;
            Cache[(kind, size)] = s;
            return s;
        }
    }

    private static float RoundedCoverage(float x, float y, int w, int h, int radius)
    {
        if (x < 0 || y < 0 || x >= w || y >= h) return 0f;
        float px = x + 0.5f, py = y + 0.5f;
        float cx = Math.Clamp(px, radius, w - radius), cy = Math.Clamp(py, radius, h - radius);
        float d = Vector2.Distance(new Vector2(px, py), new Vector2(cx, cy));
        return Math.Clamp(radius - d + 0.5f, 0f, 1f);
    }

    private static Texture2D Shape(int w, int h, Func<int, int, float> coverage)
    {
        var tex = new Texture2D(w, h) { FilterMode = FilterMode.Bilinear, WrapMode = WrapMode.Clamp };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte a = (byte)MathF.Round(Math.Clamp(coverage(x, y), 0f, 1f) * 255f);
                tex.SetPixel(x, y, new Color32(255, 255, 255, a));
            }
        tex.Apply();
        return tex;
    }
}
