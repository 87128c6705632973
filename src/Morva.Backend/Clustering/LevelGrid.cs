/*
 * Finds the cluster a new POP should join at one zoom level. Clusters are kept in square cells
 * measured in degrees, and Nearest measures the true distance only to those in the cells around
 * the point. A cluster is filed by its position, which must not change between Add and Remove.
 */
namespace Morva.Backend.Clustering;

/// <summary>Clusters of one zoom level in cells about one cluster radius high, for nearest-cluster lookups.</summary>
internal sealed class LevelGrid
{
    private readonly Dictionary<(int X, int Y), List<ClusterEntry>> _cells = new();
    private readonly double _cellDegrees;
    private readonly double _radiusMetres;

    public LevelGrid(int zoom)
    {
        _radiusMetres = GeoMath.ClusterRadiusMetres(zoom);
        // At zoom 3 the radius of about 783 km gives cells of about 7.04 degrees.
        _cellDegrees = Math.Min(_radiusMetres / GeoMath.MetresPerDegreeLatitude, 90.0);
    }

    public void Add(ClusterEntry cluster) => CellOf(cluster.Lon, cluster.Lat, create: true)!.Add(cluster);

    public void Remove(ClusterEntry cluster) => CellOf(cluster.Lon, cluster.Lat, create: false)?.Remove(cluster);

    /// <summary>The nearest cluster within the level's radius; among equal distances the older one.</summary>
    public ClusterEntry? Nearest(double lon, double lat)
    {
        var cy = CellIndex(lat);
        var cx = CellIndex(lon);
        // Degrees of longitude shrink away from the equator, so more columns are needed there: at
        // latitude 45 the ratio is 1.41, so 2 columns each side.
        var span = (int)Math.Ceiling(GeoMath.LongitudeDegrees(_radiusMetres, lat) / _cellDegrees);
        var maxSpan = (int)Math.Ceiling(360.0 / _cellDegrees);
        span = Math.Min(span, maxSpan);
        ClusterEntry? best = null;
        // Starting at the radius with a strict comparison means a cluster exactly that far away is
        // not joined.
        var bestDistance = _radiusMetres;
        // One row either way is enough, as a cell is one radius high.
        for (var y = cy - 1; y <= cy + 1; y++)
        {
            for (var x = cx - span; x <= cx + span; x++)
            {
                if (!_cells.TryGetValue((x, y), out var cell))
                    continue;
                foreach (var cluster in cell)
                {
                    var distance = GeoMath.DistanceMetres(lon, lat, cluster.Lon, cluster.Lat);
                    if (distance < bestDistance || (distance == bestDistance && best is not null && cluster.Created.Ticks < best.Created.Ticks))
                    {
                        best = cluster;
                        bestDistance = distance;
                    }
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Floor, not a plain cast, keeps the cells on both sides of zero apart: -0.5 of a cell gives
    /// -1, not 0.
    /// </summary>
    private int CellIndex(double degrees) => (int)Math.Floor(degrees / _cellDegrees);

    /// <summary>
    /// Returns null only when the cell is missing and create is false.
    /// </summary>
    private List<ClusterEntry>? CellOf(double lon, double lat, bool create)
    {
        var key = (CellIndex(lon), CellIndex(lat));
        if (_cells.TryGetValue(key, out var cell))
            return cell;
        if (!create)
            return null;
        cell = new List<ClusterEntry>();
        _cells[key] = cell;
        return cell;
    }
}
