namespace Morva.Platforms;

/// <summary>One object path in the cloud file store.</summary>
public interface ICloudStorageReference
{
    string Path { get; }

    /// <summary>The object at <paramref name="path"/> below this one (the whole text is the path).</summary>
    ICloudStorageReference Child(string path);

    /// <summary>The object's bytes; fails when it is missing, larger than <paramref name="maxDownloadSizeBytes"/> or unreadable.</summary>
    Task<byte[]> GetBytesAsync(long maxDownloadSizeBytes, CancellationToken cancellationToken = default);
}
