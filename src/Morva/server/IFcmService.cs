using Morva.Data;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>The push service: the device's registration token and handlers for push-message kinds.</summary>
public interface IFcmService : IDisposable
{
    /// <summary>The token, or none before the push service reported one.</summary>
    Option<string> GetFcmToken();

    CancelToken Register(IFcmUrl url, Action handleResponse);

    CancelToken Register<T>(FcmUrl<T> url, Action<T> handleResponse);
}
