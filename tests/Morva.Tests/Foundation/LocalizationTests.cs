/*
 * Pins the text that HackLocalizationProvider serves and the agreement between its static Content
 * table and the constants of LocalizationCode. The instance tests open a ResolverTestScene first,
 * because the provider is a component on a SceneObject and its error lines are read from that
 * scene's host log. The table tests read Content directly and need no scene. Renaming a key,
 * dropping a row or reordering the ends of the table shows up here as a failure.
 */
using System.Reflection;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Tests.Foundation;

/// <summary>
/// xunit runs classes of one collection one after another. These tests rely on that, since new
/// SceneObject takes no host argument and so depends on the scene currently open.
/// </summary>
[Collection("Engine")]
public class LocalizationTests
{
    [Theory]
    [InlineData("header_oops", "Uh oh!")]
    [InlineData("header_user_error", "System error! ")]
    [InlineData("duplicate_user_force_logout", "You\u2019re logged into this account on another device")]
    [InlineData("tutorial_media_0", "<color=#3399CCFF>Tap</color> the button to take a photo, <color=#3399CCFF>hold</color> to take a video!")]
    [InlineData("tutorial_content_selection_0", "<color=#3399CCFF>Swipe</color> across categories and <color=#3399CCFF>tap</color> to select an object!")]
    [InlineData("OnTouchTrigger", "This will trigger a behaviour when you touch this object")]
    [InlineData("default_pop_name_9", "The best AR POP ever!")]
    [InlineData("invalid_link_warning", "Please enter a web address starting with http:// or https://")]
    public void Known_keys_give_their_exact_text(string key, string text)
    {
        using var s = new ResolverTestScene();
        var provider = new SceneObject("localization").AddComponent<HackLocalizationProvider>();
        Assert.Equal(text, provider.Get(key));
    }

    [Fact]
    public void Keys_are_case_sensitive_and_a_miss_is_logged_unless_switched_off()
    {
        using var s = new ResolverTestScene();
        var provider = new SceneObject("localization").AddComponent<HackLocalizationProvider>();
        // Only the capital H differs from the real key header_oops, so this miss proves that
        // lookup does not fold case.
        Assert.Equal("missing localization :(", provider.Get("Header_oops"));
        Assert.Contains(s.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "HackLocalizationProvider could not supply localization for Header_oops");
        // The log is emptied so that the final check sees just what the second miss writes, which
        // must be nothing.
        s.Host.Log.Clear();
        provider.DoComplainAboutMissingValues = false;
        Assert.Equal("missing localization :(", provider.Get("nope"));
        Assert.Empty(s.Host.Log.Lines);
    }

    [Fact]
    public void The_table_has_every_row_and_the_codes_name_its_keys()
    {
        // A new row must raise this count; a row added at either end must also update the first or
        // last key below.
        Assert.Equal(103, HackLocalizationProvider.Content.Count);
        Assert.Equal("getting_pop", HackLocalizationProvider.Content.Keys.First());
        Assert.Equal("tutorial_map_vertex_info", HackLocalizationProvider.Content.Keys.Last());

        var codes = typeof(LocalizationCode).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral).ToArray();
        Assert.Equal(75, codes.Length);
        // These constants are left out by field name, not by value. A new constant that is not a
        // table key has to be listed here.
        var notKeys = new[] { "TutorialPrefix", "DefaultPopPrefix", "ImageUploadWarning", "Warning" };
        foreach (var code in codes.Where(c => !notKeys.Contains(c.Name)))
            Assert.True(HackLocalizationProvider.Content.ContainsKey((string)code.GetValue(null)!), code.Name + " names no key of the table");
        Assert.Equal("header_oops", LocalizationCode.HeaderOops);
        Assert.Equal("scene_corrupted", LocalizationCode.CorruptScene);
        Assert.Equal("reset_screen_confirmation", LocalizationCode.ResetSceneConfirmation);
        Assert.Equal("permission_library_rejection_text", LocalizationCode.PermissionLibraryRejection);
        Assert.False(HackLocalizationProvider.Content.ContainsKey(LocalizationCode.DefaultPopPrefix));
    }

    [Fact]
    public void Trigger_and_behaviour_keys_are_the_class_names()
    {
        // These keys keep their Pascal case, unlike the snake-case rows, so renaming such a class
        // means renaming its row.
        foreach (var name in new[] { "OnLookTrigger", "OnTouchTrigger", "OnProximityTrigger", "HideBehaviour", "HideManyBehaviour",
                     "RevealManyBehaviour", "OrbitUserBehaviour", "RotateXBehaviour", "RotateYBehaviour", "RotateZBehaviour",
                     "PlayAnimationBehaviour", "ExplodeOnHideBehaviour" })
            Assert.True(HackLocalizationProvider.Content.ContainsKey(name), name);
    }
}
