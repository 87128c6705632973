/*
 * Paints the authoring glyphs into sprites and keeps each one for later requests. Icon and Badge
 * give Get a key and a painting function, and Get runs the function only when the key is new.
 * Shape supplies the outline as a function of a point, which the painter fills with colour; Badge
 * reuses the same outline, shrunk, on top of a disc. The cache is static and shared, so access to
 * it goes through one lock.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Ui.Framework.Templates;
using static Morva.Ui.Framework.Templates.ShapePainter;

namespace Morva.Ui.Authoring.Templates;

/// <summary>The authoring screens' icons and emblems, painted once from simple shapes.</summary>
public static class AuthoringArt
{
    /// <summary>
    /// The coordinates in Shape are written for a canvas of 128 with its centre at 64, so changing
    /// this value alone would leave the glyphs off centre.
    /// </summary>
    public const int IconSize = 128;
    private static readonly object Gate = new();
    /// <summary>
    /// Guarded by Gate. Entries are never removed, so callers asking for the same key share one
    /// sprite, and a change made to it shows everywhere it is used.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Cache = new();

    public enum Glyph
    {
        /// <summary>
        /// The names go into cache keys and sprite names. A value with no case of its own in Shape,
        /// as with Blank, is painted as the plain ring of the default.
        /// </summary>
        Plus, Cube, Letter, Picture, Microphone, Hand, Swipe, Tap, Rotate, Resize, Spark, Eye, EyeClosed, Trash, Copy,
        Look, Near, Touch, Hide, Many, Link, Reveal, Orbit, AxisX, AxisY, AxisZ, Burst, Blank, Back, Check,
    }

    /// <summary>A white glyph on a clear ground, to be tinted by its image.</summary>
    public static Sprite Icon(Glyph glyph) => Get("icon_" + glyph, () =>
    {
        var p = new ShapePainter(IconSize, IconSize);
        p.Fill(Shape(glyph), Color.White, 1.5f);
        return p.ToSprite("icon_" + glyph);
    });

    /// <summary>A glyph in white on a disc of the colour.</summary>
    public static Sprite Badge(Glyph glyph, Color color) => Get("badge_" + glyph + color, () =>
    {
        // The cache key includes the colour, so one glyph on two colours makes two sprites,
        // although both carry the same sprite name.
        var p = new ShapePainter(IconSize, IconSize);
        var c = new Vector2(IconSize / 2f);
        // A radius of 62 on a half width of 64 leaves 2 pixels on each side, so the disc's soft
        // edge isn't cut off by the canvas.
        p.Fill(q => Circle(q, c, IconSize / 2f - 2), color, 1.5f);
        // Fetched once, outside the fill function, so the switch in Shape isn't run again for each
        // sampled point.
        var inner = Shape(glyph);
        // Scaling the point up shrinks the glyph to 1 / 1.45, about 69 percent. A point at x = 94
        // is looked up at 30 * 1.45 + 64 = 107.5, just inside the plus sign's arm, which ends at
        // 108. The arm thus reaches about 30 from the centre instead of 44. This fill comes after
        // the disc, which would otherwise cover it.
        p.Fill(q => inner((q - c) * 1.45f + c), Color.White, 1.5f);
        return p.ToSprite("badge_" + glyph);
    });

    private static Sprite Get(string key, Func<Sprite> make)
    {
        lock (Gate)
        {
            // Painting happens inside the lock, so two threads asking for one key get the same
            // sprite and the second waits. If painting throws, nothing is stored and the next
            // request tries again.
            if (!Cache.TryGetValue(key, out var s)) Cache[key] = s = make();
            return s;
        }
    }

    /// <summary>
    /// Picks the outline once and returns a function to be called point by point. Y grows upward:
    /// the bar of Letter lies at y = 100, above its stem centred on 60. Subtract cuts its second
    /// shape out of the first, so in Copy a box of half size 32 less one of 24 leaves a frame 8
    /// wide.
    /// </summary>
    private static Func<Vector2, float> Shape(Glyph glyph)
    {
        var c = new Vector2(64, 64);
        Vector2 V(float x, float y) => new(x, y);
        return glyph switch
        {
            Glyph.Plus => q => Union(Box(q, c, V(44, 9), 4), Box(q, c, V(9, 44), 4)),
            Glyph.Cube => q => Subtract(Polygon(q, V(64, 112), V(108, 88), V(108, 40), V(64, 16), V(20, 40), V(20, 88)),
                Union(Capsule(q, V(64, 64), V(64, 22), 3), Union(Capsule(q, V(64, 64), V(104, 86), 3), Capsule(q, V(64, 64), V(24, 86), 3)))),
            Glyph.Letter => q => Union(Box(q, V(64, 100), V(40, 9), 3), Box(q, V(64, 60), V(9, 44), 3)),
            Glyph.Picture => q => Union(Subtract(Box(q, c, V(50, 40), 8), Box(q, c, V(40, 30), 4)),
                Union(Polygon(q, V(30, 34), V(56, 70), V(76, 46), V(98, 34)), Circle(q, V(86, 80), 9))),
            Glyph.Microphone => q => Union(Capsule(q, V(64, 92), V(64, 62), 17), Union(Arc(q, V(64, 66), 32, 5, 200, 340), Box(q, V(64, 22), V(5, 12), 2))),
            Glyph.Hand => q => Union(Circle(q, V(64, 64), 22), Ring(q, c, 44, 6)),
            Glyph.Swipe => q => Union(Capsule(q, V(24, 64), V(92, 64), 7), Polygon(q, V(110, 64), V(84, 86), V(84, 42))),
            Glyph.Tap => q => Union(Circle(q, c, 20), Arc(q, c, 40, 6, 20, 160)),
            Glyph.Rotate => q => Union(Arc(q, c, 38, 8, 40, 320), Polygon(q, V(96, 92), V(112, 58), V(76, 64))),
            Glyph.Resize => q => Union(Capsule(q, V(30, 30), V(98, 98), 7), Union(Polygon(q, V(110, 110), V(76, 104), V(104, 76)), Polygon(q, V(18, 18), V(52, 24), V(24, 52)))),
            Glyph.Spark => q => Polygon(q, V(64, 116), V(76, 76), V(116, 64), V(76, 52), V(64, 12), V(52, 52), V(12, 64), V(52, 76)),
            Glyph.Eye => q => Subtract(Union(Subtract(Circle(q, V(64, 20), 70), Circle(q, V(64, 150), 62)), Circle(q, c, 16)), Ring(q, c, 24, 4)),
            Glyph.EyeClosed => q => Union(Arc(q, V(64, 100), 56, 6, 215, 325), Capsule(q, V(24, 24), V(104, 104), 6)),
            Glyph.Trash => q => Union(Box(q, V(64, 56), V(34, 40), 6), Box(q, V(64, 104), V(44, 6), 3)),
            Glyph.Copy => q => Union(Subtract(Box(q, V(54, 54), V(32, 32), 6), Box(q, V(54, 54), V(24, 24), 3)), Subtract(Box(q, V(76, 76), V(32, 32), 6), Box(q, V(76, 76), V(24, 24), 3))),
            Glyph.Look => q => Union(Subtract(Circle(q, c, 46), Circle(q, c, 36)), Circle(q, c, 16)),
            Glyph.Near => q => Union(Ring(q, c, 16, 6), Union(Ring(q, c, 34, 5), Ring(q, c, 52, 4))),
            Glyph.Touch => q => Union(Capsule(q, V(58, 96), V(58, 30), 12), Circle(q, V(58, 104), 12)),
            Glyph.Hide => q => Union(Ring(q, c, 42, 7), Capsule(q, V(34, 34), V(94, 94), 7)),
            Glyph.Many => q => Union(Circle(q, V(36, 64), 18), Union(Circle(q, V(92, 64), 18), Circle(q, V(64, 100), 18))),
            Glyph.Link => q => Union(Ring(q, V(44, 52), 22, 6), Ring(q, V(84, 76), 22, 6)),
            Glyph.Reveal => q => Union(Circle(q, c, 24), Union(Box(q, V(64, 112), V(4, 10), 2), Union(Box(q, V(64, 16), V(4, 10), 2), Union(Box(q, V(16, 64), V(10, 4), 2), Box(q, V(112, 64), V(10, 4), 2))))),
            Glyph.Orbit => q => Union(Ring(q, c, 44, 5), Circle(q, V(108, 64), 12)),
            Glyph.AxisX => q => Union(Capsule(q, V(30, 30), V(98, 98), 9), Capsule(q, V(30, 98), V(98, 30), 9)),
            Glyph.AxisY => q => Union(Capsule(q, V(64, 64), V(64, 20), 9), Union(Capsule(q, V(64, 64), V(30, 104), 9), Capsule(q, V(64, 64), V(98, 104), 9))),
            Glyph.AxisZ => q => Union(Box(q, V(64, 100), V(36, 8), 3), Union(Box(q, V(64, 28), V(36, 8), 3), Capsule(q, V(92, 96), V(36, 32), 8))),
            Glyph.Burst => q => Polygon(q, V(64, 120), V(78, 84), V(116, 96), V(90, 64), V(116, 32), V(78, 44), V(64, 8), V(50, 44), V(12, 32), V(38, 64), V(12, 96), V(50, 84)),
            Glyph.Back => q => Union(Capsule(q, V(40, 64), V(76, 100), 8), Capsule(q, V(40, 64), V(76, 28), 8)),
            Glyph.Check => q => Union(Capsule(q, V(26, 64), V(52, 36), 9), Capsule(q, V(52, 36), V(104, 94), 9)),
            _ => q => Ring(q, c, 40, 6),
        };
    }
}
