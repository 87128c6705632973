using System.Net;
using Morva.Engine;
using Morva.Engine.Hosting;

namespace Morva.Platforms;

/// <summary>
/// The app's HTTP client: accepts a request from any thread, sends it in the background and calls back on
/// the engine's main thread with the reply, or with none when the transport failed. Connections are
/// shared by every request; the client's own time-out (100 s) is the only one.
/// </summary>
public static class AppHttpClient
{
    /// <summary>The body type of every JSON call the app makes.</summary>
    public const string ContentTypeHeader = "Content-Type";
    public const string ContentTypeValue = "application/json; charset=UTF-8";

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        UseCookies = false,
    })
    {
        DefaultRequestVersion = HttpVersion.Version11,
    };

    /// <summary>
    /// Starts the request and returns once it is handed over. The callback runs through <paramref name="deliverTo"/>
    /// (the main-thread queue), or on the completing thread when there is none.
    /// </summary>
    public static Task Send(HttpCall call, OnHttpRequestFinished callback, MainThreadQueue? deliverTo)
    {
        ArgumentNullException.ThrowIfNull(call);
        ArgumentNullException.ThrowIfNull(callback);
        return SendAndDeliver(call, callback, deliverTo);
    }

    /// <summary>Sends on the calling thread and waits for the reply (null on a transport failure).</summary>
    public static HttpReply? SendBlocking(HttpCall call) => SendAsync(call).GetAwaiter().GetResult();

    private static async Task SendAndDeliver(HttpCall call, OnHttpRequestFinished callback, MainThreadQueue? deliverTo)
    {
        var reply = await SendAsync(call).ConfigureAwait(false);
        if (deliverTo is not null) deliverTo.Post(() => callback(call, reply));
        else callback(call, reply);
    }

    /// <summary>The reply, read whole; null when the request could not be sent or its reply not read.</summary>
    public static async Task<HttpReply?> SendAsync(HttpCall call)
    {
        try
        {
            using var message = ToMessage(call);
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            var data = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            return new HttpReply((int)response.StatusCode, response.Content.Headers.ContentType?.ToString(), data);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException or UriFormatException)
        {
            Debug.Log("http transport failure: " + call + ": " + LogRedaction.RedactText(e.Message));
            return null;
        }
    }

    private static HttpRequestMessage ToMessage(HttpCall call)
    {
        var message = new HttpRequestMessage(call.Method, call.Uri);
        // Every request carries a content part, empty when there is no body, so that its content type goes out too.
        var content = new ByteArrayContent(call.Body ?? []);
        foreach (var (name, value) in call.Headers)
        {
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
                content.Headers.TryAddWithoutValidation(name, value);
            else
                message.Headers.TryAddWithoutValidation(name, value);
        }
        message.Content = content;
        return message;
    }
}
