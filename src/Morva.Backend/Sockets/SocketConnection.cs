using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Morva.Backend.Api;

namespace Morva.Backend.Sockets;

/// <summary>
/// One Engine.IO WebSocket client. Everything sent goes through one queue and one writer, because a WebSocket
/// allows a single send at a time and events must keep their order.
/// </summary>
internal sealed class SocketConnection
{
    private const int MaxQueuedPackets = 10_000;
    private readonly WebSocket _socket;
    private readonly Channel<string> _outbox = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _closed = new();
    private int _queued;

    public SocketConnection(WebSocket socket, string sid)
    {
        _socket = socket;
        Sid = sid;
    }

    public string Sid { get; }

    /// <summary>The session named in the connect packet's auth data; null for an anonymous socket.</summary>
    public Caller? Session { get; set; }

    /// <summary>The profile this socket logged in as; null before a successful "login".</summary>
    public string? ProfileId { get; set; }

    public bool Connected { get; set; }

    public string? RegisteredPushToken { get; set; }

    public long LastPongTicks { get; set; } = DateTime.UtcNow.Ticks;

    public CancellationToken Closed => _closed.Token;

    public void Send(string packet)
    {
        if (_closed.IsCancellationRequested)
            return;
        if (Interlocked.Increment(ref _queued) > MaxQueuedPackets)
        {
            // A client that stopped reading would make the server hold its events forever.
            Close();
            return;
        }
        _outbox.Writer.TryWrite(packet);
    }

    public void Close()
    {
        _outbox.Writer.TryComplete();
        if (!_closed.IsCancellationRequested)
            _closed.Cancel();
    }

    public async Task RunSenderAsync()
    {
        try
        {
            await foreach (var packet in _outbox.Reader.ReadAllAsync(_closed.Token))
            {
                Interlocked.Decrement(ref _queued);
                var bytes = Encoding.UTF8.GetBytes(packet);
                await _socket.SendAsync(bytes, WebSocketMessageType.Text, endOfMessage: true, _closed.Token);
            }
        }
        catch (Exception error) when (error is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
        }
        finally
        {
            Close();
        }
    }
}
