using System.Numerics;
using Morva.Data;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>
/// The clusters of one zoom level in square cells of the level's joining distance (in degrees of latitude), so
/// that the nearest cluster within that distance is found by looking at the few cells around a point. Cells
/// wrap around at the antimeridian; latitudes beyond 89 degrees are searched as if at 89.
/// </summary>
internal sealed class ClusterGrid
{
    private const double MetresPerDegreeLatitude = Math.PI * CustomMath.EarthRadiusKm * 1000 / 180;
    private const double MaxSearchLatitude = 89;

    private readonly Dictionary<long, List<Entry>> _cells = new();
    private readonly double _cellDegrees;
    private readonly int _columns;
    private readonly HashSet<long> _visited = new();

    public ClusterGrid(double limitMetres)
    {
        LimitMetres = limitMetres;
        _cellDegrees = Math.Min(limitMetres / MetresPerDegreeLatitude, 180);
        _columns = Math.Max(1, (int)Math.Ceiling(360 / _cellDegrees));
    }

    public double LimitMetres { get; }

    public void Add(ClusterModel cluster, Vector2 location, long order)
    {
        var key = Key(Column(location.X), Row(location.Y));
        if (!_cells.TryGetValue(key, out var cell))
        {
            cell = new List<Entry>(2);
            _cells[key] = cell;
        }
        cell.Add(new Entry(cluster, location, order));
    }

    public void Remove(ClusterModel cluster, Vector2 location)
    {
        if (_cells.TryGetValue(Key(Column(location.X), Row(location.Y)), out var cell))
            cell.RemoveAll(e => ReferenceEquals(e.Cluster, cluster));
    }

    /// <summary>The nearest cluster closer than the limit; among equal distances the one added first.</summary>
    public ClusterModel? Nearest(Vector2 location)
    {
        int row = Row(location.Y);
        int column = Column(location.X);
        double latitude = Math.Clamp(location.Y, -MaxSearchLatitude, MaxSearchLatitude);
        double lonDegrees = LimitMetres / (MetresPerDegreeLatitude * Math.Cos(latitude * Math.PI / 180));
        int span = Math.Min((int)Math.Ceiling(lonDegrees / _cellDegrees), _columns / 2 + 1);
        ClusterModel? best = null;
        float bestDistance = (float)LimitMetres;
        long bestOrder = long.MaxValue;
        _visited.Clear();
        for (int y = row - 1; y <= row + 1; y++)
        {
            for (int dx = -span; dx <= span; dx++)
            {
                int x = ((column + dx) % _columns + _columns) % _columns;
                var key = Key(x, y);
                if (!_visited.Add(key) || !_cells.TryGetValue(key, out var cell)) continue;
                foreach (var entry in cell)
                {
                    float distance = CustomMath.CoordinatesToMeters(location, entry.Location);
                    if (distance < bestDistance || (distance == bestDistance && best is not null && entry.Order < bestOrder))
                    {
                        best = entry.Cluster;
                        bestDistance = distance;
                        bestOrder = entry.Order;
                    }
                }
            }
        }
        return best;
    }

    private int Row(float latitude) => (int)Math.Floor((latitude + 90.0) / _cellDegrees);

    private int Column(float longitude)
    {
        int column = (int)Math.Floor((longitude + 180.0) / _cellDegrees);
        return (column % _columns + _columns) % _columns;
    }

    private static long Key(int column, int row) => ((long)row << 32) | (uint)column;

    private readonly record struct Entry(ClusterModel Cluster, Vector2 Location, long Order);
}
