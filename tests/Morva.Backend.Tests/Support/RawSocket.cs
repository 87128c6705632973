/*
 * Speaks Engine.IO packets over a bare WebSocket, so a test decides exactly which text goes out
 * and when. ConnectAsync opens the socket and, if asked, starts ReadAsync in the background; that
 * loop fills the received list, which WaitForAsync polls. The list is shared between the reader
 * and the test and is touched under its lock.
 */
using System.Net.WebSockets;
using System.Text;

namespace Morva.Backend.Tests.Support;

/// <summary>An Engine.IO client written by hand, for clients that do what a socket.io library never would.</summary>
public sealed class RawSocket : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();
    private readonly List<string> _received = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Starts as a finished task, so DisposeAsync can await it even when no reader was started.
    /// </summary>
    private Task _reader = Task.CompletedTask;

    /// <summary>
    /// Set by the reading loop alone, so it stays false on a non-reading socket.
    /// </summary>
    public bool Closed { get; private set; }

    /// <summary>Connects; a reading socket records every packet (and answers pings), a non-reading one never takes anything.</summary>
    public static async Task<RawSocket> ConnectAsync(string baseUrl, bool reading = true)
    {
        var raw = new RawSocket();
        await raw._socket.ConnectAsync(new Uri(baseUrl.Replace("http", "ws") + "socket.io/?EIO=4&transport=websocket"), CancellationToken.None);
        if (reading)
            raw._reader = raw.ReadAsync();
        return raw;
    }

    public Task SendAsync(string packet) =>
        _socket.SendAsync(Encoding.UTF8.GetBytes(packet), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>
    /// Returns a copy, so a test can go through it while packets keep arriving.
    /// </summary>
    public List<string> Received
    {
        get
        {
            lock (_received)
                return _received.ToList();
        }
    }

    public async Task<string> WaitForAsync(Func<string, bool> match)
    {
        var deadline = DateTime.UtcNow + TestSocket.Wait;
        while (true)
        {
            // Searches from the first packet each time, so one that came before the call also
            // matches, and a second wait with the same test returns the same packet.
            var found = Received.FirstOrDefault(match);
            if (found is not null)
                return found;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("no such packet arrived");
            await Task.Delay(10);
        }
    }

    private async Task ReadAsync()
    {
        var buffer = new byte[1 << 20];
        try
        {
            while (true)
            {
                var message = new MemoryStream();
                WebSocketReceiveResult result;
                // A message may arrive in several pieces; they are gathered until EndOfMessage, so
                // text longer than the 1 MiB buffer stays whole.
                do
                {
                    result = await _socket.ReceiveAsync(buffer, _stop.Token);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        Closed = true;
                        return;
                    }
                    message.Write(buffer, 0, result.Count);
                }
                while (!result.EndOfMessage);
                var text = Encoding.UTF8.GetString(message.ToArray());
                // In Engine.IO 4 the server pings with "2" and expects "3" back. The ping is
                // recorded too.
                if (text == "2")
                    await SendAsync("3");
                lock (_received)
                    _received.Add(text);
            }
        }
        catch (Exception error) when (error is WebSocketException or OperationCanceledException)
        {
            Closed = true;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling ends a pending receive, so the await below can finish; the socket is released
        // only after the reader has left it.
        _stop.Cancel();
        try
        {
            await _reader;
        }
        catch (Exception)
        {
        }
        _socket.Abort();
        _socket.Dispose();
    }
}
