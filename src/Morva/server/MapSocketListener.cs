using System.Numerics;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>
/// The map's live side. POP pins added or removed on the live channel go into the POP and cluster providers.
/// After each sign-in the clusters around the user are pulled once (retried until it works); after that the
/// user's position goes to the server whenever it has moved more than 500 metres since it was last sent.
/// Main thread only.
/// </summary>
public sealed class MapSocketListener : IMapSocketListener, IHasAwakeInit, IHasUpdate
{
    public const string UpdateLocationCall = "update_location";
    public const int Radius = 5000;
    public const int PageSize = 500;

    /// <summary>How far the user moves before the server hears the new position, in metres.</summary>
    public const float LocationUpdateDistance = 500f;

    /// <summary>How long a failed first pull waits before it is tried again, in seconds.</summary>
    public const double FirstPullRetrySeconds = 10;

    [ResolveStatic] private IClusterService? _clusterService = null;
    [ResolveStatic] private IUserPresence? _userPresence = null;
    [ResolveStatic] private IServerConnectSession? _serverConnectSession = null;
    [ResolveStatic] private IContentProvider<VertexModel>? _vertexContentProvider = null;
    [ResolveStatic] private IContentProvider<ClusterModel>? _clusterContentProvider = null;
    [ResolveStatic] private IFcmService? _fcmService = null;
    [ResolveStatic] private ISocketService? _socketService = null;

    private readonly int[] _zoomLevels = Enumerable.Range(3, 18).ToArray();
    private CancelBundle _cancels = new();
    private bool _isDoingFirstPull;
    private bool _firstPullPending = true;
    private double _retryAt;
    // Bumped for every new user: a pull answered for the previous one is dropped.
    private int _generation;
    private bool _hasSentLocation;

    /// <summary>The position last sent (longitude, latitude); meaningless until one was sent.</summary>
    public Vector2 lastUpdatedLocation = new(2147483648f, 2147483648f);

    public bool Initilized { get; set; }

    public void AwakeInit()
    {
        Resolve.Auto(this);
        if (_socketService is not null)
        {
            _cancels += _socketService.Register(SocketUrls.MapPinAdded, OnMapPinAdded);
            _cancels += _socketService.Register(SocketUrls.MapPinRemoved, OnMapPinRemoved);
        }
        if (_userPresence is not null) _cancels += _userPresence.OnNewUser.Subscribe(_ => StartOverForNewUser());
    }

    // Every account of the run gets its own first pull and its own first location update.
    private void StartOverForNewUser()
    {
        _generation++;
        Initilized = false;
        _isDoingFirstPull = false;
        _firstPullPending = true;
        _retryAt = 0;
        _hasSentLocation = false;
        lastUpdatedLocation = new Vector2(2147483648f, 2147483648f);
    }

    public void OnMapPinAdded(ClusterVertexInfoPacket packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        Debug.Log("adding pins through sockets?!");
        var clusters = _clusterContentProvider;
        if (clusters is null) return;
        if (packet.vertex is { } vertex)
        {
            _vertexContentProvider?.Add(vertex);
            // the publisher placed its own POP locally already: the server's pin takes the place of that one
            _clusterService?.DropLocalClustersOf(vertex.Id);
        }
        foreach (var cluster in packet.clusters ?? new List<ClusterModel>())
            if (cluster is not null) clusters.Add(cluster);
        clusters.OnUpdateEvent.Invoke();
    }

    public void OnMapPinRemoved(ClusterVertexInfoPacket packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        var clusters = _clusterContentProvider;
        if (clusters is null) return;
        if (packet.vertex is { } vertex) _vertexContentProvider?.Remove(vertex.Id);
        foreach (var cluster in packet.clusters ?? new List<ClusterModel>())
        {
            if (cluster is null) continue;
            if (cluster.VertexIds is not { Count: > 0 }) clusters.Remove(cluster.Id);
            else clusters.Add(cluster);
        }
        clusters.OnUpdateEvent.Invoke();
    }

    public void Update(float tickScale)
    {
        if (_userPresence is not { HasUser: true }) return;
        if (_firstPullPending && !_isDoingFirstPull && Time.RealTimeSinceStartup >= _retryAt) StartFirstPull();
        if (Initilized && _fcmService is not null && _fcmService.GetFcmToken().HasVal) UpdateLocation();
    }

    private void StartFirstPull()
    {
        var service = _clusterService;
        if (service is null) return;
        _isDoingFirstPull = true;
        int generation = _generation;
        var location = new MongoCoordinate(LocationAsVectorService.GetCurrentLocation());
        try
        {
            service.GetClustersNearby(Radius, PageSize, location, _zoomLevels, new List<string>(), MapFilter.None,
                new FailableRequest<VertexClusterContainer>(
                    container =>
                    {
                        if (generation == _generation) OnFirstPull(container);
                    },
                    failure =>
                    {
                        if (generation == _generation) OnFirstPullFailed(failure.LocalizedMessage ?? "");
                    }));
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            OnFirstPullFailed(e.Message);
        }
    }

    private void OnFirstPull(VertexClusterContainer container)
    {
        var clusters = _clusterContentProvider;
        if (container?.clusters is { } pulledClusters) clusters?.AddMany(pulledClusters);
        if (container?.vertices is { } pulledVertices) _vertexContentProvider?.AddMany(pulledVertices);
        _firstPullPending = false;
        _isDoingFirstPull = false;
        Initilized = true;
        clusters?.OnUpdateEvent.Invoke();
    }

    private void OnFirstPullFailed(string message)
    {
        Debug.Log("the first cluster pull failed (tried again in " + FirstPullRetrySeconds + " s): " + message);
        // The map need not wait for it: it shows what arrives, and the pull is tried again.
        Initilized = true;
        _isDoingFirstPull = false;
        _retryAt = Time.RealTimeSinceStartup + FirstPullRetrySeconds;
    }

    private void UpdateLocation()
    {
        // Without a fix there is no position to tell: the fallback point is nobody's.
        if (!LocationAsVectorService.TryGetCurrentLocation(out var current)) return;
        if (_hasSentLocation && CustomMath.CoordinatesToMeters(lastUpdatedLocation, current) <= LocationUpdateDistance) return;
        var profileId = _userPresence?.CurrentLocalProfile?.Id;
        if (profileId is null || _socketService is null) return;
        _hasSentLocation = true;
        lastUpdatedLocation = current;
        var locationJson = BackEnd.ToJson(new MongoCoordinate(current));
        _socketService.Emit(UpdateLocationCall, new object[] { profileId, locationJson, _serverConnectSession?.GetSessionToken() ?? "" });
    }

    public void Dispose() => _cancels.Clear();
}
