using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Foundation;
using Morva.Server;
using Newtonsoft.Json;

namespace Morva.Ar;

/// <summary>A video object; its media is a file in the data folder.</summary>
public class VideoResource : FileResource
{
    public const string ResourceType = "video";
    private const int VideoHeightLimit = 720;

    [ResolveStatic]
    [JsonIgnore]
    private IUserPresence? _userPresence = null;

    [JsonProperty("original_orientation")]
    public int original_orientation;

    [JsonIgnore]
    public int videoWidth;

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
        videoWidth = (int)(Screen.Width / (float)Screen.Height * VideoHeightLimit);
        videoHeight = VideoHeightLimit;
        localUrl = localPath;
        resource_type = ResourceType;
        string profileId = _userPresence?.CurrentLocalProfile?.Id ?? "";
        fileName = MediaFilePaths.CloudPath(MediaFilePaths.VideoPrefix, profileId + MediaFilePaths.NowText() + localPath);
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

    /// <summary>Writes the downloaded file into the data folder under the last segment of its download path.</summary>
    public override void assignFile(byte[] buffer)
    {
        string? path = MediaFilePaths.DataFolderFile(MediaFilePaths.LastSegment(downloadUrl));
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
