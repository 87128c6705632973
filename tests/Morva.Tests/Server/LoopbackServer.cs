/*
 * Gives the HTTP tests a real server to talk to, with replies chosen by the test. The constructor
 * binds a free port and starts AcceptLoop in the background, which hands each incoming context to
 * its own Answer task. Answer copies the request into a SeenRequest, queues it for Seen, asks
 * Handler for a CannedReply and writes that out. Handler therefore runs on pool threads, possibly
 * several at once, and must guard state it shares with the test. Dispose stops the listener, which
 * also ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Morva.Tests.Server;

/// <summary>A request as the loopback server saw it.</summary>
public sealed record SeenRequest(string Method, string RawUrl, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>
    /// Answer stores header names in lower case, so lowering the requested name makes the lookup
    /// ignore case: "Content-Type" finds "content-type". A header that wasn't sent gives null.
    /// </summary>
    public string? Header(string name) => Headers.TryGetValue(name.ToLowerInvariant(), out var v) ? v : null;
}

/// <summary>What the loopback server answers; <paramref name="Chunked"/> sends the body without a declared length, <paramref name="Gzip"/> compressed.</summary>
public sealed record CannedReply(int Status, string Body, string ContentType = "application/json; charset=utf-8", int DelayMs = 0, bool Chunked = false, bool Gzip = false);

/// <summary>
/// A minimal HTTP server on a free loopback port: records every request and answers with what the handler
/// returns (200 "OK" by default).
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Answer tasks add to this from pool threads while the test thread reads it.
    /// </summary>
    private readonly ConcurrentQueue<SeenRequest> _seen = new();

    public LoopbackServer(Func<SeenRequest, CannedReply>? handler = null)
    {
        Handler = handler ?? (_ => new CannedReply(200, "OK", "text/plain"));
        // Another process can take the port between the probe in FreePort and Start, so a failed
        // start is tried again with a new port. Attempts 0 to 4 swallow the error; a failure of
        // the sixth try, attempt 5, reaches the caller.
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try { _listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";
    public Func<SeenRequest, CannedReply> Handler { get; set; }
    public IReadOnlyList<SeenRequest> Seen => _seen.ToArray();

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port, which can be read only once the probe has
        // started.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Stopping the listener makes the pending wait throw, and that is how the loop
            // normally ends.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Not awaited, so a reply with a delay doesn't hold up the requests behind it.
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        try
        {
            var request = context.Request;
            using var body = new MemoryStream();
            await request.InputStream.CopyToAsync(body);
            var headers = new Dictionary<string, string>();
            foreach (string? name in request.Headers.AllKeys)
                if (name is not null) headers[name.ToLowerInvariant()] = request.Headers[name] ?? "";
            var seen = new SeenRequest(request.HttpMethod, request.RawUrl ?? "", headers, body.ToArray());
            // Recorded before the reply is made, so a test that has its answer will also find the
            // request in Seen.
            _seen.Enqueue(seen);
            var reply = Handler(seen);
            if (reply.DelayMs > 0) await Task.Delay(reply.DelayMs);
            var bytes = Encoding.UTF8.GetBytes(reply.Body);
            if (reply.Gzip)
            {
                using var packed = new MemoryStream();
                // The gzip stream must be closed before the bytes are taken, because closing
                // writes the end of the compressed data; leaveOpen keeps the memory stream
                // readable.
                using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
                    gzip.Write(bytes);
                bytes = packed.ToArray();
                context.Response.AddHeader("Content-Encoding", "gzip");
            }
            context.Response.StatusCode = reply.Status;
            context.Response.ContentType = reply.ContentType;
            if (reply.Chunked)
            {
                context.Response.SendChunked = true;
                // several writes, so the body arrives in pieces
                for (int at = 0; at < bytes.Length; at += 7000)
                {
                    await context.Response.OutputStream.WriteAsync(bytes.AsMemory(at, Math.Min(7000, bytes.Length - at)));
                    await context.Response.OutputStream.FlushAsync();
                }
            }
            else
            {
                context.Response.ContentLength64 = bytes.Length;
                await context.Response.OutputStream.WriteAsync(bytes);
            }
            context.Response.Close();
        }
        catch (Exception)
        {
            // When the handler throws or the client has gone, the connection is dropped so that
            // the client sees a failure and doesn't wait for a reply.
            try { context.Response.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); } catch (ObjectDisposedException) { }
        _listener.Close();
    }
}
