using System.Net;
using Morva.Engine;
using Morva.Engine.Hosting;

namespace Morva.Platforms;

/// <summary>
/// The app's HTTP client: accepts a request from any thread, sends it in the background and calls back on
/// the engine's main thread with the reply, or with none when the transport failed. It is the app's one HTTP
/// stack: the cloud store and the content bundles stream through it too (<see cref="SendStreamingAsync"/>), so
/// connections are shared by every request. A call read whole has one time-out, 100 s; streamed transfers set
/// their own.
/// </summary>
public static class AppHttpClient
{
    /// <summary>The body type of every JSON call the app makes.</summary>
    public const string ContentTypeHeader = "Content-Type";
    public const string ContentTypeValue = "application/json; charset=UTF-8";

    /// <summary>How long a call read whole may take, reply included.</summary>
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(100);

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        UseCookies = false,
    })
    {
        DefaultRequestVersion = HttpVersion.Version11,
        // transfers of up to 100 MiB on a slow line: each kind of request keeps its own time-out
        Timeout = Timeout.InfiniteTimeSpan,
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
            using var limit = new CancellationTokenSource(CallTimeout);
            using var message = ToMessage(call);
            // Headers first, then the body straight into the reply's own array: the client's buffered read would
            // copy every byte once more.
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            var data = await ReadBody(response.Content, limit.Token).ConfigureAwait(false);
            return new HttpReply((int)response.StatusCode, response.Content.Headers.ContentType?.ToString(), data);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException or UriFormatException)
        {
            Debug.Log("http transport failure: " + call + ": " + LogRedaction.RedactText(e.Message));
            return null;
        }
    }

    // Largest body read into one array on the word of its declared length; a larger one is read as of unknown length.
    private const long MaxPresizedBody = 256L * 1024 * 1024;
    private const int ChunkSize = 64 * 1024;

    /// <summary>
    /// The body as one array. With a declared length the socket reads land in it directly; otherwise the body is
    /// read into pooled chunks and copied once into an array of its exact size.
    /// </summary>
    internal static async Task<byte[]> ReadBody(HttpContent content, CancellationToken cancel)
    {
        using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        if (content.Headers.ContentLength is long declared and >= 0 and <= MaxPresizedBody)
        {
            if (declared == 0) return [];
            var data = new byte[declared];
            await stream.ReadExactlyAsync(data, cancel).ConfigureAwait(false);
            return data;
        }
        var chunks = new List<byte[]>();
        int lastFill = 0;
        long total = 0;
        try
        {
            while (true)
            {
                if (chunks.Count == 0 || lastFill == ChunkSize)
                {
                    chunks.Add(System.Buffers.ArrayPool<byte>.Shared.Rent(ChunkSize));
                    lastFill = 0;
                }
                int read = await stream.ReadAsync(chunks[^1].AsMemory(lastFill, ChunkSize - lastFill), cancel).ConfigureAwait(false);
                if (read == 0) break;
                lastFill += read;
                total += read;
                if (total > Array.MaxLength) throw new IOException("reply body too large");
            }
            var whole = total == 0 ? [] : new byte[total];
            int at = 0;
            for (int i = 0; i < chunks.Count; i++)
            {
                int n = i == chunks.Count - 1 ? lastFill : ChunkSize;
                chunks[i].AsSpan(0, n).CopyTo(whole.AsSpan(at));
                at += n;
            }
            return whole;
        }
        finally
        {
            foreach (var chunk in chunks) System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    /// <summary>
    /// Sends the request and answers once the reply's headers are in; the caller reads the body as a stream and
    /// disposes the reply. Only <paramref name="cancel"/> limits the time. Transport failures throw.
    /// </summary>
    public static Task<HttpResponseMessage> SendStreamingAsync(HttpRequestMessage message, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(message);
        return Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel);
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
