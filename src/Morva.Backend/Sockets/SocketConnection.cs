using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Morva.Backend.Api;

namespace Morva.Backend.Sockets;

/// <summary>
/// One Engine.IO WebSocket client. Everything sent goes through one queue and one writer, because a WebSocket
/// allows a single send at a time and events must keep their order. Packets are queued as UTF-8 bytes, so one
/// broadcast packet is encoded once and shared by every socket; the bytes a socket has queued are capped.
/// </summary>
internal sealed class SocketConnection
{
    private readonly WebSocket _socket;
    private readonly Channel<byte[]> _outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _closed = new();
    private readonly long _maxQueuedBytes;
    private readonly ILogger _logger;
    private readonly Action _abort;
    private long _queuedBytes;

    /// <param name="abort">Drops the connection at once (a send stuck on a client that stopped reading ends with it).</param>
    public SocketConnection(WebSocket socket, string sid, long maxQueuedBytes, ILogger logger, Action abort)
    {
        _socket = socket;
        _abort = abort;
        Sid = sid;
        _maxQueuedBytes = maxQueuedBytes;
        _logger = logger;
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

    /// <summary>Bytes queued for this client and not yet handed to its WebSocket.</summary>
    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    public void Send(string packet) => Send(Encoding.UTF8.GetBytes(packet));

    /// <summary>Queues an encoded packet; the array may be shared with other sockets and is never changed.</summary>
    public void Send(byte[] packet)
    {
        if (_closed.IsCancellationRequested)
            return;
        var queued = Interlocked.Add(ref _queuedBytes, packet.Length);
        if (queued > _maxQueuedBytes && queued != packet.Length)
        {
            // A client that stopped reading would make the server hold its events forever.
            _logger.LogWarning("socket {Sid} disconnected: {Bytes} bytes queued, over the limit of {Limit} (the client stopped reading)",
                Sid, queued, _maxQueuedBytes);
            Interlocked.Add(ref _queuedBytes, -packet.Length);
            Close();
            _abort();
            return;
        }
        if (!_outbox.Writer.TryWrite(packet))
            Interlocked.Add(ref _queuedBytes, -packet.Length);
    }

    public void Close()
    {
        _outbox.Writer.TryComplete();
        if (!_closed.IsCancellationRequested)
        {
            try
            {
                _closed.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    public async Task RunSenderAsync()
    {
        try
        {
            await foreach (var packet in _outbox.Reader.ReadAllAsync(_closed.Token))
            {
                try
                {
                    await _socket.SendAsync(packet, WebSocketMessageType.Text, endOfMessage: true, _closed.Token);
                }
                finally
                {
                    Interlocked.Add(ref _queuedBytes, -packet.Length);
                }
            }
        }
        catch (Exception error) when (error is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
        }
        finally
        {
            Close();
            // What is left queued is dropped with the connection.
            while (_outbox.Reader.TryRead(out var dropped))
                Interlocked.Add(ref _queuedBytes, -dropped.Length);
        }
    }
}
