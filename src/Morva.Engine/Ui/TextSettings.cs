namespace Morva.Engine.Ui;

/// <summary>What a text layout depends on besides the string.</summary>
public readonly record struct TextSettings(
    Font Font, float FontSize, FontStyle Style, TextAnchor Alignment, HorizontalWrapMode HorizontalOverflow,
    VerticalWrapMode VerticalOverflow, float LineSpacing, bool RichText);
