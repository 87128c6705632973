/*
 * Drives a running backend through misuse: sockets that outlive their session, foreign scene ids,
 * uploads past a limit, password guessing, bogus tokens and malformed bodies. The tests check the
 * refusal and often also that nothing was stored, sent or computed on the way. Those that need
 * special limits or a clock they can move start a backend of their own with
 * BackendFixture.StartAsync and dispose it at the end; the others share the class fixture. Besides
 * replies, they read state through Server.Core, such as the hub, the hash counter and the
 * database. Effects that follow a reply are polled for with WaitUntil.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Morva.Backend.Tests.Support;
using Newtonsoft.Json.Linq;

namespace Morva.Backend.Tests;

/// <summary>What a hostile client tries against sessions, private scenes, the file store and the account calls.</summary>
public sealed class HardeningTests : IClassFixture<BackendFixture>
{
    private readonly BackendFixture _backend;

    public HardeningTests(BackendFixture backend) => _backend = backend;

    [Fact]
    public async Task A_socket_that_connects_again_without_auth_gets_nothing_once_its_session_ends()
    {
        var (a, b) = await _backend.FriendsAsync();
        var thread = (string)JObject.Parse(await b.Api.PostAsync("messages/create_message_thread/", null,
            ClientModels.ThreadBody(ClientModels.Thread(b.ProfileId, a.ProfileId))))["_id"]!;
        // A raw socket lets the test write the packets itself, including an order a normal client
        // would not send.
        await using var raw = await RawSocket.ConnectAsync(_backend.BaseUrl);
        // In Socket.IO framing "40" is a connect, here with the session token as auth, "42" an
        // event and "44" a refused connect.
        await raw.SendAsync("40" + ClientModels.Plain(new { token = a.Api.Token }));
        await raw.WaitForAsync(p => p.StartsWith("40{", StringComparison.Ordinal));
        await raw.SendAsync("42" + ClientModels.Plain(new object[] { "login", a.ProfileId, "", "" }));
        // The login event has no awaited answer here, so the hub is asked until it knows the
        // profile. Going on earlier would test a socket that is not bound yet.
        await WaitUntil(() => _backend.Server.Core.Hub.IsOnline(a.ProfileId));
        // A second connect packet, with no auth, must not leave the bound socket without its session.
        await raw.SendAsync("40");
        // The second connect must be refused. The steps after it show that the refusal left the
        // socket tied to its session.
        await raw.WaitForAsync(p => p.StartsWith("44", StringComparison.Ordinal));

        // The order matters: the session ends first and the message is sent after it, so a socket
        // that had lost its link to the session would still receive the text.
        Assert.Equal("OK", await a.Api.PostAsync("profiles/logout/"));
        Assert.Equal("OK", await b.Api.PostAsync("messages/send_message/", null,
            ClientModels.MessageBody(ClientModels.Message(thread, b.ProfileId, "for a's eyes only"))));
        // The server has to close the socket. Looking at the received packets after that means no
        // late packet can slip past the check.
        await WaitUntil(() => raw.Closed);
        Assert.DoesNotContain(raw.Received, p => p.Contains("for a's eyes only", StringComparison.Ordinal));
        // the hub forgets the profile once the closed socket's loop has ended, a moment after the close
        await WaitUntil(() => !_backend.Server.Core.Hub.IsOnline(a.ProfileId));
    }

    [Fact]
    public async Task A_pop_cannot_name_someone_elses_scene_and_scene_ids_cannot_be_probed()
    {
        var owner = await _backend.NewUserAsync();
        var (thief, partner) = await _backend.FriendsAsync();
        var bystander = await _backend.NewUserAsync();
        var scene = ClientModels.Scene();
        var sceneId = (string)scene["_id"]!;
        // The owner's scene hangs on a private POP, so nobody else here has a right to see it.
        var privatePop = ClientModels.Vertex(owner.ProfileId, sceneId, 2.35, 48.85, isPublic: false);
        Assert.Equal("OK", await owner.Api.PostAsync("vertices/create_vertex/", new[] { ("vertex", ClientModels.Indented(privatePop)) }, ClientModels.Indented(scene)));

        var thread = (string)JObject.Parse(await thief.Api.PostAsync("messages/create_message_thread/", null,
            ClientModels.ThreadBody(ClientModels.Thread(thief.ProfileId, partner.ProfileId))))["_id"]!;
        // The thief's own POP, but with the owner's scene id and public. If it were accepted, it
        // would open the private scene to everyone.
        var stolen = ClientModels.Vertex(thief.ProfileId, sceneId, 2.35, 48.85, isPublic: true);
        // Message and POP go out in one call, so a refusal of the POP has to stop the message as
        // well.
        var message = ClientModels.Message(thread, thief.ProfileId, "look", (string)stolen["_id"]!);
        Assert.StartsWith("ERROR: ", await thief.Api.PostAsync("messages/send_message/", null, ClientModels.MessageBody(message, stolen)));

        // Nothing was stored: neither the POP nor the message, and the scene stays the owner's alone.
        Assert.Equal("null", await bystander.Api.GetAsync("scenes/pull_scene_by_id/", new[] { ("scene_id", sceneId) }));
        // "null" is the JSON text for nothing found. The POP is marked public, so the bystander
        // would see it had it been stored.
        Assert.Equal("null", await bystander.Api.GetAsync("vertices/pull_vertex_by_id/", new[] { ("vertex_id", (string)stolen["_id"]!) }));
        // The partner belongs to the thread and would see the message if the refused call had been
        // carried out halfway.
        Assert.Equal("[]", await partner.Api.GetAsync("messages/pull_more_messages/",
            new[] { ("container_id", thread), ("last_pull_date", ClientModels.MaxDate), ("page_size", "10") }));

        // A change of a foreign scene answers like a change of a missing one.
        var foreign = await thief.Api.PostAsync("scenes/update_scene/", null, ClientModels.Indented(ClientModels.Scene(sceneId)));
        // A fresh scene id that was not stored, for comparison with the owner's real one.
        var missing = await thief.Api.PostAsync("scenes/update_scene/", null, ClientModels.Indented(ClientModels.Scene()));
        Assert.StartsWith("ERROR: ", foreign);
        // Equal texts mean the reply does not reveal whether a scene id exists.
        Assert.Equal(missing, foreign);
    }

    [Fact]
    public async Task Ids_the_server_makes_are_not_guessable_from_one_another()
    {
        var first = await _backend.NewUserAsync();
        var second = await _backend.NewUserAsync();
        // After the 4-byte time, nothing is shared: no process bytes, no counter.
        Assert.NotEqual(first.UserId[8..18], second.UserId[8..18]);
        // Characters 8 to 17 are 5 bytes, the stretch that is the same for all ids of one process
        // in the classic ObjectId layout. Two random values would agree about once in 2^40 runs.
        Assert.NotEqual(first.ProfileId[8..18], second.ProfileId[8..18]);
    }

    [Fact]
    public async Task A_sign_up_token_writes_one_small_picture_and_reads_nothing_else()
    {
        var someone = await _backend.NewUserAsync();
        var theirs = "Mugshots/theirs " + ClientModels.NewId();
        // The picture has to exist, so that the refused read at the end is about the right to read
        // and not about a missing object.
        using (await PutAsync(await StoreTokenAsync(someone), theirs, new byte[] { 5 }))
        {
        }
        var signUp = await _backend.Anonymous().GetAsync("users/get_firebase_token/", new[] { ("user_id", ClientModels.NewId()) });
        var picture = "Mugshots/mine " + ClientModels.NewId();
        // 102,400 bytes are too many for a sign-up token, though the limit for accounts in the
        // file store tests is 262,144. The refused try must not use up the one picture, as the
        // next upload shows.
        using (var tooLarge = await PutAsync(signUp, picture, new byte[100 * 1024]))
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooLarge.StatusCode);
        using (var first = await PutAsync(signUp, picture, new byte[] { 1, 2 }))
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        // A different path, so this is a second object and not a replacement of the first.
        using (var second = await PutAsync(signUp, "Mugshots/another " + ClientModels.NewId(), new byte[] { 3 }))
            Assert.Equal(HttpStatusCode.Forbidden, second.StatusCode);
        // Pictures under Mugshots/ are open to other accounts, as the next test shows, but not to
        // a token without an account.
        using (var read = await GetAsync(signUp, theirs))
            Assert.Equal(HttpStatusCode.Forbidden, read.StatusCode);
    }

    [Fact]
    public async Task Media_is_read_only_by_those_who_may_see_what_names_it_and_a_damaged_object_is_refused()
    {
        var (owner, friend) = await _backend.FriendsAsync();
        var stranger = await _backend.NewUserAsync();
        var media = "Media/Image/12q20q2026q6q25q21qAM" + ClientModels.NewId();
        var mugshot = "Mugshots/owner " + ClientModels.NewId();
        var ownerToken = await StoreTokenAsync(owner);
        // Both uploads are needed before anything names them; the stacked usings just dispose the
        // replies.
        using (await PutAsync(ownerToken, media, new byte[] { 1, 2, 3, 4 }))
        using (await PutAsync(ownerToken, mugshot, new byte[] { 7 }))
        {
        }
        // The download_url inside the scene's contents is what links the media path to a scene,
        // and through it to those who may see that scene.
        var scene = ClientModels.Scene();
        ((JArray)scene["contents"]!).Add(new JObject { ["resource_type"] = "image", ["download_url"] = media, ["is_uploaded"] = true });
        var pop = ClientModels.Vertex(owner.ProfileId, (string)scene["_id"]!, 2.35, 48.85, isPublic: false);
        var thread = (string)JObject.Parse(await owner.Api.PostAsync("messages/create_message_thread/", null,
            ClientModels.ThreadBody(ClientModels.Thread(owner.ProfileId, friend.ProfileId))))["_id"]!;
        // One call stores the message, the private POP and its scene. Being in the thread is what
        // gives the friend the right to read the media.
        Assert.Equal("OK", await owner.Api.PostAsync("messages/send_message/", null,
            ClientModels.MessageBody(ClientModels.Message(thread, owner.ProfileId, "", (string)pop["_id"]!), pop, scene)));

        // The stranger gets 404 for the media, the same answer as for a missing object, yet may
        // read the mugshot: pictures are open to signed-in accounts.
        var strangerToken = await StoreTokenAsync(stranger);
        using (var refused = await GetAsync(strangerToken, media))
            Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
        using (var picture = await GetAsync(strangerToken, mugshot))
            Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
        using (var shared = await GetAsync(await StoreTokenAsync(friend), media))
            Assert.Equal(new byte[] { 1, 2, 3, 4 }, await shared.Content.ReadAsByteArrayAsync());

        // A stored object whose bytes changed on disk is refused, not served.
        var file = Path.Combine(_backend.DataFolder, "store", Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(media))));
        // Still four bytes, with just the last one changed, so comparing lengths would not notice
        // it; the content itself has to be checked.
        await File.WriteAllBytesAsync(file, new byte[] { 1, 2, 3, 5 });
        using (var damaged = await GetAsync(ownerToken, media))
            Assert.NotEqual(HttpStatusCode.OK, damaged.StatusCode);
        // Now the file is shorter than what was uploaded. The exact error code is left open as
        // long as it is not 200.
        await File.WriteAllBytesAsync(file, new byte[] { 1, 2 });
        using (var truncated = await GetAsync(ownerToken, media))
            Assert.NotEqual(HttpStatusCode.OK, truncated.StatusCode);
    }

    [Fact]
    public async Task An_account_stores_up_to_its_quota_of_bytes_and_objects()
    {
        // A backend of its own, because limits this low would get in the way of the other tests.
        await using var backend = await BackendFixture.StartAsync(o =>
        {
            o.MaxStoreObjectsPerAccount = 3;
            o.MaxStoreBytesPerAccount = 1000;
        });
        var user = await backend.NewUserAsync();
        var token = await user.Api.GetAsync("users/get_firebase_token/", new[] { ("user_id", user.UserId) });
        var paths = Enumerable.Range(0, 4).Select(i => "Media/Audio/" + i + ClientModels.NewId()).ToArray();
        // Three objects of 100 bytes use up the object count but just 300 of the 1000 bytes.
        for (var i = 0; i < 3; i++)
        {
            using var put = await PutAsync(backend, token, paths[i], new byte[100]);
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        }
        // With this one the total would be 400 bytes, well within the byte quota, so the count of
        // 3 is what refuses it, with 403.
        using (var fourth = await PutAsync(backend, token, paths[3], new byte[100]))
        {
            Assert.Equal(HttpStatusCode.Forbidden, fourth.StatusCode);
            Assert.StartsWith("ERROR: ", await fourth.Content.ReadAsStringAsync());
        }
        // Replacing an object takes its old size off first: 200 bytes of the other two plus 900
        // make 1100, over the quota, which gives 413.
        using (var overQuota = await PutAsync(backend, token, paths[0], new byte[900]))
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, overQuota.StatusCode);
        // 200 + 800 is exactly 1000 and still allowed. It also shows that the old 100 bytes are
        // not counted, since 300 + 800 would be too much.
        using (var replaced = await PutAsync(backend, token, paths[0], new byte[800]))
            Assert.Equal(HttpStatusCode.OK, replaced.StatusCode);
    }

    [Fact]
    public async Task Wrong_passwords_lock_the_account_for_a_while_and_locked_attempts_cost_no_hash()
    {
        // The test moves this clock by hand, so the lock can run out without real waiting.
        var clock = new ManualClock();
        await using var backend = await BackendFixture.StartAsync(o =>
        {
            o.Clock = clock;
            o.MaxLoginFailures = 5;
            o.LoginBackoff = TimeSpan.FromSeconds(30);
        });
        var user = await backend.NewUserAsync();
        var anonymous = backend.Anonymous();
        // Five wrong guesses reach MaxLoginFailures, and each of them still gets the ordinary
        // reply.
        for (var i = 0; i < 5; i++)
            Assert.Equal("ERROR: Invalid password.", await anonymous.GetAsync("users/login", body: ClientModels.Sensitive(user.Username, "guess-" + i)));
        // Read after the guesses, so any derivation from here on comes from the locked attempt.
        var hashes = backend.Server.Core.Passwords.Derivations;
        // Even the right password is refused while the lock holds, which shows that the lock is
        // tested before the password.
        var locked = await anonymous.GetAsync("users/login", body: ClientModels.Sensitive(user.Username, user.Password));
        Assert.StartsWith("ERROR: Too many wrong passwords", locked);
        Assert.Equal(hashes, backend.Server.Core.Passwords.Derivations);

        // One second past the 30 second backoff.
        clock.Advance(TimeSpan.FromSeconds(31));
        Assert.Contains("\"token\"", await anonymous.GetAsync("users/login", body: ClientModels.Sensitive(user.Username, user.Password)));
    }

    [Fact]
    public async Task Bogus_reset_tokens_and_taken_user_names_are_refused_before_any_hash()
    {
        var user = await _backend.NewUserAsync();
        // Read after the user is made, since registering hashes a password. The counter belongs to
        // the shared backend; the comparison holds because xUnit runs the tests of one class one
        // after another.
        var hashes = _backend.Server.Core.Passwords.Derivations;
        for (var i = 0; i < 10; i++)
        {
            Assert.StartsWith("ERROR: ", await _backend.Anonymous().PostAsync("users/reset_password/", null,
                ClientModels.Plain(new { token = ClientModels.NewId() + ClientModels.NewId(), password = "brand-new-password" })));
        }
        // The password is long enough and the address well formed, so the request would reach the
        // hash if the name were not looked up first.
        Assert.Equal("ERROR: Username already taken.", await _backend.Anonymous().PostAsync("users/registration/", null,
            ClientModels.Sensitive(user.Username, "another-password", "else@example.com")));
        Assert.Equal(hashes, _backend.Server.Core.Passwords.Derivations);
    }

    [Fact]
    public async Task Reset_requests_send_few_mails_keep_one_live_token_and_link_to_the_configured_address()
    {
        await using var backend = await BackendFixture.StartAsync(o =>
        {
            // The mails must build their link from this address and not from the Host header of
            // the request.
            o.PublicUrl = "https://morva.example/";
            o.MaxResetMailsPerAddress = 3;
        });
        var user = await backend.NewUserAsync();
        for (var i = 0; i < 10; i++)
        {
            // Built by hand instead of through the API client because the Host header has to be
            // replaced.
            using var request = new HttpRequestMessage(HttpMethod.Post, backend.BaseUrl + "users/send_password_reset_email/")
            {
                Content = new StringContent(ClientModels.Sensitive("", "", user.Username + "@example.com"), Encoding.UTF8, "application/json"),
            };
            request.Headers.Host = "evil.example";
            using var reply = await backend.Http.SendAsync(request);
            // The reply stays "OK" for requests past the mail limit too, so the caller does not
            // learn that no mail was sent.
            Assert.Equal("OK", await reply.Content.ReadAsStringAsync());
        }
        // Requests are worked off after their reply. Waiting for all ten keeps the count below
        // from being right merely because it was taken too early.
        await WaitUntil(() => backend.Server.Core.Accounts.ResetRequestsHandled >= 10);
        var mails = Directory.GetFiles(Path.Combine(backend.DataFolder, "logs", "emails"), "*-reset-" + user.UserId + ".txt");
        Assert.Equal(3, mails.Length);
        // Takes the mail whose file name sorts last.
        var text = await File.ReadAllTextAsync(mails.Max()!);
        Assert.Contains("POST https://morva.example/users/reset_password/", text);
        Assert.DoesNotContain("evil.example", text);
        using var sql = backend.Server.Core.Db.Read();
        // Three mails went out but one row is left, so a newer token replaces the one before it.
        Assert.Equal(1, sql.Scalar<long>("SELECT COUNT(*) FROM password_resets WHERE user_id = @u", ("@u", user.UserId)));
    }

    [Fact]
    public async Task Queued_pushes_stay_with_their_profile_when_the_device_signs_in_as_another()
    {
        var (a, b) = await _backend.FriendsAsync();
        var other = await _backend.NewUserAsync();
        var thread = (string)JObject.Parse(await b.Api.PostAsync("messages/create_message_thread/", null,
            ClientModels.ThreadBody(ClientModels.Thread(b.ProfileId, a.ProfileId))))["_id"]!;
        // Connecting once ties the device to this profile; closing straight away leaves the
        // profile offline, so the message below is queued as a push.
        await (await _backend.SocketAsync(a, "shared-device")).DisposeAsync();
        // The hub notices the close a little later. Sending before that could deliver the message
        // over the old socket instead of queuing it.
        await WaitUntil(() => !_backend.Server.Core.Hub.IsOnline(a.ProfileId));
        Assert.Equal("OK", await b.Api.PostAsync("messages/send_message/", null, ClientModels.MessageBody(ClientModels.Message(thread, b.ProfileId, "for a"))));

        await using (var wrong = await _backend.SocketAsync(other, "shared-device"))
        {
            // The absence of a push cannot be waited for, so the test gives a wrong one 300 ms to
            // arrive.
            await Task.Delay(300);
            Assert.Empty(wrong.Arguments("push"));
        }
        // The same device signs in as the first profile again and must now get the push, which
        // proves it was held back and not dropped.
        await using var right = await _backend.SocketAsync(a, "shared-device");
        await right.WaitForAsync("push");
    }

    /// <summary>
    /// One row is a control character alone, the other has it after a normal letter, so looking at
    /// the first character is not enough.
    /// </summary>
    [Theory]
    [InlineData("\u0000")]
    [InlineData("a\u0007")]
    public async Task Search_text_with_control_characters_is_refused(string text)
    {
        var user = await _backend.NewUserAsync();
        Assert.StartsWith("ERROR: ", await user.Api.GetAsync("profiles/search/", new[] { ("search_string", text) }));
    }

    [Fact]
    public async Task Bad_utf8_in_a_body_is_a_bad_request_and_a_byte_order_mark_is_accepted()
    {
        var user = await _backend.NewUserAsync();
        // The bytes FF and FE cannot occur in UTF-8. They are placed inside a string value, so the
        // JSON around them is well formed and the encoding is the only fault.
        var body = Encoding.UTF8.GetBytes("{\"message\":{\"_id\":\"" + ClientModels.NewId() + "\",\"container_id\":\"x").Concat(new byte[] { 0xFF, 0xFE })
            .Concat(Encoding.UTF8.GetBytes("\"}}")).ToArray();
        Assert.StartsWith("ERROR: The message body is not valid JSON", await PostBytesAsync(user.Api.Token, "messages/send_message/", body));

        var name = "bom" + ClientModels.NewId()[..8];
        // EF BB BF is the UTF-8 byte order mark. The registration behind it is valid and must go
        // through as if the mark were not there.
        var withBom = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes(ClientModels.Sensitive(name, "a-good-password", name + "@example.com"))).ToArray();
        Assert.Contains("\"token\"", await PostBytesAsync(null, "users/registration/", withBom));
    }

    [Fact]
    public async Task An_idle_session_expires_and_is_refused_like_an_ended_one()
    {
        var clock = new ManualClock();
        await using var backend = await BackendFixture.StartAsync(o =>
        {
            o.Clock = clock;
            o.SessionIdleTimeout = TimeSpan.FromDays(30);
        });
        var user = await backend.NewUserAsync();
        // Two steps of 29 days make 58, more than the 30 day limit, so the second call works just
        // because the first one renewed the session. After that, 31 days without a call are too
        // long.
        clock.Advance(TimeSpan.FromDays(29));
        Assert.Equal("0", await user.Api.GetAsync("messages/pull_number_of_unread_messages"));
        clock.Advance(TimeSpan.FromDays(29));
        Assert.Equal("0", await user.Api.GetAsync("messages/pull_number_of_unread_messages"));
        clock.Advance(TimeSpan.FromDays(31));
        Assert.Equal("ERROR: Not signed in.", await user.Api.GetAsync("messages/pull_number_of_unread_messages"));
        // The connection itself is expected to open; the refusal comes as an event in answer to
        // login.
        await using var socket = await TestSocket.ConnectAsync(backend.BaseUrl, user.Api.Token);
        await socket.EmitAsync("login", user.ProfileId, "", "");
        Assert.StartsWith("ERROR: ", (string?)await socket.WaitForAsync("login_refused"));
    }

    /// <summary>
    /// Takes the backend as a parameter because some tests run one of their own with another
    /// address.
    /// </summary>
    private string ObjectUrl(BackendFixture backend, string path) => backend.BaseUrl + "storage/o/" + Uri.EscapeDataString(path);

    private Task<HttpResponseMessage> PutAsync(string token, string path, byte[] bytes) => PutAsync(_backend, token, path, bytes);

    /// <summary>
    /// Sends no Content-Type, which these tests do not need. The await keeps the request alive
    /// until the reply is there, and the caller disposes the reply.
    /// </summary>
    private async Task<HttpResponseMessage> PutAsync(BackendFixture backend, string token, string path, byte[] bytes)
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, ObjectUrl(backend, path)) { Content = new ByteArrayContent(bytes) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await backend.Http.SendAsync(request);
    }

    private async Task<HttpResponseMessage> GetAsync(string token, string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, ObjectUrl(_backend, path));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await _backend.Http.SendAsync(request);
    }

    private static async Task<string> StoreTokenAsync(TestUser user) =>
        await user.Api.GetAsync("users/get_firebase_token/", new[] { ("user_id", user.UserId) });

    /// <summary>
    /// Sends raw bytes, since a string body could not hold invalid UTF-8 or a chosen byte order
    /// mark. API calls carry the session under the scheme "Token", unlike the "Bearer" of the store
    /// calls; a null token sends none.
    /// </summary>
    private async Task<string> PostBytesAsync(string? token, string path, byte[] body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _backend.BaseUrl + path) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/json; charset=UTF-8");
        if (token is not null)
            request.Headers.TryAddWithoutValidation("Authorization", "Token " + token);
        using var reply = await _backend.Http.SendAsync(request);
        return await reply.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Polls every 20 ms and fails the test once TestSocket.Wait has passed. A condition that
    /// already holds returns at once. The deadline uses the system time, so it also works in a test
    /// whose server runs on a ManualClock.
    /// </summary>
    private static async Task WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TestSocket.Wait;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            await Task.Delay(20);
        }
    }
}
