/*
 * Starts backend servers on a private temporary folder and checks what survives a stop and a
 * second start on that folder, and that command-line options are parsed or refused. The restart
 * tests dispose the first server before starting the next, so the second one can only answer from
 * what was left in the folder. Tokens and ids are kept in locals across the two runs and replayed
 * against the new base address. The command-line tests start no server, and the private helpers at
 * the end build the map query and pull cluster ids from its reply.
 */
using System.Net.Http.Headers;
using Morva.Backend.Tests.Support;
using Newtonsoft.Json.Linq;

namespace Morva.Backend.Tests;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// folder and no state leaks between them.
    /// </summary>
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "morva-backend-tests", Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new();

    /// <summary>
    /// xUnit calls this after each test case, when the servers declared inside the test have
    /// already been disposed.
    /// </summary>
    public void Dispose()
    {
        _http.Dispose();
        // The command-line cases never create the folder, and deleting a missing one throws
        // DirectoryNotFoundException. That is an IOException, so it is swallowed here along with
        // files that are still in use.
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task Everything_accepted_is_there_after_a_restart()
    {
        // Declared outside the first server's block because the checks after the restart need
        // them.
        string token, profileId, vertexId, storeToken, threadId;
        var clustersBefore = new List<string>();
        var storePath = "Media/Image/" + ClientModels.NewId();
        // The block form matters: the first server is disposed at the closing brace, before the
        // second one opens the same folder.
        await using (var first = await BackendServer.StartAsync(BackendFixture.Options(_dataFolder)))
        {
            var anonymous = new ApiClient(_http, first.BaseUrl, null);
            var session = JObject.Parse(await anonymous.PostAsync("users/registration/", null, ClientModels.Sensitive("keeper", "keeper-password", "k@example.com")));
            token = (string)session["token"]!;
            var api = new ApiClient(_http, first.BaseUrl, token);
            profileId = (string)JObject.Parse(await api.GetAsync("users/user_by_id/", new[] { ("userid", (string)session["userid"]!) }))["profileid"]!;
            var other = JObject.Parse(await anonymous.PostAsync("users/registration/", null, ClientModels.Sensitive("other", "other-password", "o@example.com")));
            var otherProfile = (string)JObject.Parse(await new ApiClient(_http, first.BaseUrl, (string)other["token"]!)
                .GetAsync("users/user_by_id/", new[] { ("userid", (string)other["userid"]!) }))["profileid"]!;

            var scene = ClientModels.Scene();
            // The pin sits at 8.5, 47.4, the default centre of NearbyQuery, so the cluster queries
            // before and after the restart look right at it.
            var vertex = ClientModels.Vertex(profileId, (string)scene["_id"]!, 8.5, 47.4);
            vertexId = (string)vertex["_id"]!;
            await api.PostAsync("vertices/create_vertex/", new[] { ("vertex", ClientModels.Indented(vertex)) }, ClientModels.Indented(scene));
            clustersBefore.AddRange(ClusterIds(await api.GetAsync("vertices/get_nearby_clusters/", NearbyQuery())));
            threadId = (string)JObject.Parse(await api.PostAsync("messages/create_message_thread/", null,
                ClientModels.ThreadBody(ClientModels.Thread(profileId, otherProfile))))["_id"]!;
            await api.PostAsync("messages/send_message/", null, ClientModels.MessageBody(ClientModels.Message(threadId, profileId, "still here?")));
            storeToken = await api.GetAsync("users/get_firebase_token/", new[] { ("user_id", (string)session["userid"]!) });
            using var put = new HttpRequestMessage(HttpMethod.Put, first.BaseUrl + "storage/o/" + Uri.EscapeDataString(storePath))
            {
                Content = new ByteArrayContent(new byte[] { 4, 2 }),
            };
            // The storage request uses the token from get_firebase_token, not the session token
            // that ApiClient was given. The reply's status is not examined here; a refused upload
            // shows up as a byte mismatch at the end of the test.
            put.Headers.Authorization = new AuthenticationHeaderValue("Bearer", storeToken);
            (await _http.SendAsync(put)).Dispose();
        }

        await using var second = await BackendServer.StartAsync(BackendFixture.Options(_dataFolder));
        // The session token from the first run is used without a new login, so the session itself
        // has to outlive the restart.
        var again = new ApiClient(_http, second.BaseUrl, token);
        // Ids are compared, not counts, so clusters rebuilt under new ids would fail. Sorting both
        // sides makes the order of the reply irrelevant.
        Assert.Equal(clustersBefore.Order(), ClusterIds(await again.GetAsync("vertices/get_nearby_clusters/", NearbyQuery())).Order());
        Assert.Equal(vertexId, (string?)JObject.Parse(await again.GetAsync("vertices/pull_vertex_by_id/", new[] { ("vertex_id", vertexId) }))["_id"]);
        var messages = JArray.Parse(await again.GetAsync("messages/pull_more_messages/",
            new[] { ("container_id", threadId), ("last_pull_date", ClientModels.MaxDate), ("page_size", "10") }));
        // Single throws unless exactly one message comes back, so both a lost and a doubled
        // message fail here.
        Assert.Equal("still here?", (string?)messages.Single()["message_data"]);
        using var get = new HttpRequestMessage(HttpMethod.Get, second.BaseUrl + "storage/o/" + Uri.EscapeDataString(storePath));
        get.Headers.Authorization = new AuthenticationHeaderValue("Bearer", storeToken); // the signing key is kept in the data folder
        using var reply = await _http.SendAsync(get);
        Assert.Equal(new byte[] { 4, 2 }, await reply.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Seeding_runs_once_on_an_empty_data_folder()
    {
        var options = BackendFixture.Options(_dataFolder);
        // The same options object, with seeding still on, is used for both starts; that is what
        // makes the second start a test of not seeding again.
        options.Seed = true;
        string password;
        await using (var server = await BackendServer.StartAsync(options))
        {
            var credentials = Path.Combine(_dataFolder, "seed-credentials.txt");
            // File.GetUnixFileMode is not supported on Windows, so the owner-only read and write
            // check is limited to other systems.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(credentials));
            // The prefix "password: " is 10 characters long, so a line "password: abc" yields
            // "abc". Single also requires exactly one such line in the file.
            password = (await File.ReadAllLinesAsync(credentials)).Single(l => l.StartsWith("password: ", StringComparison.Ordinal))[10..];
            var session = JObject.Parse(await new ApiClient(_http, server.BaseUrl, null).GetAsync("users/login", body: ClientModels.Sensitive("ava_demo", password)));
            var api = new ApiClient(_http, server.BaseUrl, (string)session["token"]!);
            var user = JObject.Parse(await api.GetAsync("users/user_by_id/", new[] { ("userid", (string)session["userid"]!) }));
            var profile = JObject.Parse(await api.GetAsync("profiles/search_by_id/", new[] { ("profileid", (string)user["profileid"]!) }));
            Assert.Single((JArray)profile["friends"]!);
            Assert.Single((JArray)profile["followers"]!); // Cleo's request (Ben is a friend)
            Assert.Single((JArray)profile["message_threads"]!);
            var nearby = JObject.Parse(await api.GetAsync("vertices/get_nearby_clusters/", NearbyQuery(13.405, 52.52)));
            Assert.Equal(4, nearby["vertices"]!.Count());
        }
        await using (var again = await BackendServer.StartAsync(options))
        {
            using (var sql = again.Core.Db.Read())
            {
                // The counts are read straight from the database after the second start; seeding
                // again would add rows or replace the accounts.
                Assert.Equal(4L, sql.Scalar<long>("SELECT COUNT(*) FROM users"));
                Assert.Equal(1L, sql.Scalar<long>("SELECT COUNT(*) FROM messages WHERE vertex_id IS NOT NULL"));
            }
            // The password read during the first run must still work for another seeded account,
            // so the second start may not have issued new ones.
            Assert.Contains("\"token\"", await new ApiClient(_http, again.BaseUrl, null).GetAsync("users/login", body: ClientModels.Sensitive("ben_demo", password)));
        }
    }

    /// <summary>
    /// With no arguments the defaults apply: port 5000 and no seeding. The data folder is compared
    /// only when arguments are given, so its default is not pinned by this test.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--port", "5001", "--data", "/tmp/x", "--seed" }, 5001, true)]
    [InlineData(new string[0], 5000, false)]
    public void The_command_line_sets_port_data_folder_and_seeding(string[] args, int port, bool seed)
    {
        var options = CommandLine.Parse(args)!;
        Assert.Equal(port, options.Port);
        Assert.Equal(seed, options.Seed);
        if (args.Length > 0)
            Assert.Equal("/tmp/x", options.DataFolder);
    }

    /// <summary>
    /// The cases are a port that is not a number, a port above 65535, a coordinate of 200 that is
    /// out of range for longitude and latitude alike, and an unknown flag. Assert.Throws accepts
    /// only the exact type, so a derived ArgumentOutOfRangeException would fail.
    /// </summary>
    [Theory]
    [InlineData("--port", "http")]
    [InlineData("--port", "70000")]
    [InlineData("--seed-location", "200,1")]
    [InlineData("--frobnicate", "1")]
    public void Bad_command_lines_are_refused(string flag, string value) =>
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { flag, value }));

    /// <summary>
    /// Longitude comes before latitude. Both last-pulled dates are the minimum date, so nothing
    /// counts as already pulled, and Range(3, 18) yields the zoom levels 3 to 20.
    /// </summary>
    private static IEnumerable<(string, string)> NearbyQuery(double lon = 8.5, double lat = 47.4) => new[]
    {
        ("gps_location", ClientModels.Plain(ClientModels.Point(lon, lat))),
        ("last_pulled_vertex_date", ClientModels.Date(DateTime.MinValue)),
        ("last_pulled_cluster_date", ClientModels.Date(DateTime.MinValue)),
        ("pageSize", "500"),
        ("zoom_levels", ClientModels.Indented(new JArray(Enumerable.Range(3, 18)))),
        ("hash_tags", "[]"),
        ("filter", "None"),
        ("radius", "5000"),
    };

    /// <summary>
    /// Parsing happens at the call, while the ids are read only when the result is enumerated. A
    /// reply without "clusters" throws instead of passing as an empty list.
    /// </summary>
    private static IEnumerable<string> ClusterIds(string reply) => JObject.Parse(reply)["clusters"]!.Select(c => (string)c["_id"]!);
}
