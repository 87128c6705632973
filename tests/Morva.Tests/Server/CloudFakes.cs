/*
 * Stands in for cloud storage and cloud sign-in without a network. References share their
 * FakeCloudStorage, whose Objects, Reads and FailingPaths a test fills or inspects; transfers wait
 * briefly, so callers meet real asynchronous completion. FakeFirebaseService puts the user into
 * its Auth when one is set, which makes that FakeFirebaseAuth report the user's id and token.
 */
using System.Collections;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;

namespace Morva.Tests.Server;

/// <summary>A cloud store in memory: objects by path; a missing one fails like the real store.</summary>
internal sealed class FakeCloudStorage : ICloudStorage
{
    public Dictionary<string, byte[]> Objects { get; } = new();
    public List<(string Path, long Cap)> Reads { get; } = new();

    /// <summary>Paths whose uploads are refused.</summary>
    public HashSet<string> FailingPaths { get; } = new();

    public ICloudStorageReference RootReference => new Reference(this, "");

    private sealed class Reference(FakeCloudStorage store, string path) : ICloudStorageReference
    {
        public string Path => path;

        /// <summary>
        /// Joins the parts without a separator: from the root, Child("a/") and then Child("b")
        /// gives a/b, so the slash has to come from the caller.
        /// </summary>
        public ICloudStorageReference Child(string child) => new Reference(store, path + child);

        public Task<byte[]> GetBytesAsync(long maxDownloadSizeBytes, CancellationToken cancellationToken = default) =>
            GetBytesAsync(maxDownloadSizeBytes, null, cancellationToken);

        public async Task<byte[]> GetBytesAsync(long maxDownloadSizeBytes, IProgress<CloudTransferState>? progress, CancellationToken cancellationToken = default)
        {
            // Noted before the lookup, so a read of an absent object is recorded too, with the cap
            // it asked for.
            lock (store.Reads) store.Reads.Add((path, maxDownloadSizeBytes));
            await Task.Delay(5, cancellationToken).ConfigureAwait(false);
            lock (store.Objects)
                return store.Objects.TryGetValue(path, out var bytes) ? bytes : throw new FileNotFoundException("Object does not exist at location.");
        }

        public async Task<CloudStorageMetadata> PutBytesAsync(byte[] bytes, CloudStorageMetadata? metadata = null, CancellationToken cancellationToken = default)
        {
            await Task.Delay(5, cancellationToken).ConfigureAwait(false);
            // The refusal comes before the store, so a failed upload leaves an earlier object
            // under this path as it was.
            if (store.FailingPaths.Contains(path)) throw new CloudStorageException("refused", 403);
            // A copy is stored, so the caller may reuse its buffer afterwards.
            lock (store.Objects) store.Objects[path] = bytes.ToArray();
            return new CloudStorageMetadata { Path = path, ContentType = metadata?.ContentType, SizeBytes = bytes.Length };
        }

        public async Task<CloudStorageMetadata> PutStreamAsync(Stream stream, CloudStorageMetadata? metadata = null,
            IProgress<CloudTransferState>? progress = null, CancellationToken cancellationToken = default)
        {
            var copy = new MemoryStream();
            await stream.CopyToAsync(copy, cancellationToken).ConfigureAwait(false);
            // Passing through PutBytesAsync gives streams the same refusal and storing rules.
            return await PutBytesAsync(copy.ToArray(), metadata, cancellationToken).ConfigureAwait(false);
        }
    }
}

/// <summary>The cloud sign-in: who is signed in, settable by the test.</summary>
internal sealed class FakeFirebaseAuth : IFirebaseAuth
{
    public string? CurrentUserId { get; set; }

    public string? CurrentIdToken => CurrentUserId is null ? null : "token-" + CurrentUserId;

    /// <summary>
    /// The token text itself becomes the user id: signing in with u1 makes CurrentIdToken token-u1.
    /// </summary>
    public Task<string> SignInWithCustomTokenAsync(string customToken) => Task.FromResult(CurrentUserId = customToken);

    public void SignOut() => CurrentUserId = null;
}

/// <summary>The cloud sign-in service: succeeds (signing the given user in) or fails with a set text.</summary>
internal sealed class FakeFirebaseService : IFirebaseService
{
    public List<string> SignIns { get; } = new();
    public string? FailWith { get; set; }
    public FakeFirebaseAuth? Auth { get; set; }

    public void GetFirebaseToken(string userId, FailableRequest<string> request) => request.Respond("token-" + userId);

    public void AuthenticateFirebase(string userId, FailableRequest request)
    {
        // Attempts are recorded even when they fail. On success the user is set before the answer,
        // so the callback already sees the signed-in id.
        SignIns.Add(userId);
        if (FailWith is not null)
        {
            request.Respond(new RequestFailure(FailWith));
            return;
        }
        if (Auth is not null) Auth.CurrentUserId = userId;
        request.Respond();
    }

    public IEnumerator AuthenticateFirebaseRoutine(string token, FailableRequest request)
    {
        // Runs when the routine is first advanced, not when it is created.
        request.Respond();
        yield break;
    }
}
