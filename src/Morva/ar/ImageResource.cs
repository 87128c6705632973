using Morva.Engine.Media;
using Newtonsoft.Json;

namespace Morva.Ar;

/// <summary>A picture object.</summary>
public class ImageResource : FileResource
{
    public const string ResourceType = "image";

    [JsonIgnore]
    public Texture2D? image;

    /// <summary>Rotation of the picture in degrees as it was taken or cropped.</summary>
    [JsonProperty("original_orientation")]
    public int original_orientation;
}
