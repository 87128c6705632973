using Morva.Ui.Social.Models;
using System.Numerics;
using Morva.Data;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;
using Morva.Ui.Social;

namespace Morva.Tests.Server.Services;

/// <summary>
/// A headless app with every system of the services installed as the composition root does (names, creation
/// order), over the real transport, providers and caches, pointed at a server. The live channel, the push
/// service and the map listener (built later) are doubles that note their calls; the storage manager puts
/// pictures into the backend's store. The social SDK and the cloud sign-in are the stand-ins of the platform.
/// </summary>
internal sealed class ServiceRig : IDisposable
{
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "morva-services-" + Guid.NewGuid().ToString("N"));

    public ServiceRig(string baseUrl)
    {
        BaseUrl = baseUrl;
        Resolve.Clear();
        StaticRoutineHost.Reset();
        AppSession.auth = null;
        AppSession.ResetSession();
        Host = new HeadlessHost(options: new EngineOptions { DataPath = _dataPath });
        Facebook = new LocalFacebookSdk(baseUrl, new FacebookTestAccount(ServicesBackend.FacebookId, ServicesBackend.FacebookPassword));
        FacebookSdk.Instance = Facebook;
        CloudAuth = new LocalFirebaseAuth(baseUrl);
        FirebaseAuth.DefaultInstance = CloudAuth;
        StaticRoutineHost.Define(new SceneObject("routine host").AddComponent<MapPollingService>());
        Location = LocationService.Current!;

        var directory = new AppServerDirectory(new Dictionary<ServerTarget, string> { [ServerTarget.Personal] = baseUrl });
        Session = new ServerConnectSessionSystem(ServerTarget.Personal);
        Logger = new HttpResponseLogger();
        Http = new RecordingHttpService(new HttpService(directory, Session, HttpLogProtocol.None));
        Socket = new FakeSocketService(CleanUp);
        Fcm = new FakeFcmService(CleanUp);
        MapListener = new FakeMapSocketListener();
        Uploader = new StoreImageUploader(baseUrl);

        var systems = new (string Name, object System)[]
        {
            ("app_server_directory", directory), ("server_connect_session", Session), ("http_response_logger", Logger), ("http_service", Http),
            ("sign_in_service", SignIn), ("firebase_service", Firebase), ("log_out_service", LogOut),
            ("create_account_service", CreateAccount), ("facebook_registration_service", FacebookRegistration),
            ("user_content_provider", Users), ("profile_content_provider", Profiles), ("scene_content_provider", Scenes),
            ("vertex_content_provider", Vertices), ("cluster_content_provider", Clusters), ("message_thread_content_provider", Threads),
            ("comment_content_provider", Comments), ("message_content_provider", Messages), ("static_content_provider", Mugshots),
            ("static_content_service", new StaticContentService()), ("content_service", Content),
            ("content_cache_provider", new ContentCacheProvider()), ("static_content_cache_provider", new StaticContentCacheProvider()),
            ("friend_service", Friends), ("comment_service", CommentService), ("vertex_rate_service", VertexRate),
            ("message_thread_service", MessageThreadService), ("message_service", MessageService), ("profile_service", ProfileService),
            ("vertex_service", VertexService), ("scene_service", SceneService), ("cluster_service", ClusterService),
            ("user_presence", Presence), ("map_socket_listener", MapListener), ("fcm_service", Fcm),
            ("content_u_i_update_tracker", Tracker), ("socket_service", Socket), ("aws_loader", Uploader),
        };
        foreach (var (name, system) in systems) Resolve.RegisterStatic(name, system);
        foreach (var (_, system) in systems) (system as IHasAwakeInit)?.AwakeInit();
    }

    public string BaseUrl { get; }
    public HeadlessHost Host { get; }
    public LocalFacebookSdk Facebook { get; }
    public LocalFirebaseAuth CloudAuth { get; }
    public LocationService Location { get; }
    public ServerConnectSessionSystem Session { get; }
    public HttpResponseLogger Logger { get; }
    public RecordingHttpService Http { get; }
    public FakeSocketService Socket { get; }
    public FakeFcmService Fcm { get; }
    public FakeMapSocketListener MapListener { get; }
    public StoreImageUploader Uploader { get; }
    /// <summary>What the channel doubles were told, in order.</summary>
    public List<string> CleanUp { get; } = new();

    public SignInService SignIn { get; } = new();
    public FirebaseService Firebase { get; } = new();
    public LogOutService LogOut { get; } = new();
    public CreateAccountService CreateAccount { get; } = new();
    public FacebookRegistrationService FacebookRegistration { get; } = new();
    public ContentProvider<UserModel> Users { get; } = new();
    public ContentProvider<ProfileModel> Profiles { get; } = new();
    public ContentProvider<SceneModel> Scenes { get; } = new();
    public ContentProvider<VertexModel> Vertices { get; } = new();
    public ContentProvider<ClusterModel> Clusters { get; } = new();
    public ContentProvider<MessageThreadModel> Threads { get; } = new();
    public ContainedContentProvider<CommentModel> Comments { get; } = new();
    public ContainedContentProvider<MessageModel> Messages { get; } = new();
    public StaticContentProvider<MugshotModel> Mugshots { get; } = new();
    public ContentService Content { get; } = new();
    public FriendService Friends { get; } = new();
    public CommentService CommentService { get; } = new();
    public VertexRateService VertexRate { get; } = new();
    public MessageThreadService MessageThreadService { get; } = new();
    public MessageService MessageService { get; } = new();
    public ProfileService ProfileService { get; } = new();
    public VertexService VertexService { get; } = new();
    public SceneService SceneService { get; } = new();
    public ClusterService ClusterService { get; } = new();
    public UserPresence Presence { get; } = new();
    public ContentUIUpdateTracker Tracker { get; } = new();

    /// <summary>Steps frames until the condition holds; fails the test after fifteen seconds.</summary>
    public void StepUntil(Func<bool> condition) =>
        Assert.True(Host.StepUntilReal(condition, TimeSpan.FromSeconds(15)), "timed out waiting for an answer");

    public T Wait<T>(Action<FailableRequest<T>> start, out Answer<T> answer)
    {
        var collected = new Answer<T>();
        answer = collected;
        start(collected.Request);
        StepUntil(() => collected.Done);
        return collected.Value!;
    }

    public Answer<T> Ask<T>(Action<FailableRequest<T>> start)
    {
        Wait(start, out var answer);
        return answer;
    }

    public Answer Ask(Action<FailableRequest> start)
    {
        var answer = new Answer();
        start(answer.Request);
        StepUntil(() => answer.Done);
        return answer;
    }

    /// <summary>A new account with a picture path; its session is stored and the app is signed in as it.</summary>
    public TestAccount SignUp(string? displayName = null)
    {
        var username = "user_" + Guid.NewGuid().ToString("N")[..10];
        var password = "password of " + username;
        var credentials = new AccountCredentials(displayName ?? username, username + "@example.com", password);
        var created = Ask<OnCreateAccountSuccess>(r => CreateAccount.CreateAccount(credentials, ProfileService.NewMugshotPath(), r)).Ok();
        var user = Ask<UserModel>(r => SignIn.SignInWithUserId(created.UserId, r)).Ok();
        Presence.SetUser(user);
        return new TestAccount(credentials.Username, password, user.Id, user.ProfileId!, Session.GetSessionToken()!);
    }

    /// <summary>Switches the app to another account's stored session and user.</summary>
    public UserModel Use(TestAccount account)
    {
        Session.SetMultiSessionData(account.Token, account.UserId, "");
        var user = Ask<UserModel>(r => SignIn.SignInWithUserId(account.UserId, r)).Ok();
        Presence.SetUser(user);
        return user;
    }

    /// <summary>Starts the location service at the point and waits until it reports it.</summary>
    public void StandAt(float longitude, float latitude)
    {
        Location.SetPosition(longitude, latitude);
        Location.Start();
        StepUntil(() => Location.Status == LocationServiceStatus.Running);
    }

    public VertexModel NewPop(Vector2 lonLat, string name = "pop", params string[] hashTags)
    {
        var vertex = new VertexModel
        {
            Id = ObjectId.NewId(),
            Name = name,
            IsPublic = true,
            ContainerId = Presence.CurrentLocalProfile?.Id ?? ObjectId.NewId(),
            Location = new MongoCoordinate(lonLat),
            HashTags = hashTags.ToList(),
        };
        return vertex;
    }

    public void Dispose()
    {
        FacebookSdk.Instance = null;
        FirebaseAuth.DefaultInstance = null;
        AppSession.auth = null;
        Host.Dispose();
        Resolve.Clear();
        StaticRoutineHost.Reset();
        try { if (Directory.Exists(_dataPath)) Directory.Delete(_dataPath, true); }
        catch (IOException) { }
    }
}

/// <summary>An account made by a case: its credentials, ids and session token.</summary>
internal sealed record TestAccount(string Username, string Password, string UserId, string ProfileId, string Token);
