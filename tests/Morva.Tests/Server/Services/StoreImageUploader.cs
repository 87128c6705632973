using Morva.Platforms;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Server;

namespace Morva.Tests.Server.Services;

/// <summary>
/// Puts a picture into the local backend's file store as the signed-in cloud user, as the storage manager does
/// once it is signed in; <see cref="Refuse"/> makes every upload fail.
/// </summary>
internal sealed class StoreImageUploader : IImageUploader
{
    private readonly string _baseUrl;

    public StoreImageUploader(string baseUrl) => _baseUrl = baseUrl;

    public bool Refuse { get; set; }
    public List<string> Uploaded { get; } = new();

    public void uploadImage(string fileName, Texture2D image, Action<bool> callback)
    {
        var credential = AppSession.auth?.CurrentIdToken;
        if (Refuse || credential is null)
        {
            EngineContext.Current!.MainThread.Post(() => callback(false));
            return;
        }
        var headers = new[]
        {
            new KeyValuePair<string, string>("Content-Type", "image/png"),
            new KeyValuePair<string, string>("Authorization", "Bearer " + credential),
        };
        var call = new HttpCall(_baseUrl + "storage/o/" + Uri.EscapeDataString(fileName), HttpMethod.Put, headers, image.EncodeToPNG());
        _ = AppHttpClient.Send(call, (_, reply) =>
        {
            bool stored = reply is { IsSuccess: true };
            if (stored) Uploaded.Add(fileName);
            callback(stored);
        }, EngineContext.Current!.MainThread);
    }
}
