using Morva.Data;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>The live channel to the server: events out, and handlers for server events by name.</summary>
public interface ISocketService : IDisposable
{
    void Emit(string call, object[] parameters);

    CancelToken Register(ISocketUrl url, Action handleResponse);

    CancelToken Register<T>(SocketUrl<T> url, Action<T> handleResponse);

    /// <summary>
    /// A handler for an event whose first argument is an object of text members (the desktop push stand-in
    /// receives its pushes this way).
    /// </summary>
    CancelToken RegisterMap(string eventName, Action<Dictionary<string, string>> handleResponse);
}
