using Morva.Engine.Media;

namespace Morva.Server;

/// <summary>Stores a picture in the cloud file store (the storage manager, registered as "aws_loader").</summary>
public interface IImageUploader
{
    /// <summary>Uploads the picture as PNG to the object path; the callback says whether it is stored.</summary>
    void uploadImage(string fileName, Texture2D image, Action<bool> callback);
}
