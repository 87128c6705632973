using BenchmarkDotNet.Attributes;
using Morva.Benchmarks.Backend;
using Morva.Data;
using Morva.Engine.Hosting;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;

namespace Morva.Benchmarks.Server;

/// <summary>
/// The app's side of the nearby pull at 100,000 POPs (a 25 MB reply): the main thread's work when the reply
/// arrives and when its models are handed over, and the reading the worker does. The reply is the backend's
/// own, fetched once and answered by a stand-in HTTP service on the main thread, as the real one answers.
/// Goal: at most 2 ms of main-thread time a pull (the two main-thread results together).
/// </summary>
[MemoryDiagnoser]
public class NearbyPullAppBenchmarks
{
    private HeadlessHost _host = null!;
    private ClusterService _service = null!;
    private HttpReply _reply = null!;
    private bool _answered;

    [GlobalSetup]
    public async Task Setup()
    {
        await using (var map = await MapAtScale.StartAsync(100_000, 20_000))
        {
            using var http = new HttpClient();
            http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Token " + map.Token);
            _reply = new HttpReply(200, "application/json; charset=utf-8", await http.GetByteArrayAsync(map.Url));
        }
        Resolve.Clear();
        Resolve.RegisterStatic("http_service", new CannedHttp(_reply));
        Resolve.RegisterStatic("http_response_logger", new HttpResponseLogger());
        Resolve.RegisterStatic("cluster_content_provider", new ContentProvider<ClusterModel>());
        _host = new HeadlessHost();
        _service = new ClusterService();
        _service.AwakeInit();
        Console.WriteLine($"// reply of {_reply.Data.Length:N0} bytes");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>From the reply's arrival on the main thread until the main thread is free again.</summary>
    [Benchmark]
    public void MainThreadOnReply() => Pull();

    [IterationCleanup(Target = nameof(MainThreadOnReply))]
    public void AfterReply()
    {
        if (!_host.StepUntilReal(() => _answered, TimeSpan.FromSeconds(30)))
            throw new InvalidOperationException("the pull was not answered");
    }

    [IterationSetup(Target = nameof(MainThreadOnModels))]
    public void BeforeModels()
    {
        Pull();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!_answered && _host.Context.MainThread.Pending == 0)
        {
            if (DateTime.UtcNow > deadline)
                throw new InvalidOperationException("the pull was not read");
            Thread.Sleep(1);
        }
    }

    /// <summary>The frame that hands the read models over (an idle frame when they came with the reply).</summary>
    [Benchmark]
    public bool MainThreadOnModels()
    {
        _host.Step();
        return _answered;
    }

    private void Pull()
    {
        _answered = false;
        _service.lastPulledVertexDate = DateTime.MinValue;
        _service.lastPulledClusterDate = DateTime.MinValue;
        _service.GetClustersNearby(5000, 500, new MongoCoordinate(new System.Numerics.Vector2((float)MapAtScale.CentreLon, (float)MapAtScale.CentreLat)),
            ClusterService.ZoomLevels.ToArray(), new List<string>(), MapFilter.None,
            new FailableRequest<VertexClusterContainer>(c => _answered = c.clusters!.Count > 0, f => throw new InvalidOperationException(f.LocalizedMessage)));
    }

    private sealed class CannedHttp(HttpReply reply) : IHttpService
    {
        public string BuildUri(string func, params string[] p) => "http://127.0.0.1:9/" + func;

        public void Get(string uri, OnHttpRequestFinished callback, byte[]? encodedJson = null) =>
            callback(new HttpCall(uri, HttpMethod.Get, new List<KeyValuePair<string, string>>(), encodedJson), reply);

        public void Post(string uri, OnHttpRequestFinished callback, byte[]? encodedJson = null) => Get(uri, callback, encodedJson);

        public void Delete(string uri, OnHttpRequestFinished callback, byte[]? encodedJson = null) => Get(uri, callback, encodedJson);
    }
}
