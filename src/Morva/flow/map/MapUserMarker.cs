/*
 * Keeps a marker at the device's position and scales it to a circle of 1 km radius on the ground.
 * The constructor starts a routine that polls until the location service runs, then places and
 * sizes the marker and subscribes to location and compass changes. From then on the events move
 * and turn it. The shared state is gpsLocation, as (longitude, latitude), where positive infinity
 * means that no position is known yet.
 */
using System.Collections;
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Platforms;

namespace Morva.Flow.Map;

/// <summary>An older user marker: a map object without position until the device location runs, sized to 1 km.</summary>
public class MapUserMarker : MapSceneObject
{
    public TileMapLocationService? locationService;
    public bool CompassRotation;
    public SceneObject? userIndicator;
    public float userIndicatorDefaultSize;
    public float LastDirectionInDegrees;
    /// <summary>
    /// In degrees, measured against the last heading that was accepted.
    /// </summary>
    public float degreeUpdateThreshold = 10f;

    public MapUserMarker(SceneObject marker, TileMapView map)
        : base(new Vector2(float.PositiveInfinity, float.PositiveInfinity), marker, map)
    {
        userIndicator = map.Transform.Find("RadiusMarkerParent(Clone)/User Indicator")?.SceneObject;
        map.StartRoutine(WaitForLocation());
    }

    /// <summary>
    /// Yields once per check until the service runs. The position is stored before updatePosition
    /// and updateZoom, since updateZoom does nothing while the longitude is infinite.
    /// </summary>
    private IEnumerator WaitForLocation()
    {
        while (LocationService.Current is not { Status: LocationServiceStatus.Running }) yield return null;
        var fix = LocationService.Current!.LastData;
        gpsLocation = new Vector2(fix.Longitude, fix.Latitude);
        updatePosition();
        updateZoom();
        locationService = map.SceneObject.GetComponent<TileMapLocationService>();
        if (locationService is null) yield break;
        locationService.OnLocationChanged += onUserLocationChanged;
        locationService.OnCompassChanged += onUserCompassChanged;
    }

    public override void updateZoom()
    {
        // A base size of 0 would make the division below yield an infinite or undefined scale.
        if (float.IsPositiveInfinity(gpsLocation.X) || baseRenderSize == 0f) return;
        var control = TileMapTilesetControl.Instance;
        if (control is null) return;
        float d = Vector3.Distance(control.GetWorldPosition(gpsLocation), control.GetWorldPosition(CustomMath.pointOnLonLatRadius(gpsLocation, 1f)));
        // d is 1 km in world units, so the marker must span 2d. With d = 30 and a base size of 4
        // the scale is 15.
        float s = 2f * d / baseRenderSize;
        marker.Transform.LocalScale = new Vector3(s, s, s);
    }

    public void onUserLocationChanged(Vector2 location)
    {
        gpsLocation = location;
        updatePosition();
    }

    /// <summary>
    /// Small changes add up, because the stored heading moves only when a turn is accepted: from 0,
    /// headings of 4 and 8 degrees are ignored and 12 turns the marker.
    /// </summary>
    public void onUserCompassChanged(float fraction)
    {
        float a = -(fraction * 360f);
        if (MathF.Abs(LastDirectionInDegrees - a) <= degreeUpdateThreshold) return;
        LastDirectionInDegrees = a;
        var e = marker.Transform.LocalEulerAngles;
        Tween.RotateTo(marker.Transform, new Vector3(e.X, fraction * 360f, e.Z), 0.2f, EaseType.EaseOutQuad, 0f, local: true);
    }

    /// <summary>
    /// Until WaitForLocation has found the service, the work ends after the base refresh.
    /// </summary>
    public override void refresh()
    {
        try
        {
            base.refresh();
            if (locationService is null) return;
            locationService.OnLocationChanged += onUserLocationChanged;
            updatePosition();
            updateZoom();
            if (CompassRotation) locationService.OnCompassChanged += onUserCompassChanged;
        }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException)
        {
            // before the location runs only the map object's own hooks take effect
            Debug.Log("map user marker refresh before the location runs: " + e.Message);
        }
    }
}
