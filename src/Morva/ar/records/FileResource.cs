using Newtonsoft.Json;

namespace Morva.Ar.Records;

/// <summary>A record whose media is a file in the cloud store, with an optional local copy.</summary>
public class FileResource : ARResource
{
    /// <summary>Set once the file has been queued for upload.</summary>
    [JsonProperty("is_uploaded")]
    public bool isUploaded;

    /// <summary>Cloud object path still to upload; "" once queued.</summary>
    [JsonProperty("fileName")]
    public string? fileName;

    [JsonIgnore]
    public bool isInitialized;

    /// <summary>Cloud object path to download the media from; always written, as null when empty.</summary>
    [JsonProperty("download_url")]
    public string? downloadUrl;

    /// <summary>Path of the local copy; written as it is, so a record from elsewhere carries a foreign path.</summary>
    [JsonProperty("local_url")]
    public string? localUrl;

    /// <summary>Takes the downloaded media bytes.</summary>
    public virtual void assignFile(byte[] buffer)
    {
    }

    /// <summary>The bytes to upload; none for the base kind.</summary>
    public virtual Stream? getUploadStream() => null;

    /// <summary>Writes the local copy.</summary>
    public virtual void setStaticFile()
    {
    }

    /// <summary>Rebuilds the media from the local copy.</summary>
    public virtual void loadFromStaticFile()
    {
    }

    public void setDownloadUrl(string? fileName)
    {
        downloadUrl = fileName;
    }

    /// <summary>
    /// True when <see cref="localUrl"/> may be used instead of downloading: it lies inside this device's
    /// data folder and the file exists.
    /// </summary>
    public bool HasTrustedLocalFile() => MediaFilePaths.IsTrustedLocalFile(localUrl);
}
