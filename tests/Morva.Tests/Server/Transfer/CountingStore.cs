/*
 * Wraps another cloud store and notes the path of each upload and download before passing the call
 * on. Child references are wrapped as well, so a transfer started from RootReference is recorded
 * however deep its path. Uploads to paths listed in FailNextPut fail without reaching the inner
 * store, which lets a test check retries and partial transfers.
 */
using Morva.Platforms;

namespace Morva.Tests.Server.Transfer;

/// <summary>A store wrapper that records every transfer and can refuse the next upload to chosen paths.</summary>
internal sealed class CountingStore(ICloudStorage inner) : ICloudStorage
{
    /// <summary>
    /// Guards both lists and the removal from FailNextPut, since transfers may run on different
    /// threads.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<string> _puts = new();
    private readonly List<string> _gets = new();

    /// <summary>Paths whose next upload is refused (once each).</summary>
    public HashSet<string> FailNextPut { get; } = new();

    /// <summary>
    /// Hands out a copy, so a test can compare it while further uploads are being recorded.
    /// </summary>
    public string[] Puts { get { lock (_gate) return _puts.ToArray(); } }
    public string[] Gets { get { lock (_gate) return _gets.ToArray(); } }

    public ICloudStorageReference RootReference => new Reference(this, inner.RootReference);

    private sealed class Reference(CountingStore owner, ICloudStorageReference target) : ICloudStorageReference
    {
        public string Path => target.Path;

        public ICloudStorageReference Child(string path) => new Reference(owner, target.Child(path));

        /// <summary>
        /// Forwards to the overload below rather than to the target, so the download is recorded
        /// exactly once.
        /// </summary>
        public Task<byte[]> GetBytesAsync(long maxDownloadSizeBytes, CancellationToken cancellationToken = default) =>
            GetBytesAsync(maxDownloadSizeBytes, null, cancellationToken);

        public Task<byte[]> GetBytesAsync(long maxDownloadSizeBytes, IProgress<CloudTransferState>? progress, CancellationToken cancellationToken = default)
        {
            lock (owner._gate) owner._gets.Add(Path);
            return target.GetBytesAsync(maxDownloadSizeBytes, progress, cancellationToken);
        }

        public Task<CloudStorageMetadata> PutBytesAsync(byte[] bytes, CloudStorageMetadata? metadata = null, CancellationToken cancellationToken = default)
        {
            // The refusal is a faulted task, not a direct throw, so callers meet it where they
            // observe the task.
            if (Refuse()) return Task.FromException<CloudStorageMetadata>(new CloudStorageException("refused for the test", 503));
            return target.PutBytesAsync(bytes, metadata, cancellationToken);
        }

        public Task<CloudStorageMetadata> PutStreamAsync(Stream stream, CloudStorageMetadata? metadata = null,
            IProgress<CloudTransferState>? progress = null, CancellationToken cancellationToken = default)
        {
            if (Refuse()) return Task.FromException<CloudStorageMetadata>(new CloudStorageException("refused for the test", 503));
            return target.PutStreamAsync(stream, metadata, progress, cancellationToken);
        }

        private bool Refuse()
        {
            lock (owner._gate)
            {
                owner._puts.Add(Path);
                // Remove is true only if the path was listed, and it unlists it: with "a" listed,
                // the first upload to "a" is refused and the second goes through. Both appear in
                // Puts.
                return owner.FailNextPut.Remove(Path);
            }
        }
    }
}
