using System.Numerics;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Ui.Framework.Templates;

/// <summary>Small helpers for building page templates in code, in reference-screen units (1080 × 1920).</summary>
public static class UiBuilder
{
    /// <summary>A rectangle object filling its parent.</summary>
    public static RectTransform Rect(string name, Transform? parent)
    {
        var o = parent is null ? new SceneObject(name) : new SceneObject(name, parent);
        o.Layer = Morva.Engine.Scenes.Layers.UI;
        var rt = o.AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }

    /// <summary>A rectangle anchored at one point of its parent (anchor and pivot alike), of a size, at an offset.</summary>
    public static RectTransform At(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var rt = Rect(name, parent);
        rt.Set(anchor, anchor, anchor, size, position);
        return rt;
    }

    /// <summary>A rectangle stretched across its parent's width, pinned to its top (inset from it) with a height.</summary>
    public static RectTransform TopBand(string name, Transform parent, float inset, float height, float sideMargin = 0f)
    {
        var rt = Rect(name, parent);
        rt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-2 * sideMargin, height), new Vector2(0, -inset));
        return rt;
    }

    /// <summary>A rectangle stretched across its parent's width, pinned to its bottom (inset from it) with a height.</summary>
    public static RectTransform BottomBand(string name, Transform parent, float inset, float height, float sideMargin = 0f)
    {
        var rt = Rect(name, parent);
        rt.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(-2 * sideMargin, height), new Vector2(0, inset));
        return rt;
    }

    /// <summary>Insets a stretched rectangle from its parent's edges.</summary>
    public static RectTransform Inset(this RectTransform rt, float left, float bottom, float right, float top)
    {
        rt.OffsetMin = new Vector2(left, bottom);
        rt.OffsetMax = new Vector2(-right, -top);
        return rt;
    }

    public static Image Image(this RectTransform rt, Color color, Sprite? sprite = null, bool raycast = false)
    {
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycast;
        if (sprite is not null)
        {
            image.Sprite = sprite;
            if (sprite.Border != Vector4.Zero) image.Type = ImageType.Sliced;
        }
        return image;
    }

    /// <summary>A rounded box of the style's corner radius.</summary>
    public static Image Box(this RectTransform rt, Color color, float radius = UiStyle.CornerRadius, bool raycast = false)
    {
        var image = rt.Image(color, UiSprites.RoundedBox((int)radius), raycast);
        return image;
    }

    public static Text Label(string name, Transform parent, string content, float size, Color color, TextAnchor alignment, bool bold = false)
    {
        var t = Rect(name, parent).SceneObject.AddComponent<Text>();
        t.Font = LoadFont(bold);
        t.Content = content;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A rounded button with a centred label child named "text".</summary>
    public static Button Button(string name, Transform parent, string label, Color background, Color textColor)
    {
        var rt = Rect(name, parent);
        var image = rt.Box(background, UiStyle.ButtonHeight / 2f - 2f, raycast: true);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        Label("text", rt, label, UiStyle.BodySize, textColor, TextAnchor.MiddleCenter, bold: true);
        return button;
    }

    public static Font LoadFont(bool bold)
    {
        var tree = EngineContext.Current?.Resources;
        var font = tree?.Load<Font>(bold ? UiStyle.HeavyFont : UiStyle.RegularFont);
        return font ?? Font.Default;
    }
}
