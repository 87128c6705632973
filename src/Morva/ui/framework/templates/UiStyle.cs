/*
 * Shared look values, fixed when the program is built or when the class is first initialised.
 * UiBuilder takes its fonts, label size, button height and default corner radius from here, so a
 * change to one of those reshapes what it builds afterwards.
 */
using Morva.Data.Config;
using Morva.Engine;
using Morva.Foundation;

namespace Morva.Ui.Framework.Templates;

/// <summary>The look the app's pages share: colours, text sizes and spacing, in reference-screen units.</summary>
public static class UiStyle
{
    /// <summary>
    /// Resource paths passed to UiBuilder.LoadFont, which falls back to Font.Default when nothing
    /// loads.
    /// </summary>
    public const string RegularFont = "fonts/lato_regular SDF";
    public const string HeavyFont = "fonts/lato_heavy SDF";

    public static readonly Color Header = ColorMore.ColorFromHex("#2E6FD8");
    public static readonly Color BrightBackground = ColorMore.ColorFromHex("#F7F8FB");
    public static readonly Color DarkBackground = ColorMore.ColorFromHex("#1E2230");
    public static readonly Color BrightButton = ColorMore.ColorFromHex("#FFFFFF");
    public static readonly Color ImpulseButton = ColorMore.ColorFromHex("#FF6B5B");
    public static readonly Color ActionButton = AppConfig.ActionGreen;
    public static readonly Color Card = ColorMore.ColorFromHex("#FFFFFF");
    public static readonly Color Divider = ColorMore.ColorFromHex("#E3E6EE");
    public static readonly Color Shade = new(0.07f, 0.08f, 0.12f, 0.55f);
    public static readonly Color Sky = ColorMore.ColorFromHex("#7CC4F2");
    public static readonly Color DarkText = AppConfig.BoldDarkText;
    public static readonly Color ThinText = AppConfig.ThinDarkText;
    public static readonly Color LightText = AppConfig.BoldLightText;
    public static readonly Color Inactive = AppConfig.InactiveGray;

    public const float TitleSize = 60f;
    public const float HeadingSize = 52f;
    public const float BodySize = 42f;
    public const float SmallSize = 34f;
    public const float Margin = 60f;
    /// <summary>
    /// UiBuilder.Button derives its corner radius from this: 140 / 2 - 2 = 68, for which RoundedBox
    /// draws a 68 * 2 + 4 = 140 pixel sprite, giving fully rounded ends.
    /// </summary>
    public const float ButtonHeight = 140f;
    /// <summary>
    /// Must stay a const, as it is the default value of a parameter in UiBuilder.Box.
    /// </summary>
    public const float CornerRadius = 36f;
}
