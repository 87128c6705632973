using System.Numerics;
using Morva.Data;
using Morva.Foundation;
using Morva.Platforms;

namespace Morva.Server;

/// <summary>
/// The device's current position as (longitude, latitude): the location service's last fix while it runs,
/// otherwise a fixed fallback point, which callers can tell from a real fix.
/// </summary>
public static class LocationAsVectorService
{
    /// <summary>The point answered while no fix is known (longitude, latitude in degrees); a setting.</summary>
    public static Vector2 FallbackLocation { get; set; } = new(0f, 0f);

    /// <summary>Whether the location service runs, so that <see cref="GetCurrentLocation"/> answers a real fix.</summary>
    public static bool HasLocationFix => LocationService.Current is { Status: LocationServiceStatus.Running };

    public static Vector2 GetCurrentLocation() => TryGetCurrentLocation(out var location) ? location : FallbackLocation;

    /// <summary>True with the last fix while the location service runs; false with the fallback point otherwise.</summary>
    public static bool TryGetCurrentLocation(out Vector2 location)
    {
        var service = LocationService.Current;
        if (service is { Status: LocationServiceStatus.Running })
        {
            location = new Vector2(service.LastData.Longitude, service.LastData.Latitude);
            return true;
        }
        location = FallbackLocation;
        return false;
    }

    /// <summary>Whether the point is the fallback point (and so no one's real position).</summary>
    public static bool IsFallbackLocation(Vector2 location) => location == FallbackLocation;

    /// <summary>Metres from the current location to the POP.</summary>
    public static float GetDistanceToPin(VertexModel vertex)
    {
        ArgumentNullException.ThrowIfNull(vertex);
        var pin = vertex.Location?.getCoordinate() ?? FallbackLocation;
        return CustomMath.CoordinatesToMeters(pin, GetCurrentLocation());
    }
}
