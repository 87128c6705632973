/*
 * Drives the way into the app headless: permission pages, welcome, sign-up with a camera avatar,
 * sign-in and the hand-over to the hub. A test builds a FlowApp, waits for a page by its type,
 * clicks or types on it, and pumps frames until the next page or session is there. Accounts live
 * in a backend that the tests share through the class fixture, so a test that registers takes a
 * fresh name. SignUpToAvatar walks the common stretch up to the avatar page; the caller then
 * presses Continue, which creates the account and signs it in.
 */
using Morva.Data;
using Morva.Engine.Media;
using Morva.Engine.Storage;
using Morva.Flow;
using Morva.Platforms;
using Morva.Server;
using Morva.Tests.Server;
using Morva.Engine.Ui;
using Morva.Ui.Framework.Backdrops;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Framework.Readers;
using Morva.Ui.Social;
using static Morva.Tests.Flow.FlowApp;

namespace Morva.Tests.Flow;

/// <summary>The way into the app on the whole scene, headless, against the backend in this process.</summary>
[Collection("Engine")]
public sealed class OnboardingTests : IClassFixture<LocalBackend>
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test but hands in the same fixture, so
    /// accounts made by one test are still there for the next.
    /// </summary>
    private readonly LocalBackend _backend;

    public OnboardingTests(LocalBackend backend) => _backend = backend;

    /// <summary>
    /// Marks the named permissions as not held, with Grant as the answer once the app asks, so
    /// their pages have to be walked.
    /// </summary>
    private static void Ask(PermissionTable table, params string[] names)
    {
        foreach (var n in names) table.Set(n, false, PermissionAnswer.Grant);
    }

    /// <summary>
    /// Gives 15 characters, "flow_" and ten hex digits, so that names do not collide on the shared
    /// backend.
    /// </summary>
    private static string NewName() => "flow_" + Guid.NewGuid().ToString("N")[..10];

    // A front camera showing a known picture: left half red, right half blue.
    private static string KnownPicture()
    {
        var t = new Texture2D(64, 48);
        // The halves meet at x = 32: columns 0 to 31 are red, 32 to 63 blue.
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 64; x++) t.SetPixel(x, y, x < 32 ? new Color32(220, 30, 30, 255) : new Color32(30, 60, 220, 255));
        t.Apply();
        // The name is unique per call, and the caller has to delete the file.
        var path = Path.Combine(Path.GetTempPath(), "morva-front-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(path, t.EncodeToPNG());
        return path;
    }

    /// <summary>
    /// The address is derived from the name, so it is as unique as the name; the password goes into
    /// both fields so that they match.
    /// </summary>
    private static void FillCredentials(CreateAccountCredentialsViewController page, string name, string password)
    {
        Type(page.UsernameField, name);
        Type(page.EmailField, name + "@example.com");
        Type(page.PasswordField, password);
        Type(page.PasswordConfirmationField, password);
    }

    /// <summary>From the welcome page through the terms and the front camera to the avatar page with the crop.</summary>
    private static (AvatarEditViewController Page, Texture2D Crop) SignUpToAvatar(FlowApp app, string name, string password)
    {
        Click(app.WaitFor<WelcomeViewController>().CreateAccountButton);
        var credentials = app.WaitFor<CreateAccountCredentialsViewController>();
        FillCredentials(credentials, name, password);
        // Reading the terms opens two reader pages in a row, each with its own Continue button.
        Click(credentials.TosReadButton);
        Click(app.WaitFor<BakedReaderWithContinueViewController>().ContinueButton);
        // Both reader pages have the same type, so waiting by type could find the first one again;
        // the frames stepped here let it give way to the second.
        app.Host.Step(40);
        Click(app.WaitFor<BakedReaderWithContinueViewController>().ContinueButton);
        // The page is fetched again after the readers: the terms must now count as accepted and
        // the typed name must have survived the detour.
        credentials = app.WaitFor<CreateAccountCredentialsViewController>();
        Assert.True(credentials.IsChecked);
        Assert.Equal(name, credentials.UsernameField!.Text);
        Click(credentials.ContinueButton);

        Click(app.WaitFor<AvatarEditViewController>().UseCameraButton);
        var camera = app.WaitFor<AvatarCreateViewController>();
        // Capturing comes after the swap and a few frames, so that the picture is taken from the
        // camera swapped to.
        Click(camera.SwapButton);
        app.Host.Step(10);
        Click(camera.CaptureButton);
        var crop = app.WaitFor<CropAvatarViewController>();
        Click(crop.AcceptButton);
        var shown = crop.PictureImage!.Texture!;
        // The crop is 720 by 720 whatever the source's size; the 64 by 48 test picture has to be
        // scaled up for it.
        Assert.Equal(720, shown.Width);
        Assert.Equal(720, shown.Height);
        var edit = app.WaitFor<AvatarEditViewController>();
        // Compares references: the avatar page shows the very texture the crop page made, not an
        // equal copy.
        Assert.Same(shown, edit.ShownPicture);
        Assert.Equal("CREATE ACCOUNT", edit.ContinueText);
        return (edit, shown);
    }

    [Fact]
    public void A_newcomer_grants_the_missing_permissions_signs_up_with_a_front_camera_avatar_and_a_second_run_goes_straight_to_the_hub()
    {
        // Both runs below use this one folder; what the first run leaves in it is what lets the
        // second skip the sign-up.
        var data = Path.Combine(Path.GetTempPath(), "morva-flow-" + Guid.NewGuid().ToString("N"));
        var picture = KnownPicture();
        string name = NewName(), password = "pw-" + Guid.NewGuid().ToString("N");
        try
        {
            Texture2D crop;
            string userId;
            using (var app = new FlowApp(_backend.BaseUrl, data, t => Ask(t, PermissionTable.Camera, PermissionTable.FineLocation)))
            {
                // Set before any page opens the camera, so the avatar is taken from the known
                // picture.
                CameraTexture.SetSource(CameraTexture.FrontCameraName, CameraSource.FromImage(picture));
                var first = app.WaitFor<PermissionViewController>();
                Assert.Equal("Create!", first.HeaderText);
                Click(first.ContinueButton);
                // The second permission page has the same type as the first, so the wait goes by
                // the header text.
                app.Pump(() => app.Page<PermissionViewController>() is { HeaderText: "Explore!" });
                Assert.Contains(app.Host.Log.Lines, l => l.Text == "RegistrationState: the AR session was reset");
                Click(app.Page<PermissionViewController>()!.ContinueButton);
                // The search takes in inactive pages too: one that still has a session must be the
                // "Explore!" page, so the "Create!" page cannot have come back.
                Assert.True(app.Host.Scene.FindComponents<PermissionViewController>(true).All(p => p.ActiveSession is null || p.HeaderText == "Explore!"));

                var (edit, shown) = SignUpToAvatar(app, name, password);
                crop = shown;
                Click(edit.ContinueButton);
                // The hub counts as reached once scene authoring has a session; registration must
                // have given up its own by then.
                app.Pump(() => app.Flow.SceneAuthoring!.ActiveSession is not null, 30);
                Assert.Null(app.Flow.Registration!.ActiveSession);
                userId = app.Presence.CurrentLocalUser!.Id;
                Assert.Equal(name, app.Presence.CurrentLocalProfile!.DisplayName);
                var mugshot = app.Presence.CurrentLocalProfile.MugshotInfo!.MugshotUrl!;
                Assert.StartsWith("Mugshots/", mugshot, StringComparison.Ordinal);
                Texture2D? stored = null;
                // A separate flag, because a null texture may also be an answer; the wait then
                // ends and the comparison fails instead of the pump running out.
                bool answered = false;
                app.Parts.LoadingManager.downloadImage(mugshot, t => { stored = t; answered = true; });
                app.Pump(() => answered);
                // Compares every pixel, so the avatar must come through upload and download
                // without loss.
                Assert.Equal(crop.GetPixels32(), stored!.GetPixels32());
            }
            // The first app is disposed by now, so this one starts from what was stored in the
            // folder. It gets no permission set-up and no input, and must reach the hub as the
            // same user.
            using (var again = new FlowApp(_backend.BaseUrl, data))
            {
                again.Pump(() => again.Flow.SceneAuthoring!.ActiveSession is not null, 30);
                Assert.Equal(userId, again.Presence.CurrentLocalUser!.Id);
                Assert.DoesNotContain(again.Host.Scene.FindComponents<WelcomeViewController>(true), p => p.ActiveSession is not null);
            }
        }
        finally
        {
            // Runs after a failed assertion too; a data folder that is still in use is left behind
            // rather than hiding the test's own result.
            File.Delete(picture);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_wrong_password_shows_the_server_text_under_uh_oh_and_the_welcome_page_returns()
    {
        using var app = new FlowApp(_backend.BaseUrl);
        string name = NewName();
        // an account made straight through the services of this app
        bool created = false;
        // The request answers through callbacks, so success only raises the flag, and the pump
        // below runs frames until it is up.
        app.Parts.Installer.CreateAccountService.CreateAccount(new AccountCredentials(name, name + "@example.com", "right password"), "Mugshots/none",
            new Morva.Foundation.FailableRequest<OnCreateAccountSuccess>(_ => created = true, f => Assert.Fail(f.LocalizedMessage)));
        app.Pump(() => created);
        // Drops the session data cached so far, so the sign-in below has to go through the typed
        // credentials.
        app.Parts.Installer.ServerConnectSession.ClearCachedMultiSessionData();

        Click(app.WaitFor<WelcomeViewController>().SignInButton);
        var signIn = app.WaitFor<RegistrationSignInViewController>();
        // The button stays disabled while the fields are empty; it is clicked only after both are
        // filled.
        Assert.False(signIn.SignInButton!.Interactable);
        Type(signIn.UsernameField, name);
        Type(signIn.PasswordField, "wrong password");
        Click(signIn.SignInButton);
        var dialog = app.WaitFor<EmblemTextViewController>();
        Assert.Equal("Uh oh!\nERROR: Invalid password.", dialog.MessageText);
        // The typed password must not reach the log, even when the sign-in fails.
        Assert.DoesNotContain(app.Host.Log.Lines, l => l.Text.Contains("wrong password", StringComparison.Ordinal));
        Click(dialog.Transform.Find("dismiss_button")!.SceneObject.GetComponent<Morva.Engine.Ui.Button>());
        app.WaitFor<WelcomeViewController>();
        Assert.Null(app.Page<RegistrationSignInViewController>());
    }

    [Fact]
    public void A_first_sign_in_that_fails_keeps_the_avatar_page_and_a_retry_signs_in_the_one_account()
    {
        using var app = new FlowApp(_backend.BaseUrl);
        string name = NewName(), password = "pw-" + Guid.NewGuid().ToString("N");
        var (edit, _) = SignUpToAvatar(app, name, password);
        // the server refuses the first sign-in of the new account once
        var signIn = app.Parts.Installer.SignInService;
        var failing = new FailOnceSignIn(signIn);
        // Swapped in after the walk to the avatar page and before Continue, since that click is
        // what leads to the first sign-in.
        UseSignInForSignUp(app, failing);
        Click(edit.ContinueButton);
        var dialog = app.WaitFor<EmblemTextViewController>(30);
        Assert.Equal("Uh oh!\nserver connection lost", dialog.MessageText);
        Click(dialog.Transform.Find("dismiss_button")!.SceneObject.GetComponent<Morva.Engine.Ui.Button>());
        // Gives the dialog time to close; the page is then looked up without waiting, as it must
        // have stayed there all along.
        app.Host.Step(40);
        edit = app.Page<AvatarEditViewController>()!;
        Assert.NotNull(edit);
        Assert.False(edit.IsBusy);

        Click(edit.ContinueButton);
        app.Pump(() => app.Flow.SceneAuthoring!.ActiveSession is not null, 30);
        // Two calls in all: the first was refused, and the retry made the second, so 2 - 1 = 1.
        Assert.Equal(1, failing.Calls - 1);
        Assert.Equal(name, app.Presence.CurrentLocalProfile!.DisplayName);
    }

    [Fact]
    public void A_refused_stored_session_returns_to_the_welcome_page_without_a_dialog()
    {
        // a token the server does not know, and no stored user id
        using var app = new FlowApp(_backend.BaseUrl, beforeBuild: () => KeyValues.SetString("token Personal", "not-a-session"));
        // The token is stored before the app is built, so start-up finds it, and the welcome page
        // appears only after the refusal.
        app.WaitFor<WelcomeViewController>(30);
        Assert.Null(app.Page<EmblemTextViewController>());
        Assert.False(app.Presence.HasUser);
    }

    /// <summary>Where the page's canvas comes in the drawing, against every cloud's: the page must come after them all.</summary>
    private static void AssertOverTheClouds(FlowApp app, WelcomeViewController welcome)
    {
        // The list is in drawing order, so a canvas with a higher index is drawn over those before
        // it.
        var drawn = app.Host.Context.GetModule<UiModule>().SortedCanvases.ToList();
        var clouds = app.Host.Scene.FindComponents<DriftingImage>(false).Where(d => d.ActiveSession is not null).ToList();
        // Needed because Assert.All passes on an empty list, which would let a page without clouds
        // succeed.
        Assert.NotEmpty(clouds);
        int page = drawn.IndexOf(welcome.GetComponentInParent<Canvas>()!);
        // With the page at index 3, clouds may sit at 0 to 2. A canvas missing from the list has
        // index -1 and fails, whether it is a cloud's or the page's.
        Assert.All(clouds, c => Assert.InRange(drawn.IndexOf(c.GetComponentInParent<Canvas>()!), 0, page - 1));
    }

    [Fact]
    public void The_welcome_page_draws_over_its_drifting_clouds_also_when_it_comes_back_from_the_sign_in_and_the_sign_up()
    {
        // No backend is needed: only pages that open without its answer are visited.
        using var app = new FlowApp("http://127.0.0.1:9/");
        AssertOverTheClouds(app, app.WaitFor<WelcomeViewController>());
        Click(app.WaitFor<WelcomeViewController>().SignInButton);
        Click(app.WaitFor<RegistrationSignInViewController>().BackButton);
        // Checked again after each return, since coming back shows the page and its clouds anew
        // and the order must hold then too.
        AssertOverTheClouds(app, app.WaitFor<WelcomeViewController>());
        Click(app.WaitFor<WelcomeViewController>().CreateAccountButton);
        Click(app.WaitFor<CreateAccountCredentialsViewController>().BackButton);
        AssertOverTheClouds(app, app.WaitFor<WelcomeViewController>());
    }

    [Fact]
    public void Signing_in_while_the_backend_is_down_says_the_connection_was_lost()
    {
        using var app = new FlowApp("http://127.0.0.1:9/");
        Click(app.WaitFor<WelcomeViewController>().SignInButton);
        var signIn = app.WaitFor<RegistrationSignInViewController>();
        Type(signIn.UsernameField, "ada");
        Type(signIn.PasswordField, "a password");
        Click(signIn.SignInButton);
        // Has to be read before the wait below, which runs on until the failure has come back.
        Assert.True(signIn.IsLoadingShown);
        var dialog = app.WaitFor<EmblemTextViewController>(60);
        Assert.Equal("Uh oh!\nserver connection lost", dialog.MessageText);
    }

    private static void UseSignInForSignUp(FlowApp app, ISignInService service)
    {
        // Reaches a private field by its name, so renaming the field breaks this at run time, not
        // at compile time.
        var field = typeof(CreateAccountState).GetField("_signInService", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        // The search includes inactive objects, as the state need not be active yet. Only this
        // state gets the replacement; other holders of the service keep theirs.
        field.SetValue(app.Flow.Registration!.GetComponentInChildren<CreateAccountState>(true), service);
    }

    /// <summary>
    /// Wraps the real service and refuses only the first sign-in by user id; all else goes straight
    /// through.
    /// </summary>
    private sealed class FailOnceSignIn(ISignInService inner) : ISignInService
    {
        /// <summary>
        /// Counts the sign-ins by user id, the refused one included; the other methods leave it
        /// alone.
        /// </summary>
        public int Calls;

        public void SignInWithUserId(string userId, Morva.Foundation.FailableRequest<UserModel> request)
        {
            // The count is compared before it rises: 0 on the first call, which is refused, and 1
            // on the retry, which passes.
            if (Calls++ == 0)
            {
                // Answers within the call itself and returns, so the real service never hears of
                // the first attempt.
                request.Respond(new Morva.Foundation.RequestFailure(Morva.Foundation.RequestFailure.NoResponseFailureText));
                return;
            }
            inner.SignInWithUserId(userId, request);
        }

        public void GetProfileById(string profileId, Morva.Foundation.FailableRequest<ProfileModel> request) => inner.GetProfileById(profileId, request);
        public void SignInWithCredentials(string username, string password, Morva.Foundation.FailableRequest<UserModel> request) =>
            inner.SignInWithCredentials(username, password, request);
        public void SendPasswordReset(string email, Morva.Foundation.FailableRequest request) => inner.SendPasswordReset(email, request);
    }
}
