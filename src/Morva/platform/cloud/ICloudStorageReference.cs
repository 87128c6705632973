namespace Morva.Platforms;

/// <summary>One object path in the cloud file store.</summary>
public interface ICloudStorageReference
{
    string Path { get; }

    /// <summary>The object at <paramref name="path"/> below this one (the whole text is the path).</summary>
    ICloudStorageReference Child(string path);

    /// <summary>The object's bytes; fails when it is missing, larger than <paramref name="maxDownloadSizeBytes"/> or unreadable.</summary>
    Task<byte[]> GetBytesAsync(long maxDownloadSizeBytes, CancellationToken cancellationToken = default);

    /// <summary>
    /// Like <see cref="GetBytesAsync(long, CancellationToken)"/>, reporting the transfer through one state object
    /// that is updated as bytes arrive.
    /// </summary>
    Task<byte[]> GetBytesAsync(long maxDownloadSizeBytes, IProgress<CloudTransferState>? progress, CancellationToken cancellationToken = default);

    /// <summary>Stores the bytes at this path (replacing what was there); the result describes the stored object.</summary>
    Task<CloudStorageMetadata> PutBytesAsync(byte[] bytes, CloudStorageMetadata? metadata = null, CancellationToken cancellationToken = default);

    /// <summary>Stores the stream's remaining bytes at this path, reporting the transfer through one updated state object.</summary>
    Task<CloudStorageMetadata> PutStreamAsync(Stream stream, CloudStorageMetadata? metadata = null,
        IProgress<CloudTransferState>? progress = null, CancellationToken cancellationToken = default);
}
