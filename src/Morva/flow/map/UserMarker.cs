using System.Collections;
using System.Numerics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Ui.Framework.Toolkit;

namespace Morva.Flow.Map;

/// <summary>
/// The user's position on the map: a dot with pulsing rings sized to 200 m on the ground, following the
/// device position and, with compass rotation on, turning with the heading.
/// </summary>
public class UserMarker : MapMarker
{
    public const float RingDistanceKm = 0.2f;

    [ResolveChild("radius/outer")] private SineScaleBehaviour? _outerRadius = null;
    [ResolveChild("radius/inner")] private SineScaleBehaviour? _innerRadius = null;
    [Serialized] private float _baseSize = 4f;
    [Serialized] private bool _doCompassRotation = true;
    [Serialized] private float _direction;
    public float LastDirectionInDegrees;
    public float degreeUpdateThreshold = 10f;
    private TileMapLocationService? _location;
    private bool _locationHooked, _compassHooked;

    public bool DoCompassRotation { get => _doCompassRotation; set => _doCompassRotation = value; }

    /// <summary>The heading (fraction of a turn) the marker takes at each session start.</summary>
    public float Direction { get => _direction; set => _direction = value; }

    protected override void Awake()
    {
        base.Awake();
        StartRoutine(WaitForLocation());
    }

    private IEnumerator WaitForLocation()
    {
        while (LocationService.Current is not { Status: LocationServiceStatus.Running }) yield return null;
        var fix = LocationService.Current!.LastData;
        SetPositionForGps(fix.Longitude, fix.Latitude);
        HookLocation();
        HookCompass();
    }

    private TileMapLocationService? Location => _location ??= _map?.Location;

    private void HookLocation()
    {
        if (_locationHooked || Location is not { } l) return;
        l.OnLocationChanged += OnLocationChanged;
        _locationHooked = true;
    }

    private void HookCompass()
    {
        if (_compassHooked || !_doCompassRotation || Location is not { } l) return;
        l.OnCompassChanged += OnCompassChanged;
        _compassHooked = true;
    }

    public override void Refresh()
    {
        base.Refresh();
        HookLocation();
        if (_doCompassRotation)
        {
            HookCompass();
            OnCompassChanged(_direction);
        }
        SetPositionForGps(_gpsPos.X, _gpsPos.Y);
        SizeRings();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_location is not null)
        {
            if (_locationHooked) _location.OnLocationChanged -= OnLocationChanged;
            if (_compassHooked) _location.OnCompassChanged -= OnCompassChanged;
        }
        _locationHooked = _compassHooked = false;
    }

    private void OnLocationChanged(Vector2 lonLat) => SetPositionForGps(lonLat.X, lonLat.Y);

    /// <summary>Turns to a heading given as a fraction of a full turn; changes of 10° or less are ignored.</summary>
    public void OnCompassChanged(float fraction)
    {
        float a = -(fraction * 360f);
        if (MathF.Abs(LastDirectionInDegrees - a) <= degreeUpdateThreshold) return;
        LastDirectionInDegrees = a;
        var e = Transform.LocalEulerAngles;
        // our ground has east at +x and a positive yaw turns north towards east: the wedge turns by the heading
        Tween.RotateTo(Transform, new Vector3(e.X, fraction * 360f, e.Z), 0.2f, EaseType.EaseOutQuad, 0f, local: true);
    }

    protected override void Update() => SizeRings();

    private void SizeRings()
    {
        _outerRadius ??= Transform.Find("radius/outer")?.SceneObject.GetComponent<SineScaleBehaviour>();
        _innerRadius ??= Transform.Find("radius/inner")?.SceneObject.GetComponent<SineScaleBehaviour>();
        var control = _map?.Control;
        if (control is null || _baseSize == 0f) return;
        var here = control.GetWorldPosition(_gpsPos);
        var there = control.GetWorldPosition(CustomMath.pointOnLonLatRadius(_gpsPos, RingDistanceKm));
        float d = Vector3.Distance(here, there) / _baseSize;
        if (_outerRadius is not null)
        {
            _outerRadius.FrequencyOffset = 0f;
            _outerRadius.BaseScale = d;
            _outerRadius.Magnitude = d / 25f;
        }
        if (_innerRadius is not null)
        {
            _innerRadius.FrequencyOffset = 0f;
            _innerRadius.BaseScale = d * 0.5f;
            _innerRadius.Magnitude = d * 0.5f;
        }
    }
}
