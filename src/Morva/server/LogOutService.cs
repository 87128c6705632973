using Morva.Ui.Social.Models;
using Morva.Data;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Foundation;
using Morva.Ui.Social;

namespace Morva.Server;

/// <summary>
/// Log-out: the backend is told (with the device's push token when there is one, so that it stops pushing
/// here), and once it answered the local session ends in a fixed order: the user, the session state and
/// keys, the push and socket channels, the social and cloud sign-ins, then every provider with its caches.
/// Without an answer nothing local changes and the user stays signed in.
/// </summary>
public sealed class LogOutService : ILogOutService, IHasAwakeInit
{
    public const string LogOutCall = "profiles/logout/";

    [ResolveStatic] private IHttpService? _httpService = null;
    [ResolveStatic] private IHttpResponseLogger? _httpResponseLogger = null;
    [ResolveStatic] private IServerConnectSession? _serverConnectSession = null;
    [ResolveStatic] private IFacebookRegistrationService? _facebookRegistrationService = null;
    [ResolveStatic] private ISocketService? _socketService = null;
    [ResolveStatic] private IFcmService? _fcmService = null;
    [ResolveStatic] private IUserPresenceCanSet? _userPresence = null;
    [ResolveStatic] private IContentProvider<UserModel>? _userContentProvider = null;
    [ResolveStatic] private IContentProvider<ProfileModel>? _profileContentProvider = null;
    [ResolveStatic] private IContentProvider<SceneModel>? _sceneContentProvider = null;
    [ResolveStatic] private IContentProvider<VertexModel>? _vertexContentProvider = null;
    [ResolveStatic] private IContentProvider<ClusterModel>? _clusterContentProvider = null;
    [ResolveStatic] private IContentProvider<MessageThreadModel>? _messageThreadContentProvider = null;
    [ResolveStatic] private IContainedContentProvider<CommentModel>? _commentContentProvider = null;
    [ResolveStatic] private IContainedContentProvider<MessageModel>? _messageContentProvider = null;
    [ResolveStatic] private IStaticContentProvider<MugshotModel>? _staticContentProvider = null;
    // Run state of the map that must not outlive the account: pull dates, local clusters, the first-pull flag.
    [ResolveStatic] private IClusterService? _clusterService = null;
    [ResolveStatic] private IMapSocketListener? _mapSocketListener = null;

    public void AwakeInit() => Resolve.Auto(this);

    private IHttpService Http => FactoryDependency.Required(_httpService);
    private IHttpResponseLogger Logger => FactoryDependency.Required(_httpResponseLogger);

    public void Logout(FailableRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var pushToken = Option<string>.None;
        try
        {
            pushToken = _fcmService?.GetFcmToken() ?? Option<string>.None;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        // Without a push token there is no registration to drop: the log-out goes without the item.
        var url = pushToken.HasValOut(out var token) && !string.IsNullOrEmpty(token)
            ? Http.BuildUri(LogOutCall, "fcm_token=" + token)
            : Http.BuildUri(LogOutCall);
        Http.Post(url, (_, reply) =>
        {
            if (reply is null)
            {
                Logger.LogNullResponse(this, url);
                request.Respond(new RequestFailure(RequestFailure.NoResponseFailureText));
                return;
            }
            SignOutLocally();
            request.Respond();
        });
    }

    // Every step runs even when an earlier one fails: a half-done log-out would leave the account's data behind.
    private void SignOutLocally()
    {
        Step(() => _userPresence?.ClearUser());
        Step(AppSession.ResetSession);
        Step(() => _serverConnectSession?.ClearCachedMultiSessionData());
        Step(() => _fcmService?.Dispose());
        Step(() => _socketService?.Dispose());
        Step(() => _facebookRegistrationService?.Logout());
        Step(() => AppSession.auth?.SignOut());
        Step(() => _userContentProvider?.Clear());
        Step(() => _profileContentProvider?.Clear());
        Step(() => _sceneContentProvider?.Clear());
        Step(() => _vertexContentProvider?.Clear());
        Step(() => _clusterContentProvider?.Clear());
        Step(() => _messageThreadContentProvider?.Clear());
        Step(() => _commentContentProvider?.ClearAll());
        Step(() => _messageContentProvider?.ClearAll());
        Step(() => _staticContentProvider?.Clear());
        Step(() => _clusterService?.ResetPullState());
        Step(() =>
        {
            if (_mapSocketListener is not null) _mapSocketListener.Initilized = false;
        });
    }

    private static void Step(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
