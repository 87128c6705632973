using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Morva.Backend.Api;

namespace Morva.Backend.Sockets;

/// <summary>Connected sockets, which profile each is logged in as, and sending events to profiles.</summary>
internal sealed class SocketHub
{
    private readonly object _gate = new();
    private readonly HashSet<SocketConnection> _connections = new();
    private readonly Dictionary<string, HashSet<SocketConnection>> _byProfile = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _statusChanged = new(StringComparer.Ordinal);
    private readonly ILogger _logger;
    private readonly Channel<Func<byte[]?>> _broadcasts = Channel.CreateUnbounded<Func<byte[]?>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _broadcaster;

    public SocketHub(ILogger logger, long maxQueuedBytesPerSocket)
    {
        _logger = logger;
        MaxQueuedBytesPerSocket = maxQueuedBytesPerSocket;
        _broadcaster = Task.Run(RunBroadcastsAsync);
    }

    public long MaxQueuedBytesPerSocket { get; }

    public int ConnectionCount
    {
        get
        {
            lock (_gate)
                return _connections.Count;
        }
    }

    public bool AnyoneLoggedIn
    {
        get
        {
            lock (_gate)
                return _byProfile.Count > 0;
        }
    }

    /// <summary>The server-to-client event form: 42["event",{"data":"&lt;JSON text&gt;"}].</summary>
    public static string EventPacket(string eventName, string dataJson) => "42" + JsonOutput.ToText(w =>
    {
        w.WriteStartArray();
        w.WriteStringValue(eventName);
        w.WriteStartObject();
        w.WriteString("data", dataJson);
        w.WriteEndObject();
        w.WriteEndArray();
    });

    public void Add(SocketConnection connection)
    {
        lock (_gate)
            _connections.Add(connection);
    }

    /// <summary>Forgets the socket; answers the profile that has no socket left (went offline), if any.</summary>
    public string? Remove(SocketConnection connection)
    {
        lock (_gate)
        {
            _connections.Remove(connection);
            return UnbindLocked(connection);
        }
    }

    /// <summary>Binds the socket to the profile; true when the profile had no socket before (came online).</summary>
    public bool Bind(SocketConnection connection, string profileId)
    {
        lock (_gate)
        {
            if (connection.ProfileId == profileId)
                return false;
            UnbindLocked(connection);
            connection.ProfileId = profileId;
            if (!_byProfile.TryGetValue(profileId, out var set))
                _byProfile[profileId] = set = new HashSet<SocketConnection>();
            set.Add(connection);
            if (set.Count != 1)
                return false;
            _statusChanged[profileId] = DateTime.UtcNow.Ticks;
            return true;
        }
    }

    public bool IsOnline(string profileId)
    {
        lock (_gate)
            return _byProfile.ContainsKey(profileId);
    }

    public bool StatusChangedSince(string profileId, long ticks)
    {
        lock (_gate)
            return _statusChanged.TryGetValue(profileId, out var changed) && changed > ticks;
    }

    public void Emit(string profileId, string eventName, string dataJson)
    {
        SocketConnection[] targets;
        lock (_gate)
        {
            if (!_byProfile.TryGetValue(profileId, out var set))
                return;
            targets = set.ToArray();
        }
        var packet = Encoding.UTF8.GetBytes(EventPacket(eventName, dataJson));
        foreach (var target in targets)
            target.Send(packet);
    }

    /// <summary>
    /// Queues a packet for every socket that has logged in (map pins are for everyone on the map). The packet is
    /// made and encoded once, off the caller's thread, by one worker that keeps the broadcasts in order; it is
    /// made only when someone is logged in.
    /// </summary>
    public void Broadcast(string eventName, Func<string> makeDataJson) =>
        _broadcasts.Writer.TryWrite(() => AnyoneLoggedIn ? Encoding.UTF8.GetBytes(EventPacket(eventName, makeDataJson())) : null);

    /// <summary>Completes once every broadcast queued so far has been handed to the sockets.</summary>
    public Task BroadcastsSentAsync()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_broadcasts.Writer.TryWrite(() =>
            {
                done.TrySetResult();
                return null;
            }))
            done.TrySetResult();
        return done.Task;
    }

    private async Task RunBroadcastsAsync()
    {
        await foreach (var make in _broadcasts.Reader.ReadAllAsync())
        {
            try
            {
                if (make() is not { } packet)
                    continue;
                SocketConnection[] targets;
                lock (_gate)
                    targets = _byProfile.Values.SelectMany(s => s).ToArray();
                foreach (var target in targets)
                    target.Send(packet);
            }
            catch (Exception error)
            {
                _logger.LogError(error, "broadcast failed");
            }
        }
    }

    /// <summary>Sends an event whose argument is a JSON object of its own (the "push" data map).</summary>
    public static void SendObject(SocketConnection connection, string eventName, Action<Utf8JsonWriter> writeArgument) =>
        connection.Send("42" + JsonOutput.ToText(w =>
        {
            w.WriteStartArray();
            w.WriteStringValue(eventName);
            writeArgument(w);
            w.WriteEndArray();
        }));

    /// <summary>
    /// Closes the sockets of an ended session: those that connected with it, and those bound to its profile that
    /// hold no live session of that profile.
    /// </summary>
    public void DisconnectSession(string tokenHash, string profileId, Func<Caller, bool> isLive)
    {
        SocketConnection[] targets;
        lock (_gate)
        {
            targets = _connections.Where(c => c.Session?.TokenHash == tokenHash
                || (c.ProfileId == profileId && (c.Session is null || c.Session.ProfileId != profileId || !isLive(c.Session)))).ToArray();
        }
        foreach (var target in targets)
            target.Close();
        if (targets.Length > 0)
            _logger.LogDebug("closed {Count} sockets of an ended session", targets.Length);
    }

    /// <summary>The connections whose session is no longer live (ended elsewhere or idle too long) are closed.</summary>
    public void CloseEnded(Func<Caller, bool> isLive)
    {
        SocketConnection[] targets;
        lock (_gate)
            targets = _connections.Where(c => c.Session is { } session && !isLive(session)).ToArray();
        foreach (var target in targets)
            target.Close();
    }

    /// <summary>The sockets logged in as the profile (tests look at their queues).</summary>
    internal SocketConnection[] ConnectionsOf(string profileId)
    {
        lock (_gate)
            return _byProfile.TryGetValue(profileId, out var set) ? set.ToArray() : Array.Empty<SocketConnection>();
    }

    public void CloseAll()
    {
        _broadcasts.Writer.TryComplete();
        SocketConnection[] targets;
        lock (_gate)
            targets = _connections.ToArray();
        foreach (var target in targets)
            target.Close();
    }

    private string? UnbindLocked(SocketConnection connection)
    {
        var profileId = connection.ProfileId;
        if (profileId is null)
            return null;
        connection.ProfileId = null;
        if (!_byProfile.TryGetValue(profileId, out var set))
            return null;
        set.Remove(connection);
        if (set.Count > 0)
            return null;
        _byProfile.Remove(profileId);
        _statusChanged[profileId] = DateTime.UtcNow.Ticks;
        return profileId;
    }
}
