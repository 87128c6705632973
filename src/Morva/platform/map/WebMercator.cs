namespace Morva.Platforms;

/// <summary>
/// Web Mercator in normalised units: x from 0 (180° W) to 1 (180° E), y from 0 (85.05° N) to 1 (85.05° S).
/// A zoom level z has 2^z tiles of <see cref="TilePixels"/> map pixels per side.
/// </summary>
public static class WebMercator
{
    public const int TilePixels = 256;
    public const double MaxLatitude = 85.0511287798066;
    public const double EarthRadius = 6378137.0;

    public static double X(double longitude) => (longitude + 180.0) / 360.0;

    public static double Y(double latitude)
    {
        double lat = Math.Clamp(latitude, -MaxLatitude, MaxLatitude) * Math.PI / 180.0;
        return (1.0 - Math.Log(Math.Tan(Math.PI / 4 + lat / 2)) / Math.PI) / 2.0;
    }

    public static double Longitude(double x) => x * 360.0 - 180.0;

    public static double Latitude(double y) => Math.Atan(Math.Sinh(Math.PI * (1 - 2 * y))) * 180.0 / Math.PI;

    /// <summary>Map pixels across the whole world at a zoom level.</summary>
    public static double WorldPixels(int zoom) => TilePixels * Math.Pow(2, zoom);

    /// <summary>Mercator metres per normalised unit (the equator's length).</summary>
    public const double MetresPerUnit = 2 * Math.PI * EarthRadius;
}
