/*
 * Drives the scene view's upper and lower bars, the change-password form and the settings page,
 * plus one text formatter that needs no screen. A test builds models, shows a controller on the
 * rig with a session of small recording callbacks, presses buttons or fills fields, then reads the
 * controller's public state or its rectangles. xUnit makes a new instance of the class for each
 * test case, so the rig and the registered fake presence start anew. The settings cases fill that
 * presence before they show the page.
 */
using Morva.Data;
using Morva.Foundation;
using Morva.Tests.Data;
using Morva.Tests.Ui.Framework;
using Morva.Ui.Authoring.SceneView;
using Morva.Ui.Social.Profile;

namespace Morva.Tests.ProfileScreens;

/// <summary>The scene view's bars and the profile's password form and settings on the screen stage.</summary>
[Collection("Engine")]
public class ScenePagesTests : IDisposable
{
    private readonly ScreenRig _rig = new();
    private readonly FakeUserPresence _presence = new();

    public ScenePagesTests() => Resolve.RegisterStatic("user_presence", _presence);

    public void Dispose() => _rig.Dispose();

    private static UserModel Viewer(string profileId, UserAccountType type, string? facebookId = null)
    {
        var user = Models.User(1);
        user.ProfileId = profileId;
        user.AccountType = type;
        user.FacebookId = facebookId;
        return user;
    }

    /// <summary>
    /// The session takes its callbacks in the order inappropriate, spam, info, delete, back; each
    /// adds its word to calls, so a test can assert which ones ran and when.
    /// </summary>
    private SceneViewUpperViewController Upper(VertexModel pop, UserModel viewer, List<string> calls) =>
        ScreenRig.Show<SceneViewUpperViewController, SceneViewUpperViewController.Session>(_rig, SceneViewTemplates.UpperPath,
            new SceneViewUpperViewController.Session(pop, viewer, () => calls.Add("inappropriate"), () => calls.Add("spam"),
                () => calls.Add("info"), () => calls.Add("delete"), () => calls.Add("back")), out _);

    /// <summary>
    /// Delete shows when the viewer's ProfileId equals the pop's ContainerId or the account is
    /// premium. The basic owner passes by the first rule, the premium stranger by the second; a
    /// developer account that is not the owner gets no button.
    /// </summary>
    [Theory]
    [InlineData("owner", UserAccountType.basic, true)]
    [InlineData("someone", UserAccountType.premium, true)]
    [InlineData("someone", UserAccountType.basic, false)]
    [InlineData("someone", UserAccountType.developer, false)]
    public void Delete_is_offered_to_the_owner_and_to_premium_accounts(string viewerProfile, UserAccountType type, bool offered)
    {
        var pop = Models.Vertex(1);
        pop.ContainerId = "owner";
        var bar = Upper(pop, Viewer(viewerProfile, type), new List<string>());
        Assert.Equal(offered, bar.DeleteButton!.SceneObject.ActiveSelf);
        Assert.False(bar.IsOptionsOpen);
        Assert.Equal(0f, bar.Drawer!.GetComponent<Morva.Engine.Ui.RectTransform>()!.Rect.Height);
    }

    [Fact]
    public void The_drawer_eases_open_and_closes_before_the_info_card_and_flags_leave_it_open()
    {
        var calls = new List<string>();
        var bar = Upper(Models.Vertex(1), Viewer("x", UserAccountType.basic), calls);
        var drawer = bar.Drawer!.GetComponent<Morva.Engine.Ui.RectTransform>()!;
        ScreenRig.Click(bar.OptionsButton);
        // Half the drawer time must land between the ends: 1 to 424 shuts out both the closed
        // height 0 and the open height 425, so a drawer that jumps fails here.
        _rig.Host.StepSeconds(SceneViewUpperViewController.DrawerTime / 2);
        Assert.InRange(drawer.Rect.Height, 1f, 424f);
        // A further full drawer time makes one and a half in total, so the easing has run out by
        // now.
        _rig.Host.StepSeconds(SceneViewUpperViewController.DrawerTime);
        Assert.Equal(425f, drawer.Rect.Height, 1);
        ScreenRig.Click(bar.FlagSpamButton);
        ScreenRig.Click(bar.FlagInappropriateButton);
        Assert.True(bar.IsOptionsOpen);
        ScreenRig.Click(bar.PopInfoButton);
        Assert.False(bar.IsOptionsOpen);
        Assert.Equal(new[] { "spam", "inappropriate", "info" }, calls);
    }

    [Fact]
    public void A_like_tap_flips_the_display_and_the_pop_after_the_opener_read_the_old_value()
    {
        var pop = Models.Vertex(1);
        pop.NumberOfLikes = 4;
        var seen = new List<bool>();
        // The opener's callback stores pop.IsLiked at the moment it runs. It sees false on the
        // first tap and true on the second, which shows that it runs before the value is flipped.
        var bar = ScreenRig.Show<SceneViewLowerViewController, SceneViewLowerViewController.Session>(_rig, SceneViewTemplates.LowerPath,
            new SceneViewLowerViewController.Session(pop, () => seen.Add(pop.IsLiked), () => { }, () => { }), out _);
        Assert.Equal(("4", bar.LikeNoSprite), (bar.LikesText, bar.LikeSprite));
        ScreenRig.Click(bar.LikeButton);
        Assert.Equal(("5", bar.LikeYesSprite, true), (bar.LikesText, bar.LikeSprite, pop.IsLiked));
        ScreenRig.Click(bar.AltLikeButton);
        Assert.Equal(("4", bar.LikeNoSprite, false), (bar.LikesText, bar.LikeSprite, pop.IsLiked));
        Assert.Equal(new[] { false, true }, seen);
    }

    /// <summary>
    /// Eight spaces have the length but count as no password, while spaces between words are
    /// accepted. Seven matching characters warn about the length alone, and an empty confirmation
    /// gets another text than a different one.
    /// </summary>
    [Theory]
    [InlineData("12345678", "12345678", true, "", "")]
    [InlineData("1234567", "1234567", false, "Your password must contain at least 8 characters", "")]
    [InlineData("        ", "        ", false, "Please enter a password", "Please confirm your password")]
    [InlineData("two words here", "two words here", true, "", "")]
    [InlineData("12345678", "", false, "", "Please confirm your password")]
    [InlineData("12345678", "12345679", false, "", "Your passwords don't match!")]
    public void The_password_form_takes_eight_or_more_characters_confirmed(string password, string confirmation, bool canContinue,
        string passwordWarning, string confirmationWarning)
    {
        string? sent = null;
        Request? pending = null;
        // The submit callback keeps the request unanswered in pending, so the test decides when
        // the reply comes and can inspect the form in between.
        var form = ScreenRig.Show<ProfileChangePasswordViewController, ProfileChangePasswordViewController.Session>(_rig,
            ProfileTemplates.ChangePasswordPath, new ProfileChangePasswordViewController.Session((p, r) => (sent, pending) = (p, r), null), out _);
        Assert.False(form.ContinueButton!.Interactable);
        Assert.Equal("", form.PasswordWarning);
        form.PasswordField!.Text = password;
        form.PasswordConfirmationField!.Text = confirmation;
        Assert.Equal((canContinue, passwordWarning, confirmationWarning), (form.ContinueButton.Interactable, form.PasswordWarning, form.ConfirmationWarning));
        // The press is made for refused input too, so the null check below proves that a blocked
        // button submits nothing.
        ScreenRig.Click(form.ContinueButton);
        if (!canContinue)
        {
            Assert.Null(sent);
            return;
        }
        Assert.Equal(password, sent);
        // Both buttons stay locked until the reply, which prevents a second submit or a step back
        // while one is pending.
        Assert.False(form.ContinueButton.Interactable || form.BackButton!.Interactable);
        pending!.Respond();
        Assert.True(form.ContinueButton.Interactable && form.BackButton!.Interactable);
    }

    /// <summary>
    /// Null and an empty string both count as no Facebook account, so the two buttons stay; a
    /// filled id hides them.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("fb-1234", false)]
    public void Settings_hide_photo_and_password_for_facebook_accounts(string? facebookId, bool shown)
    {
        var user = Viewer("p", UserAccountType.basic, facebookId);
        user.profile = Models.Profile(1, "Ava");
        _presence.CurrentLocalUser = user;
        _presence.CurrentLocalProfile = user.profile;
        var page = ScreenRig.Show<SettingsViewController, SettingsViewController.Session>(_rig, ProfileTemplates.SettingsPath,
            new SettingsViewController.Session(user, () => { }, () => { }, () => { }, () => { }, () => { }, () => { }, () => { }, () => { }), out _);
        Assert.Equal(shown, page.ChangePhotoButton!.SceneObject.ActiveSelf);
        Assert.Equal(shown, page.SetPasswordButton!.SceneObject.ActiveSelf);
        Assert.Equal("Ava", page.NameText);
    }

    /// <summary>
    /// Uses world rectangles so that elements under different parents can be compared. A path that
    /// leads nowhere, or to a transform that is not a RectTransform, throws and fails the test.
    /// </summary>
    private static Morva.Engine.Rect RectOf(Morva.Engine.Scenes.Component page, string path) =>
        ((Morva.Engine.Ui.RectTransform)page.Transform.Find(path)!).WorldRect;

    [Fact]
    public void The_scene_view_bar_holds_its_round_buttons_centred_on_its_band()
    {
        var bar = Upper(Models.Vertex(1), Viewer("x", UserAccountType.basic), new List<string>());
        var band = RectOf(bar, "bar");
        foreach (var name in new[] { "back_button", "options_button" })
        {
            var button = RectOf(bar, name);
            // Vertically the centres must differ by less than one unit; horizontally the button
            // must lie wholly inside the band, edges included.
            Assert.True(Math.Abs(button.Center.Y - band.Center.Y) < 1f && button.XMin >= band.XMin && button.XMax <= band.XMax,
                $"{name} at {button.XMin},{button.YMin}..{button.XMax},{button.YMax}, band {band.XMin},{band.YMin}..{band.XMax},{band.YMax}");
        }
    }

    [Fact]
    public void Settings_and_the_password_page_keep_their_back_arrow_in_the_top_bar_and_the_name_clear_of_the_picture()
    {
        var user = Viewer("p", UserAccountType.basic, null);
        user.profile = Models.Profile(1, "Ava");
        _presence.CurrentLocalUser = user;
        _presence.CurrentLocalProfile = user.profile;
        var settings = ScreenRig.Show<SettingsViewController, SettingsViewController.Session>(_rig, ProfileTemplates.SettingsPath,
            new SettingsViewController.Session(user, () => { }, () => { }, () => { }, () => { }, () => { }, () => { }, () => { }, () => { }), out _);
        var password = ScreenRig.Show<ProfileChangePasswordViewController, ProfileChangePasswordViewController.Session>(_rig,
            ProfileTemplates.ChangePasswordPath, new ProfileChangePasswordViewController.Session(null, null), out _);
        _rig.Host.Step(2);
        foreach (Morva.Engine.Scenes.Component page in new Morva.Engine.Scenes.Component[] { settings, password })
        {
            var bar = RectOf(page, "top_bar");
            var back = RectOf(page, "back_button");
            Assert.True(back.XMin >= bar.XMin && back.XMax <= bar.XMax && back.YMin >= bar.YMin - 0.5f && back.YMax <= bar.YMax + 0.5f,
                $"{page.SceneObject.Name}: back arrow at {back.XMin},{back.YMin}..{back.XMax},{back.YMax}, bar {bar.XMin},{bar.YMin}..{bar.XMax},{bar.YMax}");
        }
        var picture = RectOf(settings, "mugshot_footprint");
        var name = RectOf(settings, "name_text");
        // The name's highest Y may pass the picture's lowest Y by half a unit at most, which
        // leaves room for rounding but not for overlap.
        Assert.True(name.YMax <= picture.YMin + 0.5f, $"the name reaches {name.YMax}, the picture starts at {picture.YMin}");
    }

    [Fact]
    public void The_build_line_reads_month_day_year_and_twelve_hour_time()
    {
        // Month names and separators can depend on the culture, so it is pinned while the line is
        // built and put back in the finally block, even after a failed assertion.
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            // 14:07:09 turns into 02:07:09 on the twelve-hour clock with no AM or PM mark, and the
            // day 5 is padded to 05.
            Assert.Equal("MORVA build on March 05, 2026 @ 02:07:09", SettingsViewController.BuildLine(new DateTime(2026, 3, 5, 14, 7, 9)));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }
}
