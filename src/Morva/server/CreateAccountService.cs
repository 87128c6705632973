using Morva.Data;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>Account creation (the session is stored on success) and the password change of the signed-in user.</summary>
public sealed class CreateAccountService : ICreateAccountService, IHasAwakeInit
{
    public const string CreateAccountCall = "users/registration/";
    public const string ChangePasswordCall = "users/update_password/";

    [ResolveStatic] private IHttpService? _httpService = null;
    [ResolveStatic] private IHttpResponseLogger? _httpResponseLogger = null;
    [ResolveStatic] private IServerConnectSession? _serverConnectSession = null;

    public void AwakeInit() => Resolve.Auto(this);

    private IHttpService Http => FactoryDependency.Required(_httpService);
    private IHttpResponseLogger Logger => FactoryDependency.Required(_httpResponseLogger);

    public void CreateAccount(AccountCredentials credentials, string mugshotUrl, FailableRequest<OnCreateAccountSuccess> request)
    {
        ArgumentNullException.ThrowIfNull(credentials);
        ArgumentNullException.ThrowIfNull(request);
        var url = Http.BuildUri(CreateAccountCall, "display_name=" + credentials.Username, "mugshot_url=" + mugshotUrl);
        Http.Post(url, (_, reply) =>
        {
            if (!BackendReplies.TryFailure(this, url, reply, Logger, out var failure))
            {
                request.Respond(failure);
                return;
            }
            if (!ServiceReplies.TryReadSessionMap(reply!.DataAsText, out var session, out var error))
            {
                Logger.LogExceptionInResponse(this, url, reply, error);
                request.Respond(new RequestFailure(reply.DataAsText));
                return;
            }
            if (!ServiceReplies.TryTakeNewSession(this, url, reply, Logger, session, out var token, out var userId, out failure))
            {
                request.Respond(failure);
                return;
            }
            var connect = FactoryDependency.Required(_serverConnectSession);
            connect.SetMultiSessionData(token, userId, "");
            connect.SaveMultiSessionData();
            request.Respond(new OnCreateAccountSuccess(userId));
        }, new SensitiveData(credentials.Username, credentials.Password, credentials.Email).GetEncoded());
    }

    public void ChangePassword(UserModel subject, string newPassword, FailableRequest request)
    {
        ArgumentNullException.ThrowIfNull(subject);
        ArgumentNullException.ThrowIfNull(request);
        var url = Http.BuildUri(ChangePasswordCall);
        Http.Post(url, (_, reply) => ServiceReplies.AnswerIgnored(this, url, reply, Logger, request),
            new SensitiveData(subject.Name, newPassword, subject.Email).GetEncoded());
    }
}
