using Morva.Ui.Social.Models;
using Morva.Data;
using Morva.Engine;
using Morva.Foundation;
using Morva.Ui.Social;

namespace Morva.Server;

/// <summary>
/// The composition root: creates the app's plain-object systems (in property order, before the base
/// constructor runs), builds the HTTP service over the very directory and session it created, and offers all
/// of them to the resolver as scene statics named by the snake-case property name. The base class drives
/// their lifecycle; a creation step that fails is logged and the next system still gets its own.
/// </summary>
public sealed class CommonSystemsInstaller : NonMonoStaticSystemsInstaller
{
    private readonly IAppServerDirectory _appServerDirectory = new AppServerDirectory(AppServerSettings.Urls);
    private readonly IServerConnectSession _serverConnectSession = new ServerConnectSessionSystem(AppServerSettings.Target);
    private readonly IHttpResponseLogger _httpResponseLogger = new HttpResponseLogger();
    private readonly ISignInService _signInService = new SignInService();
    private readonly IFirebaseService _firebaseService = new FirebaseService();
    private readonly ILogOutService _logOutService = new LogOutService();
    private readonly ICreateAccountService _createAccountService = new CreateAccountService();
    private readonly IFacebookRegistrationService _facebookRegistrationService = new FacebookRegistrationService();
    private readonly IContentProvider<UserModel> _userContentProvider = new ContentProvider<UserModel>();
    private readonly IContentProvider<ProfileModel> _profileContentProvider = new ContentProvider<ProfileModel>();
    private readonly IContentProvider<SceneModel> _sceneContentProvider = new ContentProvider<SceneModel>();
    private readonly IContentProvider<VertexModel> _vertexContentProvider = new ContentProvider<VertexModel>();
    private readonly IContentProvider<ClusterModel> _clusterContentProvider = new ContentProvider<ClusterModel>();
    private readonly IContentProvider<MessageThreadModel> _messageThreadContentProvider = new ContentProvider<MessageThreadModel>();
    private readonly IContainedContentProvider<CommentModel> _commentContentProvider = new ContainedContentProvider<CommentModel>();
    private readonly IContainedContentProvider<MessageModel> _messageContentProvider = new ContainedContentProvider<MessageModel>();
    private readonly IStaticContentProvider<MugshotModel> _staticContentProvider = new StaticContentProvider<MugshotModel>();
    private readonly IAssetBundleProvider _assetBundleProvider = new AssetBundleProvider();
    private readonly IStaticContentService _staticContentService = new StaticContentService();
    private readonly IContentService _contentService = new ContentService();
    private readonly IContentCacheProvider _contentCacheProvider = new ContentCacheProvider();
    private readonly IStaticContentCacheProvider _staticContentCacheProvider = new StaticContentCacheProvider();
    private readonly IFriendService _friendService = new FriendService();
    private readonly ICommentService _commentService = new CommentService();
    private readonly IVertexRateService _vertexRateService = new VertexRateService();
    private readonly IMessageThreadService _messageThreadService = new MessageThreadService();
    private readonly IMessageService _messageService = new MessageService();
    private readonly IProfileService _profileService = new ProfileService();
    private readonly IVertexService _vertexService = new VertexService();
    private readonly ISceneService _sceneService = new SceneService();
    private readonly IClusterService _clusterService = new ClusterService();
    private readonly IUserPresence _userPresence = new UserPresence();
    private readonly IMessageSocketListener _messageSocketListener = new MessageSocketListener();
    private readonly IProfileSocketListener _profileSocketListener = new ProfileSocketListener();
    private readonly IMapSocketListener _mapSocketListener = new MapSocketListener();
    private readonly IFcmService _fcmService = new FcmService();
    private readonly IMessageFcmListener _messageFcmListener = new MessageFcmListener();
    private readonly IContentUIUpdateTracker _contentUIUpdateTracker = new ContentUIUpdateTracker();

    [StaticSystem] public IAppServerDirectory AppServerDirectory => _appServerDirectory;
    [StaticSystem] public IServerConnectSession ServerConnectSession => _serverConnectSession;
    [StaticSystem] public IHttpResponseLogger HttpResponseLogger => _httpResponseLogger;
    [StaticSystem] public IHttpService HttpService { get; private set; } = null!;
    [StaticSystem] public ISignInService SignInService => _signInService;
    [StaticSystem] public IFirebaseService FirebaseService => _firebaseService;
    [StaticSystem] public ILogOutService LogOutService => _logOutService;
    [StaticSystem] public ICreateAccountService CreateAccountService => _createAccountService;
    [StaticSystem] public IFacebookRegistrationService FacebookRegistrationService => _facebookRegistrationService;
    [StaticSystem] public IContentProvider<UserModel> UserContentProvider => _userContentProvider;
    [StaticSystem] public IContentProvider<ProfileModel> ProfileContentProvider => _profileContentProvider;
    [StaticSystem] public IContentProvider<SceneModel> SceneContentProvider => _sceneContentProvider;
    [StaticSystem] public IContentProvider<VertexModel> VertexContentProvider => _vertexContentProvider;
    [StaticSystem] public IContentProvider<ClusterModel> ClusterContentProvider => _clusterContentProvider;
    [StaticSystem] public IContentProvider<MessageThreadModel> MessageThreadContentProvider => _messageThreadContentProvider;
    [StaticSystem] public IContainedContentProvider<CommentModel> CommentContentProvider => _commentContentProvider;
    [StaticSystem] public IContainedContentProvider<MessageModel> MessageContentProvider => _messageContentProvider;
    [StaticSystem] public IStaticContentProvider<MugshotModel> StaticContentProvider => _staticContentProvider;
    [StaticSystem] public IAssetBundleProvider AssetBundleProvider => _assetBundleProvider;
    [StaticSystem] public IStaticContentService StaticContentService => _staticContentService;
    [StaticSystem] public IContentService ContentService => _contentService;
    [StaticSystem] public IContentCacheProvider ContentCacheProvider => _contentCacheProvider;
    [StaticSystem] public IStaticContentCacheProvider StaticContentCacheProvider => _staticContentCacheProvider;
    [StaticSystem] public IFriendService FriendService => _friendService;
    [StaticSystem] public ICommentService CommentService => _commentService;
    [StaticSystem] public IVertexRateService VertexRateService => _vertexRateService;
    [StaticSystem] public IMessageThreadService MessageThreadService => _messageThreadService;
    [StaticSystem] public IMessageService MessageService => _messageService;
    [StaticSystem] public IProfileService ProfileService => _profileService;
    [StaticSystem] public IVertexService VertexService => _vertexService;
    [StaticSystem] public ISceneService SceneService => _sceneService;
    [StaticSystem] public IClusterService ClusterService => _clusterService;
    [StaticSystem] public IUserPresence UserPresence => _userPresence;
    [StaticSystem] public IMessageSocketListener MessageSocketListener => _messageSocketListener;
    [StaticSystem] public IProfileSocketListener ProfileSocketListener => _profileSocketListener;
    [StaticSystem] public IMapSocketListener MapSocketListener => _mapSocketListener;
    [StaticSystem] public IFcmService FcmService => _fcmService;
    [StaticSystem] public IMessageFcmListener MessageFcmListener => _messageFcmListener;
    [StaticSystem] public IContentUIUpdateTracker ContentUIUpdateTracker => _contentUIUpdateTracker;

    /// <summary>
    /// When off, the systems are made and woken but the scene does not drive their start, frame, pause and quit
    /// passes (rigs that call the systems by hand and count what they send).
    /// </summary>
    public bool DrivesSystems { get; set; } = true;

    protected override void InitializeInstalledSystems()
    {
        base.InitializeInstalledSystems();
        HttpService = new HttpService(_appServerDirectory, _serverConnectSession, HttpLogProtocol.None);
    }

    // The base pass stops at the first failing system; here each failure is logged and the pass goes on.
    protected override void Awake()
    {
        if (!IsInitialized) InitializeInstalledSystems();
        if (ProcessedContent is null) GetSceneStatics();
        RunCreationSteps(HasAwakeInitContent);
    }

    protected override void Start()
    {
        if (DrivesSystems) base.Start();
    }

    protected override void Update()
    {
        if (DrivesSystems) base.Update();
    }

    protected override void OnAppPause(bool paused)
    {
        if (DrivesSystems) base.OnAppPause(paused);
    }

    protected override void OnAppQuit()
    {
        if (DrivesSystems) base.OnAppQuit();
    }

    /// <summary>Every system's creation step in order; one that fails is logged and skipped.</summary>
    internal static void RunCreationSteps(IReadOnlyList<IHasAwakeInit> systems)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            try
            {
                systems[i].AwakeInit();
            }
            catch (Exception e)
            {
                Debug.LogError("the creation step of " + systems[i].GetType().Name + " failed; the other systems go on: " + e.Message);
                Debug.LogException(e);
            }
        }
    }
}
