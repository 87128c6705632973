using BenchmarkDotNet.Attributes;
using Morva.Backend.Api;

namespace Morva.Benchmarks.Backend;

/// <summary>
/// "vertices/pull_vertex_by_id/" from several clients at once: each client asks for its share of 4,000 POP
/// fetches one after the other, over loopback HTTP and, to see the database alone, in process. A result is the
/// time of one fetch at that load: requests per second = 10^9 / mean (ns). Goal: at least 12,000 requests/s at
/// 32 clients, rising with the clients up to the core count.
/// </summary>
[MemoryDiagnoser]
public class PopByIdThroughputBenchmarks
{
    private const int Requests = 4000;
    private BackendBench _bench = null!;
    private Caller _caller = null!;
    private string[] _ids = null!;
    private string[] _urls = null!;

    [Params(1, 4, 8, 32)]
    public int Clients { get; set; }

    [GlobalSetup]
    public async Task Setup()
    {
        _bench = await BackendBench.StartAsync();
        var (_, token, profileId) = await _bench.NewUserAsync();
        _caller = _bench.Server.Core.Accounts.Authenticate(token)!;
        var ids = new List<string>();
        for (var i = 0; i < 200; i++)
            await _bench.PublishAsync(token, profileId, 13.4 + i * 1e-4, 52.5, "art");
        using (var sql = _bench.Server.Core.Db.Read())
            ids.AddRange(sql.Query("SELECT id FROM vertices", r => r.GetString(0)));
        _ids = ids.ToArray();
        _urls = _ids.Select(id => _bench.Server.BaseUrl + "vertices/pull_vertex_by_id/?vertex_id=" + id).ToArray();
        _bench.Http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Token " + token);
        if (!(await _bench.Http.GetStringAsync(_urls[0])).Contains(_ids[0], StringComparison.Ordinal))
            throw new InvalidOperationException("the POP is not answered");
    }

    [Benchmark(OperationsPerInvoke = Requests)]
    public Task OverHttp() => Run(async i => (await _bench.Http.GetByteArrayAsync(_urls[i % _urls.Length])).Length);

    [Benchmark(OperationsPerInvoke = Requests)]
    public Task InProcess() => Run(i => Task.FromResult(_bench.Server.Core.Vertices.Pull(_caller, _ids[i % _ids.Length]) is null ? 0 : 1));

    private Task Run(Func<int, Task<int>> fetch) => Task.WhenAll(Enumerable.Range(0, Clients).Select(client => Task.Run(async () =>
    {
        for (var i = client; i < Requests; i += Clients)
            await fetch(i);
    })));

    [GlobalCleanup]
    public Task Cleanup() => _bench.DisposeAsync().AsTask();
}
