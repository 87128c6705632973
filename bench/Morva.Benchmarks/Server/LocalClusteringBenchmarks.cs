using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morva.Data;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Benchmarks.Server;

/// <summary>
/// A newly published POP is placed into the local clusters of the 18 zoom levels while the cluster provider
/// already holds the clusters of 10,000 POPs spread over a city-sized area (the goal is at most 1 ms per POP).
/// Each iteration starts from a fresh map of 10,000 POPs and places 1,000 more, one at a time.
/// </summary>
[MemoryDiagnoser]
public class LocalClusteringBenchmarks
{
    private const int HeldPops = 10_000;
    private const int PlacedPerIteration = 1_000;

    private sealed class NoService : IContentService
    {
        public void CheckForUpdates<T>(Dictionary<string, DateTime> contentLocalTimeStamps, FailableRequest<List<T>> request) where T : IContentModel { }
        public void PullContent<T>(string id, FailableRequest<T> request) where T : IContentModel { }
        public void PullContentMany<T>(List<string> ids, FailableRequest<List<T>> request) where T : IContentModel { }
        public void PullMoreContent<T>(string containerId, DateTime lastPullDate, FailableRequest<List<T>> request) where T : IContentModel { }
    }

    private sealed class Presence : IUserPresence
    {
        public DateTime LastPause => DateTime.Now;
        public bool HasUser => true;
        public bool IsDev => false;
        public UserModel? CurrentLocalUser => null;
        public ProfileModel? CurrentLocalProfile => null;
        public SubscribedEvent<UserModel> OnNewUser { get; } = new();
        public SubscribedEvent OnUserRefreshed { get; } = new();
    }

    private ClusterService _service = null!;
    private ContentProvider<ClusterModel> _clusters = null!;
    private VertexModel[] _held = null!;
    private VertexModel[] _placed = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        _held = Enumerable.Range(0, HeldPops).Select(i => Pop(random, i)).ToArray();
        _placed = Enumerable.Range(0, PlacedPerIteration).Select(i => Pop(random, HeldPops + i)).ToArray();
    }

    // Within about 110 km by 70 km around a city centre.
    private static VertexModel Pop(Random random, int n) => new()
    {
        Id = n.ToString("x24"),
        Location = new MongoCoordinate(new Vector2(13.0f + (float)random.NextDouble(), 52.0f + (float)random.NextDouble())),
        HashTags = { "#tag" + (n % 7) },
    };

    [IterationSetup]
    public void FreshMapOf10000Pops()
    {
        Resolve.Clear();
        Resolve.RegisterStatic("content_service", new NoService());
        Resolve.RegisterStatic("content_cache_provider", new ContentCacheProvider());
        Resolve.RegisterStatic("user_presence", new Presence());
        _clusters = new ContentProvider<ClusterModel>();
        Resolve.RegisterStatic("cluster_content_provider", _clusters);
        _clusters.AwakeInit();
        _service = new ClusterService();
        _service.AwakeInit();
        foreach (var pop in _held)
        {
            _service.AddNewVertexToMap(pop);
        }
        _next = 0;
    }

    [Benchmark(OperationsPerInvoke = 1)]
    [InvocationCount(PlacedPerIteration)]
    public void AddOnePopToEighteenLevels() => _service.AddNewVertexToMap(_placed[_next++]);

    [GlobalCleanup]
    public void Cleanup() => Resolve.Clear();
}
