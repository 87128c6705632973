using Morva.Data;
using Morva.Engine.Hosting;
using Morva.Server;

namespace Morva.Tests.Server;

/// <summary>A headless engine with the transport pointed at a server: directory, session (Personal) and HTTP service.</summary>
public sealed class HttpRig : IDisposable
{
    public HttpRig(string baseUrl, string? dataPath = null, HttpLogProtocol logProtocol = HttpLogProtocol.None)
    {
        Host = new HeadlessHost(options: dataPath is null ? null : new Morva.Engine.EngineOptions { DataPath = dataPath });
        Directory = new AppServerDirectory(new Dictionary<ServerTarget, string> { [ServerTarget.Personal] = baseUrl });
        Session = new ServerConnectSessionSystem(ServerTarget.Personal);
        Http = new HttpService(Directory, Session, logProtocol);
        Logger = new HttpResponseLogger();
    }

    public HeadlessHost Host { get; }
    public AppServerDirectory Directory { get; }
    public ServerConnectSessionSystem Session { get; }
    public HttpService Http { get; }
    public HttpResponseLogger Logger { get; }

    /// <summary>Steps frames until the condition holds; fails the test after ten seconds.</summary>
    public void StepUntil(Func<bool> condition)
    {
        Assert.True(Host.StepUntilReal(condition, TimeSpan.FromSeconds(10)), "timed out waiting for an answer");
    }

    public void Dispose() => Host.Dispose();
}
