using Morva.Ar.Records;
using Morva.Ar;
using Morva.Engine;
using Morva.Engine.Media;
using Newtonsoft.Json;

namespace Morva.Ui.Social.Models;

/// <summary>A downloaded profile picture, kept by its download URL.</summary>
public class MugshotModel : FileResource
{
    public const string ResourceType = "mugshot";

    /// <summary>The decoded picture; base64 PNG in JSON.</summary>
    [JsonProperty("data")]
    public Texture2D? data { get; set; }

    public MugshotModel()
    {
        resource_type = ResourceType;
    }

    public MugshotModel(string? downloadURL, Texture2D? data)
        : this()
    {
        downloadUrl = downloadURL;
        this.data = data;
    }

    /// <summary>Decodes the downloaded picture; bytes that are not a picture leave the one held.</summary>
    public override void assignFile(byte[] buffer)
    {
        var picture = new Texture2D(1, 1);
        if (!picture.LoadImage(buffer))
        {
            Debug.LogError("downloaded mugshot '" + downloadUrl + "' is not an image");
            return;
        }
        data = picture;
        isInitialized = true;
    }

    public override Stream? getUploadStream() => throw new NotImplementedException("a mugshot is uploaded as a picture");

    public override void setStaticFile() => throw new NotImplementedException("a mugshot keeps no local file");

    public override void loadFromStaticFile() => throw new NotImplementedException("a mugshot keeps no local file");
}
