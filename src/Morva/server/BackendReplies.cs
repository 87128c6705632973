using Morva.Platforms;
using Morva.Data;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>
/// How a service turns a reply into an answer: a model read with the app's JSON settings, success for any
/// reply, or the body text. No reply, or a reply with a non-success status, answers a failure; the answer's
/// own handler runs outside the reading guard, so an error in it is not answered a second time as a failure.
/// </summary>
public static class BackendReplies
{
    /// <summary>Longest error text of a non-success reply that is shown as it is.</summary>
    public const int MaxPlainErrorLength = 500;

    /// <summary>Reads the body as T (a body that reads as nothing answers default) and answers it.</summary>
    public static void AnswerModel<T>(object? service, string url, HttpReply? reply, IHttpResponseLogger logger, FailableRequest<T> request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!TryFailure(service, url, reply, logger, out var failure))
        {
            request.Respond(failure);
            return;
        }
        T result;
        try
        {
            result = BackEnd.FromJson<T>(reply!.DataAsText)!;
        }
        catch (Exception error)
        {
            logger.LogExceptionInResponse(service, url, reply, error);
            request.Respond(new RequestFailure(reply!.DataAsText));
            return;
        }
        request.Respond(result);
    }

    /// <summary>Any reply with a success status answers success.</summary>
    public static void AnswerNoResult(object? service, string url, HttpReply? reply, IHttpResponseLogger logger, FailableRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!TryFailure(service, url, reply, logger, out var failure))
        {
            request.Respond(failure);
            return;
        }
        request.Respond();
    }

    /// <summary>The body text, unchanged.</summary>
    public static void AnswerText(object? service, string url, HttpReply? reply, IHttpResponseLogger logger, FailableRequest<string> request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!TryFailure(service, url, reply, logger, out var failure))
        {
            request.Respond(failure);
            return;
        }
        request.Respond(reply!.DataAsText);
    }

    /// <summary>
    /// False with the failure to answer when there is no reply ("", logged as a null response) or the reply's
    /// status is not a success (see <see cref="StatusFailure"/>, logged as an unexpected response).
    /// </summary>
    public static bool TryFailure(object? service, string url, HttpReply? reply, IHttpResponseLogger logger, out RequestFailure failure)
    {
        ArgumentNullException.ThrowIfNull(logger);
        if (reply is null)
        {
            logger.LogNullResponse(service, url);
            failure = new RequestFailure("");
            return false;
        }
        if (!reply.IsSuccess)
        {
            logger.LogUnexpectedResponse(service, url, reply);
            failure = StatusFailure(reply);
            return false;
        }
        failure = null!;
        return true;
    }

    /// <summary>
    /// The failure of a reply with a non-success status: a short plain text as it is; an empty body or a page
    /// (HTML) as "server connection lost".
    /// </summary>
    public static RequestFailure StatusFailure(HttpReply reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        var text = reply.DataAsText.Trim();
        bool isPage = text.StartsWith('<')
            || (reply.ContentType?.Contains("html", StringComparison.OrdinalIgnoreCase) ?? false);
        if (text.Length == 0 || isPage || text.Length > MaxPlainErrorLength)
            return new RequestFailure(RequestFailure.NoResponseFailureText);
        return new RequestFailure(reply.DataAsText);
    }
}
