/*
 * Fetches a picture by one of two routes, chosen from the text of its path.
 * DownloadStaticContentMugshot sends store paths through SignInThenDownload to DownloadFromStore,
 * and other addresses to DownloadFromWeb. The main-thread queue is picked up once at the start and
 * handed along, so that the answer can be posted back from whichever thread finishes the work.
 * AwakeInit or SetDependencies supplies the services and the store.
 */
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Foundation;
using Morva.Platforms;

namespace Morva.Server;

/// <summary>
/// Downloads stored pictures as bytes: from the cloud file store (paths with "Mugshots/" or "VertexPreviews/",
/// after the cloud sign-in) or, for the social network's pictures, by a plain HTTP GET. Answers come on the
/// main thread.
/// </summary>
public sealed class StaticContentService : IStaticContentService, IHasAwakeInit
{
    public const string MugshotsMarker = "Mugshots/";
    public const string VertexPreviewsMarker = "VertexPreviews/";
    public const string DownloadFailedText = "Item failed to download";
    public const string DefaultStorageBucket = "gs://morva-local.invalid/";

    [ResolveStatic] private IHttpResponseLogger? _httpResponseLogger = null;
    [ResolveStatic] private IUserPresence? _userPresence = null;
    [ResolveStatic] private IFirebaseService? _firebaseService = null;

    /// <summary>
    /// As a product this gives 100 * 1024 * 1024 = 104,857,600 bytes; the long factors keep the
    /// arithmetic in 64 bits.
    /// </summary>
    private const int _maxSizeInMB = 100;
    private ICloudStorage? _storage;
    /// <summary>
    /// Only reported through StorageBucket; the downloads start from the store's own root reference
    /// and do not read it.
    /// </summary>
    private string _myStorageBucket = DefaultStorageBucket;

    /// <summary>The download cap of the store: 100 MiB.</summary>
    public const long MaxDownloadBytes = _maxSizeInMB * 1024L * 1024L;

    public string StorageBucket => _myStorageBucket;

    public void AwakeInit()
    {
        Resolve.Auto(this);
        _storage = CloudStorage.DefaultInstance;
        if (!string.IsNullOrEmpty(CloudStorage.Bucket)) _myStorageBucket = string.Format("gs://{0}/", CloudStorage.Bucket);
    }

    /// <summary>Sets the dependencies by hand, for use without the resolver.</summary>
    internal void SetDependencies(IHttpResponseLogger logger, IUserPresence userPresence, IFirebaseService firebaseService, ICloudStorage? storage)
    {
        _httpResponseLogger = logger;
        _userPresence = userPresence;
        _firebaseService = firebaseService;
        // Null is allowed: DownloadFromStore then looks up the default store at the time of the
        // download.
        _storage = storage;
    }

    /// <summary>
    /// Throws straight to the caller and leaves the request unanswered, as the upload below also
    /// throws.
    /// </summary>
    public void DownloadStaticContent(string downloadUrl, FailableRequest<byte[]> request) =>
        throw new NotImplementedException("only profile pictures are downloaded here");

    public void UploadStaticContent(string uploadURL, byte[] content) =>
        throw new NotImplementedException("uploads go through the cloud-storage transfer");

    public void DownloadStaticContentMugshot(string downloadUrl, FailableRequest<byte[]> request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (string.IsNullOrEmpty(downloadUrl))
        {
            request.Respond(new RequestFailure(DownloadFailedText));
            return;
        }
        var deliverTo = EngineContext.Current?.MainThread;
        // The marker may stand anywhere in the path, but its case must match: "a/Mugshots/b.png"
        // goes to the store, "a/mugshots/b.png" to the web.
        if (downloadUrl.Contains(MugshotsMarker, StringComparison.Ordinal) || downloadUrl.Contains(VertexPreviewsMarker, StringComparison.Ordinal))
        {
            SignInThenDownload(downloadUrl, request, deliverTo);
            return;
        }
        DownloadFromWeb(downloadUrl, request, deliverTo);
    }

    // The cloud sign-in must be the signed-in user's own; before an account exists any cloud user will do.
    private void SignInThenDownload(string downloadUrl, FailableRequest<byte[]> request, MainThreadQueue? deliverTo)
    {
        var cloudUser = AppSession.auth?.CurrentUserId;
        var localUser = _userPresence?.CurrentLocalUser?.Id;
        // With cloud user "u1", a local user "u1" or none at all downloads at once, while a local
        // user "u2" first signs in to the cloud as "u2".
        if (cloudUser is not null && (localUser is null || string.Equals(cloudUser, localUser, StringComparison.Ordinal)))
        {
            DownloadFromStore(downloadUrl, request, deliverTo);
            return;
        }
        // Reached when the cloud user is missing or is someone else. Without a local id or a
        // sign-in service there is nothing to sign in with, so the request fails here.
        if (localUser is null || _firebaseService is null)
        {
            Debug.Log(DownloadFailedText + " " + (localUser is null ? "(no user to sign in to the cloud store)" : "(no cloud sign-in service)"));
            request.Respond(new RequestFailure(DownloadFailedText));
            return;
        }
        // The download starts only after the sign-in succeeds; a sign-in failure reaches the
        // caller unchanged, not as DownloadFailedText.
        _firebaseService.AuthenticateFirebase(localUser, new FailableRequest(
            () => DownloadFromStore(downloadUrl, request, deliverTo),
            request.Respond));
    }

    private void DownloadFromStore(string downloadUrl, FailableRequest<byte[]> request, MainThreadQueue? deliverTo)
    {
        var storage = _storage ?? CloudStorage.DefaultInstance;
        if (storage is null)
        {
            Debug.Log(DownloadFailedText + " (no cloud store)");
            request.Respond(new RequestFailure(DownloadFailedText));
            return;
        }
        Task<byte[]> read;
        try
        {
            read = storage.RootReference.Child(downloadUrl).GetBytesAsync(MaxDownloadBytes);
        }
        catch (Exception e)
        {
            // An exception thrown before a task exists becomes a failed task, so the continuation
            // below handles both kinds of failure and the request is still answered.
            read = Task.FromException<byte[]>(e);
        }
        // The continuation runs for success, fault and cancellation alike. The default scheduler
        // keeps it off the caller's context, which is why the answer goes through OnMain.
        read.ContinueWith(done => OnMain(deliverTo, () =>
        {
            // Success is tested before Result is read, because Result throws on a failed or
            // canceled task.
            if (done.IsCompletedSuccessfully && done.Result is { } bytes)
            {
                request.Respond(bytes);
                return;
            }
            // A canceled task has no Exception, so it is tested first. GetBaseException unwraps
            // the task's AggregateException to the real cause, and "no bytes" covers a task that
            // succeeded with null.
            var error = done.IsCanceled ? "canceled" : done.Exception?.GetBaseException().Message ?? "no bytes";
            Debug.Log(DownloadFailedText + " " + error);
            request.Respond(new RequestFailure(DownloadFailedText));
        }), TaskScheduler.Default);
    }

    // A picture on another host gets none of the app's headers: the session token stays with our backend.
    private void DownloadFromWeb(string downloadUrl, FailableRequest<byte[]> request, MainThreadQueue? deliverTo)
    {
        var call = new HttpCall(downloadUrl, HttpMethod.Get, Array.Empty<KeyValuePair<string, string>>(), null);
        // The returned task is dropped because the outcome arrives in the callback. A successful
        // reply with an empty body counts as a failure too.
        _ = AppHttpClient.Send(call, (_, reply) =>
        {
            // An error page is not a picture.
            if (reply is { IsSuccess: true, Data.Length: > 0 })
            {
                request.Respond(reply.Data);
                return;
            }
            Debug.Log("could not pull from facebook?");
            _httpResponseLogger?.LogNullResponse(this, downloadUrl);
            request.Respond(new RequestFailure(""));
        }, deliverTo);
    }

    private static void OnMain(MainThreadQueue? deliverTo, Action action)
    {
        // Without a queue the action runs at once on the current thread, which for a store
        // download is the continuation's thread.
        if (deliverTo is not null) deliverTo.Post(action);
        else action();
    }
}
