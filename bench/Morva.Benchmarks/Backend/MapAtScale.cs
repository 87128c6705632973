/*
 * Prepares a server with a large, repeatable map and keeps what a pull there needs: a token, the
 * authenticated caller and the query. StartAsync looks for a finished template folder, fills one
 * if there is none, copies it to a fresh folder and starts a server on the copy, so runs do not
 * alter the template. A file named ready marks a template as complete and holds the user name to
 * log in with. Disposing goes through BackendBench, which deletes the server's folder.
 */
using System.Globalization;
using System.Text.Json;
using Morva.Backend;
using Morva.Backend.Api;
using Newtonsoft.Json.Linq;

namespace Morva.Benchmarks.Backend;

/// <summary>
/// A backend holding many public POPs spread over a square around Berlin, and the nearby pull the app makes there
/// (radius 5000 m, page 500, zoom levels 3..20). Publishing 100,000 POPs takes a while, so the filled data folder
/// is kept under the temp folder and copied for each run.
/// </summary>
internal sealed class MapAtScale : IAsyncDisposable
{
    public const double CentreLon = 13.405;
    public const double CentreLat = 52.52;
    /// <summary>
    /// Registers the template's user and logs in again on later runs; changing it would make the
    /// login fail on a template already filled.
    /// </summary>
    private const string Password = "bench-password";

    private MapAtScale(BackendBench bench, string token, Caller caller)
    {
        Bench = bench;
        Token = token;
        Caller = caller;
        Query = PullQuery(CentreLon, CentreLat);
    }

    public BackendBench Bench { get; }

    public string Token { get; }

    public Caller Caller { get; }

    /// <summary>The query of the pull at the centre, as the app sends it.</summary>
    public string Query { get; }

    public string Url => Bench.Server.BaseUrl + "vertices/get_nearby_clusters/?" + Query;

    public static string PullQuery(double lon, double lat)
    {
        string Item(string key, string value) => key + "=" + Uri.EscapeDataString(value);
        // Invariant culture keeps 13.405 from being written as 13,405 under a comma locale, which
        // would split it into two array items. Range(3, 18) counts 18 values from 3, so it ends at
        // 20.
        return string.Join("&",
            Item("gps_location", "{\"type\":\"Point\",\"coordinates\":[" + lon.ToString(CultureInfo.InvariantCulture) + "," + lat.ToString(CultureInfo.InvariantCulture) + "]}"),
            Item("last_pulled_vertex_date", "\"0001-01-01T00:00:00\""), Item("last_pulled_cluster_date", "\"0001-01-01T00:00:00\""),
            Item("pageSize", "500"), Item("zoom_levels", new JArray(Enumerable.Range(3, 18)).ToString(Newtonsoft.Json.Formatting.None)),
            Item("hash_tags", "[]"), Item("filter", "None"), Item("radius", "5000"));
    }

    public static async Task<MapAtScale> StartAsync(int pops, int spreadMetres)
    {
        // The name carries count and spread, so each pair has its own template. A change to the
        // filled data needs a new suffix, or the old folder is reused.
        var template = Path.Combine(Path.GetTempPath(), $"morva-bench-map-{pops}-{spreadMetres}-v1");
        if (!File.Exists(Path.Combine(template, "ready")))
            await FillTemplateAsync(template, pops, spreadMetres);
        var folder = Path.Combine(Path.GetTempPath(), "morva-bench-" + Guid.NewGuid().ToString("N"));
        CopyFolder(template, folder);
        var bench = await BackendBench.StartAsync(folder);
        var username = File.ReadAllText(Path.Combine(template, "ready"));
        var (token, _) = await bench.Server.Core.Accounts.LoginAsync(username, Password);
        // The token serves pulls over HTTP, the caller those made in process.
        var caller = bench.Server.Core.Accounts.Authenticate(token) ?? throw new InvalidOperationException("no caller");
        return new MapAtScale(bench, token, caller);
    }

    private static async Task FillTemplateAsync(string template, int pops, int spreadMetres)
    {
        // Reached when ready is missing, so a folder found here comes from an unfinished fill and
        // is started over.
        if (Directory.Exists(template))
            Directory.Delete(template, recursive: true);
        var bench = await BackendBench.StartAsync(template);
        try
        {
            var (username, token, profileId) = await bench.NewUserAsync(Password);
            var core = bench.Server.Core;
            var caller = core.Accounts.Authenticate(token)!;
            // The fixed seed repeats the positions in each fill; the ids still differ.
            var random = new Random(7);
            var tags = new[] { "art", "music", "food", "nature", "sports" };
            for (var i = 0; i < pops; i++)
            {
                // One degree of latitude is about 111,320 m, and a degree of longitude shrinks by
                // the cosine of the latitude. For a 20,000 m spread that gives about ±0.090° of
                // latitude and ±0.148° of longitude.
                var lat = CentreLat + (random.NextDouble() - 0.5) * spreadMetres / 111_320.0;
                var lon = CentreLon + (random.NextDouble() - 0.5) * spreadMetres / (111_320.0 * Math.Cos(CentreLat * Math.PI / 180));
                var sceneId = BackendBench.NewId();
                var vertexJson = $$"""
                    {"_id":"{{BackendBench.NewId()}}","location":{"type":"Point","coordinates":[{{lon.ToString(CultureInfo.InvariantCulture)}},{{lat.ToString(CultureInfo.InvariantCulture)}}]},
                     "name":"POP {{i}}","is_public":true,"container_id":"{{profileId}}","scene_id":"{{sceneId}}","hash_tags":["{{tags[i % tags.Length]}}"],
                     "preview_url":"","description":"","pin_name":"pin_art","content_type":0}
                    """;
                var sceneJson = $$"""{"_id":"{{sceneId}}","type":"Media","compas_direction":0,"contents":[],"asset_bundle_requirements":[]}""";
                using var vertex = JsonDocument.Parse(vertexJson);
                using var scene = JsonDocument.Parse(sceneJson);
                // Inserts in process, one write per POP, which spares the fill an HTTP request for
                // each.
                await core.Db.WriteAsync(scope => core.Vertices.Insert(scope, caller, vertex.RootElement, scene.RootElement, threadId: null));
                if (i % 10_000 == 0)
                    Console.WriteLine($"// filling the map: {i} of {pops} POPs");
            }
            await File.WriteAllTextAsync(Path.Combine(template, "pending"), username);
        }
        finally
        {
            // the filled folder is the template: the server stops, the folder stays
            bench.Http.Dispose();
            await bench.Server.DisposeAsync();
        }
        // Renamed after the server has stopped; a fill that throws earlier leaves no ready file
        // and is redone next time.
        File.Move(Path.Combine(template, "pending"), Path.Combine(template, "ready"));
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // File.Copy throws if the target exists, so the destination must be a new folder.
            File.Copy(file, target);
        }
    }

    public ValueTask DisposeAsync() => Bench.DisposeAsync();
}
