using Morva.Platforms;
namespace Morva.Server;

/// <summary>The REST transport: request URLs for the current server target, and requests with the app's headers.</summary>
public interface IHttpService
{
    /// <summary>
    /// Base URL of the current target + <paramref name="func"/>, then "?" before the first and "&amp;" before every
    /// later item ("key=value"), the value percent-encoded as UTF-8.
    /// </summary>
    string BuildUri(string func, params string[] p);

    /// <summary>Sends a GET; the body, when given, goes with it. The callback runs on the main thread.</summary>
    void Get(string uri, OnHttpRequestFinished callback, byte[]? encodedJson = null);

    void Post(string uri, OnHttpRequestFinished callback, byte[]? encodedJson = null);

    void Delete(string uri, OnHttpRequestFinished callback, byte[]? encodedJson = null);
}
