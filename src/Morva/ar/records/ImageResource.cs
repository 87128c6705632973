using System.Collections;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Newtonsoft.Json;

namespace Morva.Ar.Records;

/// <summary>A picture object; uploaded and stored locally as PNG.</summary>
public class ImageResource : FileResource
{
    public const string ResourceType = "image";
    public const string LocalCopyPrefix = "morva_image";
    /// <summary>Pictures taller than this are fitted to the video size limits.</summary>
    public const int SizeLimit = 720;

    [JsonIgnore]
    public Texture2D? image;

    /// <summary>Rotation of the picture in degrees as it was taken or cropped.</summary>
    [JsonProperty("original_orientation")]
    public int original_orientation;

    public ImageResource()
    {
    }

    /// <summary>A captured or cropped picture: named in the cloud store and written locally at once.</summary>
    public ImageResource(Texture2D texture, int original_orientation)
    {
        image = texture ?? throw new ArgumentNullException(nameof(texture));
        this.original_orientation = original_orientation;
        resource_type = ResourceType;
        fileName = MediaFilePaths.CloudPath(MediaFilePaths.ImagePrefix, MediaFilePaths.NowText() + ObjectId.NewId());
        downloadUrl = fileName;
        setStaticFile();
        isInitialized = true;
    }

    /// <summary>A picture file on the device, imported by a routine on the calling screen.</summary>
    public ImageResource(string localPath, SceneComponent canvas)
    {
        ArgumentNullException.ThrowIfNull(localPath);
        ArgumentNullException.ThrowIfNull(canvas);
        localUrl = localPath.Replace(" ", "%20");
        resource_type = ResourceType;
        // a fresh id, not the device's file path: the object path is shown to everyone who sees the scene
        fileName = MediaFilePaths.CloudPath(MediaFilePaths.ImagePrefix, MediaFilePaths.NowText() + ObjectId.NewId());
        downloadUrl = fileName;
        canvas.StartRoutine(ImportFromFile());
    }

    public override ARResource clone()
    {
        var copy = (ImageResource)base.clone();
        copy.image = image;
        return copy;
    }

    public override void assignFile(byte[] buffer)
    {
        try
        {
            image = Texture2D.Decode(buffer);
            isInitialized = true;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            Debug.LogError("downloaded picture of '" + identifier + "' is not an image: " + e.Message);
        }
    }

    public override Stream? getUploadStream()
    {
        if (image == null)
        {
            Debug.LogError("image record '" + identifier + "' has no picture to upload");
            return null;
        }
        return new MemoryStream(image.EncodeToPNG(), writable: false);
    }

    public override void setStaticFile()
    {
        if (image == null) return;
        string path = MediaFilePaths.NewLocalCopyPath(LocalCopyPrefix);
        File.WriteAllBytes(path, image.EncodeToPNG());
        localUrl = path;
    }

    /// <summary>Decodes the local copy when it is a file of this device's data folder; keeps the picture otherwise.</summary>
    public override void loadFromStaticFile()
    {
        if (!HasTrustedLocalFile()) return;
        var loaded = Texture2D.LoadFromFile("file://" + localUrl);
        if (loaded != null) image = loaded;
    }

    private IEnumerator ImportFromFile()
    {
        var loading = Texture2D.LoadFromFileAsync("file://" + localUrl);
        while (!loading.IsCompleted) yield return null;
        var picture = loading.IsCompletedSuccessfully ? loading.Result : null;
        if (picture == null)
        {
            Debug.LogError("could not import the picture '" + localUrl + "'");
        }
        else
        {
            image = FitToLimit(picture);
        }
        isInitialized = true;
    }

    /// <summary>
    /// A picture taller than the limit, scaled (point filtering) to fit the video size limits with its
    /// proportions kept: an upright one into (video width x 720), any other into (720 x video width).
    /// </summary>
    public static Texture2D FitToLimit(Texture2D picture)
    {
        if (picture.Height <= SizeLimit) return picture;
        Debug.Log("picture height " + picture.Height + " width " + picture.Width);
        int videoWidth = (int)(Screen.Width / (float)Screen.Height * SizeLimit);
        bool upright = picture.Height > picture.Width;
        int boxWidth = upright ? videoWidth : SizeLimit;
        int boxHeight = upright ? SizeLimit : videoWidth;
        float scale = MathF.Min(boxWidth / (float)picture.Width, boxHeight / (float)picture.Height);
        int width = Math.Max(1, (int)MathF.Round(picture.Width * scale));
        int height = Math.Max(1, (int)MathF.Round(picture.Height * scale));
        return picture.Scaled(width, height, FilterMode.Point);
    }
}
