/*
 * Times rendering single map tiles, a full frame while the map is dragged, and a pin refresh, all
 * against in-memory content. Setup fills two Provider instances with generated clusters and
 * vertices, registers them by name, resolves the session controller against them and starts a
 * session, so that order matters. The tile benchmarks need only the shared atlas and two tile
 * coordinates; the other two work on the live session and its headless host, which Cleanup
 * disposes.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Flow.Map;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;

namespace Morva.Benchmarks.Map;

/// <summary>
/// The map's costs. Goals: one tile at most 15 ms on the North Sea coast at zoom 5 and 8 ms in a city at zoom 17
/// (worker thread); a frame with 300 pins and 50 cluster markers while dragging over cached tiles at most
/// 1.5 ms and 0 B; a pin refresh over 1,000 clusters of the level among 18,000 held at most 3 ms.
/// </summary>
[MemoryDiagnoser]
public class MapBenchmarks
{
    /// <summary>
    /// Answers each lookup from a dictionary before the call returns, so no timing includes waiting
    /// for content. A missing id yields None in its place, which keeps a batch result as long as
    /// the id list and in the same order.
    /// </summary>
    private sealed class Provider<T> : IContentProvider<T> where T : IContentModel
    {
        public readonly Dictionary<string, T> Held = new();
        public List<Option<T>> All = new();
        public SubscribedEvent OnUpdateEvent { get; set; } = new();
        public SubscribedEvent<string> OnUpdateEventOnId { get; set; } = new();
        private Option<T> Get(string id) => Held.TryGetValue(id, out var v) ? new Option<T>(v) : Option<T>.None;
        public bool Has(string id) => Held.ContainsKey(id);
        public int Count() => Held.Count;
        public Task<List<Option<T>>> GetManyAsync(List<string> ids) => Task.FromResult(ids.Select(Get).ToList());
        public Task<Option<T>> GetAsync(string id) => Task.FromResult(Get(id));
        public void GetManyRequest(List<string> ids, FailableRequest<List<Option<T>>> request) => request.Respond(ids.Select(Get).ToList());
        public void GetRequest(string id, FailableRequest<Option<T>> request) => request.Respond(Get(id));
        public void ReloadContent(string id, FailableRequest<Option<T>> request) => request.Respond(Get(id));
        public List<Option<T>> GetAll() => All;
        /// <summary>
        /// Keyed by content.Id, so the id must be set before the content is added.
        /// </summary>
        public void Add(T content) { Held[content.Id] = content; All.Add(new Option<T>(content)); }
        public void AddMany(List<T> contents) => contents.ForEach(Add);
        public void Remove(string id) => Held.Remove(id);
        public void RemoveMany(List<string> ids) => ids.ForEach(Remove);
        public void Clear() => Held.Clear();
    }

    private sealed class Listener : IMapSocketListener
    {
        public bool Initilized { get; set; } = true;
        public void Dispose() { }
    }

    private MapAtlas _atlas = null!;
    private (int X, int Y) _northSea, _city;
    private HeadlessHost _host = null!;
    private MapSessionController _map = null!;
    private int _frame;

    /// <summary>
    /// Scales a world fraction by the 2^z tiles along each axis and truncates: longitude 4.5 at
    /// zoom 5 is 0.5125 * 32 = 16.4, so column 16.
    /// </summary>
    private static (int, int) Tile(double lon, double lat, int z) =>
        ((int)(WebMercator.X(lon) * (1 << z)), (int)(WebMercator.Y(lat) * (1 << z)));

    [GlobalSetup]
    public void Setup()
    {
        _atlas = MapAtlas.Shared;
        _northSea = Tile(4.5, 52.8, 5);
        _city = Tile(13.405, 52.52, 17);
        _host = new HeadlessHost();
        var location = _host.Context.GetModule<LocationService>();
        location.SetPosition(13.405f, 52.52f);
        location.Start();
        var parts = AppComposition.Build(_host.Scene, new AppCompositionOptions { Services = false });
        var vertices = new Provider<VertexModel>();
        var clusters = new Provider<ClusterModel>();
        // The fixed seed gives the same scatter on every run, within 0.005 degrees of the device
        // position on each axis.
        var rng = new Random(7);
        // 300 single-POP clusters and 50 of several at zoom 17 near the device; the other 17 levels fill up to 18,000
        for (int i = 0; i < 18_000; i++)
        {
            // From i = 1000 on, the zoom cycles through 3 to 19 and the next line moves 17 to 18,
            // so level 17 keeps exactly its first 1,000 clusters. For i = 1000 the remainder is
            // 14, giving 17, then 18.
            int zoom = i < 1000 ? 17 : 3 + i % 17;
            if (zoom == 17 && i >= 1000) zoom = 18;
            float lon = 13.405f + (float)(rng.NextDouble() - 0.5) * 0.01f, lat = 52.52f + (float)(rng.NextDouble() - 0.5) * 0.01f;
            var ids = new List<string>();
            // Clusters 350 to 999 get no vertices: the refresh still has 1,000 clusters at its
            // level, while only 350 of them refer to any content.
            int pops = i < 300 ? 1 : i < 350 ? 3 : i < 1000 ? 0 : 2;
            for (int k = 0; k < pops; k++)
            {
                var v = new VertexModel { Location = new MongoCoordinate(new Vector2(lon, lat)), PinName = "pin_art" };
                // Set by reflection, looked up by name: renaming the property would make Setup
                // fail here at run time, not at compile time.
                typeof(VertexModel).GetProperty("Id")!.SetValue(v, "v" + i + "_" + k);
                vertices.Add(v);
                ids.Add(v.Id);
            }
            var c = new ClusterModel { ZoomLevel = zoom, Location = new MongoCoordinate(new Vector2(lon, lat)), VertexIds = ids };
            typeof(ClusterModel).GetProperty("Id")!.SetValue(c, "c" + i);
            clusters.Add(c);
        }
        Resolve.RegisterStatic("vertex_content_provider", vertices);
        Resolve.RegisterStatic("cluster_content_provider", clusters);
        Resolve.RegisterStatic("map_socket_listener", new Listener());
        _map = parts.ResolverHost.Transform.Find(MapScene.Name)!.SceneObject.GetComponent<MapSessionController>()!;
        Resolve.Auto(_map);
        _host.Step(2);
        _map.StartSession(new MapSessionController.Session([], _ => { }, (_, _) => { }, () => { }));
        _host.Step(3);
        _map.Map!.WaitForTiles();
        // Warms up the drag path before timing; the even count cancels the one-pixel pans.
        for (int i = 0; i < 60; i++) Drag();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public byte[] TileNorthSeaCoastZoom5() => MapTileRenderer.Render(5, _northSea.X, _northSea.Y, _atlas);

    [Benchmark]
    public byte[] TileCityZoom17() => MapTileRenderer.Render(17, _city.X, _city.Y, _atlas);

    // back and forth by a pixel: the tiles under the view stay the cached ones
    private bool Drag()
    {
        // The lowest bit of the counter alternates the direction, and keeps doing so even if the
        // int wraps around.
        _map.Map!.PanByScreen(new Vector2((_frame++ & 1) == 0 ? 1 : -1, 0));
        return _host.Step();
    }

    [Benchmark]
    public bool FrameDraggingWith300PinsAnd50Discs() => Drag();

    [Benchmark]
    public int RefreshPinsOver1000ClustersOfTheLevel()
    {
        _map.RefreshPins();
        return _map.ClusterFabs.Count;
    }
}
