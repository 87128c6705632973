/*
 * Builds each picture by filling shapes on a ShapePainter and turning it into a texture or sprite
 * with a fixed name. A shape is a function from a point to a distance, and later fills cover
 * earlier ones, so the order runs from shadow or rim to the details on top. Y grows upwards. The
 * class keeps no copy of a result, so every call paints again.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Foundation;
using Morva.Ui.Framework.Templates;
using static Morva.Ui.Framework.Templates.ShapePainter;

namespace Morva.Flow.Map;

/// <summary>
/// The map's pictures, painted in code: the default blue pin (a teardrop, tip at the bottom centre), the error icon, the cluster discs and the user marker's parts.
/// </summary>
public static class MapArt
{
    public const int PinWidth = 64;
    public const int PinHeight = 96;
    public const string DefaultPinName = "pin_default_blue";
    public const string ErrorIconName = "ui_error_icon";

    public static readonly Color ClusterBlue = ColorMore.ColorFromHex("#36A1E7");
    public static readonly Color Gold = ColorMore.ColorFromHex("#E8B634");
    public static readonly Color DefaultPinBlue = ColorMore.ColorFromHex("#2E6FD8");
    public static readonly Color UserBlue = ColorMore.ColorFromHex("#2F80ED");

    public static Texture2D DefaultPin() => PaintPin(DefaultPinBlue, -1, DefaultPinName);

    private static Texture2D PaintPin(Color colour, int symbol, string name)
    {
        var p = new ShapePainter(PinWidth, PinHeight);
        // The head's centre lies half a width below the top, at (32, 64), and r is 32 - 3 = 29,
        // which leaves 3 pixels of margin at the top and sides.
        var head = new Vector2(PinWidth / 2f, PinHeight - PinWidth / 2f);
        float r = PinWidth / 2f - 3f;
        // Joins the head with a triangle whose tip is at (32, 1) and whose upper corners, about
        // (55.8, 48) and (8.2, 48), lie just inside the circle, so no gap shows between them.
        Func<Vector2, float> drop = q => Union(Circle(q, head, r), Polygon(q, new Vector2(PinWidth / 2f, 1f), new Vector2(PinWidth / 2f + r * 0.82f, head.Y - r * 0.55f), new Vector2(PinWidth / 2f - r * 0.82f, head.Y - r * 0.55f)));
        p.Fill(drop, Color.Lerp(colour, Color.Black, 0.25f), 1.5f);
        // Adding 2.5 to the distance moves the outline inwards by that much, so the darker fill
        // underneath stays visible as a rim.
        p.Fill(q => drop(q) + 2.5f, colour);
        p.Fill(Symbol(symbol, head, r * 0.5f), Color.White);
        return p.ToTexture(name);
    }

    private static Func<Vector2, float> Symbol(int symbol, Vector2 c, float s)
    {
        // Shapes are given in units around c: with c at (32, 64) and s 14.5, V(0, 1) is (32,
        // 78.5).
        Vector2 V(float x, float y) => c + new Vector2(x, y) * s;
        // DefaultPin passes -1, which falls to the last case and gives a plain dot of radius 14.5
        // * 0.55, about 8 pixels.
        return symbol switch
        {
            0 => q => Polygon(q, V(0, 1), V(0.29f, 0.4f), V(0.95f, 0.31f), V(0.47f, -0.15f), V(0.59f, -0.81f), V(0, -0.5f), V(-0.59f, -0.81f), V(-0.47f, -0.15f), V(-0.95f, 0.31f), V(-0.29f, 0.4f)),
            1 => q => Union(Union(Circle(q, V(-0.42f, 0.25f), s * 0.5f), Circle(q, V(0.42f, 0.25f), s * 0.5f)), Polygon(q, V(-0.88f, 0.05f), V(0.88f, 0.05f), V(0, -0.95f))),
            2 => q => Ring(q, c, s * 0.72f, s * 0.2f),
            3 => q => Union(Capsule(q, V(-0.8f, 0), V(0.8f, 0), s * 0.2f), Capsule(q, V(0, -0.8f), V(0, 0.8f), s * 0.2f)),
            4 => q => Box(q, c, new Vector2(s * 0.7f, s * 0.7f), s * 0.2f),
            5 => q => Polygon(q, V(0, 0.9f), V(0.85f, -0.7f), V(-0.85f, -0.7f)),
            6 => q => Union(Capsule(q, V(-0.6f, -0.6f), V(0.6f, 0.6f), s * 0.2f), Capsule(q, V(-0.6f, 0.6f), V(0.6f, -0.6f), s * 0.2f)),
            _ => q => Circle(q, c, s * 0.55f),
        };
    }

    /// <summary>A small red disc with a white cross: the card's preview when a pin picture is missing.</summary>
    public static Texture2D ErrorIcon()
    {
        var p = new ShapePainter(64, 64);
        var c = new Vector2(32, 32);
        p.Fill(q => Circle(q, c, 30), ColorMore.ColorFromHex("#E5484D"));
        p.Fill(q => Union(Capsule(q, c + new Vector2(-13, -13), c + new Vector2(13, 13), 5), Capsule(q, c + new Vector2(-13, 13), c + new Vector2(13, -13), 5)), Color.White);
        return p.ToTexture(ErrorIconName);
    }

    /// <summary>The cluster disc: blue with a white rim, or gold with a white rim and a star behind the count.</summary>
    public static Sprite ClusterDisc(bool featured)
    {
        const int n = 128;
        var p = new ShapePainter(n, n);
        var c = new Vector2(n / 2f, n / 2f);
        // The shadow is painted first and sits 3 pixels lower, so it shows mainly below the white
        // disc. Radius 52 over radius 60 then leaves a white rim of 8 pixels.
        p.Fill(q => Circle(q, c - new Vector2(0, 3), 60), new Color(0, 0, 0, 0.25f), 6f);
        p.Fill(q => Circle(q, c, 60), Color.White);
        p.Fill(q => Circle(q, c, 52), featured ? Gold : ClusterBlue);
        if (featured)
        {
            // The star's points reach 46 pixels from the centre, inside the coloured disc of
            // radius 52.
            Vector2 V(float x, float y) => c + new Vector2(x, y) * 46f;
            p.Fill(q => Polygon(q, V(0, 1), V(0.29f, 0.4f), V(0.95f, 0.31f), V(0.47f, -0.15f), V(0.59f, -0.81f), V(0, -0.5f), V(-0.59f, -0.81f), V(-0.47f, -0.15f), V(-0.95f, 0.31f), V(-0.29f, 0.4f)),
                Color.Lerp(Gold, Color.White, 0.35f));
        }
        return p.ToSprite(featured ? "map_cluster_featured" : "map_cluster_not_featured");
    }

    /// <summary>The user's dot: blue with a white rim.</summary>
    public static Sprite UserDot()
    {
        var p = new ShapePainter(64, 64);
        var c = new Vector2(32, 32);
        p.Fill(q => Circle(q, c - new Vector2(0, 2), 28), new Color(0, 0, 0, 0.3f), 4f);
        p.Fill(q => Circle(q, c, 28), Color.White);
        p.Fill(q => Circle(q, c, 21), UserBlue);
        return p.ToSprite("map_user_dot");
    }

    /// <summary>The heading wedge: a soft fan pointing up (north before turning).</summary>
    public static Sprite HeadingWedge()
    {
        var p = new ShapePainter(128, 128);
        var c = new Vector2(64, 64);
        // The apex is the picture's centre, so turning the sprite about its centre swings the
        // wedge around that point. Opacity falls with the distance from there: 0.75 at the apex,
        // 0.25 at 45 pixels and 0 from 67.5 on, just before the far corners at about 69.
        p.Fill(q => Polygon(q, c, c + new Vector2(-34, 60), c + new Vector2(34, 60)), q => new Color(UserBlue.R, UserBlue.G, UserBlue.B, Math.Clamp(0.75f - Vector2.Distance(q, c) / 90f, 0f, 1f)));
        return p.ToSprite("map_user_heading");
    }

    /// <summary>A ring of the pulse: a thin blue circle over a faint fill.</summary>
    public static Sprite PulseRing()
    {
        var p = new ShapePainter(128, 128);
        var c = new Vector2(64, 64);
        p.Fill(q => Circle(q, c, 62), new Color(UserBlue.R, UserBlue.G, UserBlue.B, 0.12f));
        p.Fill(q => Ring(q, c, 60, 2f), new Color(UserBlue.R, UserBlue.G, UserBlue.B, 0.55f));
        return p.ToSprite("map_user_ring");
    }
}
