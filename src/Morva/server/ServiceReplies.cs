using Morva.Platforms;
using Morva.Data;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>
/// The reply handling shared by the domain services: a missing reply answers "" (logged as a null response),
/// a reply that does not read as the expected JSON answers its text (logged as an exception in the response).
/// Reading is guarded; the caller answers outside the guard, so an error in a requester's own handler is not
/// answered a second time as a failure.
/// </summary>
internal static class ServiceReplies
{
    /// <summary>Reads the body as T; a body that reads as nothing ("null") is a read error too.</summary>
    public static bool TryRead<T>(object service, string url, HttpReply? reply, IHttpResponseLogger logger, out T value, out RequestFailure failure)
    {
        value = default!;
        if (!BackendReplies.TryFailure(service, url, reply, logger, out failure)) return false;
        try
        {
            value = BackEnd.FromJson<T>(reply!.DataAsText) ?? throw new FormatException("the reply reads as no " + typeof(T).Name);
            return true;
        }
        catch (Exception error)
        {
            logger.LogExceptionInResponse(service, url, reply, error);
            failure = new RequestFailure(reply!.DataAsText);
            return false;
        }
    }

    /// <summary>The start of the body of the server's refusals, which come with a success status.</summary>
    public const string RefusalPrefix = "ERROR:";

    /// <summary>
    /// Like <see cref="AnswerIgnored"/>, for calls whose user must learn of a refusal (a chat message, a friend
    /// request): a body starting with "ERROR:" answers a failure with that text.
    /// </summary>
    public static void AnswerRefusable(object service, string url, HttpReply? reply, IHttpResponseLogger logger, FailableRequest request) =>
        AnswerIgnored(service, url, reply, logger, request);

    /// <summary>
    /// A reply with a success status is success, unless it is the backend's refusal ("ERROR: ..." with status
    /// 200): that is a failure with its text, so a refused call (a delete of another user's POP) never passes for done.
    /// </summary>
    public static void AnswerIgnored(object service, string url, HttpReply? reply, IHttpResponseLogger logger, FailableRequest request)
    {
        if (!BackendReplies.TryFailure(service, url, reply, logger, out var failure))
        {
            request.Respond(failure);
            return;
        }
        var text = reply!.DataAsText;
        if (text.StartsWith(RefusalPrefix, StringComparison.Ordinal))
        {
            logger.LogUnexpectedResponse(service, url, reply);
            request.Respond(new RequestFailure(text.Trim()));
            return;
        }
        request.Respond();
    }

    /// <summary>
    /// The session reply of sign-in, account creation and social sign-in: a JSON object of texts. False with the
    /// read error when the text is no such object; a JSON null reads as an empty map.
    /// </summary>
    public static bool TryReadSessionMap(string text, out Dictionary<string, string> map, out Exception? error)
    {
        error = null;
        try
        {
            map = BackEnd.FromJson<Dictionary<string, string>>(text) ?? new Dictionary<string, string>();
            return true;
        }
        catch (Exception e)
        {
            map = new Dictionary<string, string>();
            error = e;
            return false;
        }
    }

    /// <summary>
    /// A session map with a token and no user id is unusable. It is logged without its body and answered with
    /// the body's text with the token masked: the token is a secret, for neither the log nor the screen.
    /// </summary>
    public static RequestFailure TokenWithoutUserId(object service, string url, HttpReply reply, IHttpResponseLogger logger)
    {
        logger.LogExceptionInResponse(service, url, null, new FormatException("the session reply has a token but no \"userid\""));
        return new RequestFailure(LogRedaction.RedactText(reply.DataAsText));
    }

    /// <summary>
    /// The token and user id of a new account's session map (account creation, social sign-in). False with the
    /// failure to answer when the map has no token (the reply's text), a token but no user id, or an empty token:
    /// an empty token is no session, the account could not be used.
    /// </summary>
    public static bool TryTakeNewSession(object service, string url, HttpReply reply, IHttpResponseLogger logger,
        Dictionary<string, string> session, out string token, out string userId, out RequestFailure failure)
    {
        token = userId = "";
        failure = RequestFailure.Unknown;
        if (!session.TryGetValue("token", out var found))
        {
            failure = new RequestFailure(reply.DataAsText);
            return false;
        }
        token = found;
        if (!HasUserId(session))
        {
            failure = TokenWithoutUserId(service, url, reply, logger);
            return false;
        }
        if (string.IsNullOrEmpty(token))
        {
            failure = new RequestFailure("");
            return false;
        }
        userId = session["userid"];
        return true;
    }

    /// <summary>The session map names a user id when its "userid" entry is a non-empty text.</summary>
    public static bool HasUserId(Dictionary<string, string> map) => map.TryGetValue("userid", out var id) && !string.IsNullOrEmpty(id);
}
