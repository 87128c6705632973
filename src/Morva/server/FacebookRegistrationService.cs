using Morva.Data;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Foundation;
using Morva.Platforms;

namespace Morva.Server;

/// <summary>
/// Sign-in with the social network: its log-in, a graph query for the first name and e-mail, then the backend's
/// social sign-in, which finds or creates the account. The social user id travels as the password, as the backend
/// expects; the log-in's access token goes with it so that the backend can tell the id was not merely known.
/// One log-in at a time: a new one answers the one still pending with a failure and takes over.
/// </summary>
public sealed class FacebookRegistrationService : IFacebookRegistrationService, IHasAwakeInit
{
    public const string LoginWithFacebookCall = "users/sign_in_with_facebook/";
    public const string LoginFailedText = "Login Failed please try again";
    public const string GraphQuery = "/me?fields=first_name,email";
    public const string PictureSize = "large";
    public static readonly IReadOnlyList<string> ReadPermissions = new[] { "public_profile", "email" };

    [ResolveStatic] private IHttpService? _httpService = null;
    [ResolveStatic] private IHttpResponseLogger? _httpResponseLogger = null;
    [ResolveStatic] private IServerConnectSession? _serverConnectSession = null;

    private FailableRequest<string>? _request;
    // The log-in in progress; answers of an earlier one are dropped.
    private int _generation;
    private bool _pending;

    public void AwakeInit() => Resolve.Auto(this);

    private IHttpService Http => FactoryDependency.Required(_httpService);
    private IHttpResponseLogger Logger => FactoryDependency.Required(_httpResponseLogger);

    public void Login(FailableRequest<string> request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_pending && _request is not null)
        {
            _pending = false;
            _request.Respond(new RequestFailure(LoginFailedText));
        }
        _request = request;
        _pending = true;
        int generation = ++_generation;

        var sdk = FacebookSdk.Instance;
        if (sdk is null)
        {
            Debug.LogError("no social-login SDK is installed");
            Fail(generation, LoginFailedText);
            return;
        }
        if (sdk.IsLoggedIn) sdk.LogOut();
        if (sdk.IsInitialized)
        {
            LogIn(sdk, generation);
            return;
        }
        sdk.SetAppIds(new[] { SettingsLocal.FACEBOOKID });
        sdk.Init(() => LogIn(sdk, generation), isShown => Time.TimeScale = isShown ? 1 : 0);
    }

    public void Logout()
    {
        var sdk = FacebookSdk.Instance;
        if (sdk is { IsLoggedIn: true }) sdk.LogOut();
    }

    private void LogIn(IFacebookSdk sdk, int generation)
    {
        if (generation != _generation) return;
        sdk.LogInWithReadPermissions(ReadPermissions, result => OnLoginResult(sdk, generation, result));
    }

    private void OnLoginResult(IFacebookSdk sdk, int generation, FacebookLoginResult result)
    {
        if (generation != _generation) return;
        if (!string.IsNullOrEmpty(result.Error))
        {
            Debug.Log("error occured!" + result.Error);
            Fail(generation, LoginFailedText);
            return;
        }
        if (!sdk.IsLoggedIn || !result.ResultDictionary.TryGetValue("user_id", out var id) || string.IsNullOrEmpty(id?.ToString()))
        {
            Debug.Log("facebook is not logged in");
            Fail(generation, LoginFailedText);
            return;
        }
        Debug.Log("FACEBOOK SUCCESS!!!");
        var userId = id.ToString()!;
        var pictureUrl = sdk.GraphHost + userId + "/picture?type=" + PictureSize;
        sdk.GraphGet(GraphQuery, graph => OnGraphResult(sdk, generation, userId, pictureUrl, graph));
    }

    private void OnGraphResult(IFacebookSdk sdk, int generation, string userId, string pictureUrl, FacebookGraphResult graph)
    {
        if (generation != _generation) return;
        if (!string.IsNullOrEmpty(graph.Error))
        {
            Debug.Log("the social profile could not be read: " + graph.Error);
            Fail(generation, LoginFailedText);
            return;
        }
        var firstName = graph.ResultDictionary.TryGetValue("first_name", out var name) ? name?.ToString() : null;
        var email = graph.ResultDictionary.TryGetValue("email", out var mail) ? mail?.ToString() : null;
        var url = Http.BuildUri(LoginWithFacebookCall, "mugshot_url=" + pictureUrl, "access_token=" + (sdk.AccessToken ?? ""));
        Http.Post(url, (_, reply) => OnSignInReply(generation, url, reply),
            new SensitiveData(firstName, userId, email).GetEncoded());
    }

    private void OnSignInReply(int generation, string url, HttpReply? reply)
    {
        if (generation != _generation) return;
        if (!BackendReplies.TryFailure(this, url, reply, Logger, out var failure))
        {
            Fail(generation, failure.LocalizedMessage);
            return;
        }
        if (!ServiceReplies.TryReadSessionMap(reply!.DataAsText, out var session, out var error))
        {
            // The user sees the server's plain answer, or else what went wrong, never a trace.
            var text = reply.DataAsText.Trim();
            Fail(generation, text.Length > 0 && text[0] != '{' && text[0] != '[' && text.Length <= BackendReplies.MaxPlainErrorLength
                ? reply.DataAsText
                : error?.Message);
            return;
        }
        if (!ServiceReplies.TryTakeNewSession(this, url, reply, Logger, session, out var token, out var userId, out failure))
        {
            Fail(generation, failure.LocalizedMessage);
            return;
        }
        Debug.Log("token is set ");
        var connect = FactoryDependency.Required(_serverConnectSession);
        connect.SetMultiSessionData(token, userId, "");
        connect.SaveMultiSessionData();
        var request = Take(generation);
        request?.Respond(userId);
    }

    private void Fail(int generation, string? message) => Take(generation)?.Respond(new RequestFailure(message));

    // The request of this log-in, once; null when it was answered already or a later log-in took over.
    private FailableRequest<string>? Take(int generation)
    {
        if (generation != _generation || !_pending) return null;
        _pending = false;
        return _request;
    }
}
