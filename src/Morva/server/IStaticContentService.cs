using Morva.Foundation;

namespace Morva.Server;

/// <summary>Downloads of stored files (profile pictures) as bytes.</summary>
public interface IStaticContentService
{
    void DownloadStaticContent(string downloadUrl, FailableRequest<byte[]> request);

    void DownloadStaticContentMugshot(string downloadUrl, FailableRequest<byte[]> request);

    void UploadStaticContent(string uploadURL, byte[] content);
}
