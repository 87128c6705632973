/*
 * Exercises StaticContentService with fake cloud storage, a fake sign-in and a loopback web
 * server, so each test can see which route a picture took. Store paths must go through the sign-in
 * and the fake store, while full web addresses must go to the loopback server and touch neither.
 * Service wires the fakes into a new instance, and Note supplies a request together with a reader
 * for its answer. Tests step the rig until that answer exists, except where the answer is expected
 * before the call returns.
 */
using System.Text;
using Morva.Data.Config;
using Morva.Foundation;
using Morva.Server;
using Morva.Tests.Data;

namespace Morva.Tests.Server;

/// <summary>
/// The constructor writes the static AppSession.auth, so these tests share a collection, whose
/// tests xUnit does not run in parallel with each other.
/// </summary>
[Collection("Engine")]
public sealed class StaticContentServiceTests : IDisposable
{
    private readonly FakeCloudStorage _store = new();
    private readonly FakeFirebaseAuth _auth = new();
    private readonly FakeFirebaseService _firebase = new();
    private readonly UserPresence _presence = new();

    public StaticContentServiceTests()
    {
        _firebase.Auth = _auth;
        AppSession.auth = _auth;
    }

    /// <summary>
    /// Clears the static sign-in after each test so that the next one does not inherit this fake.
    /// </summary>
    public void Dispose() => AppSession.auth = null;

    private StaticContentService Service(HttpRig rig)
    {
        var service = new StaticContentService();
        service.SetDependencies(rig.Logger, _presence, _firebase, _store);
        return service;
    }

    /// <summary>
    /// Both outcomes write to one captured variable, and the returned function reads it later. It
    /// gives null while the request is unanswered, which is what the StepUntil conditions test; the
    /// prefix then tells success from failure.
    /// </summary>
    private static (FailableRequest<byte[]> Request, Func<string?> Answer) Note()
    {
        string? answer = null;
        return (new FailableRequest<byte[]>(b => answer = "bytes " + Encoding.UTF8.GetString(b), f => answer = "failure '" + f.LocalizedMessage + "'"), () => answer);
    }

    [Theory]
    [InlineData("Mugshots/1 5 2024 10:00:00 0123")]
    [InlineData("Previews/VertexPreviews/abc.png")]
    public void Store_pictures_are_read_from_the_store_with_the_size_cap_after_signing_in_as_the_user(string path)
    {
        using var server = new LoopbackServer();
        using var rig = new HttpRig(server.BaseUrl);
        _presence.SetUser(Models.User(1));
        _store.Objects[path] = Encoding.UTF8.GetBytes("png");
        var (request, answer) = Note();

        Service(rig).DownloadStaticContentMugshot(path, request);
        rig.StepUntil(() => answer() is not null);

        Assert.Equal("bytes png", answer());
        // The fake sign-in starts without a current user, so one sign-in under the local user's id
        // is expected before the read.
        Assert.Equal(new[] { _presence.CurrentLocalUser!.Id }, _firebase.SignIns);
        // Single also fails on a repeated read. The cap is 100 * 1024 * 1024 = 104857600 bytes,
        // written as a long to match the recorded value.
        Assert.Equal((path, 100L * 1024 * 1024), _store.Reads.Single());
        Assert.Empty(server.Seen);
    }

    [Fact]
    public void A_cloud_sign_in_of_the_same_user_is_reused_and_a_missing_object_fails()
    {
        using var server = new LoopbackServer();
        using var rig = new HttpRig(server.BaseUrl);
        _presence.SetUser(Models.User(1));
        // The cloud id already equals the local user's id, so the service has no reason to sign in
        // again and SignIns stays empty.
        _auth.CurrentUserId = _presence.CurrentLocalUser!.Id;
        var (request, answer) = Note();

        Service(rig).DownloadStaticContentMugshot("Mugshots/missing", request);
        rig.StepUntil(() => answer() is not null);

        Assert.Equal("failure 'Item failed to download'", answer());
        Assert.Empty(_firebase.SignIns);
        // The caller gets only the general message; the store's own reason goes to the log.
        Assert.True(rig.Host.Log.Contains("Item failed to download Object does not exist at location."));
    }

    [Fact]
    public void A_cloud_sign_in_of_another_account_is_replaced_and_its_failure_is_answered_unchanged()
    {
        using var server = new LoopbackServer();
        using var rig = new HttpRig(server.BaseUrl);
        _presence.SetUser(Models.User(2));
        // This id differs from the local user's, which forces a new sign-in, and that sign-in is
        // set to fail.
        _auth.CurrentUserId = "previous-account";
        _firebase.FailWith = "firebase_token_error";
        var (request, answer) = Note();

        Service(rig).DownloadStaticContentMugshot("Mugshots/x", request);

        // No stepping is needed: the fake's failure reaches the request within the call, with its
        // text unaltered, and the store is never read.
        Assert.Equal("failure 'firebase_token_error'", answer());
        Assert.Equal(new[] { _presence.CurrentLocalUser!.Id }, _firebase.SignIns);
        Assert.Empty(_store.Reads);
    }

    [Fact]
    public void Without_a_user_or_a_cloud_sign_in_a_store_picture_fails_instead_of_crashing()
    {
        using var server = new LoopbackServer();
        using var rig = new HttpRig(server.BaseUrl);
        // xUnit builds a new instance for each test, so neither the presence nor the fake sign-in
        // holds a user here.
        var (request, answer) = Note();

        Service(rig).DownloadStaticContentMugshot("Mugshots/x", request);

        Assert.Equal("failure 'Item failed to download'", answer());
    }

    [Fact]
    public void Web_pictures_are_fetched_by_plain_get_without_the_app_headers()
    {
        // The url alone picks the reply, so one server can answer both the found and the missing
        // picture.
        using var server = new LoopbackServer(r => r.RawUrl.Contains("missing")
            ? new CannedReply(404, "<html>not found</html>", "text/html")
            : new CannedReply(200, "picture-bytes", "image/png"));
        using var rig = new HttpRig(server.BaseUrl);
        // A session is stored first; without one, the missing headers checked below would prove
        // nothing.
        rig.Session.SetMultiSessionData("session-secret", "u", "");
        var service = Service(rig);
        var (found, foundAnswer) = Note();
        var (missing, missingAnswer) = Note();

        service.DownloadStaticContentMugshot(server.BaseUrl + "facebook/123/picture?type=large", found);
        service.DownloadStaticContentMugshot(server.BaseUrl + "facebook/missing/picture?type=large", missing);
        rig.StepUntil(() => foundAnswer() is not null && missingAnswer() is not null);

        Assert.Equal("bytes picture-bytes", foundAnswer());
        // A failed web fetch answers with an empty message, unlike a store failure, and the 404
        // page's text does not leak into it.
        Assert.Equal("failure ''", missingAnswer());
        Assert.True(rig.Host.Log.Contains("could not pull from facebook?"));
        Assert.All(server.Seen, s =>
        {
            Assert.Null(s.Header("Authorization"));
            Assert.Null(s.Header("apk-session"));
        });
        Assert.Empty(_store.Reads);
        Assert.Empty(_firebase.SignIns);
    }

    [Fact]
    public void The_unsupported_operations_say_so()
    {
        var service = new StaticContentService();
        // Both methods throw at once, even on a service whose dependencies were never set.
        Assert.Throws<NotImplementedException>(() => service.DownloadStaticContent("x", new FailableRequest<byte[]>(_ => { }, _ => { })));
        Assert.Throws<NotImplementedException>(() => service.UploadStaticContent("x", []));
    }
}
