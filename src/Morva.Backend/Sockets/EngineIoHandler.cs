/*
 * Serves one WebSocket client from handshake to teardown. HandleAsync checks the request,
 * registers the connection with the hub and starts two background tasks, a sender and a pinger,
 * while it runs the receive loop itself. Incoming text passes from ReceiveAsync through
 * HandleSocketIoAsync to DispatchEventAsync, which calls the socket event handler. Replies go
 * through the connection's queue. The connection's Closed token ties the parts together: closing
 * it from any side ends the loops, after which HandleAsync cleans up.
 */
using System.Buffers;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Morva.Backend.Domain;

namespace Morva.Backend.Sockets;

/// <summary>
/// The socket.io channel: Engine.IO protocol 4 over WebSocket (open "0{...}", server ping "2" / client pong "3",
/// messages "4...") carrying socket.io packets on the main namespace (connect "40" with auth data, events "42[...]",
/// acknowledgements "43"). Long polling is not offered: clients must use the WebSocket transport.
/// </summary>
internal sealed class EngineIoHandler
{
    /// <summary>
    /// Announced to the client in the open packet and enforced by ReceiveAsync on the whole
    /// message, not on each fragment.
    /// </summary>
    public const int MaxPayloadBytes = 1_000_000;
    private readonly BackendCore _core;

    public EngineIoHandler(BackendCore core) => _core = core;

    /// <summary>
    /// The request lasts as long as the socket, so this returns only after both background tasks
    /// have ended and the hub has let go of the connection.
    /// </summary>
    public async Task HandleAsync(HttpContext context)
    {
        var query = context.Request.Query;
        var eio = query["EIO"].ToString();
        // A missing version is accepted; only a different one is refused.
        if (eio.Length > 0 && eio != "4")
        {
            await RefuseAsync(context, 5, "Unsupported protocol version");
            return;
        }
        var transport = query["transport"].ToString();
        // A "sid" would mean moving an existing polling session to WebSocket, and there are no
        // such sessions here.
        if ((transport.Length > 0 && transport != "websocket") || query.ContainsKey("sid") || !context.WebSockets.IsWebSocketRequest)
        {
            await RefuseAsync(context, 0, "Transport unknown");
            return;
        }

        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var connection = new SocketConnection(socket, NewSid(), _core.Hub.MaxQueuedBytesPerSocket, _core.Logger, context.Abort);
        _core.Hub.Add(connection);
        var sender = connection.RunSenderAsync();
        var pinger = PingAsync(connection);
        // Queued before the receive loop starts, so the client gets its session id and ping
        // timings ahead of any reply to its own packets.
        connection.Send("0" + JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["sid"] = connection.Sid,
            ["upgrades"] = Array.Empty<string>(),
            ["pingInterval"] = _core.Options.PingIntervalMilliseconds,
            ["pingTimeout"] = _core.Options.PingTimeoutMilliseconds,
            ["maxPayload"] = MaxPayloadBytes,
        }));
        try
        {
            await ReceiveAsync(socket, connection);
        }
        catch (Exception error) when (error is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        catch (Exception error)
        {
            _core.Logger.LogError(error, "socket {Sid} failed", connection.Sid);
        }
        finally
        {
            // Closing comes first because it cancels the token that the sender and pinger wait on;
            // awaiting them before it could hang.
            connection.Close();
            // A send blocked on a client that takes nothing does not end by itself: the connection is dropped.
            if (await Task.WhenAny(sender, Task.Delay(2000)) != sender)
                context.Abort();
            await sender;
            await pinger;
            // A non-null result is the id of a profile that is now offline, and its friends are
            // told.
            var offline = _core.Hub.Remove(connection);
            if (offline is not null)
                await _core.Sockets.OnOfflineAsync(offline);
            // The close frame is sent only after the sender has ended, since a WebSocket allows
            // one send at a time. A socket that is already aborted or closed is skipped.
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                try
                {
                    // A client that no longer reads could block the close frame, so the wait ends
                    // after two seconds.
                    using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
                }
                catch (Exception error) when (error is WebSocketException or OperationCanceledException or ObjectDisposedException)
                {
                }
            }
        }
    }

    /// <summary>
    /// Collects fragments until a message is complete, then acts on its first character, the
    /// Engine.IO packet type. Returning, for whatever reason, makes HandleAsync tear the connection
    /// down.
    /// </summary>
    private async Task ReceiveAsync(WebSocket socket, SocketConnection connection)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        var message = new MemoryStream();
        try
        {
            while (!connection.Closed.IsCancellationRequested)
            {
                var result = await socket.ReceiveAsync(buffer.AsMemory(), connection.Closed);
                if (result.MessageType == WebSocketMessageType.Close)
                    return;
                // Checked before the bytes are stored, so memory stays bounded: 1,000,000 bytes in
                // total pass, one more ends the connection.
                if (message.Length + result.Count > MaxPayloadBytes)
                    return; // over the announced payload limit: drop the client
                message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage)
                    continue;
                var isText = result.MessageType == WebSocketMessageType.Text;
                var text = isText ? Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length) : null;
                // Resets the length but keeps the memory for the next message, so the text must be
                // decoded before this.
                message.SetLength(0);
                if (text is null || text.Length == 0)
                    continue; // binary attachments are not used by this channel
                switch (text[0])
                {
                    case '1':
                        return;
                    case '2':
                        // The answer echoes what followed the type: "2probe" gets "3probe".
                        connection.Send("3" + text[1..]);
                        break;
                    case '3':
                        connection.LastPongTicks = DateTime.UtcNow.Ticks;
                        break;
                    case '4':
                        // Awaited, so one packet is finished before the next is read and a
                        // client's events run in the order sent.
                        await HandleSocketIoAsync(connection, text[1..]);
                        break;
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Splits a packet into type, optional namespace, optional acknowledgement id and JSON. For
    /// 2/chat,7["x"] that gives type '2', namespace "/chat", id 7 and ["x"]; without a leading
    /// slash the namespace is "/".
    /// </summary>
    private async Task HandleSocketIoAsync(SocketConnection connection, string packet)
    {
        if (packet.Length == 0)
            return;
        var type = packet[0];
        var i = 1;
        var nsp = "/";
        if (i < packet.Length && packet[i] == '/')
        {
            var comma = packet.IndexOf(',', i);
            nsp = comma < 0 ? packet[i..] : packet[i..comma];
            i = comma < 0 ? packet.Length : comma + 1;
        }
        var ackStart = i;
        // At most nine digits are taken, so the largest id, 999,999,999, still fits an int.
        while (i < packet.Length && char.IsAsciiDigit(packet[i]) && i - ackStart < 9)
            i++;
        int? ackId = i > ackStart ? int.Parse(packet.AsSpan(ackStart, i - ackStart), CultureInfo.InvariantCulture) : null;
        var json = packet[i..];

        // Only a connect attempt to another namespace gets an error; its other packets are
        // ignored.
        if (nsp != "/")
        {
            if (type == '0')
                connection.Send("44" + nsp + ",{\"message\":\"Invalid namespace\"}");
            return;
        }
        switch (type)
        {
            case '0':
                if (connection.Connected)
                {
                    // One connect per connection: a second one must not swap the session under a bound profile.
                    connection.Send("44{\"message\":\"Already connected.\"}");
                    return;
                }
                // A missing or unknown token still connects, with a null session; "login" then
                // refuses that socket.
                connection.Session = _core.Accounts.Authenticate(ReadAuthToken(json));
                connection.Connected = true;
                connection.Send("40{\"sid\":\"" + connection.Sid + "\"}");
                break;
            case '1':
                connection.Close();
                break;
            case '2':
                if (!connection.Connected)
                    return;
                await DispatchEventAsync(connection, json);
                // Sent after the event has been handled, even if it failed, because
                // DispatchEventAsync logs errors instead of throwing. Id 7 gives "437[]".
                if (ackId is not null)
                    connection.Send("43" + ackId.Value.ToString(CultureInfo.InvariantCulture) + "[]");
                break;
        }
    }

    /// <summary>
    /// Expects an array whose first element is the event name and whose rest are its arguments;
    /// anything else is dropped silently.
    /// </summary>
    private async Task DispatchEventAsync(SocketConnection connection, string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException)
        {
            return;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Array || root.GetArrayLength() == 0 || root[0].ValueKind != JsonValueKind.String)
                return;
            var args = root.EnumerateArray().Skip(1).ToList();
            try
            {
                // Must be awaited inside the using block: the arguments point into the document
                // and become invalid once it is disposed.
                await _core.Sockets.HandleAsync(connection, root[0].GetString()!, args);
            }
            catch (Exception error)
            {
                // Caught here so that one failing event does not end the connection.
                _core.Logger.LogError(error, "socket event {Event} failed", root[0].GetString());
            }
        }
    }

    /// <summary>The session token from the connect packet's auth object: {"token": "..."} (or "Authorization": "Token ...").</summary>
    private static string? ReadAuthToken(string json)
    {
        if (string.IsNullOrWhiteSpace(json))
            return null;
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return null;
            // "token" wins when both properties are present.
            if (root.TryGetProperty("token", out var token) && token.ValueKind == JsonValueKind.String)
                return token.GetString();
            if (root.TryGetProperty("Authorization", out var header) && header.ValueKind == JsonValueKind.String
                && header.GetString() is { } text && text.StartsWith("Token ", StringComparison.Ordinal))
                return text[6..].Trim();
            return null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// One round lasts interval plus timeout: with 25 s and 20 s, pings go out 45 s apart and a
    /// silent client is closed 20 s after its ping.
    /// </summary>
    private async Task PingAsync(SocketConnection connection)
    {
        try
        {
            while (!connection.Closed.IsCancellationRequested)
            {
                await Task.Delay(_core.Options.PingIntervalMilliseconds, connection.Closed);
                // Taken before the ping is queued, so a prompt pong cannot appear older than its
                // ping.
                var sent = DateTime.UtcNow.Ticks;
                connection.Send("2");
                await Task.Delay(_core.Options.PingTimeoutMilliseconds, connection.Closed);
                if (connection.LastPongTicks < sent)
                {
                    // Cancels the pending receive, which brings HandleAsync to its cleanup.
                    connection.Close();
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// 15 bytes make exactly 20 base64 characters without '=' padding; the replacements make the id
    /// usable in a URL.
    /// </summary>
    private static string NewSid() => Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(15))
        .Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Works only before the WebSocket is accepted, while a normal HTTP response can still be
    /// written.
    /// </summary>
    private static async Task RefuseAsync(HttpContext context, int code, string message)
    {
        context.Response.StatusCode = 400;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(JsonSerializer.Serialize(new Dictionary<string, object> { ["code"] = code, ["message"] = message }));
    }
}
