/*
 * Gives each interface colour a named, public field that can be changed per instance. The
 * initializers run when the component is constructed, so a value assigned later replaces the
 * default for that instance alone. The first group takes its defaults from UiStyle, while the rest
 * are parsed from hex strings.
 */
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Ui.Framework.Templates;

namespace Morva.Ui.Framework.Providers;

/// <summary>The app's colour palette, set up with the scene (the defaults are the app's look).</summary>
public class PaletteProvider : SceneComponent
{
    public Color Header = UiStyle.Header;
    public Color BrightBackground = UiStyle.BrightBackground;
    public Color DarkBackground = UiStyle.DarkBackground;
    public Color BrightButton = UiStyle.BrightButton;
    public Color ImpulseButton = UiStyle.ImpulseButton;
    public Color ActionButton = UiStyle.ActionButton;
    /// <summary>
    /// Has the same default as ProfileFindYourFriends, but the fields are independent: changing one
    /// leaves the other at #61CF55.
    /// </summary>
    public Color IsOnline = ColorMore.ColorFromHex("#61CF55");
    public Color IsOffline = ColorMore.ColorFromHex("#B5B5BF");
    public Color ProfileMoreSuggestedFriends = ColorMore.ColorFromHex("#36A1E7");
    public Color ProfileFindYourFriends = ColorMore.ColorFromHex("#61CF55");
    public Color ProfileInviteYourFriends = ColorMore.ColorFromHex("#FF9F43");
    public Color SettingsTos = ColorMore.ColorFromHex("#5C6BC0");
    public Color SettingsPrivacyPolicy = ColorMore.ColorFromHex("#26A69A");
    public Color SettingsCredits = ColorMore.ColorFromHex("#AB47BC");
    public Color UploadInProgress = ColorMore.ColorFromHex("#2E6FD8");
    public Color UploadFinished = ColorMore.ColorFromHex("#3DB860");
    public Color UploadFailed = ColorMore.ColorFromHex("#E5484D");
}
