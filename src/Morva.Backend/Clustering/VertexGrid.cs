namespace Morva.Backend.Clustering;

/// <summary>
/// Public POPs in cells of a fixed size in degrees, so a nearby pull looks at the cells its radius reaches instead
/// of at every POP. Longitude cells wrap around the date line. Changed only under the index's write lock.
/// </summary>
internal sealed class VertexGrid
{
    // About 1.1 km high: a 5 km pull reads a few hundred cells.
    private const double CellDegrees = 0.01;
    private const int Columns = 36_000;
    private const int Rows = 18_000;

    private readonly Dictionary<long, List<VertexEntry>> _cells = new();

    public int CellCount => _cells.Count;

    public void Add(VertexEntry vertex)
    {
        var key = Key(Column(vertex.Lon), Row(vertex.Lat));
        if (!_cells.TryGetValue(key, out var cell))
            _cells[key] = cell = new List<VertexEntry>();
        cell.Add(vertex);
    }

    public void Remove(VertexEntry vertex)
    {
        var key = Key(Column(vertex.Lon), Row(vertex.Lat));
        if (_cells.TryGetValue(key, out var cell) && cell.Remove(vertex) && cell.Count == 0)
            _cells.Remove(key);
    }

    /// <summary>
    /// Adds to <paramref name="cells"/> every cell that may hold POPs within the box around the point (half-spans
    /// in degrees); every cell when the box spans the map.
    /// </summary>
    public void CellsNear(double lon, double lat, double lonSpan, double latSpan, List<List<VertexEntry>> cells)
    {
        var firstRow = Math.Max(0, Row(lat - latSpan));
        var lastRow = Math.Min(Rows - 1, Row(lat + latSpan));
        var firstColumn = Column(lon - lonSpan);
        var columnCount = lonSpan >= 180
            ? Columns
            : (int)Math.Min(Columns, Math.Floor((lon + lonSpan + 180.0) / CellDegrees) - Math.Floor((lon - lonSpan + 180.0) / CellDegrees) + 1);
        // A box of more cells than are filled: walking the filled ones is cheaper.
        if ((long)columnCount * (lastRow - firstRow + 1) > _cells.Count)
        {
            foreach (var (key, cell) in _cells)
            {
                var row = (int)(key / Columns);
                var offset = ((int)(key % Columns) - firstColumn + Columns) % Columns;
                if (row >= firstRow && row <= lastRow && offset < columnCount)
                    cells.Add(cell);
            }
            return;
        }
        for (var row = firstRow; row <= lastRow; row++)
        {
            for (var i = 0; i < columnCount; i++)
            {
                if (_cells.TryGetValue(Key((firstColumn + i) % Columns, row), out var cell))
                    cells.Add(cell);
            }
        }
    }

    private static long Key(int column, int row) => (long)row * Columns + column;

    private static int Column(double lon)
    {
        var column = (int)Math.Floor((lon + 180.0) / CellDegrees) % Columns;
        return column < 0 ? column + Columns : column;
    }

    private static int Row(double lat) => Math.Clamp((int)Math.Floor((lat + 90.0) / CellDegrees), 0, Rows - 1);
}
