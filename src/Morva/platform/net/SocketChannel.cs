using Morva.Engine;
using Morva.Engine.Hosting;
using SocketIOClient;
using SocketIOClient.Transport;

namespace Morva.Platforms;

/// <summary>
/// One socket.io client for one endpoint and one session token (the token travels in the connect packet, so a
/// new token needs a new client). The client connects and reconnects by itself; what it reports from its own
/// threads (open, closed, events) is handed to the main thread, in arrival order. Emits are sent one after
/// the other off the main thread; one that cannot be sent is reported back on the main thread.
/// </summary>
internal sealed class SocketChannel
{
    private readonly SocketIO _client;
    private readonly MainThreadQueue _mainThread;
    private readonly Action<SocketChannel> _opened;
    private readonly Action<SocketChannel, string> _closed;
    private readonly Action<SocketChannel, string, string> _received;
    private volatile bool _isClosed;
    private Task _sendTail = Task.CompletedTask;

    public SocketChannel(string endpoint, string? sessionToken, MainThreadQueue mainThread, Action<SocketChannel> opened,
        Action<SocketChannel, string> closed, Action<SocketChannel, string, string> received)
    {
        Endpoint = endpoint;
        SessionToken = sessionToken;
        _mainThread = mainThread;
        _opened = opened;
        _closed = closed;
        _received = received;

        // The path of the endpoint goes in the options: a path in the server address would name a namespace.
        var uri = new Uri(endpoint);
        var server = new Uri(uri.GetLeftPart(UriPartial.Authority) + "/");
        _client = new SocketIO(server, new SocketIOOptions
        {
            Path = uri.AbsolutePath.TrimEnd('/'),
            Transport = TransportProtocol.WebSocket,
            Reconnection = true,
            Auth = sessionToken is null ? null : new Dictionary<string, string> { ["token"] = sessionToken },
        });
        _client.OnConnected += (_, _) => Post(() =>
        {
            IsOpen = true;
            _opened(this);
        });
        _client.OnDisconnected += (_, reason) => Post(() =>
        {
            IsOpen = false;
            _closed(this, reason ?? "");
        });
        _client.OnAny((name, response) =>
        {
            string argument;
            try
            {
                argument = response.Count > 0 ? response.GetValue(0).GetRawText() : "null";
            }
            catch (Exception)
            {
                argument = "null";
            }
            Post(() => _received(this, name, argument));
        });
    }

    public string Endpoint { get; }

    /// <summary>The session token this client authenticates with; null for none.</summary>
    public string? SessionToken { get; }

    /// <summary>Whether the socket is open, as far as the main thread has been told.</summary>
    public bool IsOpen { get; private set; }

    public bool IsClosed => _isClosed;

    /// <summary>Starts connecting; the client keeps trying until it is open or closed.</summary>
    public void Open()
    {
        Task connecting;
        try
        {
            connecting = _client.ConnectAsync();
        }
        catch (Exception e)
        {
            Debug.Log("socket connect failed: " + e.GetBaseException().Message);
            return;
        }
        connecting.ContinueWith(t => Debug.Log("socket connect failed: " + t.Exception!.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    /// <summary>Sends after everything emitted before; <paramref name="failed"/> runs on the main thread when it could not be sent.</summary>
    public void Emit(string eventName, object[] arguments, Action? failed)
    {
        var previous = _sendTail;
        _sendTail = previous.ContinueWith(_ => SendAsync(eventName, arguments, failed), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
    }

    private async Task SendAsync(string eventName, object[] arguments, Action? failed)
    {
        if (_isClosed)
        {
            if (failed is not null) Post(failed);
            return;
        }
        try
        {
            await _client.EmitAsync(eventName, arguments).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Post(() =>
            {
                Debug.Log("socket emit \"" + eventName + "\" failed: " + e.GetBaseException().Message);
                failed?.Invoke();
            });
        }
    }

    /// <summary>Disconnects for good (no reconnection) and releases the client; nothing more is reported.</summary>
    public void Close()
    {
        if (_isClosed) return;
        _isClosed = true;
        IsOpen = false;
        _client.Options.Reconnection = false;
        Task.Run(async () =>
        {
            try
            {
                await _client.DisconnectAsync().ConfigureAwait(false);
            }
            catch (Exception)
            {
                // already gone
            }
            finally
            {
                _client.Dispose();
            }
        });
    }

    private void Post(Action action)
    {
        if (_isClosed) return;
        _mainThread.Post(() =>
        {
            if (!_isClosed) action();
        });
    }
}
