using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;

namespace Morva.Platforms;

/// <summary>
/// Walking in the AR room moves the simulated device position by the same metres (room +z is north, +x east),
/// so the map's user marker follows the user. A jump (the session being reset) moves nothing.
/// </summary>
public sealed class WalkingLocation : EngineModule
{
    public const double MetresPerDegree = 111_320.0;

    /// <summary>Longer steps than this in one frame are a reset of the session, not walking.</summary>
    public const float MaxStep = 2f;

    private Vector3 _last;
    private bool _hasLast;
    // the position in double precision: a frame's step is far below what the service's floats resolve
    private double _lon, _lat;

    public override int Order => 5;

    protected override void AfterUpdate()
    {
        var session = ARSession.Current;
        var location = LocationService.Current;
        if (session is null || location is null)
        {
            _hasLast = false;
            return;
        }
        var p = session.DevicePosition;
        if (!_hasLast)
        {
            _last = p;
            _hasLast = true;
            return;
        }
        var d = p - _last;
        _last = p;
        if (d.X == 0 && d.Z == 0) return;
        if (d.X * d.X + d.Z * d.Z > MaxStep * MaxStep) return;
        // moved by someone else (a right click on the map, a test): walk on from there
        if ((float)_lon != location.StartLongitude || (float)_lat != location.StartLatitude)
        {
            _lon = location.StartLongitude;
            _lat = location.StartLatitude;
        }
        _lat = Math.Clamp(_lat + d.Z / MetresPerDegree, -85, 85);
        _lon += d.X / (MetresPerDegree * Math.Max(0.01, Math.Cos(_lat * Math.PI / 180)));
        if (_lon > 180) _lon -= 360;
        else if (_lon < -180) _lon += 360;
        location.SetPosition((float)_lon, (float)_lat);
    }
}
