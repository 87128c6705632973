using Newtonsoft.Json.Linq;

namespace Morva.Platforms;

/// <summary>
/// The land and country borders the tiles are drawn from: the Natural Earth 1:50m TopoJSON in assets/map,
/// decoded once (quantised, delta-coded arcs) and projected to Web Mercator. Land is kept as the edges of its
/// rings (filled even-odd), bucketed by latitude band; borders are the arcs two countries share.
/// </summary>
public sealed class MapAtlas
{
    public const string FileName = "countries-50m.json";
    public const int Bands = 512;

    private static readonly object Gate = new();
    private static MapAtlas? _shared;

    /// <summary>Edges of the land rings: x0, y0, x1, y1 in normalised Mercator, four doubles per edge.</summary>
    public double[] LandEdges { get; }

    /// <summary>For each latitude band, the indices of the land edges that reach into it.</summary>
    public int[][] LandBands { get; }

    /// <summary>Border polylines in normalised Mercator: x, y pairs.</summary>
    public double[][] Borders { get; }

    /// <summary>Why the atlas is empty (missing or unreadable file); null when it loaded.</summary>
    public string? Error { get; }

    public int LandEdgeCount => LandEdges.Length / 4;

    private MapAtlas(double[] landEdges, int[][] bands, double[][] borders, string? error)
    {
        LandEdges = landEdges;
        LandBands = bands;
        Borders = borders;
        Error = error;
    }

    /// <summary>The atlas from the assets folder, read on first use (from any thread).</summary>
    public static MapAtlas Shared
    {
        get
        {
            lock (Gate) return _shared ??= Load(Path.Combine(Morva.Engine.Hosting.ApplicationState.DefaultAssetsPath(), "map", FileName));
        }
    }

    /// <summary>An atlas with no land: every tile is drawn as land (the caller logs <see cref="Error"/>).</summary>
    public static MapAtlas Empty(string error) => new([], NewBands(), [], error);

    public static MapAtlas Load(string path)
    {
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException
                                      or InvalidCastException or FormatException or NullReferenceException or ArgumentException)
        {
            return Empty("map atlas " + path + " unreadable: " + e.Message);
        }
    }

    public static MapAtlas Parse(string json)
    {
        var root = JObject.Parse(json);
        var transform = (JObject)root["transform"]!;
        double sx = (double)transform["scale"]![0]!, sy = (double)transform["scale"]![1]!;
        double tx = (double)transform["translate"]![0]!, ty = (double)transform["translate"]![1]!;
        var arcsJson = (JArray)root["arcs"]!;
        var arcs = new double[arcsJson.Count][];
        for (int a = 0; a < arcs.Length; a++)
        {
            var points = (JArray)arcsJson[a];
            var arc = new double[points.Count * 2];
            long qx = 0, qy = 0;
            for (int p = 0; p < points.Count; p++)
            {
                var pt = (JArray)points[p];
                qx += (long)pt[0]!;
                qy += (long)pt[1]!;
                arc[p * 2] = WebMercator.X(qx * sx + tx);
                arc[p * 2 + 1] = WebMercator.Y(qy * sy + ty);
            }
            arcs[a] = arc;
        }
        var objects = (JObject)root["objects"]!;

        // land: every arc of its rings; an arc used twice cancels out under even-odd filling
        var landUse = new int[arcs.Length];
        foreach (var ring in Rings(objects["land"])) foreach (int i in ring) landUse[i < 0 ? ~i : i]++;
        var edges = new List<double>();
        for (int a = 0; a < arcs.Length; a++)
        {
            if ((landUse[a] & 1) == 0) continue;
            var arc = arcs[a];
            for (int p = 0; p + 3 < arc.Length; p += 2)
            {
                if (arc[p + 1] == arc[p + 3]) continue; // horizontal edges never cross a scanline
                edges.Add(arc[p]); edges.Add(arc[p + 1]); edges.Add(arc[p + 2]); edges.Add(arc[p + 3]);
            }
        }
        var landEdges = edges.ToArray();
        var bandLists = new List<int>[Bands];
        for (int b = 0; b < Bands; b++) bandLists[b] = new List<int>();
        for (int e = 0; e < landEdges.Length / 4; e++)
        {
            double y0 = Math.Min(landEdges[e * 4 + 1], landEdges[e * 4 + 3]), y1 = Math.Max(landEdges[e * 4 + 1], landEdges[e * 4 + 3]);
            int b0 = Math.Clamp((int)(y0 * Bands), 0, Bands - 1), b1 = Math.Clamp((int)(y1 * Bands), 0, Bands - 1);
            for (int b = b0; b <= b1; b++) bandLists[b].Add(e);
        }
        var bands = new int[Bands][];
        for (int b = 0; b < Bands; b++) bands[b] = bandLists[b].ToArray();

        // borders: arcs that two countries share
        var countryUse = new int[arcs.Length];
        foreach (var ring in Rings(objects["countries"])) foreach (int i in ring) countryUse[i < 0 ? ~i : i]++;
        var borders = new List<double[]>();
        for (int a = 0; a < arcs.Length; a++) if (countryUse[a] >= 2) borders.Add(arcs[a]);
        return new MapAtlas(landEdges, bands, borders.ToArray(), null);
    }

    private static int[][] NewBands()
    {
        var bands = new int[Bands][];
        for (int b = 0; b < Bands; b++) bands[b] = [];
        return bands;
    }

    // The arc-index rings of a geometry collection's polygons and multipolygons.
    private static IEnumerable<IEnumerable<int>> Rings(JToken? collection)
    {
        if (collection?["geometries"] is not JArray geometries) yield break;
        foreach (var g in geometries)
        {
            var type = (string?)g["type"];
            if (g["arcs"] is not JArray arcs) continue;
            if (type == "Polygon")
                foreach (var ring in arcs) yield return ring.Select(i => (int)i);
            else if (type == "MultiPolygon")
                foreach (var polygon in arcs) foreach (var ring in polygon) yield return ring.Select(i => (int)i);
        }
    }
}
