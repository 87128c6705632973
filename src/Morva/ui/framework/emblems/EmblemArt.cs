/*
 * Draws round badge sprites from shape functions and caches them by symbol and colour. Badge looks
 * in the cache under a lock and calls Paint on a miss. Paint lays the badge shadow, the shaded
 * disc, a faint rim and the symbol over one another, so the order of its fills matters. Icon
 * returns the symbol as a function of a point, which Paint uses twice: shifted for the symbol's
 * own shadow, then in place for the white shape.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Foundation;
using Morva.Ui.Framework.Templates;
using static Morva.Ui.Framework.Templates.ShapePainter;

namespace Morva.Ui.Framework.Emblems;

/// <summary>The app's emblem pictures: a shaded round badge with a white symbol, drawn in code.</summary>
public static class EmblemArt
{
    /// <summary>
    /// Side of the square picture. The radius and the symbol offsets below are fixed numbers fitted
    /// to it and do not scale when it changes.
    /// </summary>
    public const int Size = 256;

    public enum Symbol
    {
        Exclamation,
        Cross,
        Frown,
        Question,
        Trash,
        Plus,
        Compass,
        Share,
        PaperPlane,
        Check,
        UpArrow,
        Info,
    }

    public static readonly Color Red = ColorMore.ColorFromHex("#E5484D");
    public static readonly Color Orange = ColorMore.ColorFromHex("#FF8A3D");
    public static readonly Color Plum = ColorMore.ColorFromHex("#9B59B6");
    public static readonly Color Amber = ColorMore.ColorFromHex("#F5B82E");
    public static readonly Color Green = ColorMore.ColorFromHex("#3DB860");
    public static readonly Color Blue = ColorMore.ColorFromHex("#2E6FD8");
    public static readonly Color Teal = ColorMore.ColorFromHex("#1FA5A0");
    public static readonly Color Sky = ColorMore.ColorFromHex("#36A1E7");

    /// <summary>
    /// Held during painting as well, so two threads asking for the same new badge do not paint it
    /// twice; the second waits and gets the cached sprite.
    /// </summary>
    private static readonly object Gate = new();
    /// <summary>
    /// Entries stay once made, so the cache grows with the number of distinct symbol and colour
    /// pairs asked for.
    /// </summary>
    private static readonly Dictionary<(Symbol, Color), Sprite> Cache = new();

    /// <summary>A badge of this colour with this symbol (made once, then shared).</summary>
    public static Sprite Badge(Symbol symbol, Color color)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue((symbol, color), out var s)) return s;
            s = Paint(symbol, color);
            // Stored only after Paint has returned, so a symbol that throws leaves no entry
            // behind.
            Cache[(symbol, color)] = s;
            return s;
        }
    }

    private static Sprite Paint(Symbol symbol, Color color)
    {
        var p = new ShapePainter(Size, Size);
        // The centre is (128, 132), 4 above the middle. With radius 112 the disc runs from 20 to
        // 244 in height, which leaves more room below it for the shadow than above.
        var c = new Vector2(Size / 2f, Size / 2f + 4);
        const float r = 112f;
        // a soft shadow under the badge
        p.Fill(q => Circle(q, c - new Vector2(0, 8), r - 2), new Color(0, 0, 0, 0.28f), 14f);
        var light = Color.Lerp(color, Color.White, 0.22f);
        var dark = Color.Lerp(color, Color.Black, 0.12f);
        // The shade follows the height: 0 at the disc's lowest point, 20, gives dark, 1 at 244
        // gives light, and 132 gives (132 - 20) / 224 = 0.5, an even mix. The clamp covers points
        // outside the disc.
        p.Fill(q => Circle(q, c, r), q => Color.Lerp(dark, light, Math.Clamp((q.Y - (c.Y - r)) / (2 * r), 0f, 1f)));
        p.Fill(q => Ring(q, c, r - 10, 3f), new Color(1, 1, 1, 0.18f));
        var icon = Icon(symbol, c);
        // Adding 5 to the sampled point moves the drawn shape 5 down, so the shadow shows below
        // the symbol painted next.
        p.Fill(q => icon(q + new Vector2(0, 5)), new Color(0, 0, 0, 0.16f), 3f);
        p.Fill(icon, Color.White);
        return p.ToSprite("emblem_" + symbol.ToString().ToLowerInvariant());
    }

    private static Func<Vector2, float> Icon(Symbol symbol, Vector2 c)
    {
        // Offsets count from the badge centre with Y growing upwards: in the exclamation mark V(0,
        // 52) is the top of the stroke and V(0, -48) the dot.
        Vector2 V(float x, float y) => c + new Vector2(x, y);
        switch (symbol)
        {
            case Symbol.Exclamation:
                return q => Union(Capsule(q, V(0, -6), V(0, 52), 15), Circle(q, V(0, -48), 16));
            case Symbol.Cross:
                return q => Union(Capsule(q, V(-42, -42), V(42, 42), 15), Capsule(q, V(-42, 42), V(42, -42), 15));
            case Symbol.Frown:
                // The mouth is the top of a circle centred below the eyes, from 45 to 135 degrees,
                // so its corners turn down.
                return q => Union(Union(Circle(q, V(-34, 22), 14), Circle(q, V(34, 22), 14)), Arc(q, V(0, -52), 44, 10, 45, 135));
            case Symbol.Question:
                return q => Union(Union(Arc(q, V(0, 26), 32, 13, -90, 180), Capsule(q, V(0, -6), V(0, -16), 13)), Circle(q, V(0, -50), 15));
            case Symbol.Trash:
                return q => Union(Union(Box(q, V(0, -16), new Vector2(40, 46), 10), Capsule(q, V(-54, 44), V(54, 44), 9)),
                    Box(q, V(0, 56), new Vector2(18, 10), 5));
            case Symbol.Plus:
                return q => Union(Capsule(q, V(0, -50), V(0, 50), 15), Capsule(q, V(-50, 0), V(50, 0), 15));
            case Symbol.Compass:
                return q => Union(Ring(q, c, 62, 8), Polygon(q, V(0, 50), V(17, 0), V(0, -50), V(-17, 0)));
            case Symbol.Share:
                return q => Union(Union(Union(Circle(q, V(-40, 0), 20), Circle(q, V(38, 38), 20)), Circle(q, V(38, -38), 20)),
                    Union(Capsule(q, V(-40, 0), V(38, 38), 7), Capsule(q, V(-40, 0), V(38, -38), 7)));
            case Symbol.PaperPlane:
                // The thin capsule is cut out of the outline, which leaves a fold where the layers
                // beneath show through.
                return q => Subtract(Polygon(q, V(-62, 6), V(60, 50), V(16, -58), V(0, -14)), Capsule(q, V(-4, -8), V(58, 48), 5));
            case Symbol.Check:
                return q => Union(Capsule(q, V(-46, 2), V(-12, -32), 16), Capsule(q, V(-12, -32), V(50, 34), 16));
            case Symbol.UpArrow:
                return q => Union(Capsule(q, V(0, -50), V(0, 44), 15), Union(Capsule(q, V(0, 48), V(-38, 10), 15), Capsule(q, V(0, 48), V(38, 10), 15)));
            case Symbol.Info:
                return q => Union(Capsule(q, V(0, -50), V(0, 6), 15), Circle(q, V(0, 42), 16));
            default:
                // A symbol added to the enum without a case here fails the first time its badge is
                // asked for.
                throw new UnhandledCaseException(symbol);
        }
    }
}
