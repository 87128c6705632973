/*
 * Setup starts a backend on a fresh temporary folder, registers one user and publishes the POPs
 * through the HTTP API, using that user's token and profile id. It then builds the request URL
 * once, so the benchmark does nothing but send it and read the reply bytes. The shared client gets
 * its default token only after the publishing, during which Send puts the token on every request
 * itself. Cleanup closes the client, then the server, and only then deletes the folder.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Morva.Backend;
using Newtonsoft.Json.Linq;

namespace Morva.Benchmarks.Backend;

/// <summary>
/// "vertices/get_nearby_clusters/" over 10,000 public POPs, asked the way the app asks (radius 5000, page 500,
/// zoom levels 3..20), through a real HTTP request to a backend on loopback. Goal: at most 50 ms.
/// </summary>
[MemoryDiagnoser]
public class NearbyClustersBenchmark
{
    private const int Pops = 10_000;
    private const double CentreLon = 13.405;
    private const double CentreLat = 52.52;
    private BackendServer _server = null!;
    private HttpClient _http = null!;
    private string _dataFolder = null!;
    private string _url = null!;

    /// <summary>Side of the square the POPs are spread over, in metres: a city (part inside the radius) or a district (all inside).</summary>
    [Params(20_000, 6_000)]
    public int SpreadMetres { get; set; }

    [GlobalSetup]
    public async Task Setup()
    {
        _dataFolder = Path.Combine(Path.GetTempPath(), "morva-bench-" + Guid.NewGuid().ToString("N"));
        _server = await BackendServer.StartAsync(new BackendOptions
        {
            Port = 0,
            DataFolder = _dataFolder,
            ConsoleLogging = false,
            DurableWrites = false,
            PasswordHashIterations = 1000,
        });
        _http = new HttpClient();
        var session = JObject.Parse(await Send(HttpMethod.Post, _server.BaseUrl + "users/registration/",
            """{"username":"bench_user","password":"bench-password","email":"bench@example.com","first_name":null,"last_name":null}""", null));
        var token = (string)session["token"]!;
        var user = JObject.Parse(await Send(HttpMethod.Get, _server.BaseUrl + "users/user_by_id/?userid=" + (string)session["userid"]!, null, token));
        var profileId = (string)user["profileid"]!;

        // The fixed seed repeats the same sequence of offsets on each run. Which POP number gets
        // which offset still depends on how the eight workers interleave.
        var random = new Random(7);
        var tags = new[] { "art", "music", "food", "nature", "sports" };
        var next = 0;
        await Task.WhenAll(Enumerable.Range(0, 8).Select(async _ =>
        {
            while (true)
            {
                // The atomic increment hands out 1 to 10,000 once each. Every worker stops at its
                // first number above Pops, so the counter ends at 10,008.
                var i = Interlocked.Increment(ref next);
                if (i > Pops)
                    return;
                double east, north;
                // Random is not thread-safe, and holding the lock over both draws keeps each east
                // and north pair together.
                lock (random)
                {
                    east = (random.NextDouble() - 0.5) * SpreadMetres;
                    north = (random.NextDouble() - 0.5) * SpreadMetres;
                }
                var lat = CentreLat + north / 111_320.0;
                // A degree of longitude shrinks with the cosine of the latitude, to about 67,700 m
                // here. An offset of 10,000 m east is therefore about 0.148 degrees, while 10,000
                // m north is about 0.090.
                var lon = CentreLon + east / (111_320.0 * Math.Cos(CentreLat * Math.PI / 180));
                var sceneId = NewId();
                var vertex = new JObject
                {
                    ["_id"] = NewId(), ["created"] = DateTime.Now, ["last_update"] = DateTime.Now,
                    ["location"] = new JObject { ["type"] = "Point", ["coordinates"] = new JArray((float)lon, (float)lat) },
                    ["name"] = "POP " + i, ["is_public"] = true, ["container_id"] = profileId, ["scene_id"] = sceneId,
                    ["hash_tags"] = new JArray(tags[i % tags.Length]), ["preview_url"] = "", ["description"] = "", ["CommentIds"] = new JArray(),
                    ["pin_name"] = "pin_art", ["content_type"] = 0,
                };
                var scene = new JObject { ["_id"] = sceneId, ["type"] = "Media", ["compas_direction"] = 0f, ["contents"] = new JArray(), ["asset_bundle_requirements"] = new JArray() };
                var reply = await Send(HttpMethod.Post, _server.BaseUrl + "vertices/create_vertex/?vertex=" + Uri.EscapeDataString(vertex.ToString()), scene.ToString(), token);
                // Send does not look at the status code, so this comparison is what stops the
                // setup when a POP is refused.
                if (reply != "OK")
                    throw new InvalidOperationException(reply);
            }
        }));

        string Item(string key, string value) => key + "=" + Uri.EscapeDataString(value);
        // The second argument of Range is a count, so this gives 3 to 20.
        var zoomLevels = new JArray(Enumerable.Range(3, 18)).ToString();
        _url = _server.BaseUrl + "vertices/get_nearby_clusters/?" + string.Join("&",
            Item("gps_location", "{\"type\":\"Point\",\"coordinates\":[" + CentreLon.ToString(CultureInfo.InvariantCulture) + "," + CentreLat.ToString(CultureInfo.InvariantCulture) + "]}"),
            Item("last_pulled_vertex_date", "\"0001-01-01T00:00:00\""), Item("last_pulled_cluster_date", "\"0001-01-01T00:00:00\""),
            Item("pageSize", "500"), Item("zoom_levels", zoomLevels), Item("hash_tags", "[]"), Item("filter", "None"), Item("radius", "5000"));
        _http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Token " + token);
        // One pull before measuring: GetStringAsync throws on an error status, and the printed
        // counts show how much data a measured reply carries.
        var first = JObject.Parse(await _http.GetStringAsync(_url));
        Console.WriteLine($"// spread {SpreadMetres} m: {first["vertices"]!.Count()} POPs and {first["clusters"]!.Count()} clusters per pull");
    }

    [Benchmark]
    public async Task<int> GetNearbyClusters() => (await _http.GetByteArrayAsync(_url)).Length;

    [GlobalCleanup]
    public async Task Cleanup()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        // A folder that cannot be deleted because of an I/O error is left behind rather than
        // failing the finished run.
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Returns the body whatever the status, so callers must judge the text. A null body is sent as
    /// empty content, and a null token leaves the header out, as registration needs.
    /// </summary>
    private async Task<string> Send(HttpMethod method, string url, string? body, string? token)
    {
        using var request = new HttpRequestMessage(method, url) { Content = new StringContent(body ?? "", Encoding.UTF8, "application/json") };
        if (token is not null)
            request.Headers.TryAddWithoutValidation("Authorization", "Token " + token);
        using var response = await _http.SendAsync(request);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Twelve random bytes give 24 lowercase hex characters.
    /// </summary>
    private static string NewId() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12));
}
