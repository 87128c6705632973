using Morva.Data;
using Morva.Foundation;
using Morva.Platforms;

namespace Morva.Server;

/// <summary>The live channel to the server: events out, and handlers for server events by name.</summary>
public interface ISocketService : ISocketEvents, IDisposable
{
    void Emit(string call, object[] parameters);

    CancelToken Register(ISocketUrl url, Action handleResponse);

    CancelToken Register<T>(SocketUrl<T> url, Action<T> handleResponse);
}
