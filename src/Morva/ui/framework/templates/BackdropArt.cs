/*
 * Paints the backdrop pictures from distance functions, which are negative inside a shape, and
 * colours that may vary by position. Each painter makes a ShapePainter, fills it layer by layer
 * and turns it into a sprite or texture. The public properties hand out the results.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Foundation;
using static Morva.Ui.Framework.Templates.ShapePainter;

namespace Morva.Ui.Framework.Templates;

/// <summary>The backdrop pictures, drawn in code: the sky over hills, a blank sky, clouds, a dot pattern and a shade.</summary>
public static class BackdropArt
{
    public static readonly Color SkyTop = ColorMore.ColorFromHex("#5FB2EE");
    public static readonly Color SkyBottom = ColorMore.ColorFromHex("#D9EFFB");
    public static readonly Color HillFar = ColorMore.ColorFromHex("#8FD19E");
    public static readonly Color HillNear = ColorMore.ColorFromHex("#5DB873");
    public static readonly Color CloudTint = ColorMore.ColorFromHex("#FFFFFF");

    /// <summary>
    /// Each picture is painted when its property is first read and the same object is returned from
    /// then on, so a change made by one user shows up for the others.
    /// </summary>
    private static readonly Lazy<Sprite> _main = new(PaintMain);
    private static readonly Lazy<Sprite> _blank = new(PaintBlank);
    private static readonly Lazy<Sprite[]> _clouds = new(() => [PaintCloud(0), PaintCloud(1), PaintCloud(2)]);
    private static readonly Lazy<Texture2D> _dots = new(PaintDots);
    private static readonly Lazy<Sprite> _shade = new(PaintShade);

    public static Sprite Main => _main.Value;
    public static Sprite Blank => _blank.Value;
    public static Sprite[] Clouds => _clouds.Value;
    public static Texture2D Dots => _dots.Value;
    public static Sprite Shade => _shade.Value;

    /// <summary>How the clouds spread over the height: mostly in the upper half.</summary>
    public static AnimationCurve CloudHeightCurve() => new(new Keyframe(0, 0.45f, 0, 0.5f), new Keyframe(1, 0.9f, 0.3f, 0));

    /// <summary>
    /// Y grows upwards from the bottom edge: 0 gives SkyBottom, half the height an even mix and the
    /// full height SkyTop.
    /// </summary>
    private static Color Sky(Vector2 p, float height) => Color.Lerp(SkyBottom, SkyTop, Math.Clamp(p.Y / height, 0f, 1f));

    private static Sprite PaintMain()
    {
        const int w = 270, h = 480;
        var p = new ShapePainter(w, h);
        p.Fill(q => Box(q, new Vector2(w / 2f, h / 2f), new Vector2(w, h), 0), q => Sky(q, h));
        // Shares its centre with the smaller, nearly opaque disc drawn next, so it shows as a
        // faint halo around it.
        p.Fill(q => Circle(q, new Vector2(205, 360), 60), new Color(1, 1, 1, 0.18f), 40f);
        p.Fill(q => Circle(q, new Vector2(205, 360), 22), new Color(1f, 0.97f, 0.85f, 0.95f));
        // The value is negative below the wavy line, so the area under it is filled. The line
        // swings around 110 by at most 18 + 9 = 27, so it stays between 83 and 137 of the 480
        // height.
        p.Fill(q => q.Y - (110 + 18 * MathF.Sin(q.X * 0.021f + 0.6f) + 9 * MathF.Sin(q.X * 0.053f)), HillFar);
        // Drawn after the far hill to cover its foot; this line stays between 34 and 90.
        p.Fill(q => q.Y - (62 + 22 * MathF.Sin(q.X * 0.017f + 2.4f) + 6 * MathF.Sin(q.X * 0.07f + 1f)), HillNear);
        return p.ToSprite("ui_wallpaper_main");
    }

    private static Sprite PaintBlank()
    {
        const int w = 90, h = 160;
        var p = new ShapePainter(w, h);
        var top = Color.Lerp(SkyTop, Color.White, 0.55f);
        var bottom = Color.Lerp(SkyBottom, Color.White, 0.6f);
        p.Fill(q => Box(q, new Vector2(w / 2f, h / 2f), new Vector2(w, h), 0), q => Color.Lerp(bottom, top, q.Y / h));
        return p.ToSprite("ui_wallpaper_blank");
    }

    /// <summary>
    /// Variants 0 and 1 have their own puffs; any other number gets the third set, with a shorter
    /// base bar.
    /// </summary>
    private static Sprite PaintCloud(int variant)
    {
        const int w = 256, h = 128;
        var p = new ShapePainter(w, h);
        (Vector2 C, float R)[] puffs = variant switch
        {
            0 => [(new(70, 52), 34), (new(118, 70), 46), (new(170, 58), 36), (new(205, 44), 24)],
            1 => [(new(60, 46), 28), (new(100, 64), 38), (new(150, 76), 44), (new(196, 52), 30)],
            _ => [(new(86, 56), 38), (new(140, 66), 40), (new(186, 48), 28)],
        };
        // Merges the base bar and the puffs into one distance, so the cloud is filled as a single
        // outline and overlapping circles leave no seams.
        float Shape(Vector2 q)
        {
            float d = Box(q, new Vector2(w / 2f, 36), new Vector2(variant == 2 ? 80 : 96, 20), 20);
            foreach (var (c, r) in puffs) d = Union(d, Circle(q, c, r));
            return d;
        }
        // Testing 6 higher draws the shape 6 lower: a pixel at Y 30 looks at Y 36. Painted first,
        // it stays visible only as a bluish rim below the cloud.
        p.Fill(q => Shape(q + new Vector2(0, 6)), new Color(0.55f, 0.7f, 0.85f, 0.35f), 6f);
        p.Fill(Shape, q => Color.Lerp(ColorMore.ColorFromHex("#EAF4FB"), Color.White, Math.Clamp((q.Y - 20) / 80f, 0f, 1f)));
        return p.ToSprite("ui_cloud_" + variant);
    }

    private static Texture2D PaintDots()
    {
        const int s = 48;
        var p = new ShapePainter(s, s);
        p.Fill(q => Circle(q, new Vector2(s / 2f, s / 2f), 4.5f), new Color(1, 1, 1, 0.5f));
        var tex = p.ToTexture("ui_dots");
        // The pattern page shows many tiles of this one texture, which only works when it repeats.
        tex.WrapMode = WrapMode.Repeat;
        return tex;
    }

    private static Sprite PaintShade()
    {
        var p = new ShapePainter(4, 128);
        // The constant -1 counts as inside everywhere, so the alpha alone shapes the shade: 0.55
        // at the bottom, about 0.18 at half height and 0 at the top.
        p.Fill(q => -1f, q => new Color(0.05f, 0.07f, 0.12f, 0.55f * MathF.Pow(1f - q.Y / 128f, 1.6f)));
        return p.ToSprite("ui_wallpaper_shade");
    }
}
