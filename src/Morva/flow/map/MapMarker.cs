using System.Numerics;
using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Flow.Map;

/// <summary>
/// A marker of the app placed in world space over the map's tileset: it follows the view's position and
/// scales with its zoom relative to the marker's reference zoom. The view's events are hooked once and let go
/// when the marker goes back to its pool, so a reused marker never piles up handlers.
/// </summary>
public class MapMarker : SceneComponent
{
    public const float MarkerHeight = 0.5f;

    [ResolveStatic] protected MapSessionController? _map = null;
    [Serialized] protected float _zoom = 1f;
    protected float _scale = 0.6f;
    protected Vector2 _gpsPos;
    private Morva.Platforms.TileMapView? _hookedView;

    public Vector2 GpsPos => _gpsPos;
    public float Scale => _scale;

    public float ReferenceZoom
    {
        get => _zoom;
        set => _zoom = value;
    }

    /// <summary>Handlers this marker holds on the view's position and zoom events (0 or 1 each).</summary>
    public int HookedHandlers => _hookedView is null ? 0 : 1;

    protected override void Awake() => Resolve.Auto(this);

    public MapSessionController? Map
    {
        get => _map;
        set => _map = value;
    }

    public void SetPositionForGps(float lon, float lat)
    {
        _gpsPos = new Vector2(lon, lat);
        var control = _map?.Control;
        if (control is null) return;
        var w = control.GetWorldPosition(lon, lat);
        Transform.Position = new Vector3(w.X, MarkerHeight, w.Z);
    }

    /// <summary>Scale 1 at the reference zoom, growing by one per level above it and shrinking to 1/2, 1/3, ... below.</summary>
    public static float ScaleFor(float referenceZoom, int viewZoom)
    {
        float s = viewZoom - (referenceZoom - 1f);
        return s < 1f ? 1f / (referenceZoom + 1f - viewZoom) : s;
    }

    public void SetZoom(float z)
    {
        _zoom = z;
        var view = _map?.Map;
        if (view is not null) _scale = ScaleFor(z, view.Zoom);
        Transform.LocalScale = new Vector3(_scale, _scale, _scale);
        SetPositionForGps(_gpsPos.X, _gpsPos.Y);
    }

    public virtual void Refresh()
    {
        Hook();
        SetZoom(_zoom);
    }

    private void Hook()
    {
        var view = _map?.Map;
        if (view is null || ReferenceEquals(view, _hookedView)) return;
        Unhook();
        view.OnChangePosition += OnViewMoved;
        view.OnChangeZoom += OnViewZoomed;
        _hookedView = view;
    }

    private void Unhook()
    {
        if (_hookedView is null) return;
        _hookedView.OnChangePosition -= OnViewMoved;
        _hookedView.OnChangeZoom -= OnViewZoomed;
        _hookedView = null;
    }

    private void OnViewMoved() => SetPositionForGps(_gpsPos.X, _gpsPos.Y);

    private void OnViewZoomed() => SetZoom(_zoom);

    // back in the pool (deactivated) or gone: the view must not call a parked marker
    protected override void OnDisable() => Unhook();

    protected override void OnDestroy() => Unhook();
}
