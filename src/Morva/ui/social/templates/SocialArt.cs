/*
 * Paints a small set of interface pictures from geometric shapes, without image files. Each
 * picture has a paint method, a Lazy that runs it on first use, and a property that returns the
 * result, so later readers share one sprite or texture. The paint methods work in pixel
 * coordinates with y pointing up, and stack their fills in order, later ones on top.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Foundation;
using Morva.Ui.Framework.Templates;
using static Morva.Ui.Framework.Templates.ShapePainter;

namespace Morva.Ui.Social.Templates;

/// <summary>The pictures of the way-in pages, drawn in code: checkbox, default avatar and button icons (white, for tinting).</summary>
public static class SocialArt
{
    public static readonly Color AvatarBack = ColorMore.ColorFromHex("#C9D6E8");
    public static readonly Color AvatarFigure = ColorMore.ColorFromHex("#7F93B0");

    /// <summary>
    /// The Lazy fields put off the painting until a property is read, and then keep the one result;
    /// changing a returned sprite would change it for every user.
    /// </summary>
    private static readonly Lazy<Sprite> _checked = new(() => Checkbox(true));
    private static readonly Lazy<Sprite> _unchecked = new(() => Checkbox(false));
    private static readonly Lazy<Texture2D> _defaultAvatar = new(PaintDefaultAvatar);
    private static readonly Lazy<Sprite> _back = new(PaintBack);
    private static readonly Lazy<Sprite> _camera = new(PaintCamera);
    private static readonly Lazy<Sprite> _gallery = new(PaintGallery);
    private static readonly Lazy<Sprite> _swap = new(PaintSwap);

    public static Sprite CheckboxChecked => _checked.Value;
    public static Sprite CheckboxUnchecked => _unchecked.Value;
    public static Texture2D DefaultAvatar => _defaultAvatar.Value;
    public static Sprite BackIcon => _back.Value;
    public static Sprite CameraIcon => _camera.Value;
    public static Sprite GalleryIcon => _gallery.Value;
    public static Sprite SwapIcon => _swap.Value;

    private static Sprite Checkbox(bool isChecked)
    {
        const int s = 96;
        var p = new ShapePainter(s, s);
        var c = new Vector2(s / 2f);
        if (isChecked)
        {
            // The box is given by its centre and half extents: 48 ± 40 fills pixels 8 to 88 of the
            // 96. The colours are baked in, so this sprite is meant to be shown with a white tint.
            p.Fill(q => Box(q, c, new Vector2(40), 14), UiStyle.ActionButton);
            // The tick is two round-ended strokes sharing the point (42, 33), which closes the
            // corner between them.
            p.Fill(q => Union(Capsule(q, new Vector2(26, 50), new Vector2(42, 33), 6), Capsule(q, new Vector2(42, 33), new Vector2(72, 66), 6)), Color.White);
        }
        else
        {
            p.Fill(q => Box(q, c, new Vector2(40), 14), Color.White);
            // Cutting a box of half extent 33 out of one of 40 leaves a border 7 pixels wide over
            // the white fill.
            p.Fill(q => Subtract(Box(q, c, new Vector2(40), 14), Box(q, c, new Vector2(33), 8)), UiStyle.Inactive);
        }
        return p.ToSprite(isChecked ? "ui_checkbox_checked" : "ui_checkbox_unchecked");
    }

    private static Texture2D PaintDefaultAvatar()
    {
        const int s = 360;
        var p = new ShapePainter(s, s);
        p.Fill(q => Box(q, new Vector2(s / 2f), new Vector2(s / 2f), 0), AvatarBack);
        p.Fill(q => Circle(q, new Vector2(180, 220), 72), AvatarFigure);
        // Centred on the bottom edge, so just the upper half shows, as shoulders. They reach y =
        // 140, and the head's lowest point is 220 - 72 = 148, which leaves a gap of 8 pixels.
        p.Fill(q => Circle(q, new Vector2(180, 0), 140), AvatarFigure);
        var t = p.ToTexture("default_avatar");
        return t;
    }

    private static Sprite PaintBack()
    {
        const int s = 96;
        var p = new ShapePainter(s, s);
        // Two strokes meet at (32, 48), the left tip of the arrow, at half the picture's height.
        p.Fill(q => Union(Capsule(q, new Vector2(60, 78), new Vector2(32, 48), 7), Capsule(q, new Vector2(32, 48), new Vector2(60, 18), 7)), Color.White);
        return p.ToSprite("ui_icon_back");
    }

    private static Sprite PaintCamera()
    {
        const int s = 128;
        var p = new ShapePainter(s, s);
        // The body and the bump on top of it overlap between y = 86 and 92, so they join into one
        // outline. The hole of radius 24 leaves a clear ring around the lens of radius 14 filled
        // next.
        p.Fill(q => Subtract(Union(Box(q, new Vector2(64, 56), new Vector2(52, 36), 12), Box(q, new Vector2(64, 96), new Vector2(20, 10), 5)),
            Circle(q, new Vector2(64, 56), 24)), Color.White);
        p.Fill(q => Circle(q, new Vector2(64, 56), 14), Color.White);
        return p.ToSprite("ui_icon_camera");
    }

    private static Sprite PaintGallery()
    {
        const int s = 128;
        var p = new ShapePainter(s, s);
        p.Fill(q => Subtract(Box(q, new Vector2(64, 64), new Vector2(52, 44), 10), Box(q, new Vector2(64, 64), new Vector2(44, 36), 6)), Color.White);
        // The hills stay inside the frame's opening, which runs from 20 to 108 across and from 28
        // to 100 up.
        p.Fill(q => Polygon(q, new Vector2(26, 32), new Vector2(56, 72), new Vector2(76, 48), new Vector2(88, 60), new Vector2(104, 32)), Color.White);
        p.Fill(q => Circle(q, new Vector2(88, 84), 8), Color.White);
        return p.ToSprite("ui_icon_gallery");
    }

    private static Sprite PaintSwap()
    {
        const int s = 128;
        var p = new ShapePainter(s, s);
        var c = new Vector2(64, 64);
        // The arcs leave gaps of 40 degrees at the left and right, where the two arrowheads go:
        // the left one points down and the right one up, so both turn the same way round.
        p.Fill(q => Union(Arc(q, c, 38, 6, 20, 160), Arc(q, c, 38, 6, 200, 340)), Color.White);
        p.Fill(q => Polygon(q, new Vector2(14, 80), new Vector2(40, 80), new Vector2(27, 58)), Color.White);
        p.Fill(q => Polygon(q, new Vector2(88, 48), new Vector2(114, 48), new Vector2(101, 70)), Color.White);
        return p.ToSprite("ui_icon_swap");
    }
}
