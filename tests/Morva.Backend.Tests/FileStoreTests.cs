/*
 * Exercises the backend's object store over HTTP: uploads and reads by path, who may do them,
 * content types, the size limit and the bundle folder. A test trades a user's API session for a
 * store token through StoreTokenAsync, then hands it to PutAsync or GetAsync, which send it as a
 * Bearer header. The store answers with real status codes, so those are checked instead of reply
 * text alone. Some tests also look into DataFolder to see how objects lie on disk and that a
 * refused upload leaves nothing there.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Morva.Backend.Tests.Support;
using Newtonsoft.Json.Linq;

namespace Morva.Backend.Tests;

public sealed class FileStoreTests : IClassFixture<BackendFixture>
{
    private readonly BackendFixture _backend;

    public FileStoreTests(BackendFixture backend) => _backend = backend;

    /// <summary>
    /// Escaping turns "/" into %2F, so the object path travels as one URL segment: "Media/Image/x"
    /// becomes "Media%2FImage%2Fx".
    /// </summary>
    private string ObjectUrl(string path) => _backend.BaseUrl + "storage/o/" + Uri.EscapeDataString(path);

    /// <summary>
    /// A null token sends no Authorization header and a null contentType no Content-Type. The
    /// caller disposes the reply. The await has to stay: returning the task directly would dispose
    /// the request and its content while they are still being sent.
    /// </summary>
    private async Task<HttpResponseMessage> PutAsync(string? token, string path, byte[] bytes, string? contentType = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, ObjectUrl(path)) { Content = new ByteArrayContent(bytes) };
        if (contentType is not null)
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await _backend.Http.SendAsync(request);
    }

    private async Task<HttpResponseMessage> GetAsync(string? token, string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, ObjectUrl(path));
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await _backend.Http.SendAsync(request);
    }

    /// <summary>
    /// A refusal comes back as plain text and would be used as the token, so a failure here shows
    /// up in the store call that follows.
    /// </summary>
    private static async Task<string> StoreTokenAsync(TestUser user) =>
        await user.Api.GetAsync("users/get_firebase_token/", new[] { ("user_id", user.UserId) });

    [Fact]
    public async Task Objects_go_up_and_come_back_under_a_hashed_file_name()
    {
        var user = await _backend.NewUserAsync();
        var token = await StoreTokenAsync(user);
        var path = "Media/Audio/12q20q2026q6q25q21qAM" + ClientModels.NewId();
        // Random bytes make a mixed-up or cut object show in the comparison; 70,000 stays below
        // the limit of 262,144 tested further down.
        var bytes = RandomNumberGenerator.GetBytes(70_000);
        using (var put = await PutAsync(token, path, bytes))
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        using var get = await GetAsync(token, path);
        Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        Assert.Equal(bytes, await get.Content.ReadAsByteArrayAsync());

        // The file name is the lower-case hex SHA-256 of the UTF-8 path, worked out here
        // independently of the server.
        var name = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(path)));
        Assert.True(File.Exists(Path.Combine(_backend.DataFolder, "store", name)));
        // Nothing under the data folder may carry the readable part of the path in its name.
        Assert.Empty(Directory.GetFiles(_backend.DataFolder, "*12q20q2026*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task Mugshot_paths_with_blanks_colons_and_slashes_keep_their_content_type()
    {
        var user = await _backend.NewUserAsync();
        var token = await StoreTokenAsync(user);
        // The "/../" in the middle must be treated as ordinary text of the name: the upload and
        // the read use the same path and must meet the same object.
        var path = "Mugshots/12 20 2026 6:25:21 AM/../" + ClientModels.NewId();
        var png = new byte[] { 137, 80, 78, 71, 1, 2, 3 };
        using (var put = await PutAsync(token, path, png, "image/png"))
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        using var get = await GetAsync(token, path);
        Assert.Equal("image/png", get.Content.Headers.ContentType?.MediaType);
        Assert.Equal(png, await get.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// "{user}" stands for a real store token. Without a valid token the answer is 401; with one, a
    /// path outside the writable places gives 403.
    /// </summary>
    [Theory]
    [InlineData(null, "Media/Image/x", HttpStatusCode.Unauthorized)]
    [InlineData("forged.token.value", "Media/Image/x", HttpStatusCode.Unauthorized)]
    [InlineData("{user}", "PremiumUsers/pack/song.wav", HttpStatusCode.Forbidden)]
    [InlineData("{user}", "Some/VertexPreviews/p.png", HttpStatusCode.Forbidden)]
    [InlineData("{user}", "Elsewhere/file", HttpStatusCode.Forbidden)]
    public async Task Uploads_need_a_valid_token_and_a_writable_path(string? token, string path, HttpStatusCode expected)
    {
        var user = await _backend.NewUserAsync();
        var useToken = token == "{user}" ? await StoreTokenAsync(user) : token;
        // The added id gives each run a path of its own, so no object left by another test can
        // decide the result.
        using var put = await PutAsync(useToken, path + ClientModels.NewId(), new byte[] { 1 });
        Assert.Equal(expected, put.StatusCode);
        Assert.StartsWith("ERROR: ", await put.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Reads_need_a_token_and_a_missing_object_is_not_found()
    {
        var user = await _backend.NewUserAsync();
        // This object does not exist either, yet the answer is 401 and not 404: the token is
        // checked before anything is said about the object.
        using (var noToken = await GetAsync(null, "Media/Image/anything"))
            Assert.Equal(HttpStatusCode.Unauthorized, noToken.StatusCode);
        using var missing = await GetAsync(await StoreTokenAsync(user), "Media/Image/missing" + ClientModels.NewId());
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    [Fact]
    public async Task Objects_over_the_size_limit_are_refused_and_not_kept()
    {
        var user = await _backend.NewUserAsync();
        var token = await StoreTokenAsync(user);
        var path = "Media/Video/" + ClientModels.NewId();
        // One byte more than 256 KiB: 262,145 bytes.
        using (var put = await PutAsync(token, path, new byte[256 * 1024 + 1]))
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, put.StatusCode);
        using var get = await GetAsync(token, path);
        Assert.Equal(HttpStatusCode.NotFound, get.StatusCode);
        // Besides the object itself, no "upload-" file of the refused request may stay in the
        // store folder.
        Assert.Empty(Directory.GetFiles(Path.Combine(_backend.DataFolder, "store"), "upload-*"));
    }

    [Fact]
    public async Task Only_the_uploader_overwrites_an_object()
    {
        var owner = await _backend.NewUserAsync();
        var other = await _backend.NewUserAsync();
        var path = "Media/Image/" + ClientModels.NewId();
        // The block is empty because just the upload is needed; the using disposes the reply.
        using (await PutAsync(await StoreTokenAsync(owner), path, new byte[] { 1, 2, 3 }))
        {
        }
        using (var overwrite = await PutAsync(await StoreTokenAsync(other), path, new byte[] { 9 }))
            Assert.Equal(HttpStatusCode.Forbidden, overwrite.StatusCode);
        // The status alone would not show that the content survived, so the owner reads back the
        // first bytes.
        using var get = await GetAsync(await StoreTokenAsync(owner), path);
        Assert.Equal(new byte[] { 1, 2, 3 }, await get.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task The_sign_up_picture_uploaded_before_the_account_existed_belongs_to_the_new_account()
    {
        var anonymous = _backend.Anonymous();
        // No account has this id yet, which is why the anonymous call below gets a token for it.
        var freshId = ClientModels.NewId();
        var signupToken = await anonymous.GetAsync("users/get_firebase_token/", new[] { ("user_id", freshId) });
        var mugshot = "Mugshots/12 20 2026 6:25:21 AM" + ClientModels.NewId();
        // Before sign-up only a picture may be uploaded.
        using (var media = await PutAsync(signupToken, "Media/Image/" + ClientModels.NewId(), new byte[] { 1 }))
            Assert.Equal(HttpStatusCode.Forbidden, media.StatusCode);
        using (var put = await PutAsync(signupToken, mugshot, new byte[] { 1 }, "image/png"))
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);

        var name = "newbie" + ClientModels.NewId()[..6];
        // Sending the same mugshot path with the registration is what ties the earlier upload, and
        // the token that made it, to the new account.
        var session = JObject.Parse(await anonymous.PostAsync("users/registration/", new[] { ("display_name", name), ("mugshot_url", mugshot) },
            ClientModels.Sensitive(name, "a-good-password", name + "@example.com")));
        // Built by hand because the account was registered here and not by the fixture. The last
        // value stays empty since nothing below reads it.
        var user = new TestUser(new ApiClient(_backend.Http, _backend.BaseUrl, (string)session["token"]!), name, "a-good-password",
            (string)session["userid"]!, "");

        // The token of the sign-up run now acts for the account; so does the account's own token.
        using (var media = await PutAsync(signupToken, "Media/Image/" + ClientModels.NewId(), new byte[] { 1 }))
            Assert.Equal(HttpStatusCode.OK, media.StatusCode);
        // The picture was uploaded with the sign-up token, so overwriting it with the account's
        // own token proves that ownership has passed over.
        using (var again = await PutAsync(await StoreTokenAsync(user), mugshot, new byte[] { 2, 2 }, "image/png"))
            Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        // Once the sign-up is done, the id no longer gets a token without a session.
        Assert.StartsWith("ERROR: ", await anonymous.GetAsync("users/get_firebase_token/", new[] { ("user_id", freshId) }));
    }

    [Fact]
    public async Task Content_bundles_are_served_from_the_bundle_folder_and_nothing_outside_it()
    {
        // The address part "Staging/AssetBundles/Linux" maps to the same folders below "bundles",
        // so the file written here is served at that address.
        var folder = Path.Combine(_backend.DataFolder, "bundles", "Staging", "AssetBundles", "Linux");
        Directory.CreateDirectory(folder);
        await File.WriteAllTextAsync(Path.Combine(folder, "models.abc"), "{\"templates\":[]}");
        await File.WriteAllTextAsync(Path.Combine(_backend.DataFolder, "secret.txt"), "do not serve");
        Assert.Equal("{\"templates\":[]}", await _backend.Http.GetStringAsync(_backend.BaseUrl + "Staging/AssetBundles/Linux/models.abc"));
        // Each of these must be a 404. The last names the existing bundle but leaves out the
        // leading Staging.
        foreach (var path in new[] { "Staging/AssetBundles/Linux/missing", "Staging/AssetBundles/Linux/..%2F..%2F..%2Fsecret.txt", "AssetBundles/Linux/models.abc" })
        {
            using var reply = await _backend.Http.GetAsync(_backend.BaseUrl + path);
            Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
        }
    }
}
