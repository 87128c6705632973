using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Ui;
using Morva.Ui.Framework.Templates;

namespace Morva.Ui.Authoring.Templates;

/// <summary>The text fields of the authoring sheets and bars.</summary>
public static class AuthoringFields
{
    /// <summary>Makes <paramref name="fieldRect"/> a one-line text field: a rounded back, and a clipped text area with a grey placeholder.</summary>
    public static InputField SingleLine(RectTransform fieldRect, string placeholder, Color back)
    {
        var backing = fieldRect.Box(back, 40, raycast: true);
        var area = UiBuilder.Rect("text_area", fieldRect).Inset(40, 8, 40, 8);
        area.SceneObject.AddComponent<RectMask2D>();
        var hint = UiBuilder.Label("placeholder", area, placeholder, UiStyle.BodySize, AppConfig.InactiveGray, TextAnchor.MiddleLeft);
        var text = UiBuilder.Label("text", area, "", UiStyle.BodySize, AppConfig.BoldDarkText, TextAnchor.MiddleLeft);
        var field = fieldRect.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = backing;
        field.TextComponent = text;
        field.Placeholder = hint;
        field.LineType = LineType.SingleLine;
        return field;
    }
}
