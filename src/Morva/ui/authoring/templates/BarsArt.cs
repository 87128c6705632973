/*
 * Paints the bars' icons and the saucer emblem and caches them by key. Get and Ufo both go through
 * Cached, which paints on the first request and returns the stored sprite afterwards. Icons are
 * one white shape chosen by Shape, meant to be coloured by the image that shows them; the saucer
 * is built from several coloured layers, whose order decides what covers what.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Ui.Framework.Templates;
using static Morva.Ui.Framework.Templates.ShapePainter;

namespace Morva.Ui.Authoring.Templates;

/// <summary>The bars' icons and the save dialog's flying-saucer emblem, painted once from simple shapes.</summary>
public static class BarsArt
{
    /// <summary>
    /// Most points in Shape are fixed numbers for a 128 canvas; only the centre follows this
    /// constant.
    /// </summary>
    public const int IconSize = 128;
    private static readonly object Gate = new();
    /// <summary>
    /// Read and written under Gate only. Icons and the emblem share it, kept apart by their key
    /// prefixes.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Cache = new();

    public enum Icon
    {
        Undo, Star, Friends, Messages, Map, Share, Publish, Exit, Back, Save, Attach,
    }

    /// <summary>A white icon on a clear ground, tinted by its image.</summary>
    public static Sprite Get(Icon icon) => Cached("bar_icon_" + icon, () =>
    {
        var p = new ShapePainter(IconSize, IconSize);
        p.Fill(Shape(icon), Color.White, 1.5f);
        return p.ToSprite("bar_icon_" + icon);
    });

    /// <summary>A saucer with a glass dome over a beam, on a disc: the emblem of scene transfers.</summary>
    public static Sprite Ufo() => Cached("emblem_ufo", () =>
    {
        const int s = 256;
        var p = new ShapePainter(s, s);
        var c = new Vector2(s / 2f);
        // Layers go from back to front: disc, beam, dome, hull, lights.
        p.Fill(q => Circle(q, c, s / 2f - 2), new Color(0.36f, 0.25f, 0.62f, 1f), 1.5f);
        // The beam widens from 56 at y = 104 to 124 at y = 40, and its alpha of 0.55 lets the disc
        // show through.
        p.Fill(q => Polygon(q, new Vector2(100, 104), new Vector2(156, 104), new Vector2(190, 40), new Vector2(66, 40)), new Color(0.55f, 1f, 0.6f, 0.55f), 1.5f);
        p.Fill(q => Circle(q, new Vector2(128, 140), 38), new Color(0.65f, 0.88f, 1f, 1f), 1.5f);
        // The hull covers y 100 to 136 and is painted over the dome, which spans 102 to 178, so
        // only the dome's upper part stays visible.
        p.Fill(q => Box(q, new Vector2(128, 118), new Vector2(86, 18), 18), new Color(0.82f, 0.85f, 0.9f, 1f), 1.5f);
        for (int i = -1; i <= 1; i++)
        {
            // Gives x = 84, 128 and 172, evenly spaced along the hull.
            var light = new Vector2(128 + i * 44, 118);
            p.Fill(q => Circle(q, light, 7), new Color(1f, 0.85f, 0.3f, 1f), 1.5f);
        }
        return p.ToSprite("emblem_ufo");
    });

    private static Func<Vector2, float> Shape(Icon icon)
    {
        var c = new Vector2(IconSize / 2f);
        switch (icon)
        {
            case Icon.Undo:
                // The arc is centred on (70, 58) and ends at 160 degrees, near (34, 71), which
                // lies inside the arrowhead, so the two join without a gap.
                return q => Union(Arc(q, c + new Vector2(6, -6), 38, 8, -90f, 160f),
                    Polygon(q, new Vector2(14, 62), new Vector2(50, 62), new Vector2(32, 92)));
            case Icon.Star:
            {
                // Ten corners, 36 degrees apart from the top, alternate between radius 52 and 22
                // and so give five points. Corner 0 is (64, 116) and corner 1 about (51, 82). They
                // are worked out once here, and the returned function only reads them.
                var v = new Vector2[10];
                for (int i = 0; i < 10; i++)
                {
                    float a = (90f + i * 36f) * EngineMath.Deg2Rad;
                    float r = i % 2 == 0 ? 52f : 22f;
                    v[i] = c + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
                }
                return q => Polygon(q, v);
            }
            case Icon.Friends:
                return q => Union(Union(Circle(q, new Vector2(46, 84), 18), Box(q, new Vector2(46, 38), new Vector2(28, 18), 14)),
                    Union(Circle(q, new Vector2(86, 80), 15), Box(q, new Vector2(88, 36), new Vector2(24, 16), 12)));
            case Icon.Messages:
                return q => Union(Box(q, new Vector2(64, 72), new Vector2(48, 34), 14),
                    Polygon(q, new Vector2(34, 44), new Vector2(58, 44), new Vector2(30, 18)));
            case Icon.Map:
                // The hole is cut after the disc and the tip are joined; cut from the disc alone,
                // it could be filled again by the tip.
                return q => Subtract(Union(Circle(q, new Vector2(64, 80), 32),
                    Polygon(q, new Vector2(36, 66), new Vector2(92, 66), new Vector2(64, 14))), Circle(q, new Vector2(64, 80), 13));
            case Icon.Share:
                return q => Union(Union(Circle(q, new Vector2(90, 96), 14), Circle(q, new Vector2(90, 32), 14)),
                    Union(Circle(q, new Vector2(36, 64), 14), Union(Capsule(q, new Vector2(36, 64), new Vector2(90, 96), 5),
                        Capsule(q, new Vector2(36, 64), new Vector2(90, 32), 5))));
            // Both names draw the same arrow but have different cache keys, so each gets its own
            // sprite.
            case Icon.Publish:
            case Icon.Attach:
                return q => Union(Polygon(q, new Vector2(64, 112), new Vector2(24, 66), new Vector2(104, 66)), Box(q, new Vector2(64, 42), new Vector2(16, 28), 4));
            case Icon.Exit:
                return q => Union(Capsule(q, new Vector2(34, 34), new Vector2(94, 94), 9), Capsule(q, new Vector2(34, 94), new Vector2(94, 34), 9));
            case Icon.Back:
                return q => Union(Capsule(q, new Vector2(40, 64), new Vector2(80, 104), 10), Capsule(q, new Vector2(40, 64), new Vector2(80, 24), 10));
            case Icon.Save:
                return q => Union(Capsule(q, new Vector2(26, 66), new Vector2(52, 38), 10), Capsule(q, new Vector2(52, 38), new Vector2(104, 94), 10));
            // Each named icon has its case above; this answers only a number cast to Icon.
            default:
                return q => Circle(q, c, 40);
        }
    }

    private static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var s)) return s;
            s = make();
            // The name is set to the key before the sprite is stored, so whatever name the painter
            // gave, a cached sprite is named after its key.
            s.Name = key;
            Cache[key] = s;
            return s;
        }
    }
}
