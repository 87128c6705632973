using Morva.Data;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Foundation;
using Morva.Server;
using Newtonsoft.Json;

namespace Morva.Ar.Records;

/// <summary>A video object; its media is a file in the data folder.</summary>
public class VideoResource : FileResource
{
    public const string ResourceType = "video";

    [ResolveStatic]
    [JsonIgnore]
    private IUserPresence? _userPresence = null;

    [JsonProperty("original_orientation")]
    public int original_orientation;

    /// <summary>The file's stored width; 0 until known (the video panel reads it before converting).</summary>
    [JsonIgnore]
    public int videoWidth;

    /// <summary>The file's stored height; 0 until known.</summary>
    [JsonIgnore]
    public int videoHeight;

    public VideoResource()
    {
        // records are also read where no resolver runs (tools, the backend's tests): nothing to fill there
        if (Resolve.IsInitialized) Resolve.Auto(this);
    }

    public VideoResource(string localPath, int origonalOrientation, bool takenFromGallery)
        : this()
    {
        original_orientation = origonalOrientation;
        localUrl = localPath;
        resource_type = ResourceType;
        string profileId = _userPresence?.CurrentLocalProfile?.Id ?? "";
        // a fresh id instead of the device's file path, which would tell everyone how the phone is organised
        string extension = MediaFilePaths.SafeExtension(localPath, MediaFilePaths.VideoExtensions) ?? "";
        fileName = MediaFilePaths.CloudPath(MediaFilePaths.VideoPrefix, profileId + MediaFilePaths.NowText() + ObjectId.NewId()) + extension;
        downloadUrl = fileName;
        requiresTranscoding = takenFromGallery;
        isInitialized = true;
    }

    public override Stream? getUploadStream()
    {
        Debug.Log("READING FILE STREAM!!!");
        var bytes = File.ReadAllBytes(localUrl ?? throw new InvalidOperationException("video record without a local file"));
        Debug.Log("FILE SIZE: " + bytes.Length);
        return new MemoryStream(bytes, writable: false);
    }

    /// <summary>Writes the downloaded file into the data folder, named by a hash of its download path.</summary>
    public override void assignFile(byte[] buffer)
    {
        string? path = MediaFilePaths.DownloadedFilePath(downloadUrl, downloadUrl, MediaFilePaths.VideoExtensions, ".mp4");
        if (path == null)
        {
            Debug.LogError("refusing video file name from download url '" + downloadUrl + "'");
            return;
        }
        File.WriteAllBytes(path, buffer);
        localUrl = path;
        isInitialized = true;
    }
}
