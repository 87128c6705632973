/*
 * Builds the world the socket listener tests run in: it puts real providers, doubles and the
 * listeners into the static Resolve registry, wakes them, and lets a test feed server events in
 * and read the effects back. WireSocket.Raise wraps a payload and calls the matching subscriptions
 * on the spot; the effects then show in the providers, the bridge's toasts, the socket's Emits and
 * the cluster service's Pulls. Resolve is shared by the whole process, so one rig must be disposed
 * before the next is built. Work that spans frames needs Frame or Frames, or Host.Step where the
 * map listener plays no part.
 */
using Morva.Ui.Social.Models;
using Morva.Data;
using Morva.Device;
using Morva.Engine.Hosting;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;
using Morva.Tests.Data;
using Morva.Ui.Social;

namespace Morva.Tests.Server.Socket;

/// <summary>
/// The three socket listeners over the real providers (an in-memory content service behind them), a socket
/// double that delivers events in their wire form, a cluster-service double and a running location service.
/// </summary>
internal sealed class ListenerRig : IDisposable
{
    public ListenerRig()
    {
        // The property initialisers have already run, so the doubles and listeners exist but are
        // neither registered nor woken. Clearing here drops whatever an earlier test left in the
        // registry.
        Resolve.Clear();
        (_bridge, Bridge) = RecordingBridge.Create();
        Host = new HeadlessHost();
        Location = Host.Context.GetModule<LocationService>();
        // Set before Start, so the location service begins from a known point.
        Location.SetPosition(AppClient.StartLongitude, AppClient.StartLatitude);
        Location.Start();
        Host.Step();

        var systems = new (string Name, object System)[]
        {
            ("content_service", Content), ("static_content_service", new FakeStaticContentService()),
            ("content_cache_provider", new ContentCacheProvider()), ("static_content_cache_provider", new StaticContentCacheProvider()),
            ("profile_content_provider", Profiles), ("vertex_content_provider", Vertices), ("cluster_content_provider", Clusters),
            ("message_thread_content_provider", Threads), ("message_content_provider", Messages), ("static_content_provider", Mugshots),
            ("user_presence", Presence), ("socket_service", Socket), ("fcm_service", Fcm), ("cluster_service", ClusterService),
            ("server_connect_session", Session), ("platform", _bridge),
            ("message_socket_listener", MessageListener), ("profile_socket_listener", ProfileListener), ("map_socket_listener", MapListener),
        };
        // The whole table is registered before the first AwakeInit runs, so a system may resolve
        // another while waking, whichever of them comes first.
        foreach (var (name, system) in systems) Resolve.RegisterStatic(name, system);
        // A system that does not implement IHasAwakeInit is skipped by the cast. The listeners
        // stand last in the table, so the socket and the providers have been through this loop
        // before them.
        foreach (var (_, system) in systems) (system as IHasAwakeInit)?.AwakeInit();
    }

    public HeadlessHost Host { get; }
    public LocationService Location { get; }
    public FakeContentService Content { get; } = new();
    public ContentProvider<ProfileModel> Profiles { get; } = new();
    public ContentProvider<VertexModel> Vertices { get; } = new();
    public ContentProvider<ClusterModel> Clusters { get; } = new();
    public ContentProvider<MessageThreadModel> Threads { get; } = new();
    public ContainedContentProvider<MessageModel> Messages { get; } = new();
    public StaticContentProvider<MugshotModel> Mugshots { get; } = new();
    public FakeUserPresence Presence { get; } = new();
    public WireSocket Socket { get; } = new();
    public TokenFcm Fcm { get; } = new();
    public RecordingClusterService ClusterService { get; } = new();
    public ServerConnectSessionSystem Session { get; } = new(ServerTarget.Personal);
    private readonly IMobileBridge _bridge;

    public RecordingBridge Bridge { get; }
    public MessageSocketListener MessageListener { get; } = new();
    public ProfileSocketListener ProfileListener { get; } = new();
    public MapSocketListener MapListener { get; } = new();

    /// <summary>Signs a user in whose profile has the given id, as the presence would.</summary>
    public ProfileModel SignIn(string profileId = "aaaaaaaaaaaaaaaaaaaaaaaa")
    {
        var profile = new ProfileModel { Id = profileId, DisplayName = "Me" };
        // The user carries the same profile object that is returned, so a test can read the
        // handlers' changes to followers, friends and threads straight from it.
        Presence.SignIn(new UserModel { Id = ObjectId.NewId(), ProfileId = profileId, profile = profile });
        return profile;
    }

    /// <summary>One frame with the installer's per-frame pass over the map listener.</summary>
    public void Frame()
    {
        Host.Step();
        // The map listener is a plain object that the host does not step, so it gets its update by
        // hand with the host's frame length. Without this call it would neither pull clusters nor
        // send the position.
        MapListener.Update(Host.FrameDelta);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    public void Dispose()
    {
        // The host goes first, while the registered systems can still be resolved during its
        // teardown.
        Host.Dispose();
        Resolve.Clear();
    }
}

/// <summary>A socket that delivers server events in their wire form ({"data": "&lt;JSON text&gt;"}) and records emits.</summary>
internal sealed class WireSocket : ISocketService
{
    private readonly List<SocketSubscription> _subscriptions = new();

    public List<(string Call, object[] Parameters)> Emits { get; } = new();

    /// <summary>
    /// Lets a test see that a listener registered exactly once, and that disposing it took the
    /// subscription away.
    /// </summary>
    public int Registrations(string eventName) => _subscriptions.Count(s => s.Url == eventName);

    /// <summary>
    /// Records at once, whatever the connection or login state, so nothing is held back in a queue.
    /// </summary>
    public void Emit(string call, object[] parameters) => Emits.Add((call, parameters));

    public CancelToken Register(ISocketUrl url, Action handleResponse) => Add(url.UrlValue, _ => handleResponse());

    public CancelToken Register<T>(SocketUrl<T> url, Action<T> handleResponse) =>
        Add(url.UrlValue, argument =>
        {
            // When the payload cannot be read as T the handler is not called, so a packet of the
            // wrong shape shows up in a test as a missing effect.
            if (SocketService.TryReadPayload(argument, url.PayloadKey, out T payload)) handleResponse(payload);
        });

    public CancelToken RegisterMap(string eventName, Action<Dictionary<string, string>> handleResponse) =>
        Add(eventName, argument =>
        {
            if (SocketService.TryReadMap(argument, out var map)) handleResponse(map);
        });

    private CancelToken Add(string name, Action<string> callback)
    {
        var subscription = new SocketSubscription(name, callback);
        _subscriptions.Add(subscription);
        // Cancelling removes this one subscription, so two registrations for the same event end
        // separately.
        return new CancelToken(() => _subscriptions.Remove(subscription));
    }

    /// <summary>Delivers the event with its payload written as the server writes it.</summary>
    public void Raise(string eventName, object payload)
    {
        // The payload is encoded twice: first to JSON text, then as a string value inside the
        // outer object, where its quotes are escaped.
        var argument = new Newtonsoft.Json.Linq.JObject { ["data"] = BackEnd.ToJson(payload) }.ToString();
        // The copy lets a handler register or cancel subscriptions during delivery without
        // breaking the loop.
        foreach (var subscription in _subscriptions.Where(s => s.Url == eventName).ToArray()) subscription.Callback(argument);
    }

    public void Dispose()
    {
    }
}

/// <summary>A push service whose token the test sets.</summary>
internal sealed class TokenFcm : IFcmService
{
    /// <summary>
    /// Null means there is no token. GetFcmToken reads the property on each call, so a test can
    /// change it midway.
    /// </summary>
    public string? Token { get; set; } = "push-token";

    public Option<string> GetFcmToken() => new(Token);

    public CancelToken Register(IFcmUrl url, Action handleResponse) => CancelToken.Unused;

    public CancelToken Register<T>(FcmUrl<T> url, Action<T> handleResponse) => CancelToken.Unused;

    public void Dispose()
    {
    }
}

/// <summary>Records the cluster pulls; the test answers them.</summary>
internal sealed class RecordingClusterService : IClusterService
{
    public List<FailableRequest<VertexClusterContainer>> Pulls { get; } = new();

    /// <summary>
    /// The request is kept unanswered, in call order, so a test can answer it late, with a failure,
    /// or after another user has signed in.
    /// </summary>
    public void GetClustersNearby(int radius, int pageSize, MongoCoordinate location, int[] zoomLevels, List<string>? hashTags,
        MapFilter filter, FailableRequest<VertexClusterContainer> request) => Pulls.Add(request);

    public void AddNewVertexToMap(VertexModel vertex)
    {
    }

    public void ResetPullState()
    {
    }
}
