using Morva.Platforms;
using Morva.Engine;

namespace Morva.Server;

/// <summary>
/// Writes the backend reply lines to the debug log. Secrets never reach the log: tokens and passwords in
/// URLs, reply bodies and error texts are masked.
/// </summary>
public sealed class HttpResponseLogger : IHttpResponseLogger
{
    public void LogNullResponse<TService>(TService? service, string? context)
    {
        Debug.Log(string.Format("backend null response @ {0}::{1}", Name(service), LogRedaction.RedactUrl(context)));
    }

    public void LogUnexpectedResponse<TService>(TService? service, string? context, HttpReply? response)
    {
        Debug.Log(string.Format("backend unexpected response @ '{0}::{1}'", Name(service), LogRedaction.RedactUrl(context))
            + "\nresponse: '" + Body(response) + "'");
    }

    public void LogExceptionInResponse<TService>(TService? service, string? context, HttpReply? response, Exception? error)
    {
        // A reading error may quote the value it choked on: the secrets of the body are masked in it too.
        var secrets = LogRedaction.SecretValuesIn(response?.DataAsText);
        Debug.Log(string.Format("backend exception in response @ '{0}::{1}'", Name(service), LogRedaction.RedactUrl(context))
            + string.Format("\nexception: '{0}'", LogRedaction.RedactText(error?.ToString(), secrets))
            + "\nresponse: '" + Body(response) + "'");
    }

    public void Dispose()
    {
    }

    // A type handed in stands for itself; any other service by its class.
    private static string Name(object? service) => service switch
    {
        null => "null",
        Type type => type.Name,
        _ => service.GetType().Name,
    };

    private static string Body(HttpReply? response) => LogRedaction.RedactText(response?.DataAsText);
}
