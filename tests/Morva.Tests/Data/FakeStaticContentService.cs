/*
 * Answers picture downloads at once from the bytes a test puts in Files, and lists the requested
 * URLs in Downloads.
 */
using Morva.Foundation;
using Morva.Server;

namespace Morva.Tests.Data;

/// <summary>Pictures by download URL; every URL it does not hold fails with "Item failed to download".</summary>
internal sealed class FakeStaticContentService : IStaticContentService
{
    public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);
    public List<string> Downloads { get; } = new();

    public void DownloadStaticContent(string downloadUrl, FailableRequest<byte[]> request) => throw new NotImplementedException();

    public void DownloadStaticContentMugshot(string downloadUrl, FailableRequest<byte[]> request)
    {
        // Noted before the lookup, so failed requests are listed too, and a repeated URL appears
        // once per request, which lets a test count the downloads.
        Downloads.Add(downloadUrl);
        if (Files.TryGetValue(downloadUrl, out var bytes)) request.Respond(bytes);
        else request.Respond(new RequestFailure("Item failed to download"));
    }

    public void UploadStaticContent(string uploadURL, byte[] content) => throw new NotImplementedException();
}
