using System.Numerics;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Ui.Framework.Templates;

namespace Morva.Ui.Social;

/// <summary>
/// The social screens' pictures, drawn in code: the default mugshot, chat bubbles and their tails, and the small
/// icons of the rows (chat, arrow, toggle, thread) and the search magnifier.
/// </summary>
public static class MugshotArt
{
    public const int BubbleRadius = 40;
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);

    public static readonly Color DefaultBackground = new(0.80f, 0.83f, 0.89f, 1f);
    public static readonly Color DefaultFigure = new(0.55f, 0.60f, 0.69f, 1f);

    /// <summary>A grey head and shoulders on a light disc.</summary>
    public static Texture2D DefaultPicture()
    {
        const int size = 128;
        var painter = new ShapePainter(size, size);
        var c = new Vector2(size / 2f, size / 2f);
        painter.Fill(p => ShapePainter.Circle(p, c, size / 2f - 1), DefaultBackground);
        painter.Fill(p => ShapePainter.Subtract(ShapePainter.Circle(p, new Vector2(c.X, -10), 52), -ShapePainter.Circle(p, c, size / 2f - 1)), DefaultFigure);
        painter.Fill(p => ShapePainter.Circle(p, new Vector2(c.X, 78), 24), DefaultFigure);
        return painter.ToTexture("default_mugshot");
    }

    /// <summary>A bubble with all four corners rounded, nine-sliced.</summary>
    public static Sprite PlainBubble => Get("bubble_plain", () => Bubble(squareBottomLeft: false, squareBottomRight: false));

    /// <summary>The local user's bubble: its lower right corner meets the tail.</summary>
    public static Sprite SelfBubble => Get("bubble_self", () => Bubble(squareBottomLeft: false, squareBottomRight: true));

    /// <summary>Another speaker's bubble: its lower left corner meets the tail.</summary>
    public static Sprite OtherBubble => Get("bubble_other", () => Bubble(squareBottomLeft: true, squareBottomRight: false));

    /// <summary>The little hook under a bubble towards its sender's picture (drawn for the right side; mirrored by scale).</summary>
    public static Sprite Tail => Get("bubble_tail", () =>
    {
        var painter = new ShapePainter(48, 48);
        painter.Fill(p => ShapePainter.Subtract(ShapePainter.Polygon(p, new Vector2(0, 48), new Vector2(0, 0), new Vector2(48, 0)),
            ShapePainter.Circle(p, new Vector2(48, 48), 34)), Color.White);
        return painter.ToSprite("bubble_tail");
    });

    /// <summary>A speech balloon, the chat button of a friend row.</summary>
    public static Sprite ChatIcon => Get("icon_chat", () =>
    {
        var painter = new ShapePainter(96, 96);
        painter.Fill(p => ShapePainter.Union(ShapePainter.Box(p, new Vector2(48, 54), new Vector2(40, 30), 18),
            ShapePainter.Polygon(p, new Vector2(22, 30), new Vector2(18, 8), new Vector2(42, 28))), Color.White);
        return painter.ToSprite("icon_chat");
    });

    /// <summary>A magnifier: a lens ring with a handle to its lower right.</summary>
    public static Sprite SearchIcon => Get("icon_search", () =>
    {
        var painter = new ShapePainter(96, 96);
        var lens = new Vector2(40, 56);
        painter.Fill(p => ShapePainter.Union(ShapePainter.Ring(p, lens, 26, 6),
            ShapePainter.Capsule(p, new Vector2(60, 36), new Vector2(82, 14), 8)), Color.White);
        return painter.ToSprite("icon_search");
    });

    /// <summary>A chevron pointing down (0 degrees: the block is expanded).</summary>
    public static Sprite Arrow => Get("icon_arrow", () =>
    {
        var painter = new ShapePainter(64, 64);
        painter.Fill(p => ShapePainter.Union(ShapePainter.Capsule(p, new Vector2(12, 42), new Vector2(32, 20), 5),
            ShapePainter.Capsule(p, new Vector2(52, 42), new Vector2(32, 20), 5)), Color.White);
        return painter.ToSprite("icon_arrow");
    });

    public static Sprite ToggleOn => Get("icon_toggle_on", () =>
    {
        var painter = new ShapePainter(72, 72);
        painter.Fill(p => ShapePainter.Circle(p, new Vector2(36, 36), 34), Color.White);
        painter.Fill(p => ShapePainter.Union(ShapePainter.Capsule(p, new Vector2(20, 36), new Vector2(31, 24), 5),
            ShapePainter.Capsule(p, new Vector2(31, 24), new Vector2(53, 48), 5)), new Color(0.2f, 0.2f, 0.25f, 1f));
        return painter.ToSprite("icon_toggle_on");
    });

    public static Sprite ToggleOff => Get("icon_toggle_off", () =>
    {
        var painter = new ShapePainter(72, 72);
        painter.Fill(p => ShapePainter.Ring(p, new Vector2(36, 36), 31, 4), Color.White);
        return painter.ToSprite("icon_toggle_off");
    });

    /// <summary>A filled dot for the thread rows (read or unread by its tint).</summary>
    public static Sprite Dot => UiSprites.Disc(48);

    private static Sprite Bubble(bool squareBottomLeft, bool squareBottomRight)
    {
        const int r = BubbleRadius, size = r * 2 + 4;
        var painter = new ShapePainter(size, size);
        var c = new Vector2(size / 2f, size / 2f);
        painter.Fill(p =>
        {
            float d = ShapePainter.Box(p, c, new Vector2(size / 2f), r);
            // the square corner: the box without rounding in that quadrant
            bool left = p.X < c.X, bottom = p.Y < c.Y;
            if (bottom && ((left && squareBottomLeft) || (!left && squareBottomRight)))
                d = ShapePainter.Box(p, c, new Vector2(size / 2f), 0);
            return d;
        }, Color.White);
        var tex = painter.ToTexture("bubble");
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(r + 1, r + 1, r + 1, r + 1));
    }

    private static Sprite Get(string name, Func<Sprite> make)
    {
        lock (Gate)
        {
            if (Sprites.TryGetValue(name, out var s)) return s;
            s = make();
            s.Name = name;
            Sprites[name] = s;
            return s;
        }
    }
}
