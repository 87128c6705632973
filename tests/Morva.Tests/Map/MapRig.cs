/*
 * Supplies the fakes and the ready-made map on which the other map tests run. MapRig builds a
 * screen, places the device, registers its fake providers and listener under the names the map
 * resolves, and then resolves the map controller. A test fills Vertices and Clusters, calls Start,
 * and reads what the session's callbacks recorded. With Gated set, the vertex provider holds back
 * its asynchronous fetches so a test can decide when each one completes.
 */
using System.Numerics;
using Morva.Data;
using Morva.Flow.Map;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;
using Morva.Tests.Data;
using Morva.Tests.Ui.Framework;

namespace Morva.Tests.Map;

/// <summary>A map POP provider whose fetches wait until the test lets them finish.</summary>
internal sealed class GatedVertexProvider : IContentProvider<VertexModel>
{
    public readonly Dictionary<string, VertexModel> Held = new();
    /// <summary>
    /// Unanswered fetches in the order they were asked; ReleaseOldest takes them from the front.
    /// </summary>
    public readonly List<(string Id, TaskCompletionSource<Option<VertexModel>> Answer)> Waiting = new();
    /// <summary>
    /// Affects GetAsync alone; the other lookups answer at once whatever its value. Setting it back
    /// to false does not answer fetches already waiting.
    /// </summary>
    public bool Gated;

    public SubscribedEvent OnUpdateEvent { get; set; } = new();
    public SubscribedEvent<string> OnUpdateEventOnId { get; set; } = new();
    public bool Has(string id) => Held.ContainsKey(id);
    public int Count() => Held.Count;
    private Option<VertexModel> Get(string id) => Held.TryGetValue(id, out var v) ? new Option<VertexModel>(v) : Option<VertexModel>.None;

    public Task<Option<VertexModel>> GetAsync(string id)
    {
        if (!Gated) return Task.FromResult(Get(id));
        // Created without asynchronous continuations, so the awaiting code can run inside
        // SetResult, before ReleaseOldest returns.
        var tcs = new TaskCompletionSource<Option<VertexModel>>();
        Waiting.Add((id, tcs));
        return tcs.Task;
    }

    /// <summary>Answers the oldest waiting fetch.</summary>
    public void ReleaseOldest()
    {
        // Throws when nothing is waiting. The entry leaves the list before it is answered, so code
        // resumed by the answer sees a list without it. The POP is looked up now and not when it
        // was asked for, so one added or removed in between counts.
        var (id, answer) = Waiting[0];
        Waiting.RemoveAt(0);
        answer.SetResult(Get(id));
    }

    public Task<List<Option<VertexModel>>> GetManyAsync(List<string> ids) => Task.FromResult(ids.Select(Get).ToList());
    public void GetManyRequest(List<string> ids, FailableRequest<List<Option<VertexModel>>> request) => request.Respond(ids.Select(Get).ToList());
    public void GetRequest(string id, FailableRequest<Option<VertexModel>> request) => request.Respond(Get(id));
    public void ReloadContent(string id, FailableRequest<Option<VertexModel>> request) => request.Respond(Get(id));
    public List<Option<VertexModel>> GetAll() => Held.Values.Select(v => new Option<VertexModel>(v)).ToList();
    /// <summary>
    /// A POP with an id already held replaces the earlier one, and neither update event is raised,
    /// so a running map must be refreshed by the test.
    /// </summary>
    public void Add(VertexModel content) => Held[content.Id] = content;
    public void AddMany(List<VertexModel> contents) => contents.ForEach(Add);
    public void Remove(string id) => Held.Remove(id);
    public void RemoveMany(List<string> ids) => ids.ForEach(Remove);
    public void Clear() => Held.Clear();
}

internal sealed class FakeMapSocketListener : IMapSocketListener
{
    /// <summary>
    /// Starts as true, so an empty map may report that it has no POPs; a test sets it to false to
    /// stand before the first pull.
    /// </summary>
    public bool Initilized { get; set; } = true;
    public void Dispose() { }
}

/// <summary>The screen composition with the map object, its POPs and clusters from fakes, and the device at Berlin.</summary>
internal sealed class MapRig : IDisposable
{
    public const float Lon = 13.405f, Lat = 52.52f;

    public MapRig()
    {
        Screens = new ScreenRig();
        var location = Screens.Host.Context.GetModule<LocationService>();
        location.SetPosition(Lon, Lat);
        location.Start();
        // The fakes must be registered before Resolve.Auto below, which connects the controller to
        // them. They exist already, since property initialisers run before the constructor body.
        Resolve.RegisterStatic("vertex_content_provider", Vertices);
        Resolve.RegisterStatic("cluster_content_provider", Clusters);
        Resolve.RegisterStatic("map_socket_listener", Listener);
        Map = Screens.Root.Transform.Find(MapScene.Name)!.SceneObject.GetComponent<MapSessionController>()!;
        Resolve.Auto(Map);
        // This flag is reached statically and outlives a rig; left set by an earlier test, it
        // would suppress the report that there are no POPs.
        Morva.Data.Config.AppSession.HasSeenNoClusters = false;
        Screens.Host.Step(2);
    }

    public ScreenRig Screens { get; }
    public MapSessionController Map { get; }
    public TileMapView View => Map.Map!;
    public GatedVertexProvider Vertices { get; } = new();
    public FakeContentProvider<ClusterModel> Clusters { get; } = new();
    public FakeMapSocketListener Listener { get; } = new();
    public List<VertexModel> Selected { get; } = new();
    public List<(ClusterModel Cluster, Morva.Ui.Social.Models.MapSearchCriteria Search)> ClusterTaps { get; } = new();
    public int NoClusters { get; private set; }

    /// <summary>
    /// Builds a POP with the coffee pin; it reaches the map only once added to Vertices and named
    /// by a cluster.
    /// </summary>
    public static VertexModel Pop(int n, float lon, float lat, params string[] tags)
    {
        var v = Models.Vertex(n);
        v.Location = new MongoCoordinate(new Vector2(lon, lat));
        v.HashTags.AddRange(tags);
        v.PinName = "pin_coffee";
        return v;
    }

    /// <summary>
    /// Ids start at 100 + n, so cluster 9 has Models.Id(109) and does not clash with the
    /// low-numbered POPs. The pops array may hold nulls, which lets a test check how they are
    /// counted.
    /// </summary>
    public static ClusterModel Cluster(int n, int zoom, float lon, float lat, string?[] pops, params string[] tags)
    {
        var c = new ClusterModel { Id = Models.Id(100 + n) };
        c.ZoomLevel = zoom;
        c.Location = new MongoCoordinate(new Vector2(lon, lat));
        c.VertexIds = pops.ToList()!;
        c.AddHashTags(tags);
        return c;
    }

    /// <summary>
    /// Opens a session whose callbacks only record, then steps one frame. Data should be added
    /// before this call if the first pins are to show it.
    /// </summary>
    public void Start(params string[] search)
    {
        Map.StartSession(new MapSessionController.Session(search, v => Selected.Add(v), (c, s) => ClusterTaps.Add((c, s)), () => NoClusters++));
        Screens.Host.Step();
    }

    public void Dispose() => Screens.Dispose();
}
