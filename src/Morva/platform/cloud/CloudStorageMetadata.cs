namespace Morva.Platforms;

/// <summary>What the store keeps beside an object's bytes.</summary>
public sealed class CloudStorageMetadata
{
    /// <summary>The object's MIME type; null leaves the store's default.</summary>
    public string? ContentType { get; set; }

    /// <summary>The object's path (filled in results).</summary>
    public string? Path { get; set; }

    /// <summary>The object's size in bytes (filled in results).</summary>
    public long SizeBytes { get; set; }
}
