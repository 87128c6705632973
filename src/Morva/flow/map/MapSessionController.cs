/*
 * Runs one map session at a time: StartSession places the view and the user marker, subscribes to
 * cluster updates and zoom changes, and draws the first pins. RefreshPins is the one path that
 * redraws: it clears the old markers, filters the provider's clusters through SelectClusters and
 * hands the matches to HandleCluster. Single POPs are fetched asynchronously, so a generation
 * counter shared by RefreshPins, HandleCluster and EndSession decides whether an answer may still
 * draw. Taps arrive through OnMapClicked, which stays hooked from Awake to OnDestroy and ignores
 * them while no session is active.
 */
using System.Numerics;
using Morva.Data;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Social.Models;

namespace Morva.Flow.Map;

/// <summary>
/// Drives the tile map view (scene static "map"): opens it at the device position at zoom 17 with a user
/// marker, draws a pin for every cluster of the current zoom that holds one POP and a pooled cluster marker for
/// every cluster that holds several, filtered by the search, and turns taps on cluster markers into selections.
/// Only the latest refresh adds pins: a fetch that completes after a newer refresh began draws nothing.
/// </summary>
public class MapSessionController : SessionedFlowController<MapSessionController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(string[] initialSearch, Action<VertexModel> onPopSelected, Action<ClusterModel, MapSearchCriteria> onClusterSelected, Action onNoClustersFound)
        {
            this.initialSearch = initialSearch ?? [];
            OnPopSelected = onPopSelected;
            OnClusterSelected = onClusterSelected;
            OnNoClustersFound = onNoClustersFound;
        }

        public readonly string[] initialSearch;
        public Action<VertexModel> OnPopSelected { get; }
        public Action<ClusterModel, MapSearchCriteria> OnClusterSelected { get; }
        public Action OnNoClustersFound { get; }
    }

    /// <summary>
    /// The zoom level StartSession opens the map at.
    /// </summary>
    public const int MinMapZoom = 17;
    public const int ViewPixels = 512;
    public const float CameraSize = 600f;
    public static readonly Vector2 Tileset = new(1334, 1334);

    [ResolveStatic] private PoolManager? _pool = null;
    [ResolveStatic] private IContentProvider<VertexModel>? _vertexContentProvider = null;
    [ResolveStatic] private IContentProvider<ClusterModel>? _clusterContentProvider = null;
    [ResolveStatic] private IMapSocketListener? _mapSocketListener = null;
    [ResolveChild("camera")] private Camera? _camera = null;
    [ResolveChild("drawings")] private Transform? _drawings = null;
    [ResolveChild("markers")] private Transform? _markers = null;
    [ResolveSelf] public TileMapTilesetControl? Control = null;
    [ResolveSelf] public TileMapLocationService? Location = null;
    [ResolveSelf] public TileMapView? Map = null;
    [ResolveResource("templates", "ui_map_marker_user")] private UserMarker? _uiMapMarkerUser = null;
    [ResolveResource("templates", "ui_map_marker_cluster")] private ClusterMarker? _uiMapMarkerCluster = null;
    [ResolveResource("sprites", "map_cluster_featured")] private Sprite? _mapClusterFeatured = null;
    [ResolveResource("sprites", "map_cluster_not_featured")] private Sprite? _mapClusterNotFeatured = null;

    public UserMarker? User;
    public float markerDepth = 3f;
    private string[] _searchCriteria = [];
    /// <summary>
    /// Set as soon as one cluster passes the filter; from then on an empty refresh in the same
    /// session no longer reports that there are no clusters.
    /// </summary>
    private bool _hasEncounteredClustersInSession;
    private readonly List<ClusterMarker> _clusterFabs = new();
    /// <summary>
    /// Scratch list for RefreshPins, reused between refreshes and empty again once the clusters are
    /// handed out.
    /// </summary>
    private readonly List<ClusterModel> _selected = new();
    /// <summary>
    /// Raised by RefreshPins and by EndSession; a fetch that started under an older number drops
    /// its result.
    /// </summary>
    private int _refreshGeneration;
    private CancelToken _clusterUpdates = CancelToken.Unused;
    /// <summary>
    /// Record which view handlers are attached, so StartSession does not add one twice and
    /// EndSession removes just what is there.
    /// </summary>
    private bool _layoutHooked, _zoomHooked;
    private GestureRecognizer? _gestures;

    public IReadOnlyList<ClusterMarker> ClusterFabs => _clusterFabs;
    public string[] SearchCriteria => _searchCriteria;
    public Camera? MapCamera => _camera;
    public int RefreshCount { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        // Kept in a field so that OnDestroy unhooks from the same recognizer, even if Current has
        // changed by then.
        _gestures = GestureRecognizer.Current;
        if (_gestures is not null) _gestures.ShortTap += OnMapClicked;
    }

    protected override void OnDestroy()
    {
        if (_gestures is not null) _gestures.ShortTap -= OnMapClicked;
        _clusterUpdates.Cancel();
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        _hasEncounteredClustersInSession = false;
        _searchCriteria = s.initialSearch;
        SceneObject.SetActive(true);
        if (Map is null) return;
        if (Location is not null) Location.UseEmulator = false;
        Map.Width = Map.Height = ViewPixels;
        Map.TilesetSize = Tileset;
        if (_camera is not null)
        {
            _camera.OrthographicSize = CameraSize;
            var p = _camera.Transform.Position;
            // Centres the camera over the tileset and keeps its height: with 1334 by 1334 this is
            // x = -667, z = 667.
            _camera.Transform.Position = new Vector3(-Tileset.X * 0.5f, p.Y, Tileset.Y * 0.5f);
        }
        LayoutOverlays();
        var here = LocationAsVectorService.GetCurrentLocation();
        // The zoom handler is attached further down, so this jump does not draw pins through it;
        // the RefreshPins call at the end does the first draw.
        Map.SetPositionAndZoom(here.X, here.Y, MinMapZoom);
        User = _pool?.Get(_uiMapMarkerUser, Transform, true);
        if (User is not null)
        {
            // Map comes first because positioning looks up the tileset control through it; Refresh
            // then hooks the marker to the view and applies its zoom.
            User.Map = this;
            User.SetPositionForGps(here.X, here.Y);
            User.Refresh();
        }
        if (_clusterContentProvider is not null) _clusterUpdates = _clusterContentProvider.OnUpdateEvent.Subscribe(RefreshPins);
        if (!_layoutHooked) { Map.OnMapUpdated += LayoutOnce; _layoutHooked = true; }
        if (!_zoomHooked) { Map.OnChangeZoom += RefreshPins; _zoomHooked = true; }
        RefreshPins();
    }

    private void LayoutOverlays()
    {
        // With the default markerDepth of 3 the drawings lie at height 3.2, just above the markers
        // at 3.
        if (_drawings is not null) _drawings.Position = new Vector3(0f, markerDepth + 0.2f, 0f);
        if (_markers is not null) _markers.Position = new Vector3(0f, markerDepth, 0f);
    }

    /// <summary>
    /// Repeats the overlay layout on the first map update after the session starts, then detaches
    /// itself.
    /// </summary>
    private void LayoutOnce()
    {
        LayoutOverlays();
        if (Map is not null && _layoutHooked) Map.OnMapUpdated -= LayoutOnce;
        _layoutHooked = false;
    }

    /// <summary>
    /// Only stores the tags, with null taken as no tags; the map changes at the next RefreshPins,
    /// which the caller has to trigger.
    /// </summary>
    public void SetSearchCriteria(string[] hashtags) => _searchCriteria = hashtags ?? [];

    public void Recenter()
    {
        if (Map is null || User is null) return;
        Map.Position = User.GpsPos;
    }

    /// <summary>
    /// Redraws from scratch on a cluster update, a zoom change or a new search, and does nothing
    /// without an active session. The new generation number is taken before anything is drawn, so
    /// fetches still waiting from the previous refresh cannot add their pins to this one.
    /// </summary>
    public void RefreshPins()
    {
        var s = _activeSession;
        if (s is null || Map is null) return;
        RefreshCount++;
        int generation = ++_refreshGeneration;
        Map.RemoveAllMarkers();
        foreach (var fab in _clusterFabs) EngineMore.TryReturnToPool(fab);
        _clusterFabs.Clear();
        SelectClusters(_clusterContentProvider?.GetAll(), Map.Zoom, _searchCriteria, _selected);
        if (_selected.Count > 0)
        {
            // HandleCluster may still be waiting for a POP when it returns here, but it holds its
            // own cluster, so the shared list can be cleared right after the loop.
            foreach (var cluster in _selected) HandleCluster(cluster, s, generation);
            _selected.Clear();
            Map.Redraw();
            return;
        }
        // An empty result counts as "no clusters" only once the socket listener is initialised;
        // before that the data may simply not have arrived. AppSession remembers the report across
        // sessions, and it is set before the callback so a refresh started from there cannot
        // report again.
        if (!_hasEncounteredClustersInSession && !AppSession.HasSeenNoClusters && _mapSocketListener is { Initilized: true })
        {
            AppSession.HasSeenNoClusters = true;
            s.OnNoClustersFound?.Invoke();
        }
        Map.Redraw();
    }

    /// <summary>
    /// The clusters of a zoom level that match the search, in provider order; clusters without a location or
    /// outside the map's zoom range are skipped and logged.
    /// </summary>
    public static void SelectClusters(List<Option<ClusterModel>>? all, int zoom, string[] search, List<ClusterModel> into)
    {
        // Emptied even when there is no source list, so the caller never sees matches from an
        // earlier refresh.
        into.Clear();
        if (all is null) return;
        foreach (var o in all)
        {
            if (!o.HasValOut(out var c)) continue;
            // Tested before the location, so a broken cluster is logged only when its own zoom
            // level is on show.
            if (c.ZoomLevel != zoom) continue;
            if (c.Location is not { coordinates.Count: >= 2 } || c.ZoomLevel is < TileMapView.MinZoom or > TileMapView.MaxZoom)
            {
                Debug.Log("map: cluster " + c.Id + " skipped, it has no location or its zoom level " + c.ZoomLevel + " is off the map");
                continue;
            }
            if (!c.HasHashTags(search)) continue;
            into.Add(c);
        }
    }

    /// <summary>
    /// Counts the ids that are not null: [a, null, b] gives 2.
    /// </summary>
    public static int CountPops(ClusterModel cluster)
    {
        int n = 0;
        foreach (var id in cluster.VertexIds) if (id is not null) n++;
        return n;
    }

    /// <summary>
    /// Draws by the number of POPs: one gives a pin once the POP is fetched, two or more give a
    /// pooled cluster marker at once, and none gives nothing, though the cluster still counts as
    /// encountered.
    /// </summary>
    private async void HandleCluster(ClusterModel cluster, Session s, int generation)
    {
        _hasEncounteredClustersInSession = true;
        int count = CountPops(cluster);
        if (count == 1)
        {
            // The count of 1 guarantees that the loop finds an id, so null never reaches the
            // provider.
            string id = null!;
            foreach (var v in cluster.VertexIds) if (v is not null) { id = v; break; }
            if (_vertexContentProvider is null) return;
            var pop = await _vertexContentProvider.GetAsync(id);
            // a newer refresh has redrawn the map meanwhile, or the map was closed
            if (!ReferenceEquals(_activeSession, s) || generation != _refreshGeneration || Map is null) return;
            if (!pop.HasValOut(out var vertex)) return;
            if (vertex.Location is not { coordinates.Count: >= 2 })
            {
                Debug.Log("map: POP " + vertex.Id + " has no location, no pin");
                return;
            }
            // laid out with the others at the end of the refresh, or in the view's next frame when the fetch waited
            Map.AddMarker(new VertexMapMarker(vertex, Map, false, s.OnPopSelected));
        }
        else if (count >= 2)
        {
            var fab = _pool?.Get(_uiMapMarkerCluster, _markers ?? Transform, true);
            if (fab is null) return;
            fab.Map = this;
            // The search tags are read when the marker is clicked, not when it is drawn, so the
            // selection carries the criteria in force at that moment.
            fab.RefreshForCluster(cluster, cluster.IsFeatured ? _mapClusterFeatured : _mapClusterNotFeatured,
                () => s.OnClusterSelected?.Invoke(cluster, new MapSearchCriteria(_searchCriteria)));
            _clusterFabs.Add(fab);
        }
    }

    private readonly List<RaycastResult> _uiHits = new();

    /// <summary>
    /// Turns a screen tap into clicks on the cluster markers below it. A tap that hits any UI
    /// element is left to the UI.
    /// </summary>
    public void OnMapClicked(Vector2 p)
    {
        if (_activeSession is null || !SceneObject.ActiveInHierarchy) return;
        var events = EventSystem.Current;
        if (events is not null)
        {
            events.RaycastAll(p, _uiHits);
            bool overUi = _uiHits.Count > 0;
            _uiHits.Clear();
            if (overUi) return;
        }
        if (_camera is null) return;
        // The ray starts 250 above the tapped world point and runs 500 straight down, so it ends
        // 250 below it. Markers that overlap there are all clicked; MapState accepts the first and
        // refuses the rest while its card is opening.
        var w = _camera.ScreenToWorldPoint(new Vector3(p.X, p.Y, 0f));
        var hits = Physics.RaycastAll(w + new Vector3(0f, 250f, 0f), -Vector3.UnitY, 500f);
        foreach (var hit in hits)
            hit.Collider?.SceneObject.GetComponent<ClusterMarker>()?.Click();
    }

    public override void EndSession()
    {
        if (User is not null)
        {
            EngineMore.TryReturnToPool(User);
            User = null;
        }
        // Makes POP fetches that are still waiting stale, so they cannot add a pin to the map just
        // cleared.
        _refreshGeneration++;
        Map?.RemoveAllMarkers();
        foreach (var fab in _clusterFabs) EngineMore.TryReturnToPool(fab);
        _clusterFabs.Clear();
        if (Map is not null)
        {
            if (_layoutHooked) Map.OnMapUpdated -= LayoutOnce;
            if (_zoomHooked) Map.OnChangeZoom -= RefreshPins;
        }
        // Cleared so the next StartSession attaches both handlers again.
        _layoutHooked = _zoomHooked = false;
        _clusterUpdates.Cancel();
        _clusterUpdates = CancelToken.Unused;
        SceneObject.SetActive(false);
        base.EndSession();
    }
}
