using Morva.Ui.Social.Models;
using System.Collections;
using System.Reflection;
using Morva.Data;
using Morva.Device;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;
using Morva.Ui.Social;

namespace Morva.Tests.Server.Socket;

/// <summary>
/// One app on its own headless engine, talking to a backend: the transport and session, the real providers and
/// caches, the sign-in, log-out, friend, message, POP and cluster services, the user presence, the socket
/// service with its three listeners, the push service with its listener and the desktop push stand-in, and a
/// running location service. Systems are wired through the resolver as the installer would, then the
/// registry is cleared, so several clients live side by side in one process. Only the cloud sign-in is a
/// double. Call services through <see cref="Do"/>, which makes this client's engine the current one.
/// </summary>
internal sealed class AppClient : IDisposable
{
    public const float StartLongitude = 13.4050f;
    public const float StartLatitude = 52.5200f;

    private readonly string _baseUrl;
    private readonly bool _ownsData;
    private readonly bool _reportPushToken;

    public AppClient(string baseUrl, string? dataPath = null, bool reportPushToken = true)
    {
        _baseUrl = baseUrl;
        _ownsData = dataPath is null;
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "morva-socket-client-" + Guid.NewGuid().ToString("N"));
        _reportPushToken = reportPushToken;
        Start();
    }

    public string DataPath { get; }
    public HeadlessHost Host { get; private set; } = null!;
    public ServerConnectSessionSystem Session { get; private set; } = null!;
    public UserPresence Presence { get; private set; } = null!;
    public SignInService SignInService { get; private set; } = null!;
    public LogOutService LogOutService { get; private set; } = null!;
    public FriendService Friends { get; private set; } = null!;
    public MessageService Messages { get; private set; } = null!;
    public MessageThreadService Threads { get; private set; } = null!;
    public VertexService Vertices { get; private set; } = null!;
    public ClusterService ClusterService { get; private set; } = null!;
    public ContentProvider<ProfileModel> ProfileProvider { get; private set; } = null!;
    public ContentProvider<VertexModel> VertexProvider { get; private set; } = null!;
    public ContentProvider<ClusterModel> ClusterProvider { get; private set; } = null!;
    public ContentProvider<MessageThreadModel> ThreadProvider { get; private set; } = null!;
    public ContainedContentProvider<MessageModel> MessageProvider { get; private set; } = null!;
    public MapSocketListener MapListener { get; private set; } = null!;
    public FcmService Fcm { get; private set; } = null!;
    public MessageFcmListener PushListener { get; private set; } = null!;
    public SocketService Socket { get; private set; } = null!;
    public PushMessaging Push { get; private set; } = null!;
    public LocationService Location { get; private set; } = null!;
    public RecordingBridge Bridge { get; private set; } = null!;

    public string ProfileId => Presence.CurrentLocalProfile?.Id ?? throw new InvalidOperationException("no one is signed in");

    private void Start()
    {
        Resolve.Clear();
        Host = new HeadlessHost(options: new EngineOptions { DataPath = DataPath });
        Location = Host.Context.GetModule<LocationService>();
        Location.SetPosition(StartLongitude, StartLatitude);
        Location.Start();

        var directory = new AppServerDirectory(new Dictionary<ServerTarget, string> { [ServerTarget.Personal] = _baseUrl });
        Session = new ServerConnectSessionSystem(ServerTarget.Personal);
        var logger = new HttpResponseLogger();
        var http = new HttpService(directory, Session, HttpLogProtocol.None);
        SignInService = new SignInService();
        LogOutService = new LogOutService();
        ProfileProvider = new ContentProvider<ProfileModel>();
        VertexProvider = new ContentProvider<VertexModel>();
        ClusterProvider = new ContentProvider<ClusterModel>();
        ThreadProvider = new ContentProvider<MessageThreadModel>();
        MessageProvider = new ContainedContentProvider<MessageModel>();
        Friends = new FriendService();
        Threads = new MessageThreadService();
        Messages = new MessageService();
        Vertices = new VertexService();
        ClusterService = new ClusterService();
        Presence = new UserPresence();
        MapListener = new MapSocketListener();
        Fcm = new FcmService();
        PushListener = new MessageFcmListener();
        var systems = new (string Name, object System)[]
        {
            ("app_server_directory", directory), ("server_connect_session", Session), ("http_response_logger", logger), ("http_service", http),
            ("sign_in_service", SignInService), ("firebase_service", new SignedInCloud()), ("log_out_service", LogOutService),
            ("user_content_provider", new ContentProvider<UserModel>()), ("profile_content_provider", ProfileProvider),
            ("scene_content_provider", new ContentProvider<SceneModel>()), ("vertex_content_provider", VertexProvider),
            ("cluster_content_provider", ClusterProvider), ("message_thread_content_provider", ThreadProvider),
            ("comment_content_provider", new ContainedContentProvider<CommentModel>()), ("message_content_provider", MessageProvider),
            ("static_content_provider", new StaticContentProvider<MugshotModel>()),
            ("static_content_service", new StaticContentService()), ("content_service", new ContentService()),
            ("content_cache_provider", new ContentCacheProvider()), ("static_content_cache_provider", new StaticContentCacheProvider()),
            ("friend_service", Friends), ("message_thread_service", Threads), ("message_service", Messages),
            ("vertex_service", Vertices), ("cluster_service", ClusterService), ("user_presence", Presence),
            ("message_socket_listener", new MessageSocketListener()), ("profile_socket_listener", new ProfileSocketListener()),
            ("map_socket_listener", MapListener), ("fcm_service", Fcm), ("message_fcm_listener", PushListener),
            ("content_u_i_update_tracker", new ContentUIUpdateTracker()),
        };
        foreach (var (name, system) in systems) Resolve.RegisterStatic(name, system);
        var (bridge, record) = RecordingBridge.Create();
        Bridge = record;
        Resolve.RegisterStatic("platform", bridge);

        // The scene statics under the resolver host.
        Socket = new SceneObject("socket_service").AddComponent<SocketService>();
        Resolve.RegisterStatic("socket_service", Socket);
        var pushObject = new SceneObject("push_messaging");
        Push = pushObject.AddComponent<PushMessaging>();
        Push.ReportTokenOnStart = _reportPushToken;
        Resolve.RegisterStatic("push_messaging", Push);

        // The installer's creation pass and its per-frame pass, in property order.
        var ticked = new List<IHasUpdate>();
        foreach (var (_, system) in systems)
        {
            (system as IHasAwakeInit)?.AwakeInit();
            if (system is IHasUpdate update) ticked.Add(update);
        }
        new SceneObject("installer").AddComponent<SystemTicker>().Systems = ticked;
        Resolve.Clear();
    }

    /// <summary>Quits this app and launches it again on the same data folder (the push token stays).</summary>
    public void Restart()
    {
        Host.Dispose();
        Start();
    }

    /// <summary>Runs app code with this client's engine current, as a frame of its own would.</summary>
    public void Do(Action action)
    {
        Host.Context.MakeCurrent();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Host.Context.SynchronizationContext);
        try
        {
            action();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Signs in with the real sign-in service and makes the user the presence's.</summary>
    public UserModel SignIn(TestAccount account, params AppClient[] alsoRunning)
    {
        UserModel? user = null;
        string? failure = null;
        Do(() => SignInService.SignInWithCredentials(account.UserName, account.Password,
            new FailableRequest<UserModel>(u => user = u, f => failure = f.LocalizedMessage ?? "")));
        Pump(() => user is not null || failure is not null, alsoRunning.Prepend(this).ToArray());
        Assert.True(user is not null, "sign-in failed: " + failure);
        Do(() => Presence.SetUser(user!));
        return user!;
    }

    /// <summary>Logs out with the real log-out service (the backend answers, then the local clean-up).</summary>
    public void LogOut(params AppClient[] alsoRunning)
    {
        bool done = false;
        string? failure = null;
        Do(() => LogOutService.Logout(new FailableRequest(() => done = true, f => failure = f.LocalizedMessage ?? "")));
        Pump(() => done || failure is not null, alsoRunning.Prepend(this).ToArray());
        Assert.True(done, "log-out failed: " + failure);
    }

    /// <summary>Answers a request of this client's services, stepping every given client meanwhile.</summary>
    public void Call(Action<FailableRequest> call, params AppClient[] alsoRunning)
    {
        bool done = false;
        string? failure = null;
        Do(() => call(new FailableRequest(() => done = true, f => failure = f.LocalizedMessage ?? "")));
        Pump(() => done || failure is not null, alsoRunning.Prepend(this).ToArray());
        Assert.True(done, "the call failed: " + failure);
    }

    public T Call<T>(Action<FailableRequest<T>> call, params AppClient[] alsoRunning)
    {
        bool done = false;
        T answer = default!;
        string? failure = null;
        Do(() => call(new FailableRequest<T>(v => { answer = v; done = true; }, f => failure = f.LocalizedMessage ?? "")));
        Pump(() => done || failure is not null, alsoRunning.Prepend(this).ToArray());
        Assert.True(done, "the call failed: " + failure);
        return answer;
    }

    /// <summary>Steps the clients' frames (real time passing) until the condition holds; fails the test after the timeout.</summary>
    public static void Pump(Func<bool> condition, AppClient[] clients, double seconds = 10)
    {
        Assert.True(TryPump(condition, clients, seconds), "timed out waiting");
    }

    public static bool TryPump(Func<bool> condition, AppClient[] clients, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            foreach (var client in clients) client.Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    public void Dispose()
    {
        Host.Dispose();
        Resolve.Clear();
        if (!_ownsData) return;
        try { if (Directory.Exists(DataPath)) Directory.Delete(DataPath, true); }
        catch (IOException) { }
    }

    /// <summary>The installer's per-frame pass over the systems that have one.</summary>
    private sealed class SystemTicker : SceneComponent
    {
        public List<IHasUpdate> Systems = new();

        protected override void Update()
        {
            foreach (var system in Systems) system.Update(Time.DeltaTime);
        }
    }

    /// <summary>The cloud sign-in always succeeds (the store is not used here).</summary>
    private sealed class SignedInCloud : IFirebaseService
    {
        public void GetFirebaseToken(string userId, FailableRequest<string> request) => request.Respond("token");
        public void AuthenticateFirebase(string userId, FailableRequest request) => request.Respond();

        public IEnumerator AuthenticateFirebaseRoutine(string token, FailableRequest request)
        {
            request.Respond();
            yield break;
        }
    }
}

/// <summary>The toasts the app showed; the bridge's other operations are not used by these cases.</summary>
internal class RecordingBridge : DispatchProxy
{
    public List<string> Toasts { get; } = new();

    public static (IMobileBridge Bridge, RecordingBridge Record) Create()
    {
        var bridge = DispatchProxy.Create<IMobileBridge, RecordingBridge>();
        return (bridge, (RecordingBridge)(object)bridge);
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        if (targetMethod?.Name != nameof(IMobileBridge.MakeToast)) throw new NotSupportedException(targetMethod?.Name);
        Toasts.Add((string)args![0]!);
        return null;
    }
}
