/*
 * Replaces the live channel, the push service and the map listener with objects that deliver
 * nothing. The socket and push fakes write to a list supplied by the test, so giving both the same
 * list shows the order of calls across them.
 */
using Morva.Data;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Tests.Server.Services;

/// <summary>The live channel: notes emits and disposals.</summary>
internal sealed class FakeSocketService : ISocketService
{
    private readonly List<string> _log;

    public FakeSocketService(List<string> log) => _log = log;

    public int Disposals { get; private set; }

    /// <summary>
    /// Only the call name is logged; the parameters are dropped.
    /// </summary>
    public void Emit(string call, object[] parameters) => _log.Add("socket.Emit " + call);

    /// <summary>
    /// The handler is not kept, so it can never fire.
    /// </summary>
    public CancelToken Register(ISocketUrl url, Action handleResponse) => new(null);

    public CancelToken Register<T>(SocketUrl<T> url, Action<T> handleResponse) => new(null);

    public CancelToken RegisterMap(string eventName, Action<Dictionary<string, string>> handleResponse) => new(null);

    public void Dispose()
    {
        Disposals++;
        _log.Add("socket.Dispose");
    }
}

/// <summary>The push service: a settable token; notes disposals.</summary>
internal sealed class FakeFcmService : IFcmService
{
    private readonly List<string> _log;

    public FakeFcmService(List<string> log) => _log = log;

    /// <summary>
    /// Read at each GetFcmToken call, so a test can change it midway.
    /// </summary>
    public string? Token { get; set; } = "push-token-1";

    public Option<string> GetFcmToken() => new(Token);

    public CancelToken Register(IFcmUrl url, Action handleResponse) => new(null);

    public CancelToken Register<T>(FcmUrl<T> url, Action<T> handleResponse) => new(null);

    public void Dispose() => _log.Add("fcm.Dispose");
}

/// <summary>The map listener's first-pull flag.</summary>
internal sealed class FakeMapSocketListener : IMapSocketListener
{
    /// <summary>
    /// Changes only when set from outside; Dispose leaves it as it is.
    /// </summary>
    public bool Initilized { get; set; }

    public void Dispose()
    {
    }
}
