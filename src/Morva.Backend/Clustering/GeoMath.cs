namespace Morva.Backend.Clustering;

internal static class GeoMath
{
    public const double EarthRadiusMetres = 6_371_000.0;
    public const double MetresPerDegreeLatitude = Math.PI * EarthRadiusMetres / 180.0;

    // Ground size of one map pixel at zoom 0 on the equator (Web Mercator, 256-pixel tiles).
    private const double MetresPerPixelAtZoom0 = 156_543.03392;

    // POPs closer than this many map pixels at a zoom level share a cluster there.
    private const double ClusterRadiusPixels = 40.0;

    /// <summary>Great-circle distance in metres between two (longitude, latitude) points in degrees.</summary>
    public static double DistanceMetres(double lon1, double lat1, double lon2, double lat2)
    {
        const double toRadians = Math.PI / 180.0;
        var dLat = (lat2 - lat1) * toRadians;
        var dLon = (lon2 - lon1) * toRadians;
        var sinLat = Math.Sin(dLat / 2);
        var sinLon = Math.Sin(dLon / 2);
        var a = sinLat * sinLat + Math.Cos(lat1 * toRadians) * Math.Cos(lat2 * toRadians) * sinLon * sinLon;
        return 2 * EarthRadiusMetres * Math.Asin(Math.Min(1.0, Math.Sqrt(a)));
    }

    /// <summary>Distance within which a POP joins an existing cluster of that zoom level.</summary>
    public static double ClusterRadiusMetres(int zoom) => ClusterRadiusPixels * MetresPerPixelAtZoom0 / Math.Pow(2, zoom);

    /// <summary>Longitude degrees spanned by a distance at a latitude (bounded near the poles).</summary>
    public static double LongitudeDegrees(double metres, double latitude)
    {
        var cos = Math.Cos(Math.Clamp(latitude, -89.0, 89.0) * Math.PI / 180.0);
        return metres / (MetresPerDegreeLatitude * cos);
    }
}
