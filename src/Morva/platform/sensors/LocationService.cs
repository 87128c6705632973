using Morva.Engine;
using Morva.Engine.Hosting;

namespace Morva.Platforms;

/// <summary>
/// The device's position service on the desktop: a simulated position that starts at a configurable coordinate
/// once the service is started, and moves when the app (or a test) sets a new one. Started, it reports
/// Initializing until the next frame, then Running; a user who refused location leaves it Failed. One per engine.
/// </summary>
public sealed class LocationService : EngineModule
{
    /// <summary>Where the simulated position starts: longitude, latitude in degrees.</summary>
    public float StartLongitude { get; set; } = 13.4050f;

    public float StartLatitude { get; set; } = 52.5200f;

    /// <summary>Whether the user allows location; when false, starting fails.</summary>
    public bool IsEnabledByUser { get; set; } = true;

    public LocationServiceStatus Status { get; private set; } = LocationServiceStatus.Stopped;

    /// <summary>The last fix; meaningful while <see cref="Status"/> is Running.</summary>
    public LocationInfo LastData { get; private set; }

    /// <summary>The service of the current engine; null when no engine runs.</summary>
    public static LocationService? Current => EngineContext.Current?.GetModule<LocationService>();

    public void Start()
    {
        if (Status is LocationServiceStatus.Running or LocationServiceStatus.Initializing) return;
        Status = IsEnabledByUser ? LocationServiceStatus.Initializing : LocationServiceStatus.Failed;
    }

    public void Stop() => Status = LocationServiceStatus.Stopped;

    /// <summary>Moves the simulated position; a running service reports it as its new fix at once.</summary>
    public void SetPosition(float longitude, float latitude)
    {
        if (!float.IsFinite(longitude) || !float.IsFinite(latitude) || latitude is < -90 or > 90)
            throw new ArgumentOutOfRangeException(nameof(latitude), "not a map position: " + longitude + ", " + latitude);
        StartLongitude = longitude;
        StartLatitude = latitude;
        if (Status == LocationServiceStatus.Running) LastData = new LocationInfo(longitude, latitude, Time.RealTimeSinceStartup);
    }

    protected override void FrameStart()
    {
        if (Status != LocationServiceStatus.Initializing) return;
        Status = LocationServiceStatus.Running;
        LastData = new LocationInfo(StartLongitude, StartLatitude, Time.RealTimeSinceStartup);
    }
}
