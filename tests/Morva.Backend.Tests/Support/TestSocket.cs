/*
 * Connects to a backend over socket.io and keeps each received event, so that tests can ask
 * afterwards what arrived or wait for something still to come. ConnectAsync is the way in, since
 * the constructor is private; it hooks up the recorder before the connection opens. The client's
 * callback appends to a list under a lock and releases a semaphore, and the waiting methods
 * re-read the whole list each time they wake. An event that came before the wait began therefore
 * still counts.
 */
using System.Text.Json;
using Newtonsoft.Json.Linq;
using SocketIOClient;
using SocketIOClient.Transport;

namespace Morva.Backend.Tests.Support;

/// <summary>A real socket.io client (SocketIOClient 3, WebSocket transport) that records every event it receives.</summary>
public sealed class TestSocket : IAsyncDisposable
{
    /// <summary>
    /// The default limit for connecting, binding and waiting; it is longer than the client's own 10
    /// second connection timeout.
    /// </summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);
    private readonly SocketIO _client;
    private readonly List<(string Name, JsonElement Argument)> _events = new();
    private readonly object _gate = new();
    /// <summary>
    /// Only a wake-up hint: permits pile up for events nobody waited for, so a waiter must check
    /// the list again after each wake.
    /// </summary>
    private readonly SemaphoreSlim _arrived = new(0);

    private TestSocket(SocketIO client)
    {
        _client = client;
        _client.OnAny((name, response) =>
        {
            // Clone detaches the element from its JsonDocument, so it stays readable after the
            // callback. An event without arguments is stored as a default element, whose ValueKind
            // is Undefined.
            var argument = response.Count > 0 ? response.GetValue(0).Clone() : default;
            lock (_gate)
                _events.Add((name, argument));
            // Released after the add, so a woken waiter finds the event already in the list.
            _arrived.Release();
        });
    }

    public bool Connected => _client.Connected;

    public static async Task<TestSocket> ConnectAsync(string baseUrl, string? sessionToken)
    {
        var client = new SocketIO(baseUrl, new SocketIOOptions
        {
            Transport = TransportProtocol.WebSocket,
            EIO = 4,
            Reconnection = false,
            ConnectionTimeout = TimeSpan.FromSeconds(10),
            Auth = sessionToken is null ? null! : new Dictionary<string, string> { ["token"] = sessionToken },
        });
        var socket = new TestSocket(client);
        // Lets the code awaiting the connection continue on its own instead of inside the client's
        // OnConnected callback.
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        client.OnConnected += (_, _) => connected.TrySetResult();
        await client.ConnectAsync();
        await connected.Task.WaitAsync(Wait);
        return socket;
    }

    public Task EmitAsync(string eventName, params object[] args) => _client.EmitAsync(eventName, args);

    /// <summary>Sends "login" as the app does and waits until the server has bound the socket.</summary>
    public async Task LoginAsync(string profileId, string? pushToken, Func<bool> bound)
    {
        await EmitAsync("login", profileId, ClientModels.Indented(ClientModels.Point(13.4, 52.5)), pushToken!);
        var deadline = DateTime.UtcNow + Wait;
        // A finished emit does not show that the server has handled the login, so the caller's
        // check is polled every 10 ms.
        while (!bound())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("the server did not bind the socket");
            await Task.Delay(10);
        }
    }

    /// <summary>The decoded "data" payloads of the events with this name received so far.</summary>
    public List<JToken> Payloads(string eventName)
    {
        // The query is lazy, so ToList must run inside the lock; otherwise the callback could
        // change the list during the enumeration.
        lock (_gate)
            return _events.Where(e => e.Name == eventName).Select(e => Decode(e.Argument)).ToList();
    }

    public List<JsonElement> Arguments(string eventName)
    {
        lock (_gate)
            return _events.Where(e => e.Name == eventName).Select(e => e.Argument).ToList();
    }

    /// <summary>Waits for an event whose payload matches; answers its payload.</summary>
    public async Task<JToken> WaitForAsync(string eventName, Func<JToken, bool>? match = null, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? Wait);
        while (true)
        {
            // The list is read before the deadline is checked, so even a zero timeout finds an
            // event that is already there.
            var found = Payloads(eventName).FirstOrDefault(p => match?.Invoke(p) ?? true);
            if (found is not null)
                return found;
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
                throw new TimeoutException($"no \"{eventName}\" event arrived");
            // Another waiter may take the permit meant for this one, so the list is read again
            // after 200 ms at the latest, or sooner if less time is left.
            await _arrived.WaitAsync(left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
        }
    }

    /// <summary>
    /// Returns quietly when time runs out, unlike WaitForAsync, so the caller must check the count
    /// itself.
    /// </summary>
    public async Task WaitForCountAsync(string eventName, int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (Payloads(eventName).Count < count)
        {
            if (DateTime.UtcNow > deadline)
                return;
            await _arrived.WaitAsync(TimeSpan.FromMilliseconds(200));
        }
    }

    public async ValueTask DisposeAsync()
    {
        // A failing disconnect must not keep the client from being disposed or replace the test's
        // own result.
        try
        {
            if (_client.Connected)
                await _client.DisconnectAsync();
        }
        catch (Exception)
        {
        }
        _client.Dispose();
    }

    private static JToken Decode(JsonElement argument)
    {
        // The payload is JSON text inside JSON: {"data":"{\"a\":1}"} gives the object {"a":1}.
        // Other arguments are parsed as they stand, and a missing one becomes a JSON null token,
        // which is not a null reference and so still satisfies WaitForAsync.
        if (argument.ValueKind == JsonValueKind.Object && argument.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.String)
            return JToken.Parse(data.GetString()!);
        return argument.ValueKind == JsonValueKind.Undefined ? JValue.CreateNull() : JToken.Parse(argument.GetRawText());
    }
}
