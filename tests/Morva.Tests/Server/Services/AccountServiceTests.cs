/*
 * Drives sign-up, sign-in, password and Facebook calls through a ServiceRig, mostly against a
 * local backend and otherwise against a LoopbackServer with canned replies or a closed port. A
 * test sends a request with rig.Ask, reads the result with Ok or Failed, and then checks the
 * requests sent, the stored session and AppSession.auth. The backend is shared by the tests of the
 * class, so tests that need a password account sign up their own. Where sign-up has a separate
 * rig, that rig is disposed first, so the sign-in under test starts without a session.
 */
using Morva.Data;
using Morva.Data.Config;
using Morva.Engine.Storage;
using Morva.Platforms;
using Morva.Server;
using Newtonsoft.Json.Linq;

namespace Morva.Tests.Server.Services;

/// <summary>Sign-up, sign-in, the cloud sign-in, the password requests and the social sign-in against the local backend.</summary>
[Collection("Engine")]
public class AccountServiceTests : IClassFixture<ServicesBackend>
{
    private readonly ServicesBackend _backend;

    /// <summary>
    /// Runs once per test, but xUnit passes in the same fixture object each time.
    /// </summary>
    public AccountServiceTests(ServicesBackend backend) => _backend = backend;

    [Fact]
    public void Sign_up_then_sign_in_with_the_password_stores_the_session_and_answers_the_user_with_its_profile()
    {
        TestAccount account;
        // The sign-up rig is gone before the next one starts, so the request list checked below
        // holds only the sign-in's calls.
        using (var signUp = new ServiceRig(_backend.BaseUrl)) account = signUp.SignUp("Ann Example");

        using var rig = new ServiceRig(_backend.BaseUrl);
        var user = rig.Ask<Morva.Data.UserModel>(r => rig.SignIn.SignInWithCredentials(account.Username, account.Password, r)).Ok();

        Assert.Equal(account.UserId, user.Id);
        Assert.Equal("Ann Example", user.profile!.DisplayName);
        Assert.StartsWith("Mugshots/", user.profile.MugshotInfo!.MugshotUrl);
        // login, cloud token, user, profile; the cloud sign-in once
        Assert.Equal(new[] { "users/login", "users/get_firebase_token/", "users/user_by_id/", "profiles/search_by_id/" },
            rig.Http.Sent.Select(s => s.Path));
        // The same sign-in must show in three places: the cloud user, the session in memory and
        // the key-value store, whose key shows that the rig works on the Personal target.
        Assert.Equal(account.UserId, AppSession.auth!.CurrentUserId);
        Assert.Equal(account.UserId, rig.Session.GetMultiSessionUserIdForServerTarget());
        Assert.Equal(rig.Session.GetSessionToken(), KeyValues.GetString("token Personal"));
        var body = JObject.Parse(rig.Http.Sent[0].BodyText);
        Assert.Equal(account.Username, (string?)body["username"]);
        // The field has to be present with a JSON null; if it were left out, the indexer would
        // give null and this line would throw.
        Assert.Equal(JTokenType.Null, body["first_name"]!.Type);
    }

    [Theory]
    [InlineData(true, "ERROR: Invalid password.")]
    [InlineData(false, "ERROR: Invalid username.")]
    public void A_refused_sign_in_answers_the_servers_text_and_stores_nothing(bool knownUser, string expected)
    {
        TestAccount account;
        using (var signUp = new ServiceRig(_backend.BaseUrl)) account = signUp.SignUp();
        using var rig = new ServiceRig(_backend.BaseUrl);

        // A known name with a wrong password and an unknown name take different refusals, and the
        // server's text must arrive unchanged in both cases.
        var answer = rig.Ask<UserModel>(r => rig.SignIn.SignInWithCredentials(knownUser ? account.Username : "nobody_here", "wrong password", r));

        Assert.Equal(expected, answer.Failed());
        Assert.Null(rig.Session.GetSessionToken());
        Assert.Null(AppSession.auth);
    }

    [Fact]
    public void Account_creation_refused_by_the_server_answers_its_text_and_stores_nothing()
    {
        using var rig = new ServiceRig(_backend.BaseUrl);
        // The two-letter username is what the reply objects to, one short of the minimum of three.
        var answer = rig.Ask<OnCreateAccountSuccess>(r => rig.CreateAccount.CreateAccount(
            new AccountCredentials("ab", "ab@example.com", "long enough password"), ProfileService.NewMugshotPath(), r));

        Assert.Equal("ERROR: The username must have at least 3 characters.", answer.Failed());
        Assert.Null(rig.Session.GetSessionToken());
    }

    // Replies the backend never gives, served by a stand-in server.
    [Theory]
    [InlineData("users/login", "{\"token\":\"\",\"userid\":\"u1\"}", "")]
    [InlineData("users/login", "{\"userid\":\"u1\"}", "")]
    [InlineData("users/login", "{\"token\":\"s3cr3t-session\"}", "{\"token\":\"***\"}")]
    [InlineData("users/login", "<html>oops</html>", "<html>oops</html>")]
    [InlineData("users/registration/", "{\"token\":\"\",\"userid\":\"u1\"}", "")]
    [InlineData("users/registration/", "{\"userid\":\"u1\"}", "{\"userid\":\"u1\"}")]
    [InlineData("users/registration/", "{\"token\":\"s3cr3t-session\"}", "{\"token\":\"***\"}")]
    public void An_unusable_session_reply_fails_stores_nothing_and_keeps_the_token_out_of_the_log(string path, string reply, string expected)
    {
        // The status is 200 for every row, so the failure has to come from reading the body and
        // not from the HTTP code.
        using var server = new LoopbackServer(_ => new CannedReply(200, reply));
        using var rig = new ServiceRig(server.BaseUrl);

        // The two calls answer different types, so each branch reduces its answer to the failure
        // text before they meet.
        string message = path == "users/login"
            ? rig.Ask<UserModel>(r => rig.SignIn.SignInWithCredentials("someone", "password", r)).Failed()
            : rig.Ask<OnCreateAccountSuccess>(r => rig.CreateAccount.CreateAccount(new AccountCredentials("someone", "a@b.c", "password"), "Mugshots/x", r)).Failed();

        // An empty token gives an empty message on both paths. With the token missing, login still
        // answers an empty message but registration answers the reply text. A token without a
        // userid returns the reply with the token masked, so {"token":"s3cr3t-session"} becomes
        // {"token":"***"}.
        Assert.Equal(expected, message);
        Assert.Null(rig.Session.GetSessionToken());
        Assert.False(rig.Host.Log.Contains("s3cr3t-session"));
    }

    [Fact]
    public void With_the_server_down_every_account_call_fails_with_an_empty_message()
    {
        using var server = new LoopbackServer();
        // The server is started only to obtain a local address, then disposed so that nothing
        // listens there. The using disposes it a second time at the end, so Dispose has to
        // tolerate that.
        var downUrl = server.BaseUrl;
        server.Dispose();
        using var rig = new ServiceRig(downUrl);

        Assert.Equal("", rig.Ask<UserModel>(r => rig.SignIn.SignInWithCredentials("a", "b", r)).Failed());
        Assert.Equal("", rig.Ask<UserModel>(r => rig.SignIn.SignInWithUserId(ObjectId.NewId(), r)).Failed());
        Assert.Equal("", rig.Ask(r => rig.SignIn.SendPasswordReset("a@b.c", r)).Failed());
        Assert.Equal("", rig.Ask<string>(r => rig.Firebase.GetFirebaseToken(ObjectId.NewId(), r)).Failed());
        // Unlike the calls above, this one replaces the empty message of the failed token request
        // with a text of its own.
        Assert.Equal(FirebaseService.TokenErrorText, rig.Ask(r => rig.Firebase.AuthenticateFirebase(ObjectId.NewId(), r)).Failed());
        Assert.Contains("backend null response", string.Join("\n", rig.Host.Log.Lines));
    }

    [Fact]
    public void Password_reset_posts_only_the_address_and_the_backend_writes_the_mail()
    {
        TestAccount account;
        using (var signUp = new ServiceRig(_backend.BaseUrl)) account = signUp.SignUp();
        using var rig = new ServiceRig(_backend.BaseUrl);

        rig.Ask(r => rig.SignIn.SendPasswordReset(account.Username + "@example.com", r)).Ok();

        // Single also proves that the request went out just once. Username and password are sent
        // as empty strings, not left out.
        var body = JObject.Parse(rig.Http.To("users/send_password_reset_email/").Single().BodyText);
        Assert.Equal("", (string?)body["username"]);
        Assert.Equal("", (string?)body["password"]);
        Assert.Equal(account.Username + "@example.com", (string?)body["email"]);
        // The backend writes reset mails in the background (known and unknown addresses answer alike).
        var mails = Path.Combine(_backend.DataFolder, "logs", "emails");
        // The mail is recognised by the user id in its file name. The folder may not exist yet,
        // and GetFiles would throw on a missing one, so existence is tested first on each try, for
        // up to ten seconds.
        Assert.True(SpinWait.SpinUntil(() => Directory.Exists(mails) && Directory.GetFiles(mails).Any(f => f.Contains(account.UserId)), TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_changed_password_is_the_one_that_signs_in()
    {
        using var rig = new ServiceRig(_backend.BaseUrl);
        // Signing up leaves the user signed in on this rig, which is what gives ChangePassword a
        // CurrentLocalUser.
        var account = rig.SignUp();

        rig.Ask(r => rig.CreateAccount.ChangePassword(rig.Presence.CurrentLocalUser!, "a brand new password", r)).Ok();

        // Both halves are needed: the old password must stop working and the new one must lead to
        // the same account.
        Assert.Equal("ERROR: Invalid password.", rig.Ask<UserModel>(r => rig.SignIn.SignInWithCredentials(account.Username, account.Password, r)).Failed());
        Assert.Equal(account.UserId, rig.Ask<UserModel>(r => rig.SignIn.SignInWithCredentials(account.Username, "a brand new password", r)).Ok().Id);
    }

    [Fact]
    public void The_cloud_sign_in_is_kept_for_its_user_renewed_for_another_and_refused_for_a_stranger()
    {
        using var rig = new ServiceRig(_backend.BaseUrl);
        var first = rig.SignUp();
        // Counted after the sign-up, which may have fetched tokens itself, so the check below sees
        // only what the repeated call adds: nothing.
        int tokenCalls = rig.Http.To("users/get_firebase_token/").Count;

        rig.Ask(r => rig.Firebase.AuthenticateFirebase(first.UserId, r)).Ok();
        Assert.Equal(tokenCalls, rig.Http.To("users/get_firebase_token/").Count);

        // There is no sign-out in between, so the cloud sign-in has to move from the first user to
        // the second by itself.
        var second = rig.SignUp();
        Assert.Equal(second.UserId, AppSession.auth!.CurrentUserId);

        // Signed in as the second account, a token for the first is refused by the backend.
        Assert.Equal(FirebaseService.CloudErrorText, rig.Ask(r => rig.Firebase.AuthenticateFirebase(first.UserId, r)).Failed());
    }

    [Fact]
    public void Facebook_log_in_signs_in_on_the_backend_with_the_access_token_and_finds_the_same_account_again()
    {
        using var rig = new ServiceRig(_backend.BaseUrl);

        // Login answers just the user id; the user and its profile are loaded by the second call.
        var userId = rig.Ask<string>(r => rig.FacebookRegistration.Login(r)).Ok();
        var user = rig.Ask<UserModel>(r => rig.SignIn.SignInWithUserId(userId, r)).Ok();

        Assert.Equal(ServicesBackend.FacebookId, user.FacebookId);
        Assert.Equal(ServicesBackend.FacebookFirstName, user.profile!.DisplayName);
        Assert.Equal(rig.Facebook.GraphHost + ServicesBackend.FacebookId + "/picture?type=large", user.profile.MugshotInfo!.MugshotUrl);
        var signIn = rig.Http.To("users/sign_in_with_facebook/").Single();
        // Sequences are compared in order, so this fixes the order of the query parameters as well
        // as their names.
        Assert.Equal(new[] { "mugshot_url", "access_token" }, signIn.Query.Select(q => q.Key));
        Assert.Equal(rig.Facebook.AccessToken, signIn.QueryValue("access_token"));
        var body = JObject.Parse(signIn.BodyText);
        // The Facebook id travels in the password field of the body, while the access token goes
        // in the query.
        Assert.Equal(ServicesBackend.FacebookId, (string?)body["password"]);
        Assert.Equal(ServicesBackend.FacebookEmail, (string?)body["email"]);
        Assert.Equal(new[] { SettingsLocal.FACEBOOKID }, rig.Facebook.AppIds);
        // The time scale is static, so a value left changed by the login would outlast it.
        Assert.Equal(1f, Morva.Engine.Hosting.Time.TimeScale);
        Assert.False(rig.Host.Log.Contains(rig.Session.GetSessionToken()!));

        // The same id shows that no second account was made, and the count of two shows that the
        // dialog really ran again.
        Assert.Equal(userId, rig.Ask<string>(r => rig.FacebookRegistration.Login(r)).Ok());
        Assert.Equal(2, rig.Facebook.LoginCount);
    }

    [Theory]
    [InlineData(FacebookLoginMode.Cancel)]
    [InlineData(FacebookLoginMode.Fail)]
    public void A_cancelled_or_failed_Facebook_dialog_answers_login_failed(FacebookLoginMode mode)
    {
        using var rig = new ServiceRig(_backend.BaseUrl);
        rig.Facebook.Mode = mode;

        Assert.Equal(FacebookRegistrationService.LoginFailedText, rig.Ask<string>(r => rig.FacebookRegistration.Login(r)).Failed());
        // The login ends at the dialog, before any request to the backend.
        Assert.Empty(rig.Http.Sent);
        Assert.Null(rig.Session.GetSessionToken());
    }

    [Fact]
    public void A_Facebook_sign_in_the_backend_refuses_shows_its_message_not_a_trace()
    {
        using var rig = new ServiceRig(_backend.BaseUrl);
        // A login with the good token succeeds first, so the refusal below can be put down to the
        // spoilt token.
        rig.Ask<string>(r => rig.FacebookRegistration.Login(r)).Ok();
        // A stale token: the backend refuses the social sign-in with a plain text.
        FacebookSdk.Instance = new TokenSpoilingSdk(rig.Facebook);

        var message = rig.Ask<string>(r => rig.FacebookRegistration.Login(r)).Failed();

        Assert.Equal("ERROR: Facebook sign-in failed: the access token is missing, expired or not for this user.", message);
    }

    [Fact]
    public void A_second_Facebook_login_answers_the_pending_one_with_a_failure_and_completes_itself()
    {
        using var rig = new ServiceRig(_backend.BaseUrl);
        var first = new Answer<string>();
        var second = new Answer<string>();

        // No step runs between the two calls, so the first login is still waiting when the second
        // one arrives.
        rig.FacebookRegistration.Login(first.Request);
        rig.FacebookRegistration.Login(second.Request);
        rig.StepUntil(() => second.Done);
        // Thirty more steps give a late or repeated answer time to arrive; the counts of one below
        // would then fail.
        rig.Host.Step(30);

        Assert.Equal(FacebookRegistrationService.LoginFailedText, first.Failed());
        Assert.Equal(1, first.Count);
        Assert.False(string.IsNullOrEmpty(second.Ok()));
        Assert.Equal(1, second.Count);
    }

    /// <summary>The stand-in SDK with its access token spoilt, as after it expired.</summary>
    private sealed class TokenSpoilingSdk(LocalFacebookSdk inner) : IFacebookSdk
    {
        /// <summary>
        /// Everything except AccessToken is passed on to the inner SDK, so the dialog and login
        /// state behave as usual and only the backend sees a difference.
        /// </summary>
        public bool IsInitialized => inner.IsInitialized;
        public bool IsLoggedIn => inner.IsLoggedIn;
        /// <summary>
        /// Null stays null, so having no token remains distinct from having a bad one; "abc" would
        /// become "abcspoilt".
        /// </summary>
        public string? AccessToken => inner.AccessToken is null ? null : inner.AccessToken + "spoilt";
        public string GraphHost => inner.GraphHost;
        public void SetAppIds(IReadOnlyList<string> appIds) => inner.SetAppIds(appIds);
        public void Init(Action onInitComplete, Action<bool> onHideApp) => inner.Init(onInitComplete, onHideApp);
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> callback) =>
            inner.LogInWithReadPermissions(permissions, callback);
        public void GraphGet(string query, Action<FacebookGraphResult> callback) => inner.GraphGet(query, callback);
        public void LogOut() => inner.LogOut();
    }
}
