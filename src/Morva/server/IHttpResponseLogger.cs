using Morva.Platforms;
namespace Morva.Server;

/// <summary>Log lines of services whose reply was missing, unexpected or unreadable; <c>context</c> is the request URL.</summary>
public interface IHttpResponseLogger : IDisposable
{
    void LogNullResponse<TService>(TService? service, string? context);

    void LogUnexpectedResponse<TService>(TService? service, string? context, HttpReply? response);

    void LogExceptionInResponse<TService>(TService? service, string? context, HttpReply? response, Exception? error);
}
