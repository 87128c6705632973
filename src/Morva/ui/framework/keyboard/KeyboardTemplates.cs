using System.Numerics;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Templates;

namespace Morva.Ui.Framework.Keyboard;

/// <summary>
/// The keyboard's templates, built in code with the child names the keyboard and its keys look up: the
/// keyboard panel ("templates/ui_keyboard"), the character key, the function key and the header key. Sizes are
/// UI units of the 1080 x 1920 reference screen. Everything sits on the keyboard's UI layer.
/// </summary>
public static class KeyboardTemplates
{
    public const string KeyboardPath = ResolveResource.TemplatesFolder + "/ui_keyboard";
    public const string ElementPath = ResolveResource.TemplatesFolder + "/ui_keyboard_element";
    public const string CustomElementPath = ResolveResource.TemplatesFolder + "/ui_keyboard_custom_element";
    public const string HeaderElementPath = ResolveResource.TemplatesFolder + "/ui_keyboard_header_element";

    public const float HeaderHeight = 136f;
    public const float RowPitch = 150f;
    public const float KeyHeight = 126f;
    private const float RowsTopPadding = 14f, RowsBottomPadding = 10f;
    public const float RowsHeight = RowsTopPadding + 4 * RowPitch + RowsBottomPadding;
    public const float FullHeight = HeaderHeight + RowsHeight;

    private const int CapRadius = 12, FieldRadius = 40;
    private const float ReferenceWidth = 1080f, KeyPitch = 106f, KeyWidth = 94f, EdgeMargin = 16f;

    public static readonly Color PanelColor = ColorMore.ColorFromHex("#D2D5DC");
    public static readonly Color HeaderColor = ColorMore.ColorFromHex("#F6F6F9");
    public static readonly Color DividerColor = ColorMore.ColorFromHex("#C3C6CE");
    public static readonly Color CharacterCapColor = Color.White;
    public static readonly Color FunctionCapColor = ColorMore.ColorFromHex("#9DA3AF");
    public static readonly Color ShadowColor = ColorMore.ColorFromHex("#898C93").WithAlpha(0.6f);
    public static readonly Color FieldOutlineColor = ColorMore.ColorFromHex("#D6D8DE");

    /// <summary>Registers the keyboard's sprites and templates.</summary>
    public static void Register(ResourceTree tree)
    {
        ArgumentNullException.ThrowIfNull(tree);
        KeyboardSprites.Register(tree);
        tree.Register(ElementPath, BuildCharacterKey);
        tree.Register(CustomElementPath, BuildFunctionKey);
        tree.Register(HeaderElementPath, BuildHeaderKey);
        tree.Register(KeyboardPath, BuildKeyboard);
    }

    // ---- the keyboard panel ----

    private static SceneObject BuildKeyboard()
    {
        var root = Node("ui_keyboard", null);
        var rootRect = root.AddComponent<RectTransform>();
        rootRect.Stretch();
        rootRect.Pivot = new Vector2(0.5f, 0f);

        var content = Rect("content", rootRect, new(0, 0), new(1, 0), new(0.5f, 0f), new(0, FullHeight), Vector2.Zero);
        // the full panel hangs from the top of the content: a collapsed keyboard shows the header and hides the
        // rows below the screen's edge
        var back = Rect("back_image", content, new(0, 1), new(1, 1), new(0.5f, 1f), new(0, FullHeight), Vector2.Zero);
        Paint(back, PanelColor, null).RaycastTarget = true;

        var header = Rect("header", content, new(0, 1), new(1, 1), new(0.5f, 1f), new(0, HeaderHeight), Vector2.Zero);
        // the pivot on the header's top edge: a tap above it collapses the keyboard, a tap on the header does not
        var top = Rect("back_image", header, Vector2.Zero, Vector2.One, new(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        Paint(top, HeaderColor, null).RaycastTarget = true;
        var divider = Rect("divider", header, new(0, 1), new(1, 1), new(0.5f, 1f), new(0, 2), Vector2.Zero);
        Paint(divider, DividerColor, null).RaycastTarget = false;
        // held by the header's bottom: a field grown with its text leaves them beside its last line
        Rect("attach_pop", header, new(0, 0), new(0, 0), new(0.5f, 0.5f), new(110, 110), new(72, HeaderHeight / 2));
        Rect("send", header, new(1, 0), new(1, 0), new(0.5f, 0.5f), new(110, 110), new(-72, HeaderHeight / 2));
        BuildInputField(header);

        var rows = Rect("rows", content, new(0, 1), new(1, 1), new(0.5f, 1f), new(0, RowsHeight), new(0, -HeaderHeight));
        var topRow = Row("top", rows, 0);
        for (int i = 0; i < 10; i++) Footprint("qwertyuiop"[i].ToString(), topRow, KeyCentre(i, 10), KeyWidth);
        var midRow = Row("mid", rows, 1);
        for (int i = 0; i < 9; i++) Footprint("asdfghjkl"[i].ToString(), midRow, KeyCentre(i, 9), KeyWidth);
        var botRow = Row("bot", rows, 2);
        for (int i = 0; i < 7; i++) Footprint("zxcvbnm"[i].ToString(), botRow, KeyCentre(i, 7), KeyWidth);
        const float gap = KeyPitch - KeyWidth;
        float wide = KeyCentre(0, 7) - KeyWidth / 2 - gap - EdgeMargin;
        Footprint("number_pad", botRow, EdgeMargin + wide / 2, wide);
        Footprint("back_space", botRow, ReferenceWidth - EdgeMargin - wide / 2, wide);
        var footer = Row("footer", rows, 3);
        const float side = 180f;
        Footprint("upper_case", footer, EdgeMargin + side / 2, side);
        Footprint("space", footer, ReferenceWidth / 2, ReferenceWidth - 2 * (EdgeMargin + side + gap));
        Footprint("new_line", footer, ReferenceWidth - EdgeMargin - side / 2, side);

        // added last: it is made when the copy wakes, after the whole panel exists
        root.AddComponent<KeyboardDisplay>();
        return root;
    }

    private static void BuildInputField(RectTransform header)
    {
        var outline = Rect("field_outline", header, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        outline.OffsetMin = new Vector2(140, 16);
        outline.OffsetMax = new Vector2(-140, -16);
        Paint(outline, FieldOutlineColor, UiSprites.RoundedBox(FieldRadius)).RaycastTarget = false;

        var fieldRect = Rect("input_field", header, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        const float fieldInset = 19f;
        fieldRect.OffsetMin = new Vector2(143, fieldInset);
        fieldRect.OffsetMax = new Vector2(-143, -fieldInset);
        Paint(fieldRect, Color.White, UiSprites.RoundedBox(FieldRadius));

        var area = Rect("text_area", fieldRect, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        area.SceneObject.AddComponent<RectMask2D>();

        var placeholder = Label("placeholder", area, 40f, AppConfig.InactiveGray, TextAnchor.MiddleLeft);
        placeholder.RaycastTarget = false;
        var text = Label("text", area, 40f, AppConfig.BoldDarkText, TextAnchor.LowerLeft);
        // the masked area is one line tall (the keyboard adds a line's height for each line more), so a line
        // scrolled out of view leaves no sliver; the keyboard sizes the label to hold every line and moves it so
        // the lines around the caret are in view
        float inset = (HeaderHeight - 2 * fieldInset - text.LineHeight) / 2f;
        area.OffsetMin = new Vector2(34, inset);
        area.OffsetMax = new Vector2(-34, -inset);

        var field = fieldRect.SceneObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.LineType = LineType.MultiLineNewline;
        // the keys edit the text; the field shows it and places the caret and selection
        field.ReadOnly = true;
        field.KeyboardType = -1;
        field.CaretColor = AppConfig.AttachmentBlue;
        field.CaretWidth = 4f;
        field.Transition = SelectableTransition.None;

        var expand = Rect("expand_button", fieldRect, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Paint(expand, Color.Clear, null);
        expand.SceneObject.AddComponent<Button>().Transition = SelectableTransition.None;
    }

    /// <summary>The centre of key i of a row of n keys, the row centred on the screen.</summary>
    private static float KeyCentre(int i, int n) => (ReferenceWidth - n * KeyPitch) / 2f + KeyPitch / 2f + i * KeyPitch;

    private static RectTransform Row(string name, RectTransform rows, int index) =>
        Rect(name, rows, new(0, 1), new(1, 1), new(0.5f, 1f), new(0, RowPitch), new(0, -RowsTopPadding - index * RowPitch));

    // anchored at its share of the width, so the rows spread over screens of any width
    private static void Footprint(string name, RectTransform row, float centreX, float width) =>
        Rect(name, row, new(centreX / ReferenceWidth, 0.5f), new(centreX / ReferenceWidth, 0.5f), new(0.5f, 0.5f), new(width, KeyHeight), Vector2.Zero);

    // ---- keys ----

    private static SceneObject BuildCharacterKey()
    {
        var (root, rootRect) = KeyRoot("ui_keyboard_element");
        Cap(rootRect, CharacterCapColor);
        var bubble = Rect("image", rootRect, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(124, 170), Vector2.Zero);
        var bubbleImage = Paint(bubble, Color.Clear, UiSprites.RoundedBox(CapRadius));
        bubbleImage.RaycastTarget = false;
        var label = Label("text", rootRect, 54f, AppConfig.ThinDarkText, TextAnchor.MiddleCenter);
        label.RectTransform.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(124, 120), Vector2.Zero);
        // the pressed bubble rises from the key, over the row above
        Rect("expanded_image_footprint", rootRect, new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 0f), new(124, 170), new(0, -36));
        HitArea(rootRect);
        root.AddComponent<KeyboardElementDisplay>();
        return root;
    }

    private static SceneObject BuildFunctionKey()
    {
        var (root, rootRect) = KeyRoot("ui_keyboard_custom_element");
        Cap(rootRect, FunctionCapColor);
        var background = Rect("background_image", rootRect, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Paint(background, Color.Clear, UiSprites.RoundedBox(CapRadius)).RaycastTarget = false;
        IconAndLabel(rootRect, 72f);
        // a held function key sinks a little
        Rect("expanded_image_footprint", rootRect, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(0, -5));
        HitArea(rootRect);
        root.AddComponent<KeyboardCustomElementDisplay>();
        return root;
    }

    private static SceneObject BuildHeaderKey()
    {
        var (root, rootRect) = KeyRoot("ui_keyboard_header_element");
        var background = Rect("background_image", rootRect, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(96, 96), Vector2.Zero);
        Paint(background, Color.Clear, UiSprites.Disc(96)).RaycastTarget = false;
        IconAndLabel(rootRect, 62f);
        Rect("expanded_image_footprint", rootRect, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(0, -4));
        HitArea(rootRect);
        root.AddComponent<KeyboardCustomElementDisplay>();
        return root;
    }

    private static (SceneObject, RectTransform) KeyRoot(string name)
    {
        var root = Node(name, null);
        var rect = root.AddComponent<RectTransform>();
        // fills the footprint it is placed into
        rect.Stretch();
        return (root, rect);
    }

    private static void Cap(RectTransform key, Color color)
    {
        var shadow = Rect("shadow", key, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(0, -3));
        Paint(shadow, ShadowColor, UiSprites.RoundedBox(CapRadius)).RaycastTarget = false;
        var cap = Rect("cap", key, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Paint(cap, color, UiSprites.RoundedBox(CapRadius)).RaycastTarget = false;
    }

    private static void IconAndLabel(RectTransform key, float iconSize)
    {
        var icon = Rect("image", key, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(iconSize, iconSize), Vector2.Zero);
        var image = icon.SceneObject.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        var label = Label("text", key, 40f, AppConfig.ThinDarkText, TextAnchor.MiddleCenter);
        label.RectTransform.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(160, 80), Vector2.Zero);
    }

    // The key takes touches a little beyond its cap, so the gaps between keys are not dead.
    private static void HitArea(RectTransform key)
    {
        var button = Rect("button", key, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        button.OffsetMin = new Vector2(-(KeyPitch - KeyWidth) / 2, -(RowPitch - KeyHeight) / 2);
        button.OffsetMax = new Vector2((KeyPitch - KeyWidth) / 2, (RowPitch - KeyHeight) / 2);
        Paint(button, Color.Clear, null).RaycastTarget = true;
        button.SceneObject.AddComponent<KeyboardElementButton>();
    }

    // ---- building blocks ----

    private static SceneObject Node(string name, Transform? parent)
    {
        var o = new SceneObject(name, parent) { Layer = Data.Config.Layers.KeyboardUiLayer };
        return o;
    }

    private static RectTransform Rect(string name, RectTransform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position)
    {
        var rect = Node(name, parent).AddComponent<RectTransform>();
        rect.Set(anchorMin, anchorMax, pivot, size, position);
        return rect;
    }

    private static Image Paint(RectTransform rect, Color color, Sprite? sprite)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        if (sprite is not null)
        {
            image.Sprite = sprite;
            image.Type = ImageType.Sliced;
        }
        return image;
    }

    private static Text Label(string name, RectTransform parent, float size, Color color, TextAnchor alignment)
    {
        var rect = Rect(name, parent, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var text = rect.SceneObject.AddComponent<Text>();
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.SupportRichText = false;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        return text;
    }

}
