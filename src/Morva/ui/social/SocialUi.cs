/*
 * Builds the shared parts of the social screens out of UiBuilder rects, images and labels. A
 * template usually begins with a root from PageRoot or Row, hangs bars, fields and buttons under
 * it, and can close with Finish, which attaches the screen's component and gives back the scene
 * object. The helpers keep no state beyond fixed sizes and colours, and each call makes new
 * objects.
 */
using System.Numerics;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Templates;
using Morva.Ui.Framework.Toolkit;
using Morva.Ui.Framework.Transitions;

namespace Morva.Ui.Social;

/// <summary>The pieces the social screens' templates share: the top bar, a spinner, a search field, a page root.</summary>
internal static class SocialUi
{
    public const float TopBarHeight = 200f;
    public const float RowMargin = 40f;
    public static readonly Color TopBar = ColorMore.ColorFromHex("#FAFAFC");
    public static readonly Color Page = Color.White;
    public static readonly Color Divider = ColorMore.ColorFromHex("#E3E6EE");

    /// <summary>
    /// The root has no parent yet; placing it is left to the caller. Its background takes raycasts,
    /// so presses on bare page areas stop here instead of reaching what lies behind.
    /// </summary>
    public static RectTransform PageRoot(string name)
    {
        var root = UiBuilder.Rect(name, null);
        root.Image(Page, raycast: true);
        return root;
    }

    /// <summary>
    /// Adds the transition component first and the screen's own component T last, on the same
    /// object as the root rect.
    /// </summary>
    public static SceneObject Finish<T>(RectTransform root) where T : Component, new()
    {
        root.SceneObject.AddComponent<TransitionSubject>();
        root.SceneObject.AddComponent<T>();
        return root.SceneObject;
    }

    /// <summary>The bar at the top: a back arrow, the title, a divider and a small spinner ("loading", hidden).</summary>
    public static RectTransform TopBarWithBack(RectTransform root, string title)
    {
        var bar = UiBuilder.TopBand("top_bar", root, 0, TopBarHeight);
        bar.Image(TopBar, raycast: true);
        UiBuilder.BottomBand("divider", bar, 0, 3).Image(Divider);
        var back = UiBuilder.At("back_button", bar, new Vector2(0, 0.5f), new Vector2(160, 160), new Vector2(80, 0));
        // A clear image draws nothing but still takes raycasts, giving the button its whole 160 by
        // 160 area to press, not just the arrow's glyph.
        back.SceneObject.AddComponent<Button>().TargetGraphic = back.Image(Color.Clear, raycast: true);
        UiBuilder.Label("text", back, "<", 80, AppConfig.AttachmentBlue, TextAnchor.MiddleCenter, bold: true);
        var text = UiBuilder.Label("title", bar, title, 52, AppConfig.BoldDarkText, TextAnchor.MiddleCenter, bold: true);
        // Equal insets left and right keep the centred title in the middle of the bar.
        text.RectTransform.Inset(180, 0, 180, 0);
        // Built inactive, so a screen that loads something has to activate "loading" itself.
        Spinner("loading", bar, new Vector2(1, 0.5f), 56, new Vector2(-250, 0)).SceneObject.SetActive(false);
        return bar;
    }

    public static Image Spinner(string name, Transform parent, Vector2 anchor, float size, Vector2 position)
    {
        var rt = UiBuilder.At(name, parent, anchor, new Vector2(size, size), position);
        // The sprite's second number is an eighth of the size but at least 4: a size of 56 gives
        // 7, and a size of 24 would give 3 and is raised to 4.
        var image = rt.Image(AppConfig.AttachmentBlue, UiSprites.Spinner((int)size, (int)MathF.Max(4, size / 8)));
        rt.SceneObject.AddComponent<CurveRotationBehaviour>();
        return image;
    }

    /// <summary>A one-line text field with a placeholder, for typing on a hardware keyboard.</summary>
    public static InputField Field(string name, Transform parent, string placeholder)
    {
        var rt = UiBuilder.Rect(name, parent);
        var back = rt.Box(ColorMore.ColorFromHex("#F1F1F4"), 40, raycast: true);
        var area = UiBuilder.Rect("text_area", rt).Inset(40, 8, 40, 8);
        // Clips the text and the placeholder to the padded area, so a long entry doesn't run over
        // the box's rounded ends.
        area.SceneObject.AddComponent<RectMask2D>();
        var hint = UiBuilder.Label("placeholder", area, placeholder, UiStyle.BodySize, AppConfig.InactiveGray, TextAnchor.MiddleLeft);
        var text = UiBuilder.Label("text", area, "", UiStyle.BodySize, AppConfig.BoldDarkText, TextAnchor.MiddleLeft);
        var field = rt.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = back;
        // The field needs both labels assigned: one receives what is typed, the other shows while
        // the field is empty. They share the same parent, size and alignment, so the hint sits
        // where the typing will appear.
        field.TextComponent = text;
        field.Placeholder = hint;
        field.LineType = LineType.SingleLine;
        field.CaretColor = AppConfig.AttachmentBlue;
        field.CaretWidth = 4f;
        return field;
    }

    /// <summary>A footprint for a pooled mugshot widget.</summary>
    public static RectTransform MugshotFootprint(Transform parent, Vector2 anchor, float size, Vector2 position) =>
        UiBuilder.At("mugshot_footprint", parent, anchor, new Vector2(size, size), position);

    /// <summary>A row root of a fixed height.</summary>
    public static RectTransform Row(string name, float height)
    {
        var row = UiBuilder.Rect(name, null);
        // Anchored across the parent's top edge with a width offset of 0, so the row takes the
        // parent's full width and only its height is fixed. The pivot is on the top edge, so the
        // row extends downwards from its position.
        row.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, height), Vector2.Zero);
        return row;
    }

    /// <summary>A see-through button over a rect.</summary>
    public static Button ClearButton(string name, Transform parent)
    {
        var rt = UiBuilder.Rect(name, parent);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = rt.Image(Color.Clear, raycast: true);
        // The graphic is invisible, so the button needs no visual change between its states.
        button.Transition = SelectableTransition.None;
        return button;
    }
}
