using Morva.Platforms;
using System.Text.Json;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>
/// The live channel to the backend of the current server target, at its base URL + "socket.io/". Once a user
/// is signed in the socket connects with that user's session token in its handshake (the server binds the
/// socket to that session's profile only), and every time the socket opens (first connect and each reconnect)
/// it sends one "login" with the profile id, the current location and the push token, once the token is
/// known. Server events are routed by name to the registered handlers, on the main thread, only on a socket
/// that has logged in. Emits made while the socket is not open or not logged in wait in a bounded queue and
/// go out after the next login. Registrations survive a log-out, so a later sign-in in the same run gets
/// its live events again.
/// </summary>
public sealed class SocketService : SceneComponent, ISocketService
{
    public const string SocketIo = "socket.io/";
    public const string LoginCall = "login";
    public const string LoginRefusedCall = "login_refused";

    /// <summary>Emits kept while the socket cannot send; the oldest is dropped beyond this.</summary>
    public const int MaxQueuedEmits = 256;

    private const int MaxSendAttempts = 3;

    private readonly record struct PendingEmit(string Call, object[] Parameters, int Attempts);

    [ResolveStatic] private IUserPresence? _userPresence = null;
    [ResolveStatic] private IAppServerDirectory? _appServerDirectory = null;
    [ResolveStatic] private IServerConnectSession? _serverConnectSession = null;
    [ResolveStatic] private IFcmService? _fcmService = null;

    private List<SocketSubscription>? _subscriptions;
    private SocketChannel? _manager;
    private ServerTarget _managerTarget;
    private ServerTarget _target;
    private bool _hasConnected;
    private MainThreadQueue? _mainThread;
    private readonly List<PendingEmit> _outbox = new();

    /// <summary>Logins sent so far (one per opened socket).</summary>
    internal int LoginsSent { get; private set; }

    /// <summary>The socket is open and has sent its login: events are handled and emits go out.</summary>
    public bool IsLoggedIn => _hasConnected && _manager is { IsOpen: true };

    internal int QueuedEmits => _outbox.Count;

    protected override void Awake() => Initialise();

    private void Initialise()
    {
        if (_subscriptions is not null) return;
        _mainThread = EngineContext.Current?.MainThread;
        if (Resolve.IsInitialized) Resolve.Auto(this);
        _subscriptions = new List<SocketSubscription>();
        if (_serverConnectSession is not null)
        {
            _target = _serverConnectSession.Target;
            _serverConnectSession.OnTargetChanged.Subscribe(OnServerTargetChanged);
        }
    }


    protected override void Update()
    {
        if (_subscriptions is null) return;
        if (_userPresence is not { HasUser: true })
        {
            // Nobody's socket: what the server sends now is for no one here.
            if (_manager is not null) Dispose();
            return;
        }
        var sessionToken = _serverConnectSession?.GetSessionToken();
        if (_manager is not null && !string.Equals(_manager.SessionToken, sessionToken, StringComparison.Ordinal))
            _outbox.Clear(); // another session: what waited was the previous one's
        if (_manager is null || _managerTarget != _target || !string.Equals(_manager.SessionToken, sessionToken, StringComparison.Ordinal))
            OpenChannel(sessionToken);
        if (_manager is { IsOpen: true } && !_hasConnected) Connect();
    }

    private void OpenChannel(string? sessionToken)
    {
        CloseChannel();
        if (_appServerDirectory is null || _mainThread is null) return;
        var endpoint = _appServerDirectory.GetAppUrl(_target) + SocketIo;
        _manager = new SocketChannel(endpoint, sessionToken, _mainThread, OnOpened, OnClosed, OnReceived);
        _managerTarget = _target;
        _manager.Open();
    }

    private void CloseChannel()
    {
        _hasConnected = false;
        var channel = _manager;
        _manager = null;
        channel?.Close();
    }

    private void OnOpened(SocketChannel channel)
    {
        if (channel != _manager) return;
        // A new socket (a reconnect too): it has not logged in yet.
        _hasConnected = false;
        Connect();
    }

    private void OnClosed(SocketChannel channel, string reason)
    {
        if (channel != _manager) return;
        _hasConnected = false;
        Debug.Log("socket closed: " + reason);
    }

    private void OnReceived(SocketChannel channel, string eventName, string argument)
    {
        // Only the current socket, and only after its login: what came before is not this session's.
        if (channel != _manager || !_hasConnected || _subscriptions is null) return;
        if (eventName == LoginRefusedCall)
        {
            Debug.LogWarning("socket login refused: " + argument);
            return;
        }
        SocketSubscription[]? matches = null;
        int count = 0;
        foreach (var subscription in _subscriptions)
        {
            if (!string.Equals(subscription.Url, eventName, StringComparison.Ordinal)) continue;
            matches ??= new SocketSubscription[_subscriptions.Count];
            matches[count++] = subscription;
        }
        for (int i = 0; i < count; i++)
        {
            try
            {
                matches![i].Callback(argument);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    /// <summary>Sends the login on the open socket, once a user and a push token exist; then what waited.</summary>
    private void Connect()
    {
        if (_userPresence is not { HasUser: true } || _manager is not { IsOpen: true } channel) return;
        if (_fcmService is null || !_fcmService.GetFcmToken().HasValOut(out var pushToken)) return;
        var profileId = _userPresence.CurrentLocalUser?.ProfileId ?? _userPresence.CurrentLocalProfile?.Id ?? "";
        var location = BackEnd.ToJson(new MongoCoordinate(LocationAsVectorService.GetCurrentLocation()));
        _hasConnected = true;
        LoginsSent++;
        channel.Emit(LoginCall, new object[] { profileId, location, pushToken }, failed: null);
        Flush();
    }

    public void Emit(string call, object[] parameters)
    {
        ArgumentNullException.ThrowIfNull(call);
        Initialise();
        if (_manager is { IsOpen: true } && !_hasConnected) Connect();
        var emit = new PendingEmit(call, parameters ?? Array.Empty<object>(), 0);
        if (IsLoggedIn) Send(emit);
        else Enqueue(emit);
    }

    private void Send(PendingEmit emit)
    {
        var channel = _manager!;
        channel.Emit(emit.Call, emit.Parameters, () => OnSendFailed(channel, emit));
    }

    private void OnSendFailed(SocketChannel channel, PendingEmit emit)
    {
        if (channel != _manager) return; // the session it belonged to is over
        var again = emit with { Attempts = emit.Attempts + 1 };
        if (again.Attempts >= MaxSendAttempts)
        {
            Debug.LogWarning("socket emit \"" + emit.Call + "\" dropped after " + again.Attempts + " attempts");
            return;
        }
        if (IsLoggedIn) Send(again);
        else Enqueue(again);
    }

    private void Enqueue(PendingEmit emit)
    {
        if (_outbox.Count >= MaxQueuedEmits)
        {
            Debug.LogWarning("socket queue full: dropped \"" + _outbox[0].Call + "\"");
            _outbox.RemoveAt(0);
        }
        _outbox.Add(emit);
    }

    private void Flush()
    {
        if (_outbox.Count == 0) return;
        var pending = _outbox.ToArray();
        _outbox.Clear();
        foreach (var emit in pending) Send(emit);
    }

    public CancelToken Register(ISocketUrl url, Action handleResponse)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(handleResponse);
        return Add(url.UrlValue, _ => handleResponse());
    }

    public CancelToken Register<T>(SocketUrl<T> url, Action<T> handleResponse)
    {
        ArgumentNullException.ThrowIfNull(handleResponse);
        var key = url.PayloadKey;
        var name = url.UrlValue;
        return Add(name, argument =>
        {
            if (TryReadPayload(argument, key, out T payload)) handleResponse(payload);
            else Debug.Log("socket event \"" + name + "\" ignored: its payload is not readable");
        });
    }

    public CancelToken RegisterMap(string eventName, Action<Dictionary<string, string>> handleResponse)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(handleResponse);
        return Add(eventName, argument =>
        {
            if (TryReadMap(argument, out var map)) handleResponse(map);
            else Debug.Log("socket event \"" + eventName + "\" ignored: its argument is not an object");
        });
    }

    private CancelToken Add(string eventName, Action<string> callback)
    {
        Initialise();
        var subscription = new SocketSubscription(eventName, callback);
        _subscriptions!.Add(subscription);
        return new CancelToken(() => _subscriptions.Remove(subscription));
    }

    /// <summary>
    /// Reads an event's first argument: an object whose member <paramref name="key"/> is a text holding the
    /// payload as JSON, read with the app's settings. False for anything else.
    /// </summary>
    internal static bool TryReadPayload<T>(string argument, string key, out T payload)
    {
        payload = default!;
        string? text;
        try
        {
            using var document = JsonDocument.Parse(argument);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(key, out var value) || value.ValueKind != JsonValueKind.String)
                return false;
            text = value.GetString();
        }
        catch (JsonException)
        {
            return false;
        }
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            var read = BackEnd.FromJson<T>(text);
            if (read is null) return false;
            payload = read;
            return true;
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or ArgumentException or FormatException or InvalidCastException)
        {
            return false;
        }
    }

    /// <summary>Reads an event's first argument as an object of text members (other members are left out).</summary>
    internal static bool TryReadMap(string argument, out Dictionary<string, string> map)
    {
        map = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(argument);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return false;
            foreach (var member in document.RootElement.EnumerateObject())
                if (member.Value.ValueKind == JsonValueKind.String) map[member.Name] = member.Value.GetString()!;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// At log-out: the socket is closed and what waited to be sent is dropped. The registrations stay, so the
    /// next sign-in's socket handles its events again.
    /// </summary>
    public void Dispose()
    {
        _outbox.Clear();
        CloseChannel();
    }

    /// <summary>Closes the socket; the next frame with a user connects to the new target's endpoint.</summary>
    public void OnServerTargetChanged(ServerTarget target)
    {
        if (target == _target && _manager is null) return;
        _target = target;
        CloseChannel();
    }

    protected override void OnAppQuit() => CloseChannel();

    protected override void OnDestroy() => CloseChannel();
}
