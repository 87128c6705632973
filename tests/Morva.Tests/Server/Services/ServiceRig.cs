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
/// A headless app with the services of the app's composition (every system, its names and creation order), over
/// the real transport, providers and caches, pointed at a server. The transport notes what it sends; the live
/// channel, the push service and the map listener are doubles that note their calls; the storage manager puts
/// pictures into the backend's store. Nothing is driven per frame: the cases call the systems. The social SDK and the cloud sign-in are the stand-ins of the platform.
/// </summary>
internal sealed class ServiceRig : IDisposable
{
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "morva-services-" + Guid.NewGuid().ToString("N"));

    /// <param name="assetsPath">The assets folder; null for the checkout's.</param>
    public ServiceRig(string baseUrl, string? assetsPath = null)
    {
        BaseUrl = baseUrl;
        Resolve.Clear();
        StaticRoutineHost.Reset();
        AppSession.auth = null;
        AppSession.ResetSession();
        AppServerSettings.Target = ServerTarget.Personal;
        AppServerSettings.Urls = new Dictionary<ServerTarget, string> { [ServerTarget.Personal] = baseUrl };
        Host = new HeadlessHost(options: new EngineOptions { DataPath = _dataPath, AssetsPath = assetsPath });
        Facebook = new LocalFacebookSdk(baseUrl, new FacebookTestAccount(ServicesBackend.FacebookId, ServicesBackend.FacebookPassword));
        FacebookSdk.Instance = Facebook;
        CloudAuth = new LocalFirebaseAuth(baseUrl);
        FirebaseAuth.DefaultInstance = CloudAuth;
        StaticRoutineHost.Define(new SceneObject("routine host").AddComponent<MapPollingService>());
        Location = LocationService.Current!;

        Socket = new FakeSocketService(CleanUp);
        Fcm = new FakeFcmService(CleanUp);
        MapListener = new FakeMapSocketListener();
        Uploader = new StoreImageUploader(baseUrl);
        RecordingHttpService? http = null;
        var doubles = new StaticDoubles()
            .Replace<IHttpService>("http_service", own => http = new RecordingHttpService(own!))
            .Replace("socket_service", Socket)
            .Replace("fcm_service", Fcm)
            .Replace("map_socket_listener", MapListener)
            .Replace("aws_loader", Uploader);
        // the cases call the systems by hand and count what they send: nothing runs per frame
        Parts = AppComposition.Build(Host.Scene, new AppCompositionOptions { Screens = false, DriveSystems = false, Doubles = doubles });
        Http = http ?? throw new InvalidOperationException("the composition offers no http_service");
    }

    public string BaseUrl { get; }
    public HeadlessHost Host { get; }
    public AppSceneParts Parts { get; }
    public CommonSystemsInstaller Systems => Parts.Installer;
    public LocalFacebookSdk Facebook { get; }
    public LocalFirebaseAuth CloudAuth { get; }
    public LocationService Location { get; }
    public RecordingHttpService Http { get; }
    public FakeSocketService Socket { get; }
    public FakeFcmService Fcm { get; }
    public FakeMapSocketListener MapListener { get; }
    public StoreImageUploader Uploader { get; }
    /// <summary>What the channel doubles were told, in order.</summary>
    public List<string> CleanUp { get; } = new();

    // The app's own systems, as their classes.
    public ServerConnectSessionSystem Session => (ServerConnectSessionSystem)Systems.ServerConnectSession;
    public HttpResponseLogger Logger => (HttpResponseLogger)Systems.HttpResponseLogger;
    public SignInService SignIn => (SignInService)Systems.SignInService;
    public FirebaseService Firebase => (FirebaseService)Systems.FirebaseService;
    public LogOutService LogOut => (LogOutService)Systems.LogOutService;
    public CreateAccountService CreateAccount => (CreateAccountService)Systems.CreateAccountService;
    public FacebookRegistrationService FacebookRegistration => (FacebookRegistrationService)Systems.FacebookRegistrationService;
    public ContentProvider<UserModel> Users => (ContentProvider<UserModel>)Systems.UserContentProvider;
    public ContentProvider<ProfileModel> Profiles => (ContentProvider<ProfileModel>)Systems.ProfileContentProvider;
    public ContentProvider<SceneModel> Scenes => (ContentProvider<SceneModel>)Systems.SceneContentProvider;
    public ContentProvider<VertexModel> Vertices => (ContentProvider<VertexModel>)Systems.VertexContentProvider;
    public ContentProvider<ClusterModel> Clusters => (ContentProvider<ClusterModel>)Systems.ClusterContentProvider;
    public ContentProvider<MessageThreadModel> Threads => (ContentProvider<MessageThreadModel>)Systems.MessageThreadContentProvider;
    public ContainedContentProvider<CommentModel> Comments => (ContainedContentProvider<CommentModel>)Systems.CommentContentProvider;
    public ContainedContentProvider<MessageModel> Messages => (ContainedContentProvider<MessageModel>)Systems.MessageContentProvider;
    public StaticContentProvider<MugshotModel> Mugshots => (StaticContentProvider<MugshotModel>)Systems.StaticContentProvider;
    public ContentService Content => (ContentService)Systems.ContentService;
    public FriendService Friends => (FriendService)Systems.FriendService;
    public CommentService CommentService => (CommentService)Systems.CommentService;
    public VertexRateService VertexRate => (VertexRateService)Systems.VertexRateService;
    public MessageThreadService MessageThreadService => (MessageThreadService)Systems.MessageThreadService;
    public MessageService MessageService => (MessageService)Systems.MessageService;
    public ProfileService ProfileService => (ProfileService)Systems.ProfileService;
    public VertexService VertexService => (VertexService)Systems.VertexService;
    public SceneService SceneService => (SceneService)Systems.SceneService;
    public ClusterService ClusterService => (ClusterService)Systems.ClusterService;
    public UserPresence Presence => (UserPresence)Systems.UserPresence;
    public ContentUIUpdateTracker Tracker => (ContentUIUpdateTracker)Systems.ContentUIUpdateTracker;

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
        AppServerSettings.Reset();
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
