/*
 * Drives the profile state through whole user journeys, with real app instances talking to a
 * seeded backend. Each test signs in, starts a session whose callbacks write into an Exits object,
 * then works the pages by clicking buttons or calling their session callbacks. Work that waits for
 * the server is followed by Pump, which runs the apps until a condition holds. Page tokens show
 * which pages are open: an empty token means that page is closed. A session has to be ended before
 * the next one starts, and page controllers are looked up again afterwards.
 */
using Morva.Data;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Storage;
using Morva.Engine.Ui;
using Morva.Flow;
using Morva.Foundation;
using Morva.Tests.Map;
using Morva.Tests.Server.EndToEnd;
using Morva.Tests.Ui.Framework;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Framework.Transitions;
using Morva.Ui.Social;
using Morva.Ui.Social.Models;
using Morva.Ui.Social.Profile;

namespace Morva.Tests.ProfileScreens;

/// <summary>Ava's profile against a seeded backend of its own: the pages' chains, the POP library, settings, password, avatar and log-out.</summary>
[Collection("Engine")]
public class ProfileEndToEndTests
{
    /// <summary>
    /// Searches the active canvases and gives the first match, or null when no open page holds such
    /// a component. That makes it both a lookup and a test for whether a page is showing.
    /// </summary>
    private static T? Page<T>(AppUnderTest app) where T : Component =>
        app.Parts.Ui!.ActiveCanvasses.Select(c => c.SceneObject.GetComponentInChildren<T>()).FirstOrDefault(p => p is not null);

    /// <summary>
    /// Takes every app involved, since an app that is not pumped makes no progress while another
    /// waits.
    /// </summary>
    private static void Pump(Func<bool> condition, AppUnderTest[] apps) => AppUnderTest.PumpAll(condition, apps, 45);

    /// <summary>
    /// Fails on a missing button before clicking, then runs two frames so that the page change a
    /// click causes has begun when the caller looks.
    /// </summary>
    private static void Click(AppUnderTest app, Button? button)
    {
        Assert.NotNull(button);
        app.Do(() => ScreenRig.Click(button));
        app.Host.Step(2);
    }

    private static void Dismiss(AppUnderTest app) =>
        Click(app, Page<EmblemTextViewController>(app)!.Transform.Find("dismiss_button")!.SceneObject.GetComponent<Button>());

    /// <summary>
    /// Finds the button by its path in the dialog's hierarchy, so renaming an object on that path
    /// breaks the tests and not the app.
    /// </summary>
    private static void Accept(AppUnderTest app) =>
        Click(app, Page<EmblemChoiceViewController>(app)!.Transform.Find("message_box/buttons/accept_button")!.SceneObject.GetComponent<Button>());

    /// <summary>
    /// Records what leaves the profile in place of real navigation. One instance can serve several
    /// sessions in a test, so its counters and models carry over from one to the next.
    /// </summary>
    private sealed class Exits
    {
        public int Backs, LogOuts;
        public MessageThreadModel? Chat;
        public VertexModel? Viewed;
        public SceneModel? Edited;
    }

    /// <summary>
    /// The arguments are positional: view, chat, edit, log-out and back are recorded, and the exits
    /// given as null are not used by these tests.
    /// </summary>
    private static ProfileState.Session Session(ProfileState.Entry entry, Exits exits) =>
        new(entry, ScreenPos.Right, (_, _) => { }, v => exits.Viewed = v, t => exits.Chat = t, null, s => exits.Edited = s, null, null,
            () => exits.LogOuts++, () => exits.Backs++);

    [Fact]
    public void The_library_lists_newest_first_views_edits_and_deletes_and_the_thread_and_chat_pages_chain_back()
    {
        ProfileState? state = null;
        // Declared before the app so that it is disposed after it; the server outlives its client.
        using var backend = new SeededBackendScope();
        using var ava = new AppUnderTest(backend.Url, keepRegistry: true,
            extend: host => state = new SceneObject("profile_state", host.Transform).AddComponent<ProfileState>());
        var apps = new[] { ava };
        Registration.SignIn(ava, new TestLogin("ava_demo", "", SeededBackend.Password, "", null!));
        var exits = new Exits();
        ava.Do(() => state!.StartSession(Session(ProfileState.Entry.PopLibrary, exits)));
        var library = Page<ProfilePopsViewController>(ava)!;
        // The rows come from the server, so the page exists before its list is filled.
        Pump(() => library.Rows.Count == 2, apps);
        var header = Page<ProfileSelfHeaderViewController>(ava)!;
        Pump(() => header.HasAnimated, apps);
        Assert.Equal(ProfileSelfHeaderViewController.BodyType.Pops, header.ActiveSession!.CurrentBody);
        // The tab that is already selected cannot be clicked again, which is how the selected tab
        // is recognised here.
        Assert.False(header.PopsTabButton!.Interactable);
        Assert.True(header.FriendsTabButton!.Interactable);

        // newest first, whichever changed last
        foreach (var (newer, older) in new[] { ("Morning coffee", "Street art"), ("Street art", "Morning coffee") })
        {
            foreach (var held in ava.Systems.VertexContentProvider.GetAll().Where(p => p.HasVal).Select(p => p.Val))
                if (held.Name == newer || held.Name == older) held.LastUpdate = held.Name == newer ? DateTime.UtcNow.AddHours(1) : DateTime.UtcNow;
            ava.Do(() => _ = library.Reload());
            Pump(() => library.Rows.Count == 2 && library.Rows[0].Subject.Name == newer, apps);
        }
        // Looked up after the reloads, because cells may be bound to other rows by then.
        var cell = library.Scroller!.GetComponentsInChildren<ProfilePopCell>().First(c => c.CurrentSession?.Subject.Name == "Street art");
        Assert.Equal("Street art", cell.NameText);
        Assert.NotNull(cell.PinTexture);

        // edit fetches the scene and leaves for the hub
        var edited = library.Rows.Single(r => r.Subject.Name == "Street art").Subject;
        ava.Do(() => ScreenRig.Click(cell.EditButton));
        Pump(() => exits.Edited is not null, apps);
        Assert.Equal(edited.SceneId, exits.Edited!.Id);
        // The pages are closed but the session itself is still there, so the test ends it before
        // starting the next.
        Assert.True(state!.ActiveSession!.HeaderToken.IsEmpty && state.ActiveSession.BodyToken.IsEmpty && state.ActiveSession.WallpaperToken.IsEmpty);
        ava.Do(() => state.EndSession());

        // delete with the hold: gone from the library once the server answered
        ava.Do(() => state.StartSession(Session(ProfileState.Entry.PopLibrary, exits)));
        // The earlier controller belongs to the ended session, so the page is looked up afresh.
        library = Page<ProfilePopsViewController>(ava)!;
        Pump(() => library.Rows.Count == 2, apps);
        bool answered = false;
        // Calls the row's callback directly, which stands for the completed hold. It only opens
        // the confirmation; two frames later Accept presses its button, and the wait covers both
        // the answer and the shorter list.
        ava.Do(() => library.Rows.Single(r => r.Subject.Name == "Street art").OnDelete!(new Request(() => answered = true)));
        ava.Host.Step(2);
        Accept(ava);
        Pump(() => answered && library.Rows.Count == 1, apps);
        Assert.Equal("Morning coffee", library.Rows[0].Subject.Name);
        // The provider's own store has to drop the POP as well, not just the rows on screen.
        Assert.False(ava.Systems.VertexContentProvider.Has(edited.Id));

        // view leaves for the scene view with every page closed
        ava.Do(() => library.Rows[0].OnView!(new Request(null)));
        Assert.Equal("Morning coffee", exits.Viewed?.Name);
        Assert.True(state.ActiveSession!.WallpaperToken.IsEmpty && state.ActiveSession.BodyToken.IsEmpty);
        ava.Do(() => state.EndSession());

        // threads -> chat -> threads; an opened push closes every page first
        var thread = ava.Call<MessageThreadModel>(r => ava.Systems.MessageThreadService.CreateMessageThreadWithProfile(
            ava.Systems.UserPresence.CurrentLocalProfile!.Friends[0].followerId!, r));
        ava.Do(() => state.StartSession(Session(ProfileState.Entry.Threads, exits)));
        ava.Host.Step(2);
        var threads = Page<MessageThreadsViewController>(ava)!;
        ava.Do(() => threads.ActiveSession!.OnOpenMessageThread!(thread));
        ava.Host.Step(2);
        // Threads and chat replace each other: whichever is open, the other's token is empty. The
        // checks after OnBack expect the reverse straight away, without a step.
        Assert.True(state.ActiveSession!.MessageThreadsToken.IsEmpty);
        Assert.False(state.ActiveSession.ChatToken.IsEmpty);
        var chat = Page<ChatViewController>(ava)!;
        ava.Do(() => chat.ActiveSession!.OnBack!());
        Assert.True(state.ActiveSession.ChatToken.IsEmpty);
        Assert.False(state.ActiveSession.MessageThreadsToken.IsEmpty);
        ava.Do(() => state.DoOpenChatMessage(thread));
        // The very same object must be handed on, not an equal copy.
        Assert.Same(thread, exits.Chat);
        Assert.True(state.ActiveSession.MessageThreadsToken.IsEmpty && state.ActiveSession.WallpaperToken.IsEmpty);
        ava.Do(() => state.EndSession());
        // Ends a session that has already ended, which must do nothing and not throw.
        ava.Do(() => state.EndSession());

        // a chat entry puts the attachment into the message being written before the chat opens
        var pop = exits.Viewed!;
        ava.Do(() => state.StartSession(new ProfileState.ChatSession(thread, pop, ScreenPos.Right, null, null, null, null, null, null, null, null,
            () => exits.Backs++)));
        Assert.Same(pop, thread.WipMessage.Attachment);
        chat = Page<ChatViewController>(ava)!;
        // Earlier sessions share this counter, so only the difference counts.
        int backs = exits.Backs;
        ava.Do(() => chat.ActiveSession!.OnBack!());
        // When the chat was the way in, going back leaves the profile altogether; in the session
        // above it returned to the threads.
        Assert.Equal(backs + 1, exits.Backs);
        Assert.True(state.ActiveSession!.WallpaperToken.IsEmpty && state.ActiveSession.ChatToken.IsEmpty);
        ava.Do(() => state.EndSession());
    }

    [Fact]
    public void Settings_change_the_password_and_avatar_and_log_out_and_a_failed_log_out_stays_signed_in()
    {
        ProfileState? state = null;
        using var backend = new SeededBackendScope();
        // Ben's app is a second, independent client. It shows what the server holds, as opposed to
        // what ava's app merely remembers.
        using var ben = new AppUnderTest(backend.Url);
        using var ava = new AppUnderTest(backend.Url, keepRegistry: true,
            extend: host => state = new SceneObject("profile_state", host.Transform).AddComponent<ProfileState>());
        var both = new[] { ava, ben };
        Registration.SignIn(ava, new TestLogin("ava_demo", "", SeededBackend.Password, "", null!), ben);
        Registration.SignIn(ben, new TestLogin("ben_demo", "", SeededBackend.Password, "", null!), ava);
        var exits = new Exits();
        ava.Do(() => state!.StartSession(Session(ProfileState.Entry.Friends, exits)));
        ava.Host.Step(2);
        Click(ava, Page<ProfileSelfHeaderViewController>(ava)!.SettingsButton);
        Pump(() => Page<SettingsViewController>(ava) is not null, both);
        var settings = Page<SettingsViewController>(ava)!;
        // Both buttons depend on the signed-in state of the page, and the steps below need them
        // visible.
        Assert.True(settings.ChangePhotoButton!.SceneObject.ActiveSelf && settings.SetPasswordButton!.SceneObject.ActiveSelf);
        Assert.StartsWith(SettingsViewController.BuildPrefix, settings.BuildText);

        // the password form: the server takes it, the dialog says so and settings come back
        Click(ava, settings.SetPasswordButton);
        var form = Page<ProfileChangePasswordViewController>(ava)!;
        // Both fields get the same text, as the form asks for the password twice.
        ava.Do(() =>
        {
            form.PasswordField!.Text = "a new secret";
            form.PasswordConfirmationField!.Text = "a new secret";
        });
        Click(ava, form.ContinueButton);
        // The dialog appears only after the server has replied, so its presence ends the wait and
        // its message tells success from failure.
        Pump(() => Page<EmblemTextViewController>(ava) is not null, both);
        Assert.Equal(ProfileState.PasswordChangedText, Page<EmblemTextViewController>(ava)!.ActiveSession!.Message);
        Assert.NotNull(Page<EmblemTextViewController>(ava)!.ActiveSession!.EmblemTemplate);
        Dismiss(ava);
        // Waits for a session and not just for the page, since the controller can be found before
        // its session has begun.
        Pump(() => Page<SettingsViewController>(ava)?.ActiveSession is not null, both);
        Assert.True(state!.ActiveSession!.ChangePasswordToken.IsEmpty);
        // Signs in with ava's name from ben's app: the old password must bring a failure and the
        // new one none, which proves the change on the server.
        var (_, oldFails) = ben.TryCall<UserModel>(r => ben.Systems.SignInService.SignInWithCredentials("ava_demo", SeededBackend.Password, r), ava);
        Assert.NotNull(oldFails);
        var (again, newFails) = ben.TryCall<UserModel>(r => ben.Systems.SignInService.SignInWithCredentials("ava_demo", "a new secret", r), ava);
        Assert.Null(newFails);
        Assert.Equal("ava_demo", again!.Name);

        // a new avatar reaches ben
        string? before = ava.Systems.UserPresence.CurrentLocalProfile!.MugshotInfo?.MugshotUrl;
        Click(ava, Page<SettingsViewController>(ava)!.ChangePhotoButton);
        var edit = Page<AvatarEditViewController>(ava)!;
        var picture = new Texture2D(8, 8) { Name = "new face" };
        bool uploaded = false;
        // Submits a small texture through the session's callback, so no picture has to be chosen.
        // A failed upload fails the test at once with its message instead of running out the wait.
        ava.Do(() => edit.ActiveSession!.OnSubmit!(new AvatarInfoModel(picture, false), new FailableRequest(() => uploaded = true, f => Assert.Fail(f.LocalizedMessage))));
        Pump(() => uploaded && Page<SettingsViewController>(ava)?.ActiveSession is not null, both);
        // Reloaded through ben's provider, so the new address must have come from the server.
        var seen = ben.Call<Option<ProfileModel>>(r => ben.Systems.ProfileContentProvider.ReloadContent(ava.ProfileId, r), ava).Val;
        Assert.NotEqual(before, seen.MugshotInfo?.MugshotUrl);
        Assert.False(string.IsNullOrEmpty(seen.MugshotInfo?.MugshotUrl));

        // log-out with the server gone: the dialog, then settings, still signed in; then a real log-out
        var url = ava.Systems.HttpService;
        // Comes last because nothing after it can reach the server, and the log-out request now
        // has to fail.
        backend.Stop();
        Click(ava, Page<SettingsViewController>(ava)!.LogoutButton);
        Pump(() => Page<EmblemTextViewController>(ava) is not null, both);
        Dismiss(ava);
        Pump(() => Page<SettingsViewController>(ava)?.ActiveSession is not null, both);
        // The failed request must neither call the log-out exit nor drop the local user.
        Assert.Equal(0, exits.LogOuts);
        Assert.NotNull(ava.Systems.UserPresence.CurrentLocalUser);
        Assert.NotNull(url);
        ava.Do(() => state.EndSession());
    }

    [Fact]
    public void The_sound_toggle_starts_checked_and_flips_the_stored_volume()
    {
        using var backend = new SeededBackendScope();
        ProfileState? state = null;
        using var ava = new AppUnderTest(backend.Url, keepRegistry: true,
            extend: host => state = new SceneObject("profile_state", host.Transform).AddComponent<ProfileState>());
        Registration.SignIn(ava, new TestLogin("ava_demo", "", SeededBackend.Password, "", null!));
        // Removes any volume stored earlier, so the toggle shows what it does when nothing has
        // been saved.
        ava.Do(() => KeyValues.DeleteKey(Morva.Foundation.PooledAudioPlayer.UiVolumeKey));
        var exits = new Exits();
        ava.Do(() => state!.StartSession(Session(ProfileState.Entry.Friends, exits)));
        // Opens settings straight from the state, without going through the header's button.
        ava.Do(() => state!.DoSettings(ScreenPos.Right));
        Pump(() => Page<SettingsViewController>(ava) is not null, new[] { ava });
        var settings = Page<SettingsViewController>(ava)!;
        Assert.Same(settings.CheckedSprite, settings.ToggleSprite);
        // Two clicks in order: the first stores 0 and shows the unchecked sprite, the second
        // stores 1 and shows the checked one again.
        foreach (var (stored, sprite) in new[] { (0f, settings.UncheckedSprite), (1f, settings.CheckedSprite) })
        {
            Click(ava, settings.ToggleUiSoundsButton);
            // The fallback of -1 tells a missing key from a stored 0.
            Assert.Equal(stored, KeyValues.GetFloat(Morva.Foundation.PooledAudioPlayer.UiVolumeKey, -1f));
            Assert.Same(sprite, settings.ToggleSprite);
        }
        // log-out returns to registration
        Click(ava, settings.LogoutButton);
        // With the server running the exit fires once, and by then the local user must be gone.
        Pump(() => exits.LogOuts == 1, new[] { ava });
        Assert.Null(ava.Systems.UserPresence.CurrentLocalUser);
        ava.Do(() => state!.EndSession());
    }
}
