using Morva.Ar.Records;
using System.Collections;
using Morva.Ar;
using Morva.Data;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Routines;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Platforms;

namespace Morva.Server;

/// <summary>
/// Moves profile pictures and scene media to and from the cloud file store, signing in to the store first
/// when needed, and fetches social-network pictures by a plain HTTP GET. Every transfer is a routine on this
/// component that polls the store's task once per frame, so all answers come on the main thread.
/// </summary>
public sealed class LoadingManager : SceneComponent, IImageUploader
{
    public const string MugshotsMarker = "Mugshots/";
    public const string VertexPreviewsMarker = "VertexPreviews/";
    public const string PremiumUsersSegment = "PremiumUsers";
    public const string PngContentType = "image/png";

    /// <summary>Seconds between two store sign-in attempts of a scene transfer or a picture download.</summary>
    public const float SignInRetrySeconds = 10f;

    /// <summary>Store sign-in attempts before a scene transfer or a picture download gives up.</summary>
    public const int MaxSignInAttempts = 6;

    [ResolveStatic] private ILocalizationProvider? _localization = null;
    [ResolveStatic] private IFirebaseService? _firebaseService = null;
    [ResolveStatic] private IUserPresence? _userPresence = null;

    /// <summary>The one instance, set when it starts; services and flows reach it through this.</summary>
    public static LoadingManager? instance;

    /// <summary>Download cap in mebibytes.</summary>
    public const int megaBytes = 100;

    /// <summary>Every download from the store asks for at most this many bytes.</summary>
    public const long MaxDownloadBytes = megaBytes * 1024L * 1024L;

    /// <summary>The store client; the platform's default instance unless set before the component starts.</summary>
    public ICloudStorage? storage;

    // Uploads in flight by resource: a second scene upload of a file that is still going up waits for that
    // transfer instead of sending the file twice.
    private readonly Dictionary<FileResource, Task<CloudStorageMetadata>> _uploadsInFlight = new(ReferenceEqualityComparer.Instance);

    private bool _started;

    protected override void Start() => EnsureStarted();

    /// <summary>Fills the dependencies, becomes the instance and takes the default store (once).</summary>
    public void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        if (Resolve.IsInitialized) Resolve.Auto(this);
        instance = this;
        storage ??= CloudStorage.DefaultInstance;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Sets the dependencies by hand, for use without the resolver.</summary>
    internal void SetDependencies(ILocalizationProvider? localization, IFirebaseService? firebaseService, IUserPresence? userPresence, ICloudStorage? store)
    {
        _localization = localization;
        _firebaseService = firebaseService;
        _userPresence = userPresence;
        storage = store;
    }

    // ---- pictures ----

    /// <summary>Stores the texture as PNG at the object path; the callback gets true once it is stored, false on any failure.</summary>
    public void uploadImage(string fileName, Texture2D image, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureStarted();
        StartRoutine(UploadImageRoutine(fileName, image, callback));
    }

    private IEnumerator UploadImageRoutine(string fileName, Texture2D image, Action<bool> callback)
    {
        var gate = new SignInGate(this, retry: false);
        yield return gate.Run();
        if (!gate.Succeeded)
        {
            Debug.Log("picture upload to '" + fileName + "' not started: " + gate.FailureText);
            callback(false);
            yield break;
        }
        if (string.IsNullOrEmpty(fileName) || image == null || storage == null)
        {
            Debug.LogError("picture upload needs a path, a picture and a store");
            callback(false);
            yield break;
        }
        // PNG encoding of a large picture takes longer than a frame: done off the main thread
        var encoding = image.EncodeToPNGAsync();
        while (!encoding.IsCompleted) yield return null;
        if (!encoding.IsCompletedSuccessfully)
        {
            Debug.LogError("picture upload to '" + fileName + "' failed: " + ErrorText(encoding));
            callback(false);
            yield break;
        }
        var put = Guard(() => storage.RootReference.Child(fileName).PutBytesAsync(encoding.Result, new CloudStorageMetadata { ContentType = PngContentType }));
        while (!put.IsCompleted) yield return null;
        if (!put.IsCompletedSuccessfully)
        {
            Debug.Log(ErrorText(put));
            callback(false);
            yield break;
        }
        _ = put.Result;
        Debug.Log("Finished uploading...");
        callback(true);
    }

    /// <summary>
    /// The picture at a store path (one holding "Mugshots/" or "VertexPreviews/") or, for anything else, at a
    /// web address; the callback gets the decoded texture, or null when it could not be fetched or decoded.
    /// </summary>
    public void downloadImage(string downloadURL, Action<Texture2D?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureStarted();
        StartRoutine(DownloadImageRoutine(downloadURL, callback));
    }

    private IEnumerator DownloadImageRoutine(string downloadURL, Action<Texture2D?> callback)
    {
        Task<byte[]>? fetch;
        if (string.IsNullOrEmpty(downloadURL))
        {
            fetch = Task.FromException<byte[]>(new ArgumentException("no picture address"));
        }
        else if (!IsStorePath(downloadURL))
        {
            fetch = FetchFromWeb(downloadURL);
        }
        else
        {
            var gate = new SignInGate(this, retry: true);
            yield return gate.Run();
            if (!gate.Succeeded)
            {
                Debug.Log("Item failed to download " + gate.FailureText);
                callback(null);
                yield break;
            }
            fetch = storage == null
                ? Task.FromException<byte[]>(new InvalidOperationException("no cloud store"))
                : Guard(() => storage.RootReference.Child(downloadURL).GetBytesAsync(MaxDownloadBytes));
        }
        while (!fetch.IsCompleted) yield return null;
        if (!fetch.IsCompletedSuccessfully)
        {
            Debug.Log("Item failed to download " + ErrorText(fetch));
            callback(null);
            yield break;
        }
        var bytes = fetch.Result;
        var decoding = Task.Run(() => Texture2D.Decode(bytes));
        while (!decoding.IsCompleted) yield return null;
        if (!decoding.IsCompletedSuccessfully)
        {
            Debug.Log("downloaded picture '" + downloadURL + "' could not be decoded: " + ErrorText(decoding));
            callback(null);
            yield break;
        }
        callback(decoding.Result);
    }

    /// <summary>A social-network picture by a plain HTTP GET; the callback gets the body, or null when the request failed.</summary>
    public void DownloadFromFacebook(string downloadUrl, Action<byte[]?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureStarted();
        StartRoutine(DownloadFromWebRoutine(downloadUrl, callback));
    }

    private IEnumerator DownloadFromWebRoutine(string downloadUrl, Action<byte[]?> callback)
    {
        var fetch = string.IsNullOrEmpty(downloadUrl) ? Task.FromException<byte[]>(new ArgumentException("no address")) : FetchFromWeb(downloadUrl);
        while (!fetch.IsCompleted) yield return null;
        if (!fetch.IsCompletedSuccessfully)
        {
            Debug.Log("could not fetch '" + LogRedaction.RedactUrl(downloadUrl ?? "") + "': " + ErrorText(fetch));
            callback(null);
            yield break;
        }
        callback(fetch.Result);
    }

    // Another host gets none of the app's headers; an error page or an empty body is a failure, not a picture.
    private static async Task<byte[]> FetchFromWeb(string url)
    {
        var reply = await AppHttpClient.SendAsync(new HttpCall(url, HttpMethod.Get, Array.Empty<KeyValuePair<string, string>>(), null)).ConfigureAwait(false);
        if (reply is null) throw new IOException("no response");
        if (!reply.IsSuccess) throw new IOException("HTTP " + reply.StatusCode);
        if (reply.Data.Length == 0) throw new IOException("empty response");
        return reply.Data;
    }

    public static bool IsStorePath(string path) =>
        path.Contains(MugshotsMarker, StringComparison.Ordinal) || path.Contains(VertexPreviewsMarker, StringComparison.Ordinal);

    // ---- scenes ----

    /// <summary>
    /// Uploads every media file of the scene that is not in the store yet; the request is answered once:
    /// <c>Respond()</c> when all are stored, a failure when any is not. A file counts as uploaded only once its
    /// transfer succeeded, so a failed one is sent again by the next upload of the scene.
    /// </summary>
    public void uploadScene(SceneModel scene, FailableRequest uploadRequest, Action<float>? onUploadProgressChanged)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(uploadRequest);
        EnsureStarted();
        StartRoutine(UploadSceneRoutine(scene, uploadRequest, new SceneTransfer(onUploadProgressChanged)));
    }

    private IEnumerator UploadSceneRoutine(SceneModel scene, FailableRequest uploadRequest, SceneTransfer upload)
    {
        var gate = new SignInGate(this, retry: true);
        yield return gate.Run();
        if (!gate.Succeeded)
        {
            Debug.Log("scene upload not started: " + gate.FailureText);
            uploadRequest.Respond(new RequestFailure(Localized(LocalizationCode.BadPopUpload)));
            yield break;
        }
        upload.Report(0f);

        var contents = scene.Contents;
        for (int i = 0; i < contents.Count; i++)
        {
            if (contents[i] is FileResource resource && resource.GetType() != typeof(FileResource)
                && !string.IsNullOrEmpty(resource.downloadUrl) && !resource.isUploaded
                && !upload.fileResources.Contains(resource))
                upload.fileResources.Add(resource);
        }
        for (int i = 0; i < upload.fileResources.Count; i++)
        {
            var resource = upload.fileResources[i];
            if (!_uploadsInFlight.TryGetValue(resource, out var task))
            {
                task = StartUpload(resource, upload.ProgressFor());
                _uploadsInFlight[resource] = task;
            }
            upload.uploadRequests.Add(task);
        }
        if (upload.uploadRequests.Count == 0)
        {
            scene.hasUploaded = true;
            uploadRequest.Respond();
            yield break;
        }

        upload.requestsInQueue = upload.uploadRequests.Count;
        int failed = 0;
        for (int i = 0; i < upload.uploadRequests.Count; i++)
        {
            var task = upload.uploadRequests[i];
            while (!task.IsCompleted) yield return null;
            var resource = upload.fileResources[i];
            if (_uploadsInFlight.TryGetValue(resource, out var inFlight) && ReferenceEquals(inFlight, task)) _uploadsInFlight.Remove(resource);
            if (!task.IsCompletedSuccessfully)
            {
                failed++;
                Debug.Log(ErrorText(task));
                Debug.Log("Item failed to post to " + ErrorText(task));
                continue;
            }
            resource.isUploaded = true;
            resource.fileName = "";
            upload.requestsInQueue -= 1;
            Debug.Log("finished an item " + upload.requestsInQueue);
        }
        if (failed > 0)
        {
            uploadRequest.Respond(new RequestFailure(Localized(LocalizationCode.BadPopUpload)));
            yield break;
        }
        scene.hasUploaded = true;
        Debug.Log("upload complete");
        uploadRequest.Respond();
    }

    private Task<CloudStorageMetadata> StartUpload(FileResource resource, IProgress<CloudTransferState> progress)
    {
        string path = string.IsNullOrEmpty(resource.fileName) ? resource.downloadUrl! : resource.fileName;
        var store = storage;
        if (store == null) return Task.FromException<CloudStorageMetadata>(new InvalidOperationException("no cloud store"));
        Stream? stream;
        try
        {
            stream = resource.getUploadStream();
        }
        catch (Exception e)
        {
            return Task.FromException<CloudStorageMetadata>(new InvalidOperationException("the file of '" + resource.identifier + "' cannot be read: " + e.Message, e));
        }
        if (stream == null)
            return Task.FromException<CloudStorageMetadata>(new InvalidOperationException("'" + resource.identifier + "' has nothing to upload"));
        var put = Guard(() => store.RootReference.Child(path).PutStreamAsync(stream, null, progress));
        put.ContinueWith(_ => stream.Dispose(), TaskScheduler.Default);
        return put;
    }

    /// <summary>
    /// Downloads every media file of the scene and hands each to its record; <paramref name="OnSuccess"/> once
    /// all are in, <paramref name="OnFailure"/> once on the first that fails.
    /// </summary>
    public void downloadScene(SceneModel scene, Action OnSuccess, Action OnFailure, Action<float>? OnProgress)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(OnSuccess);
        ArgumentNullException.ThrowIfNull(OnFailure);
        EnsureStarted();
        StartRoutine(DownloadSceneRoutine(scene, OnSuccess, OnFailure, new SceneTransfer(OnProgress)));
    }

    private IEnumerator DownloadSceneRoutine(SceneModel scene, Action onSuccess, Action onFailure, SceneTransfer download)
    {
        var gate = new SignInGate(this, retry: true);
        yield return gate.Run();
        if (!gate.Succeeded)
        {
            Debug.Log("Item failed to download " + gate.FailureText);
            onFailure();
            yield break;
        }
        download.Report(0f);

        var contents = scene.Contents;
        for (int i = 0; i < contents.Count; i++)
            if (contents[i] is FileResource resource && resource.GetType() != typeof(FileResource))
                download.fileResources.Add(resource);
        var downloads = new List<Task<byte[]>>(download.fileResources.Count);
        for (int i = 0; i < download.fileResources.Count; i++)
        {
            var resource = download.fileResources[i];
            var store = storage;
            Task<byte[]> task;
            if (string.IsNullOrEmpty(resource.downloadUrl))
                task = Task.FromException<byte[]>(new InvalidOperationException("'" + resource.identifier + "' has no download path"));
            else if (store == null)
                task = Task.FromException<byte[]>(new InvalidOperationException("no cloud store"));
            else
            {
                var progress = download.ProgressFor();
                string path = resource.downloadUrl;
                task = Guard(() => store.RootReference.Child(path).GetBytesAsync(MaxDownloadBytes, progress));
            }
            downloads.Add(task);
        }
        if (downloads.Count == 0)
        {
            scene.hasDownloaded = true;
            onSuccess();
            yield break;
        }

        for (int i = 0; i < downloads.Count; i++)
        {
            var task = downloads[i];
            while (!task.IsCompleted) yield return null;
            if (!task.IsCompletedSuccessfully)
            {
                Debug.Log(ErrorText(task));
                Debug.Log("Item failed to download " + ErrorText(task));
                onFailure();
                yield break;
            }
            var resource = download.fileResources[i];
            try
            {
                AssignDownloaded(resource, task.Result);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Debug.Log("Item failed to download " + e.Message);
                onFailure();
                yield break;
            }
        }
        scene.hasDownloaded = true;
        onSuccess();
    }

    private static void AssignDownloaded(FileResource resource, byte[] bytes)
    {
        var type = resource.GetType();
        if (type == typeof(ImageResource))
        {
            resource.assignFile(bytes);
        }
        else if (type == typeof(AudioResource))
        {
            var audio = (AudioResource)resource;
            string url = audio.downloadUrl ?? "";
            int slash = url.IndexOf('/');
            string firstSegment = slash < 0 ? url : url[..slash];
            if (firstSegment == PremiumUsersSegment) audio.AssignFileFromPremiumUser(bytes, MediaFilePaths.LastSegment(url));
            else audio.assignFile(bytes);
        }
        else if (type == typeof(VideoResource))
        {
            resource.assignFile(bytes);
        }
    }

    // ---- shared ----

    private string Localized(string key) => _localization?.Get(key) ?? RequestFailure.UknownFailureText;

    private static Task<T> Guard<T>(Func<Task<T>> start)
    {
        try
        {
            return start();
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
    }

    private static string ErrorText(Task task) =>
        task.IsCanceled ? "the transfer was cancelled" : task.Exception?.GetBaseException().Message ?? "unknown error";

    /// <summary>
    /// The store sign-in before a transfer. A signed-in store user that is the app's user (or any, before an
    /// account exists) lets the transfer go on; otherwise it signs in as the app's user. Retries (when asked for)
    /// are bounded, and stop when that user is no longer the signed-in one.
    /// </summary>
    private sealed class SignInGate(LoadingManager owner, bool retry)
    {
        public bool Succeeded { get; private set; }
        public string FailureText { get; private set; } = "";

        public IEnumerator Run()
        {
            var user = owner._userPresence?.CurrentLocalUser?.Id;
            for (int attempt = 1; ; attempt++)
            {
                if (IsSignedIn(user))
                {
                    Succeeded = true;
                    yield break;
                }
                if (user is null)
                {
                    FailureText = "nobody is signed in to sign in to the cloud store";
                    yield break;
                }
                if (owner._firebaseService is null)
                {
                    FailureText = "no cloud sign-in service";
                    yield break;
                }
                bool? answer = null;
                string? failure = null;
                owner._firebaseService.AuthenticateFirebase(user, new FailableRequest(() => answer ??= true, f =>
                {
                    failure = f.LocalizedMessage;
                    answer ??= false;
                }));
                while (answer is null)
                {
                    if (!SameUser(user))
                    {
                        FailureText = "the session ended during the cloud sign-in";
                        yield break;
                    }
                    yield return null;
                }
                if (answer == true)
                {
                    Succeeded = true;
                    yield break;
                }
                FailureText = "the cloud sign-in failed: " + failure;
                if (!retry || attempt >= MaxSignInAttempts) yield break;
                Debug.Log(FailureText + "; trying again in " + SignInRetrySeconds + " s");
                yield return new WaitForSecondsRealtime(SignInRetrySeconds);
                if (!SameUser(user))
                {
                    FailureText = "the session ended before the cloud sign-in";
                    yield break;
                }
            }
        }

        private bool SameUser(string user) => string.Equals(owner._userPresence?.CurrentLocalUser?.Id, user, StringComparison.Ordinal);

        private static bool IsSignedIn(string? user)
        {
            var cloudUser = AppSession.auth?.CurrentUserId;
            return cloudUser is not null && (user is null || string.Equals(cloudUser, user, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The transfer lists of one scene upload or download: each call has its own, so two at once do not mix.
    /// </summary>
    private sealed class SceneTransfer(Action<float>? onProgress)
    {
        public readonly List<Task<CloudStorageMetadata>> uploadRequests = new();
        public readonly List<FileResource> fileResources = new();
        public readonly List<CloudTransferState> states = new();
        public int requestsInQueue;

        public void Report(float percent) => onProgress?.Invoke(percent);

        /// <summary>A progress sink for one transfer, delivering on the main thread.</summary>
        public IProgress<CloudTransferState> ProgressFor() => new MainThreadProgress(this, EngineContext.Current?.MainThread);

        private void OnProgress(CloudTransferState state)
        {
            if (!states.Contains(state)) states.Add(state);
            int n = fileResources.Count;
            if (n == 0) return;
            float sum = 0f;
            for (int i = 0; i < states.Count; i++)
            {
                var s = states[i];
                long total = s.TotalByteCount;
                if (total > 0) sum += 1f / n * (float)((double)s.BytesTransferred / total);
            }
            Report(100f * sum);
        }

        // Reports of one transfer are coalesced: at most one is waiting for the main thread, and it reads the
        // transfer's latest values when it runs.
        private sealed class MainThreadProgress(SceneTransfer owner, MainThreadQueue? queue) : IProgress<CloudTransferState>
        {
            private int _pending;

            public void Report(CloudTransferState value)
            {
                if (queue is null) return;
                if (Interlocked.Exchange(ref _pending, 1) == 1) return;
                queue.Post(() =>
                {
                    Volatile.Write(ref _pending, 0);
                    owner.OnProgress(value);
                });
            }
        }
    }
}
