using Morva.Ar.Records;
using System.Globalization;
using System.Numerics;
using System.Text;
using Morva.Ar;
using Morva.Data;
using Morva.Engine;
using Morva.Foundation;
using Morva.Platforms;
using Newtonsoft.Json;

namespace Morva.Server;

/// <summary>
/// The map pull of POPs and clusters near a location (only what changed since the last successful pull), and
/// the local clustering of a newly published POP on the zoom levels 3 to 20, so that it shows at once. A POP
/// joins the nearest cluster of a level within that level's distance, which doubles with every level out
/// (about 6 m at level 20, 780 km at level 3), or else gets a new cluster. The clusters of each level are kept
/// in a grid of cells, so placing a POP looks at a few cells, not at every cluster.
/// </summary>
public sealed class ClusterService : IClusterService, IHasAwakeInit
{
    public const string PullClustersCall = "vertices/get_nearby_clusters/";
    public const int MinZoomLevel = 3;
    public const int MaxZoomLevel = 20;

    /// <summary>Map pixels (256-pixel tiles) within which POPs share a cluster, as the backend groups them.</summary>
    public const double ClusterRadiusPixels = 40;

    /// <summary>Ground size of one map pixel at zoom 0 on the equator.</summary>
    public const double MetresPerPixelAtZoom0 = 156_543.03392;

    /// <summary>The zoom levels of local clustering, ascending.</summary>
    public static readonly IReadOnlyList<int> ZoomLevels = Enumerable.Range(MinZoomLevel, MaxZoomLevel - MinZoomLevel + 1).ToArray();

    [ResolveStatic] private IHttpService? _httpService = null;
    [ResolveStatic] private IHttpResponseLogger? _httpResponseLogger = null;
    [ResolveStatic] private IContentProvider<ClusterModel>? _clusterContentProvider = null;
    [ResolveStatic] private IUserPresence? _userPresence = null;

    public DateTime lastPulledVertexDate = DateTime.MinValue;
    public DateTime lastPulledClusterDate = DateTime.MinValue;
    private List<string> _tempClusteIds = new();

    // The reply is read with the record converter alone: dates in the library's own way.
    private static readonly JsonSerializerSettings _pullSettings = new() { Converters = { new ResourceConverter() } };

    private readonly ClusterModelFactory _clusterFactory = new();
    private readonly Dictionary<int, ClusterGrid> _grids = new();
    private readonly Dictionary<string, (ClusterGrid Grid, ClusterModel Cluster, Vector2 Location)> _indexed = new(StringComparer.Ordinal);
    private long _order;
    private bool _indexDirty = true;
    private int _indexedCount = -1;
    private bool _raising;
    private IContentProvider<ClusterModel>? _watched;
    // Bumped at log-out: a pull answered afterwards moves no date of the next account.
    private int _generation;

    /// <summary>Ids of the clusters made locally since the last successful pull.</summary>
    public IReadOnlyList<string> TempClusterIds => _tempClusteIds;

    public void AwakeInit()
    {
        Resolve.Auto(this);
        Watch();
    }

    private IHttpService Http => FactoryDependency.Required(_httpService);
    private IHttpResponseLogger Logger => FactoryDependency.Required(_httpResponseLogger);
    private IContentProvider<ClusterModel> Clusters => FactoryDependency.Required(_clusterContentProvider);

    /// <summary>
    /// The distance within which a POP joins a cluster of zoom level z, in metres: it doubles with every level
    /// out, from about 6 m at level 20.
    /// </summary>
    public static double GetMinDistanceToCluster(int zoomLevel) => ClusterRadiusPixels * MetresPerPixelAtZoom0 / Math.Pow(2, zoomLevel);

    public void GetClustersNearby(int radius, int pageSize, MongoCoordinate location, int[] zoomLevels, List<string>? hashTags,
        MapFilter filter, FailableRequest<VertexClusterContainer> request)
    {
        ArgumentNullException.ThrowIfNull(location);
        ArgumentNullException.ThrowIfNull(zoomLevels);
        ArgumentNullException.ThrowIfNull(request);
        var url = Http.BuildUri(PullClustersCall,
            "gps_location=" + BackEnd.ToPlainJson(location),
            "last_pulled_vertex_date=" + BackEnd.ToJson(lastPulledVertexDate),
            "last_pulled_cluster_date=" + BackEnd.ToJson(lastPulledClusterDate),
            "pageSize=" + pageSize.ToString(CultureInfo.InvariantCulture),
            "zoom_levels=" + BackEnd.ToJson(zoomLevels),
            "hash_tags=" + BackEnd.ToPlainJson(hashTags),
            "filter=" + filter,
            "radius=" + radius.ToString(CultureInfo.InvariantCulture));
        int generation = _generation;
        Http.Get(url, (_, reply) =>
        {
            if (reply is null)
            {
                Logger.LogNullResponse(this, url);
                request.Respond(new RequestFailure(""));
                return;
            }
            // A map pull can be megabytes: it is read and turned into models on a worker, and only the models
            // come back to the main thread.
            var deliverTo = EngineContext.Current?.MainThread;
            if (deliverTo is null)
            {
                Finish(Read(reply), reply, request, generation);
                return;
            }
            ThreadPool.QueueUserWorkItem(_ =>
            {
                var read = Read(reply);
                deliverTo.Post(() => Finish(read, reply, request, generation));
            });
        });
    }

    /// <summary>The pulled models and their newest dates, or why the reply could not be read; safe on any thread.</summary>
    internal static PulledMap Read(HttpReply reply)
    {
        try
        {
            VertexClusterContainer? container;
            using (var text = new StreamReader(new MemoryStream(reply.Data, writable: false), Encoding.UTF8))
            using (var json = new JsonTextReader(text))
                container = JsonSerializer.CreateDefault(_pullSettings).Deserialize<VertexClusterContainer>(json);
            if (container?.vertices is null || container.clusters is null)
                return new PulledMap(null, DateTime.MinValue, DateTime.MinValue, new FormatException("the reply lacks \"vertices\" or \"clusters\""));
            var newestVertex = container.vertices.Count > 0 ? container.vertices.Max(v => v.LastUpdate) : DateTime.MinValue;
            var newestCluster = container.clusters.Count > 0 ? container.clusters.Max(c => c.LastUpdate) : DateTime.MinValue;
            return new PulledMap(container, newestVertex, newestCluster, null);
        }
        catch (Exception e)
        {
            return new PulledMap(null, DateTime.MinValue, DateTime.MinValue, e);
        }
    }

    // Main thread: the dates move (unless the account changed meanwhile) and the caller gets the models.
    private void Finish(PulledMap read, HttpReply reply, FailableRequest<VertexClusterContainer> request, int generation)
    {
        if (read.Error is not null || !reply.IsSuccess)
        {
            Debug.Log("what went wrong?! " + (read.Error?.Message ?? reply.ToString()));
            request.Respond(new RequestFailure(request, reply));
            return;
        }
        var container = read.Container!;
        if (generation == _generation)
        {
            if (container.vertices!.Count > 0) lastPulledVertexDate = read.NewestVertex;
            if (container.clusters!.Count > 0) lastPulledClusterDate = read.NewestCluster;
            DropTempClusters();
        }
        request.Respond(container);
    }

    /// <summary>A map pull read off the main thread.</summary>
    internal sealed record PulledMap(VertexClusterContainer? Container, DateTime NewestVertex, DateTime NewestCluster, Exception? Error);

    public void AddNewVertexToMap(VertexModel vertex)
    {
        ArgumentNullException.ThrowIfNull(vertex);
        if (vertex.Location is not { coordinates.Count: >= 2 } location)
        {
            Debug.LogError("the POP " + vertex.Id + " has no location: it is not placed on the map");
            return;
        }
        var point = location.getCoordinate();
        var provider = Clusters;
        EnsureIndex(provider);
        bool featured = _userPresence?.CurrentLocalUser?.AccountType == UserAccountType.premium;
        foreach (var zoom in ZoomLevels)
        {
            var grid = Grid(zoom);
            var cluster = grid.Nearest(point);
            if (cluster is null)
            {
                cluster = _clusterFactory.GetResult(vertex, zoom, featured);
                _tempClusteIds.Add(cluster.Id);
                provider.Add(cluster);
                Index(grid, cluster, point);
            }
            else
            {
                cluster.VertexIds.Add(vertex.Id);
                cluster.AddHashTags(vertex.HashTags);
                provider.Add(cluster);
            }
            _raising = true;
            try
            {
                provider.OnUpdateEvent.Invoke();
            }
            finally
            {
                _raising = false;
            }
        }
        _indexedCount = provider.Count();
    }

    public void ResetPullState()
    {
        _generation++;
        lastPulledVertexDate = DateTime.MinValue;
        lastPulledClusterDate = DateTime.MinValue;
        if (_clusterContentProvider is not null && _tempClusteIds.Count > 0) _clusterContentProvider.RemoveMany(_tempClusteIds);
        _tempClusteIds = new List<string>();
        _indexDirty = true;
    }

    private void DropTempClusters()
    {
        var provider = Clusters;
        provider.RemoveMany(_tempClusteIds);
        foreach (var id in _tempClusteIds)
        {
            if (_indexed.Remove(id, out var held)) held.Grid.Remove(held.Cluster, held.Location);
        }
        _tempClusteIds = new List<string>();
        _indexedCount = provider.Count();
    }

    // Others change the provider too (pulls, live pins, log-out) and then raise its update event, which marks
    // the index stale; a changed count catches a change that came without one.
    private void Watch()
    {
        var provider = _clusterContentProvider;
        if (provider is null || ReferenceEquals(provider, _watched)) return;
        _watched = provider;
        provider.OnUpdateEvent.Subscribe(() =>
        {
            if (!_raising) _indexDirty = true;
        });
    }

    private void EnsureIndex(IContentProvider<ClusterModel> provider)
    {
        Watch();
        if (!_indexDirty && provider.Count() == _indexedCount) return;
        _grids.Clear();
        _indexed.Clear();
        _order = 0;
        foreach (var held in provider.GetAll())
        {
            if (!held.HasValOut(out var cluster) || cluster.ZoomLevel is < MinZoomLevel or > MaxZoomLevel) continue;
            if (cluster.Location is not { coordinates.Count: >= 2 } location) continue;
            Index(Grid(cluster.ZoomLevel), cluster, location.getCoordinate());
        }
        _indexDirty = false;
        _indexedCount = provider.Count();
    }

    private void Index(ClusterGrid grid, ClusterModel cluster, Vector2 location)
    {
        if (_indexed.Remove(cluster.Id, out var previous)) previous.Grid.Remove(previous.Cluster, previous.Location);
        grid.Add(cluster, location, _order++);
        _indexed[cluster.Id] = (grid, cluster, location);
    }

    private ClusterGrid Grid(int zoom)
    {
        if (!_grids.TryGetValue(zoom, out var grid))
        {
            grid = new ClusterGrid(GetMinDistanceToCluster(zoom));
            _grids[zoom] = grid;
        }
        return grid;
    }
}
