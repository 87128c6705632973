/*
 * Runs the account calls of a live backend over HTTP: registration, sign-in, log-out, password
 * reset and change, Facebook sign-in and the tokens for the file store. Each test makes its own
 * users through the shared BackendFixture, so the tests can use one server and database without
 * touching each other's accounts. API refusals arrive as reply text starting with "ERROR: ", so
 * the tests compare strings rather than status codes; a success is "OK", a bare token or JSON. Two
 * tests also look behind the API, one into the SQLite file and one into a mail written to disk.
 */
using Microsoft.Data.Sqlite;
using Morva.Backend.Tests.Support;
using Newtonsoft.Json.Linq;

namespace Morva.Backend.Tests;

public sealed class AccountTests : IClassFixture<BackendFixture>
{
    /// <summary>
    /// xUnit builds a new test class object for each test but hands in the same fixture, so rows
    /// written by one test are still there for the next.
    /// </summary>
    private readonly BackendFixture _backend;

    public AccountTests(BackendFixture backend) => _backend = backend;

    [Fact]
    public async Task Registration_then_sign_in_with_a_get_body_gives_a_working_session()
    {
        var user = await _backend.NewUserAsync("Ada Lovelace");

        // The upper-case username shows that sign-in ignores case, while the account read below
        // must still give the name as registered. The credentials travel in the body of a GET, a
        // form the server has to accept.
        var reply = await _backend.Anonymous().GetAsync("users/login", body: ClientModels.Sensitive(user.Username.ToUpperInvariant(), user.Password));
        var session = JObject.Parse(reply);
        Assert.Equal(user.UserId, (string?)session["userid"]);
        // 64 lower-case hex digits are 32 bytes.
        Assert.Matches("^[0-9a-f]{64}$", (string?)session["token"]);

        // A new client is built on the token just returned instead of using user.Api, so the reads
        // below prove that this sign-in's session works, not the one from registration.
        var api = new ApiClient(_backend.Http, _backend.BaseUrl, (string)session["token"]!);
        var account = JObject.Parse(await api.GetAsync("users/user_by_id/", new[] { ("userid", user.UserId) }));
        Assert.Equal(user.Username, (string?)account["username"]);
        Assert.Equal(0, (int)account["account_type"]!);
        var profile = JObject.Parse(await api.GetAsync("profiles/search_by_id/", new[] { ("profileid", user.ProfileId) }));
        Assert.Equal("Ada Lovelace", (string?)profile["display_name"]);
        // Just the start is compared, so whatever follows the time text in the stored address does
        // not matter.
        Assert.StartsWith("Mugshots/12 20 2026 6:25:21 AM", (string?)profile["mugshot_info"]!["mugshot_url"]);
        Assert.Empty((JArray)profile["friends"]!);
    }

    /// <summary>
    /// "{user}" is swapped for the name of the user made in the test; other values go out as
    /// written. The null rows show that a missing name answers like an unknown one, and a missing
    /// password like a wrong one.
    /// </summary>
    [Theory]
    [InlineData("nobody_here", "whatever-password", "ERROR: Invalid username.")]
    [InlineData(null, "whatever-password", "ERROR: Invalid username.")]
    [InlineData("{user}", "wrong-password", "ERROR: Invalid password.")]
    [InlineData("{user}", null, "ERROR: Invalid password.")]
    public async Task Sign_in_refusals_are_the_texts_the_app_shows(string? username, string? password, string expected)
    {
        var user = await _backend.NewUserAsync();
        var reply = await _backend.Anonymous().GetAsync("users/login", body: ClientModels.Sensitive(username == "{user}" ? user.Username : username, password));
        Assert.Equal(expected, reply);
    }

    /// <summary>
    /// Each row breaks one rule and keeps the other values valid, so the fragment shows which check
    /// answered: "ab" has 2 characters where 3 are needed, "short" has 5 where 8 are needed.
    /// </summary>
    [Theory]
    [InlineData("ab", "long-enough-password", "a@example.com", "at least 3")]
    [InlineData("valid_name", "short", "a@example.com", "at least 8")]
    [InlineData("valid_name", "long-enough-password", "not-an-address", "e-mail")]
    [InlineData("valid_name", "long-enough-password", null, "e-mail")]
    public async Task Registration_refuses_bad_credentials(string username, string password, string? email, string fragment)
    {
        var reply = await _backend.Anonymous().PostAsync("users/registration/", new[] { ("display_name", "X"), ("mugshot_url", "") },
            ClientModels.Sensitive(username, password, email));
        Assert.StartsWith("ERROR: ", reply);
        Assert.Contains(fragment, reply);
    }

    [Fact]
    public async Task A_taken_username_is_refused_whatever_its_case()
    {
        // The first account holds the name in its registered spelling; the second attempt differs
        // in password and address, so the name is what clashes.
        var user = await _backend.NewUserAsync();
        var reply = await _backend.Anonymous().PostAsync("users/registration/", null,
            ClientModels.Sensitive(user.Username.ToUpperInvariant(), "another-password", "x@example.com"));
        Assert.Equal("ERROR: Username already taken.", reply);
    }

    [Fact]
    public async Task Passwords_and_session_tokens_are_stored_only_as_hashes()
    {
        var a = await _backend.NewUserAsync();
        var b = await _backend.NewUserAsync();
        // Opens the database file of the running server beside it, read-only, so the check cannot
        // change what it inspects.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(_backend.DataFolder, "morva.db")};Mode=ReadOnly");
        connection.Open();
        // Returns the first column of the first row as text. A missing row gives null, which makes
        // the checks below fail rather than this helper.
        string Scalar(string sql, string id)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.Parameters.AddWithValue("@id", id);
            return (string)command.ExecuteScalar()!;
        }
        // The stored text is split by "$": the scheme name comes first, and the part at index 2 is
        // the one that must differ between two users.
        var hashA = Scalar("SELECT password_hash FROM users WHERE id = @id", a.UserId);
        Assert.StartsWith("pbkdf2-sha256$", hashA);
        Assert.DoesNotContain(a.Password, hashA);
        // Same scheme, different salts.
        Assert.NotEqual(hashA.Split('$')[2], Scalar("SELECT password_hash FROM users WHERE id = @id", b.UserId).Split('$')[2]);
        // Reads the first session row of this user, so the test relies on that row being the one
        // behind a.Api.Token.
        var storedToken = Scalar("SELECT token_hash FROM sessions WHERE user_id = @id", a.UserId);
        Assert.NotEqual(a.Api.Token, storedToken);
        // The hash is taken over the UTF-8 bytes of the token's hex text, not over the bytes those
        // digits spell, and is stored in lower-case hex.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(a.Api.Token!))), storedToken);
    }

    [Fact]
    public async Task Another_users_account_cannot_be_read()
    {
        var a = await _backend.NewUserAsync();
        var b = await _backend.NewUserAsync();
        // The id is well formed and belongs to a real account, so the refusal is about who asks
        // and not about the id.
        Assert.StartsWith("ERROR: ", await a.Api.GetAsync("users/user_by_id/", new[] { ("userid", b.UserId) }));
    }

    [Fact]
    public async Task Log_out_ends_the_session()
    {
        var user = await _backend.NewUserAsync();
        Assert.Equal("OK", await user.Api.PostAsync("profiles/logout/", new[] { ("fcm_token", "device-token") }));
        // The client still sends its old token, so this reply shows that the server itself ended
        // the session.
        Assert.Equal("ERROR: Not signed in.", await user.Api.GetAsync("messages/pull_number_of_unread_messages"));
    }

    [Fact]
    public async Task Password_reset_mail_lands_in_the_log_folder_and_its_token_sets_a_new_password()
    {
        var user = await _backend.NewUserAsync();
        Assert.Equal("OK", await _backend.Anonymous().PostAsync("users/send_password_reset_email/", null,
            ClientModels.Sensitive("", "", user.Username + "@example.com")));
        // The OK above does not promise that the mail is already written, so the test waits for
        // the file. The user id in the pattern keeps it from picking up a mail meant for another
        // user.
        var mail = await _backend.WaitForMailAsync("*-reset-" + user.UserId + ".txt");
        var text = await File.ReadAllTextAsync(mail);
        Assert.Contains("To: " + user.Username + "@example.com", text);
        // Group 1 is the 64 digits without the quotes. If the mail holds no such text the value is
        // empty and the successful reset below fails.
        var token = System.Text.RegularExpressions.Regex.Match(text, "\"token\":\"([0-9a-f]{64})\"").Groups[1].Value;

        // A token of the right length that was not mailed is refused. This comes first to show
        // that a failed try does not use up the real token, which the next call redeems.
        Assert.StartsWith("ERROR: ", await _backend.Anonymous().PostAsync("users/reset_password/", null,
            ClientModels.Plain(new { token = new string('0', 64), password = "brand-new-password" })));
        Assert.Equal("OK", await _backend.Anonymous().PostAsync("users/reset_password/", null,
            ClientModels.Plain(new { token, password = "brand-new-password" })));

        // The old password must stop working and the new one must start; checking one of them
        // would miss a reset that merely adds a password.
        Assert.Equal("ERROR: Invalid password.", await _backend.Anonymous().GetAsync("users/login", body: ClientModels.Sensitive(user.Username, user.Password)));
        Assert.Contains("\"token\"", await _backend.Anonymous().GetAsync("users/login", body: ClientModels.Sensitive(user.Username, "brand-new-password")));
        // The reset ends the sessions that existed before; the token is single-use.
        Assert.Equal("ERROR: Not signed in.", await user.Api.GetAsync("messages/pull_number_of_unread_messages"));
        Assert.StartsWith("ERROR: ", await _backend.Anonymous().PostAsync("users/reset_password/", null,
            ClientModels.Plain(new { token, password = "third-password-x" })));
    }

    [Fact]
    public async Task Password_change_needs_the_session_and_concerns_only_the_caller()
    {
        var user = await _backend.NewUserAsync();
        var other = await _backend.NewUserAsync();
        // Naming the right account is not enough: without a session the call is refused before the
        // name matters.
        Assert.Equal("ERROR: Not signed in.", await _backend.Anonymous().PostAsync("users/update_password/", null,
            ClientModels.Sensitive(user.Username, "changed-password", null)));
        // A valid session that names someone else's account is refused. The last check of this
        // test signs in with that user's original password, which proves the refused call changed
        // nothing.
        Assert.StartsWith("ERROR: ", await user.Api.PostAsync("users/update_password/", null, ClientModels.Sensitive(other.Username, "changed-password", null)));
        Assert.Equal("OK", await user.Api.PostAsync("users/update_password/", null, ClientModels.Sensitive(user.Username, "changed-password", null)));
        Assert.Contains("\"token\"", await _backend.Anonymous().GetAsync("users/login", body: ClientModels.Sensitive(user.Username, "changed-password")));
        Assert.Contains("\"token\"", await _backend.Anonymous().GetAsync("users/login", body: ClientModels.Sensitive(other.Username, other.Password)));
    }

    /// <summary>
    /// Signs in to the backend's Facebook endpoint and returns its access token. The JSON is put
    /// together by hand without escaping, so id and password must hold no quotes or backslashes. A
    /// refusal is not JSON, so the parse throws and the test stops here.
    /// </summary>
    private async Task<string> FacebookAccessTokenAsync(string id, string password)
    {
        var reply = JObject.Parse(await _backend.Anonymous().PostAsync("facebook/login/", body: $"{{\"user_id\":\"{id}\",\"password\":\"{password}\"}}"));
        return (string)reply["access_token"]!;
    }

    [Fact]
    public async Task Facebook_sign_in_needs_an_access_token_for_that_identity_and_finds_the_same_account_again()
    {
        var anonymous = _backend.Anonymous();
        var picture = _backend.BaseUrl + "facebook/4242424242/picture?type=large";
        var accessToken = await FacebookAccessTokenAsync("4242424242", BackendFixture.FacebookPassword);
        // Used for both good sign-ins and again for the one where the body claims another
        // identity.
        var withToken = new[] { ("mugshot_url", picture), ("access_token", accessToken) };
        // The second value, a password in other calls, carries the Facebook id here.
        var first = JObject.Parse(await anonymous.PostAsync("users/sign_in_with_facebook/", withToken,
            ClientModels.Sensitive("Fiona", "4242424242", "fiona@example.com")));
        var again = JObject.Parse(await anonymous.PostAsync("users/sign_in_with_facebook/", withToken,
            ClientModels.Sensitive("Fiona", "4242424242", "fiona@example.com")));
        // Signing in twice must lead to one account but two separate sessions.
        Assert.Equal((string?)first["userid"], (string?)again["userid"]);
        Assert.NotEqual((string?)first["token"], (string?)again["token"]);

        // Knowing the id (it is in the public picture address) is not enough: without the token, or with a token
        // of another identity, the sign-in is refused.
        Assert.StartsWith("ERROR: ", await anonymous.PostAsync("users/sign_in_with_facebook/", new[] { ("mugshot_url", picture) },
            ClientModels.Sensitive("Fiona", "4242424242", "fiona@example.com")));
        Assert.StartsWith("ERROR: ", await anonymous.PostAsync("users/sign_in_with_facebook/", new[] { ("mugshot_url", picture), ("access_token", "forged") },
            ClientModels.Sensitive("Fiona", "4242424242", "fiona@example.com")));
        // The access token is genuine but was issued for 4242424242, while the body claims
        // 1234567.
        Assert.StartsWith("ERROR: ", await anonymous.PostAsync("users/sign_in_with_facebook/", withToken,
            ClientModels.Sensitive("Eve", "1234567", "eve@example.com")));

        // Such an account has no password to sign in with.
        Assert.Equal("ERROR: Invalid password.", await anonymous.GetAsync("users/login", body: ClientModels.Sensitive("Fiona", "4242424242")));
        // The picture is fetched with no session or token. Its first four bytes must be the start
        // of the PNG signature; the slice throws if the reply is shorter than that.
        using var pictureReply = await _backend.Http.GetAsync(picture);
        var png = await pictureReply.Content.ReadAsByteArrayAsync();
        Assert.Equal("image/png", pictureReply.Content.Headers.ContentType?.MediaType);
        Assert.Equal(new byte[] { 137, 80, 78, 71 }, png[..4]);
    }

    [Fact]
    public async Task Facebook_stand_in_logs_in_with_the_identity_password_and_answers_the_asked_graph_fields()
    {
        var anonymous = _backend.Anonymous();
        // A wrong password and an unknown id get the same text, so the reply does not tell which
        // ids exist.
        Assert.Equal("ERROR: Invalid Facebook login.", await anonymous.PostAsync("facebook/login/", body: "{\"user_id\":\"4242424242\",\"password\":\"wrong\"}"));
        Assert.Equal("ERROR: Invalid Facebook login.", await anonymous.PostAsync("facebook/login/", body: "{\"user_id\":\"999\",\"password\":\"x\"}"));

        var accessToken = await FacebookAccessTokenAsync("4242424242", BackendFixture.FacebookPassword);
        // The id comes back although it was not asked for. The next call leaves out email, and the
        // missing member then reads as null.
        var me = JObject.Parse(await anonymous.GetAsync("facebook/me", new[] { ("fields", "first_name,email"), ("access_token", accessToken) }));
        Assert.Equal("4242424242", (string?)me["id"]);
        Assert.Equal("Fiona", (string?)me["first_name"]);
        Assert.Equal("fiona@example.com", (string?)me["email"]);
        var idOnly = JObject.Parse(await anonymous.GetAsync("facebook/me", new[] { ("fields", "first_name"), ("access_token", accessToken) }));
        Assert.Null(idOnly["email"]);
        // One added character is enough to make the token invalid.
        Assert.StartsWith("ERROR: ", await anonymous.GetAsync("facebook/me", new[] { ("fields", "email"), ("access_token", accessToken + "x") }));
    }

    [Fact]
    public async Task Custom_token_sign_in_answers_the_tokens_store_identity_and_refuses_a_forged_token()
    {
        var user = await _backend.NewUserAsync();
        var customToken = await user.Api.GetAsync("users/get_firebase_token/", new[] { ("user_id", user.UserId) });
        var anonymous = _backend.Anonymous();

        var signedIn = JObject.Parse(await anonymous.PostAsync("auth/sign_in_with_custom_token/", body: $"{{\"token\":\"{customToken}\"}}"));
        Assert.Equal(user.UserId, (string?)signedIn["uid"]);
        // Replacing the last two characters keeps the length and the part before them, so the
        // refusal depends on the end of the token being checked too.
        Assert.Equal("ERROR: Invalid or expired custom token.",
            await anonymous.PostAsync("auth/sign_in_with_custom_token/", body: $"{{\"token\":\"{customToken[..^2]}xx\"}}"));
        // Valid JSON of the wrong shape must also end in an error text instead of a failed
        // request.
        Assert.StartsWith("ERROR: ", await anonymous.PostAsync("auth/sign_in_with_custom_token/", body: "[]"));
    }

    [Fact]
    public async Task Store_tokens_are_given_only_for_the_caller_or_for_an_id_that_is_not_an_account()
    {
        var user = await _backend.NewUserAsync();
        var other = await _backend.NewUserAsync();
        var anonymous = _backend.Anonymous();
        // Three parts joined by dots, each of letters, digits, "_" or "-": the compact form of a
        // JWT.
        Assert.Matches(@"^[\w-]+\.[\w-]+\.[\w-]+$", await user.Api.GetAsync("users/get_firebase_token/", new[] { ("user_id", user.UserId) }));
        Assert.StartsWith("ERROR: ", await user.Api.GetAsync("users/get_firebase_token/", new[] { ("user_id", other.UserId) }));
        Assert.StartsWith("ERROR: ", await anonymous.GetAsync("users/get_firebase_token/", new[] { ("user_id", user.UserId) }));
        // An id without an account gets a token with no session, since a sign-up uploads its
        // picture before the account exists. Once an id belongs to an account, the call above
        // shows that an anonymous caller is refused.
        Assert.Matches(@"^[\w-]+\.[\w-]+\.[\w-]+$", await anonymous.GetAsync("users/get_firebase_token/", new[] { ("user_id", ClientModels.NewId()) }));
        Assert.StartsWith("ERROR: ", await anonymous.GetAsync("users/get_firebase_token/", new[] { ("user_id", "not-an-id") }));
    }
}
