/*
 * Times 200 GET requests that are all issued before any waiting begins. Setup starts a backend,
 * points an HttpService at its address and prepares the URLs; the benchmark issues the requests
 * and then steps the host while the callbacks count answers. Cleanup disposes the host before it
 * stops the backend and removes the data folder.
 */
using BenchmarkDotNet.Attributes;
using Morva.Backend;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Server;

namespace Morva.Benchmarks.Server;

/// <summary>
/// 200 requests sent in one frame to the local backend on loopback, stepped until every answer has arrived on
/// the main thread. An iteration throws when any answer is missing.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class ConcurrentRequestsBenchmarks
{
    private const int Count = 200;
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "morva-bench-backend-" + Guid.NewGuid().ToString("N"));
    private BackendServer _backend = null!;
    private HeadlessHost _host = null!;
    private HttpService _http = null!;
    private string[] _urls = null!;

    [GlobalSetup]
    public void Setup()
    {
        _backend = BackendServer.StartAsync(new BackendOptions
        {
            Port = 0,
            DataFolder = _dataFolder,
            ConsoleLogging = false,
            DurableWrites = false,
        }).GetAwaiter().GetResult();
        _host = new HeadlessHost();
        // The address is read from the running server, so the backend must start first; with Port
        // = 0 there is no fixed port to write here.
        var directory = new AppServerDirectory(new Dictionary<ServerTarget, string> { [ServerTarget.Personal] = _backend.BaseUrl });
        _http = new HttpService(directory, new ServerConnectSessionSystem(ServerTarget.Personal), HttpLogProtocol.None);
        // Distinct URLs: identical ones would be coalesced into one request.
        _urls = Enumerable.Range(0, Count).Select(i => _http.BuildUri("profiles/search_by_id/", "profileid=" + ObjectId.NewId())).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // An IOException, such as a file still in use, leaves the folder behind without failing
        // the run; other exceptions still surface.
        try { Directory.Delete(_dataFolder, recursive: true); }
        catch (IOException) { }
    }

    [Benchmark]
    public int TwoHundredConcurrentRequests()
    {
        int answered = 0, withReply = 0;
        for (int i = 0; i < Count; i++)
        {
            _http.Get(_urls[i], (_, reply) =>
            {
                answered++;
                if (reply is not null) withReply++;
            });
        }
        // With 198 answers of which 197 carry a reply, the message reports 2 unanswered and 1
        // without a reply.
        if (!_host.StepUntilReal(() => answered == Count, TimeSpan.FromSeconds(60)) || withReply != Count)
            throw new InvalidOperationException($"{Count - answered} requests unanswered, {answered - withReply} without a reply");
        return answered;
    }
}
