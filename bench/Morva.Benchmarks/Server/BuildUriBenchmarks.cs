using BenchmarkDotNet.Attributes;
using Morva.Data;
using Morva.Server;

namespace Morva.Benchmarks.Server;

/// <summary>
/// URL building runs for every request: with five items it may allocate at most one string beyond the result.
/// The result of these items is 281 characters, a string of 584 bytes: the baseline allocates one string of that
/// length, so an allocation ratio of 1.00 means the result alone.
/// </summary>
[MemoryDiagnoser]
public class BuildUriBenchmarks
{
    private HttpService _http = null!;

    private readonly string[] _items =
    {
        "gps_location={\"type\":\"Point\",\"coordinates\":[13.405,52.52]}",
        "last_pulled_vertex_date=\"2024-05-01T12:00:00.1234567+02:00\"",
        "pageSize=500",
        "hash_tags=[\"art\",\"café\"]",
        "filter=Newest",
    };

    [GlobalSetup]
    public void Setup()
    {
        var directory = new AppServerDirectory(new Dictionary<ServerTarget, string> { [ServerTarget.Personal] = "http://127.0.0.1:5000/" });
        _http = new HttpService(directory, new ServerConnectSessionSystem(ServerTarget.Personal), HttpLogProtocol.None);
    }

    [Benchmark]
    public string BuildUriFiveItems() => _http.BuildUri("vertices/get_nearby_clusters/", _items);

    [Benchmark(Baseline = true)]
    public string ResultSizedString() => new string('x', 281);
}
