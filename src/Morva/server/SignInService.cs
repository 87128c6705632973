/*
 * Runs sign-in as a chain of backend and cloud calls, where the next step starts in the callback
 * of the one before. SignInWithCredentials turns a name and password into a stored session and
 * hands over to SignInWithUserId, which reads the user and goes through GetProfileById before it
 * answers. A failed reply or cloud sign-in ends the chain and goes to the caller's request.
 * AwakeInit has to run first, because it fills the service fields that the calls use.
 */
using Morva.Data;
using Morva.Engine;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>
/// Sign-in with user name and password (the session is stored, the cloud is signed in, then the user and its
/// profile are read), sign-in again by user id, a profile by id, and the password-reset request.
/// </summary>
public sealed class SignInService : ISignInService, IHasAwakeInit
{
    public const string SignInWithIdCall = "users/user_by_id/";
    public const string PullProfileFromId = "profiles/search_by_id/";
    public const string LoginWithCreds = "users/login";
    public const string SendResetPasswordEmail = "users/send_password_reset_email/";

    [ResolveStatic] private IHttpService? _httpService = null;
    [ResolveStatic] private IHttpResponseLogger? _httpResponseLogger = null;
    [ResolveStatic] private IServerConnectSession? _serverConnectSession = null;
    [ResolveStatic] private IFirebaseService? _firebaseService = null;

    public void AwakeInit() => Resolve.Auto(this);

    private IHttpService Http => FactoryDependency.Required(_httpService);
    private IHttpResponseLogger Logger => FactoryDependency.Required(_httpResponseLogger);

    public void SignInWithCredentials(string username, string password, FailableRequest<UserModel> request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var url = Http.BuildUri(LoginWithCreds);
        Http.Get(url, (_, reply) =>
        {
            // TryFailure returns true when the reply can be used; on false it has filled the
            // failure to pass on. The reply is read as non-null below only because of this check.
            if (!BackendReplies.TryFailure(this, url, reply, Logger, out var failure))
            {
                request.Respond(failure);
                return;
            }
            if (!ServiceReplies.TryReadSessionMap(reply!.DataAsText, out var session, out var error))
            {
                Debug.Log("what was exception? " + error);
                Logger.LogExceptionInResponse(this, url, reply, error);
                request.Respond(new RequestFailure(reply.DataAsText));
                return;
            }
            // This runs before the token is read: a session with a token but no user id gets its
            // own failure, and the lookup of "userid" further down relies on it.
            if (session.ContainsKey("token") && !ServiceReplies.HasUserId(session))
            {
                request.Respond(ServiceReplies.TokenWithoutUserId(this, url, reply, Logger));
                return;
            }
            // A missing, null or empty token stops here, before anything is stored.
            if (!session.TryGetValue("token", out var token) || string.IsNullOrEmpty(token))
            {
                request.Respond(new RequestFailure(""));
                return;
            }
            var userId = session["userid"];
            var connect = FactoryDependency.Required(_serverConnectSession);
            // The session is set and saved before the cloud sign-in, so it stays stored even if a
            // later step fails.
            connect.SetMultiSessionData(token, userId, "");
            connect.SaveMultiSessionData();
            FactoryDependency.Required(_firebaseService).AuthenticateFirebase(userId, new FailableRequest(
                () => SignInWithUserId(userId, request),
                request.Respond));
        }, new SensitiveData(username, password).GetEncoded());
    }

    public void SignInWithUserId(string userId, FailableRequest<UserModel> request)
    {
        ArgumentNullException.ThrowIfNull(userId);
        ArgumentNullException.ThrowIfNull(request);
        var url = Http.BuildUri(SignInWithIdCall, "userid=" + userId);
        Http.Get(url, (_, reply) =>
        {
            if (!ServiceReplies.TryRead(this, url, reply, Logger, out UserModel user, out var failure))
            {
                request.Respond(failure);
                return;
            }
            // After SignInWithCredentials this is the second cloud sign-in with the same id; for a
            // caller that starts from an id it is the only one. A user without a profile id still
            // asks for a profile, with empty text, since GetProfileById throws on null.
            FactoryDependency.Required(_firebaseService).AuthenticateFirebase(userId, new FailableRequest(
                () => GetProfileById(user.ProfileId ?? "", new FailableRequest<ProfileModel>(
                    profile =>
                    {
                        // The user is handed out only with its profile attached; if the profile
                        // cannot be read, the caller gets that failure and no user.
                        user.profile = profile;
                        request.Respond(user);
                    },
                    request.Respond)),
                request.Respond));
        });
    }

    public void GetProfileById(string profileId, FailableRequest<ProfileModel> request)
    {
        ArgumentNullException.ThrowIfNull(profileId);
        ArgumentNullException.ThrowIfNull(request);
        var url = Http.BuildUri(PullProfileFromId, "profileid=" + profileId);
        Http.Get(url, (_, reply) =>
        {
            if (!ServiceReplies.TryRead(this, url, reply, Logger, out ProfileModel profile, out var failure))
            {
                request.Respond(failure);
                return;
            }
            request.Respond(profile);
        });
    }

    public void SendPasswordReset(string email, FailableRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var url = Http.BuildUri(SendResetPasswordEmail);
        // The email travels in the encoded body, with the name and password places left empty, and
        // not in the URL.
        Http.Post(url, (_, reply) => ServiceReplies.AnswerIgnored(this, url, reply, Logger, request),
            new SensitiveData("", "", email).GetEncoded());
    }
}
