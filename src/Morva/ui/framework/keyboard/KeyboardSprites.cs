/*
 * Draws each icon once, pixel by pixel, and registers it as a sprite under the path its users look
 * up. Register passes a shape function to Icon, which samples it at every pixel centre and turns
 * the distance into alpha. The shapes are built from Segment, Arc, Outline and Polygon, joined by
 * Min, and all work in unit-square lengths, zero or less meaning covered. Only Icon knows the
 * pixel size, so the drawings don't depend on the resolution.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Resources;

namespace Morva.Ui.Framework.Keyboard;

/// <summary>
/// The keyboard's icons, drawn at start-up: white shapes tinted by the keys' palettes. Shapes are signed
/// distance fields, so edges are smooth at any size.
/// </summary>
public static class KeyboardSprites
{
    public const string KeyboardFolder = "sprites/keyboard";
    public const string SpritesFolder = "sprites";

    /// <summary>
    /// Each name is both the last part of the asset path and the texture's name. Note that "return"
    /// is the backspace icon and "enter" the new line.
    /// </summary>
    public const string Space = "space", Backspace = "return", NumberPad = "number", NewLine = "enter", Caps = "cap";
    public const string Send = "ui_keyboard_send", Attach = "ui_keyboard_attach";

    private const int IconSize = 96;

    /// <summary>
    /// Maps a point of the unit square to its distance from the ink, negative inside.
    /// </summary>
    private delegate float Shape(Vector2 p);

    /// <summary>Registers every keyboard icon in the resource tree.</summary>
    public static void Register(ResourceTree tree)
    {
        ArgumentNullException.ThrowIfNull(tree);
        tree.RegisterAsset(KeyboardFolder + "/" + Space, Icon(Space, SpaceShape));
        tree.RegisterAsset(KeyboardFolder + "/" + Backspace, Icon(Backspace, BackspaceShape));
        tree.RegisterAsset(KeyboardFolder + "/" + NumberPad, Icon(NumberPad, NumberShape));
        tree.RegisterAsset(KeyboardFolder + "/" + NewLine, Icon(NewLine, NewLineShape));
        tree.RegisterAsset(KeyboardFolder + "/" + Caps, Icon(Caps, CapsShape));
        tree.RegisterAsset(SpritesFolder + "/" + Send, Icon(Send, SendShape));
        tree.RegisterAsset(SpritesFolder + "/" + Attach, Icon(Attach, AttachShape));
    }

    // ---- the icons, in a unit square with y up ----

    private const float Stroke = 0.03f; // half the line width

    /// <summary>
    /// A floor line with two upright ends; the strokes share end points, so their round ends fill
    /// the corners.
    /// </summary>
    private static float SpaceShape(Vector2 p) => Min(
        Segment(p, new(0.2f, 0.36f), new(0.8f, 0.36f), Stroke),
        Segment(p, new(0.2f, 0.36f), new(0.2f, 0.56f), Stroke),
        Segment(p, new(0.8f, 0.36f), new(0.8f, 0.56f), Stroke));

    private static float BackspaceShape(Vector2 p) => Min(
        Outline(p, Stroke, new(0.1f, 0.5f), new(0.34f, 0.74f), new(0.88f, 0.74f), new(0.88f, 0.26f), new(0.34f, 0.26f)),
        Segment(p, new(0.5f, 0.4f), new(0.7f, 0.6f), Stroke),
        Segment(p, new(0.5f, 0.6f), new(0.7f, 0.4f), Stroke));

    private static float NewLineShape(Vector2 p) => Min(
        Segment(p, new(0.78f, 0.74f), new(0.78f, 0.44f), Stroke),
        Segment(p, new(0.78f, 0.44f), new(0.22f, 0.44f), Stroke),
        Segment(p, new(0.22f, 0.44f), new(0.38f, 0.6f), Stroke),
        Segment(p, new(0.22f, 0.44f), new(0.38f, 0.28f), Stroke));

    /// <summary>
    /// Seven corners of an upward arrow, starting at the tip; Outline joins the last back to the
    /// first.
    /// </summary>
    private static float CapsShape(Vector2 p) =>
        Outline(p, Stroke, new(0.5f, 0.84f), new(0.84f, 0.5f), new(0.65f, 0.5f), new(0.65f, 0.18f), new(0.35f, 0.18f), new(0.35f, 0.5f), new(0.16f, 0.5f));

    // "123", drawn with strokes
    private static float NumberShape(Vector2 p)
    {
        // Thinner than Stroke, to keep three digits legible side by side.
        const float s = 0.025f, top = 0.66f, bottom = 0.34f;
        float one = Min(
            Segment(p, new(0.2f, bottom), new(0.2f, top), s),
            Segment(p, new(0.2f, top), new(0.13f, top - 0.06f), s));
        // The diagonal starts at the arc's -40 degree end, computed with the same centre and
        // radius, about (0.517, 0.537), so the curve runs into it without a gap. Changing the arc
        // means changing that point too.
        float two = Min(
            Arc(p, new(0.46f, top - 0.075f), 0.075f, -40f, 170f, s),
            Segment(p, new(0.46f + 0.075f * MathF.Cos(-40f * Deg), top - 0.075f + 0.075f * MathF.Sin(-40f * Deg)), new(0.385f, bottom), s),
            Segment(p, new(0.385f, bottom), new(0.545f, bottom), s));
        // The bowls meet at (0.74, 0.5): the upper centre is one radius, 0.075, above it and the
        // lower centre one radius, 0.085, below.
        float three = Min(
            Arc(p, new(0.74f, 0.5f + 0.075f), 0.075f, -90f, 160f, s),
            Arc(p, new(0.74f, 0.5f - 0.085f), 0.085f, -160f, 90f, s));
        return Min(one, two, three);
    }

    /// <summary>
    /// The fourth point is pulled in to x 0.3, which notches the left side.
    /// </summary>
    private static float SendShape(Vector2 p) =>
        Polygon(p, new(0.2f, 0.2f), new(0.86f, 0.5f), new(0.2f, 0.8f), new(0.3f, 0.5f));

    // a paper clip, tilted
    private static float AttachShape(Vector2 p)
    {
        // Turning the sample point 40 degrees counter-clockwise about the centre makes the drawn
        // clip appear turned 40 degrees clockwise.
        var q = Rotate(p - new Vector2(0.5f), 40f * Deg) + new Vector2(0.5f);
        const float s = 0.028f;
        // Each arc's radius is half the gap between the lines it joins: 0.12 for x 0.38 and 0.62,
        // 0.085 for x 0.38 and 0.55. Move a line and its arc must follow.
        return Min(
            Segment(q, new(0.62f, 0.24f), new(0.62f, 0.7f), s),
            Arc(q, new(0.5f, 0.7f), 0.12f, 0f, 180f, s),
            Segment(q, new(0.38f, 0.7f), new(0.38f, 0.22f), s),
            Arc(q, new(0.465f, 0.22f), 0.085f, 180f, 360f, s),
            Segment(q, new(0.55f, 0.22f), new(0.55f, 0.62f), s));
    }

    // ---- rasterising ----

    private static Sprite Icon(string name, Shape shape)
    {
        const int size = IconSize;
        var texture = new Texture2D(size, size) { Name = name };
        var pixels = new Color32[size * size];
        // a pixel is one size-th of the unit square; coverage falls off across one pixel
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The half offset samples the pixel's centre rather than its corner.
                var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size);
                // Multiplying by size turns the distance into pixels. On the edge coverage is 0.5;
                // half a pixel inside it reaches 1, and half a pixel outside it reaches 0.
                float coverage = Math.Clamp(0.5f - shape(p) * size, 0f, 1f);
                // Colour stays white even where alpha is 0, so the shape lives in alpha alone and
                // a tint sets the colour.
                pixels[y * size + x] = new Color32(255, 255, 255, (byte)MathF.Round(coverage * 255f));
            }
        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture);
    }

    /// <summary>
    /// Radians in one degree: multiply to get radians, divide to get degrees.
    /// </summary>
    private const float Deg = MathF.PI / 180f;

    /// <summary>
    /// The smallest distance is the union of the shapes. With no arguments it returns
    /// float.MaxValue, which draws nothing.
    /// </summary>
    private static float Min(params float[] d)
    {
        float m = float.MaxValue;
        foreach (var v in d) m = MathF.Min(m, v);
        return m;
    }

    private static Vector2 Rotate(Vector2 v, float radians)
    {
        // Positive angles turn counter-clockwise with y up: (1, 0) by 90 degrees gives (0, 1).
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>Distance to a line of the given half width with round ends.</summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var ab = b - a;
        // t is how far along the line the nearest point lies; clamping it to the ends gives the
        // round caps. The small floor avoids dividing by zero when a equals b, which then draws a
        // dot.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - halfWidth;
    }

    /// <summary>Distance to a circular arc drawn counter-clockwise from one angle to another (degrees).</summary>
    private static float Arc(Vector2 p, Vector2 centre, float radius, float fromDegrees, float toDegrees, float halfWidth)
    {
        var d = p - centre;
        float angle = MathF.Atan2(d.Y, d.X) / Deg;
        float span = toDegrees - fromDegrees;
        // Degrees travelled counter-clockwise from the start. C#'s % keeps the sign, so 360 is
        // added and the remainder taken again: from -160 to an angle of -170 gives -10, then 350,
        // which lies past a span of 250. The span itself isn't wrapped, so toDegrees must not be
        // below fromDegrees.
        float along = ((angle - fromDegrees) % 360f + 360f) % 360f;
        if (along <= span) return MathF.Abs(d.Length() - radius) - halfWidth;
        // Past the sweep, the nearest ink is one of the two ends, which rounds them like a
        // Segment's.
        var a = centre + radius * new Vector2(MathF.Cos(fromDegrees * Deg), MathF.Sin(fromDegrees * Deg));
        var b = centre + radius * new Vector2(MathF.Cos(toDegrees * Deg), MathF.Sin(toDegrees * Deg));
        return MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)) - halfWidth;
    }

    /// <summary>Distance to the closed outline through the points.</summary>
    private static float Outline(Vector2 p, float halfWidth, params Vector2[] points)
    {
        float m = float.MaxValue;
        // The modulo closes the loop by pairing the last point with the first.
        for (int i = 0; i < points.Length; i++) m = MathF.Min(m, Segment(p, points[i], points[(i + 1) % points.Length], halfWidth));
        return m;
    }

    /// <summary>Signed distance to a filled polygon: negative inside.</summary>
    private static float Polygon(Vector2 p, params Vector2[] points)
    {
        float m = float.MaxValue;
        bool inside = false;
        // j trails i by one and starts at the last point, so the closing edge is handled first.
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[j];
            var b = points[i];
            // Zero half width gives the plain distance to the edge; the sign is settled after the
            // loop.
            m = MathF.Min(m, Segment(p, a, b, 0f));
            // Counts the edges crossed by a ray to the right; an odd count means inside. In
            // SendShape, (0.5, 0.5) crosses only at x 0.86 and is inside, while (0.25, 0.5) also
            // crosses at 0.3 and falls in the notch. The first test rejects horizontal edges, so
            // the division never meets a zero height.
            if ((b.Y > p.Y) != (a.Y > p.Y) && p.X < (a.X - b.X) * (p.Y - b.Y) / (a.Y - b.Y) + b.X) inside = !inside;
        }
        return inside ? -m : m;
    }
}
