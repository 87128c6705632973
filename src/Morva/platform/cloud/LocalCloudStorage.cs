/*
 * References hold only a path and the store; the store does the HTTP work. A transfer starts in
 * Reference, moves to a pool thread, runs under WithTimeout and ends in GetAsync or PutAsync,
 * which both build their message with Request, send it with Send and check the answer with
 * ThrowUnlessSuccess. One CloudTransferState is created per transfer and reported again after each
 * change; on uploads CountingStream updates it as the HTTP client pulls the body. Refusals, failed
 * connections and timeouts surface as CloudStorageException, while the caller's own cancellation
 * stays an OperationCanceledException.
 */
using System.Net.Http.Headers;

namespace Morva.Platforms;

/// <summary>
/// The cloud file store over the local backend's stand-in: objects are read and written at
/// "storage/o/&lt;percent-encoded path&gt;" with the cloud sign-in's credential as a bearer token. Transfers run
/// on worker threads through the app's HTTP client; progress is counted here while the bytes stream.
/// </summary>
public sealed class LocalCloudStorage : ICloudStorage
{
    public const string ObjectsPath = "storage/o/";
    /// <summary>
    /// Size of the download read buffer and of the upload copy buffer, so it also sets how often
    /// progress is reported.
    /// </summary>
    private const int ChunkBytes = 64 * 1024;

    private readonly string _baseUrl;
    /// <summary>
    /// Asked again for each request, on a worker thread, so a sign-in or sign-out takes effect at
    /// the next transfer.
    /// </summary>
    private readonly Func<string?> _credential;

    /// <param name="baseUrl">The backend's base URL, ending in "/".</param>
    /// <param name="credential">The signed-in cloud user's credential; null when nobody is signed in.</param>
    public LocalCloudStorage(string baseUrl, Func<string?> credential)
    {
        ArgumentException.ThrowIfNullOrEmpty(baseUrl);
        ArgumentNullException.ThrowIfNull(credential);
        // ObjectUrl joins by plain concatenation, so the base must end in a slash.
        _baseUrl = baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";
        _credential = credential;
    }

    /// <summary>A transfer that takes longer than this fails (the store gives up on a stalled line too).</summary>
    public TimeSpan TransferTimeout { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>
    /// The root's empty path is only a starting point for Child; a transfer on the root itself
    /// fails in Request.
    /// </summary>
    public ICloudStorageReference RootReference => new Reference(this, "");

    /// <summary>
    /// Runs a transfer under a token that fires on either the caller's cancel or the time limit.
    /// The limit covers the whole transfer, body included, not just the wait for an answer.
    /// </summary>
    private async Task<T> WithTimeout<T>(Func<CancellationToken, Task<T>> transfer, CancellationToken cancel)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(TransferTimeout);
        try
        {
            // Must be awaited here: returning the task directly would dispose the token source and
            // leave the catch before the transfer ends.
            return await transfer(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (!cancel.IsCancellationRequested)
        {
            throw new CloudStorageException("the transfer timed out after " + TransferTimeout, 0, e);
        }
    }

    /// <summary>The address of an object: the whole path is one encoded segment, so '/' travels as "%2F".</summary>
    public string ObjectUrl(string path) => _baseUrl + ObjectsPath + Uri.EscapeDataString(path);

    /// <summary>
    /// Builds the message for one object. An empty path is refused because it would address the
    /// collection rather than an object; without a credential the request goes out with no
    /// Authorization header and the store decides.
    /// </summary>
    private HttpRequestMessage Request(HttpMethod method, string path)
    {
        if (string.IsNullOrEmpty(path)) throw new CloudStorageException("an object needs a path");
        var message = new HttpRequestMessage(method, ObjectUrl(path));
        var credential = _credential();
        if (!string.IsNullOrEmpty(credential)) message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", credential);
        return message;
    }

    /// <summary>
    /// Reads the object into memory, holding it to the cap twice: by the declared length before
    /// reading, then by the bytes that really arrive. An object of exactly cap bytes is accepted.
    /// </summary>
    private async Task<byte[]> GetAsync(string path, long cap, IProgress<CloudTransferState>? progress, CancellationToken cancel)
    {
        var state = new CloudTransferState();
        using var message = Request(HttpMethod.Get, path);
        using var response = await Send(message, cancel).ConfigureAwait(false);
        await ThrowUnlessSuccess(response, path, cancel).ConfigureAwait(false);
        long? length = response.Content.Headers.ContentLength;
        // With no declared length this comparison is false, so only the check in the loop applies.
        if (length > cap) throw new CloudStorageException("the object is larger than the " + cap + " bytes asked for", 413);
        state.SetTotal(length ?? -1);
        progress?.Report(state);
        await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new MemoryStream(length is > 0 ? (int)length.Value : 0);
        var chunk = new byte[ChunkBytes];
        int read;
        while ((read = await body.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            // Tested before the write, so the buffer never grows past the cap. With a cap of
            // 100000, reads of 65536 and then 40000 would make 105536, and the second is rejected.
            if (buffer.Length + read > cap) throw new CloudStorageException("the object is larger than the " + cap + " bytes asked for", 413);
            buffer.Write(chunk, 0, read);
            state.SetTransferred(buffer.Length);
            progress?.Report(state);
        }
        // A short body must not pass for the whole object.
        if (length is not null && buffer.Length != length) throw new CloudStorageException("the download ended early", 0);
        // The size is known only now; this last report lets a listener see the total change from
        // -1 to the final count.
        if (length is null)
        {
            state.SetTotal(buffer.Length);
            progress?.Report(state);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Streams the source from its current position and returns metadata built here: the size is
    /// the count of bytes read from the source, not a figure from the store's answer.
    /// </summary>
    private async Task<CloudStorageMetadata> PutAsync(string path, Stream source, CloudStorageMetadata? metadata,
        IProgress<CloudTransferState>? progress, CancellationToken cancel)
    {
        var state = new CloudTransferState();
        // Only the remaining bytes count: length 1000 at position 200 gives 800. An unseekable
        // source has no known total.
        long? total = source.CanSeek ? source.Length - source.Position : null;
        state.SetTotal(total ?? -1);
        progress?.Report(state);
        using var message = Request(HttpMethod.Put, path);
        // From here the message owns the source: disposing it disposes the content, the counting
        // stream and the caller's stream.
        var content = new StreamContent(new CountingStream(source, state, progress), ChunkBytes);
        // CountingStream reports itself unseekable, so StreamContent cannot work out the length
        // and it has to be set by hand.
        if (total is not null) content.Headers.ContentLength = total;
        if (!string.IsNullOrEmpty(metadata?.ContentType)) content.Headers.TryAddWithoutValidation("Content-Type", metadata.ContentType);
        message.Content = content;
        using var response = await Send(message, cancel).ConfigureAwait(false);
        await ThrowUnlessSuccess(response, path, cancel).ConfigureAwait(false);
        if (total is null)
        {
            state.SetTotal(state.BytesTransferred);
            progress?.Report(state);
        }
        return new CloudStorageMetadata
        {
            Path = path,
            ContentType = metadata?.ContentType,
            SizeBytes = state.BytesTransferred,
        };
    }

    /// <summary>
    /// Turns a failed connection into the store's exception with status 0. Cancellation is not
    /// caught, because WithTimeout has to see it to tell a timeout from a caller's cancel.
    /// </summary>
    private static async Task<HttpResponseMessage> Send(HttpRequestMessage message, CancellationToken cancel)
    {
        try
        {
            return await AppHttpClient.SendStreamingAsync(message, cancel).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new CloudStorageException("the store could not be reached: " + e.Message, 0, e);
        }
    }

    /// <summary>
    /// A 404 gets the fixed text, so callers can recognise a missing object; other failures carry
    /// the status and up to 200 characters of the answer's body.
    /// </summary>
    private static async Task ThrowUnlessSuccess(HttpResponseMessage response, string path, CancellationToken cancel)
    {
        if (response.IsSuccessStatusCode) return;
        int status = (int)response.StatusCode;
        if (status == 404) throw new CloudStorageException(CloudStorageException.ObjectNotFoundText, 404);
        string text = "";
        try
        {
            // The body is only extra detail: if reading it fails, the text stays empty and the
            // status is still reported.
            text = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
        }
        if (text.Length > 200) text = text[..200];
        throw new CloudStorageException("the store refused the transfer (HTTP " + status + ")" + (text.Length > 0 ? ": " + text : ""), status);
    }

    private sealed class Reference(LocalCloudStorage store, string path) : ICloudStorageReference
    {
        public string Path => path;

        /// <summary>
        /// Joins with one slash after trimming those at the end of this path: "a/" with "b" gives
        /// "a/b". Below the root the child's text is the whole path.
        /// </summary>
        public ICloudStorageReference Child(string child) => new Reference(store, path.Length == 0 ? child : path.TrimEnd('/') + "/" + child);

        public Task<byte[]> GetBytesAsync(long maxDownloadSizeBytes, CancellationToken cancellationToken = default) =>
            GetBytesAsync(maxDownloadSizeBytes, null, cancellationToken);

        /// <summary>
        /// Task.Run keeps the request set-up, including the credential call, off the caller's
        /// thread, so even an empty path is reported through the task.
        /// </summary>
        public Task<byte[]> GetBytesAsync(long maxDownloadSizeBytes, IProgress<CloudTransferState>? progress, CancellationToken cancellationToken = default) =>
            Task.Run(() => store.WithTimeout(c => store.GetAsync(path, maxDownloadSizeBytes, progress, c), cancellationToken), cancellationToken);

        public Task<CloudStorageMetadata> PutBytesAsync(byte[] bytes, CloudStorageMetadata? metadata = null, CancellationToken cancellationToken = default)
        {
            // Thrown straight to the caller, not through the task, since this method is not async.
            ArgumentNullException.ThrowIfNull(bytes);
            return Task.Run(() => store.WithTimeout(c => store.PutAsync(path, new MemoryStream(bytes, writable: false), metadata, null, c), cancellationToken), cancellationToken);
        }

        public Task<CloudStorageMetadata> PutStreamAsync(Stream stream, CloudStorageMetadata? metadata = null,
            IProgress<CloudTransferState>? progress = null, CancellationToken cancellationToken = default)
        {
            ArgumentNullException.ThrowIfNull(stream);
            return Task.Run(() => store.WithTimeout(c => store.PutAsync(path, stream, metadata, progress, c), cancellationToken), cancellationToken);
        }

        public override string ToString() => path;
    }

    /// <summary>A read-only view of a stream that counts what has been read into the transfer state.</summary>
    private sealed class CountingStream(Stream inner, CloudTransferState state, IProgress<CloudTransferState>? progress) : Stream
    {
        private long _read;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _read; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Count(inner.Read(buffer, offset, count));

        /// <summary>
        /// Asynchronous reads need their own override to reach the inner stream's asynchronous read
        /// and still be counted; the array overload below forwards here, so nothing is counted
        /// twice.
        /// </summary>
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            Count(await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false));

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        /// <summary>
        /// Zero marks the end of the stream and is passed on without a report. Otherwise the state
        /// is updated before reporting, so a listener sees the new count.
        /// </summary>
        private int Count(int read)
        {
            if (read <= 0) return read;
            _read += read;
            state.SetTransferred(_read);
            progress?.Report(state);
            return read;
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
