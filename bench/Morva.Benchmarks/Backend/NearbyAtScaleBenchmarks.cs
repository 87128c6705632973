using System.Net;
using BenchmarkDotNet.Attributes;
using Morva.Backend.Domain;

namespace Morva.Benchmarks.Backend;

/// <summary>
/// The nearby pull at 100,000 public POPs over a 20 km square: the server's own work for one pull (in process,
/// no HTTP) and the whole pull over loopback, plain and with the compression the app's client accepts.
/// Goal: at most 10 ms of server work a pull.
/// </summary>
[MemoryDiagnoser]
public class NearbyAtScaleBenchmarks
{
    private MapAtScale _map = null!;
    private HttpClient _plain = null!;
    private HttpClient _compressed = null!;
    private NearbyRequest _request = null!;

    [GlobalSetup]
    public async Task Setup()
    {
        _map = await MapAtScale.StartAsync(100_000, 20_000);
        _plain = new HttpClient();
        _compressed = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All });
        foreach (var http in new[] { _plain, _compressed })
            http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Token " + _map.Token);
        _request = new NearbyRequest(MapAtScale.CentreLon, MapAtScale.CentreLat, 5000, DateTime.MinValue.Ticks, DateTime.MinValue.Ticks, 500,
            Enumerable.Range(3, 18).ToList(), new List<string>(), "None");
        using var response = await _compressed.GetAsync(_map.Url);
        var wire = response.Content.Headers.ContentLength;
        var body = await response.Content.ReadAsByteArrayAsync();
        using var raw = new HttpClient();
        raw.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Token " + _map.Token);
        raw.DefaultRequestHeaders.TryAddWithoutValidation("Accept-Encoding", "gzip, deflate, br");
        using var onWire = await raw.GetAsync(_map.Url);
        var wireBytes = (await onWire.Content.ReadAsByteArrayAsync()).Length;
        Console.WriteLine($"// pull: {body.Length:N0} bytes of JSON, {wireBytes:N0} bytes on the wire ({string.Join(",", onWire.Content.Headers.ContentEncoding)})");
    }

    /// <summary>The index's share: the POPs of the page and their clusters.</summary>
    [Benchmark]
    public int IndexQuery()
    {
        var result = _map.Bench.Server.Core.Map.Query(new Morva.Backend.Clustering.NearbyQuery(_request.Lon, _request.Lat, _request.RadiusMetres,
            _request.VertexSinceTicks, _request.ClusterSinceTicks, _request.PageSize, _request.ZoomLevels, _request.HashTags, _ => true));
        return result.VertexIds.Count + result.Clusters.Count;
    }

    /// <summary>The database's share: the page's POPs as the caller sees them.</summary>
    [Benchmark]
    public int LoadPage()
    {
        _pageIds ??= _map.Bench.Server.Core.Map.Query(new Morva.Backend.Clustering.NearbyQuery(_request.Lon, _request.Lat, _request.RadiusMetres,
            _request.VertexSinceTicks, _request.ClusterSinceTicks, _request.PageSize, _request.ZoomLevels, _request.HashTags, _ => true)).VertexIds;
        using var sql = _map.Bench.Server.Core.Db.Read();
        return Vertices.LoadViews(sql, _map.Caller.ProfileId, _pageIds).Count;
    }

    private List<string>? _pageIds;

    [Benchmark]
    public int ServerWork()
    {
        var parts = _map.Bench.Server.Core.Vertices.Nearby(_map.Caller, _request);
        var length = 0;
        foreach (var part in parts)
            length += (int)part.Length;
        return length;
    }

    /// <summary>The same with the gzip pieces the compressed reply is joined from (kept ones reused, the POPs' part deflated anew).</summary>
    [Benchmark]
    public long ServerWorkGzipped()
    {
        var parts = _map.Bench.Server.Core.Vertices.Nearby(_map.Caller, _request);
        long length = 0;
        var crc = 0u;
        foreach (var part in parts)
        {
            var packed = part.Chunk.Packed;
            crc = part.AfterComma ? Morva.Backend.Api.Crc32.Join(crc, packed.CrcAfterComma, packed.ShiftAfterComma) : Morva.Backend.Api.Crc32.Join(crc, packed.Crc, packed.Shift);
            length += part.AfterComma ? packed.BytesAfterComma.Length : packed.Bytes.Length;
        }
        return length + crc % 2;
    }

    [Benchmark]
    public async Task<int> PullPlain() => (await _plain.GetByteArrayAsync(_map.Url)).Length;

    [Benchmark]
    public async Task<int> PullCompressed() => (await _compressed.GetByteArrayAsync(_map.Url)).Length;

    [GlobalCleanup]
    public async Task Cleanup()
    {
        _plain.Dispose();
        _compressed.Dispose();
        await _map.DisposeAsync();
    }
}
