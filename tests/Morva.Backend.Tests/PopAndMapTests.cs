/*
 * Checks over HTTP how pops are published with their scenes, found on the map, liked, flagged,
 * commented on, shared privately and sent gzipped. PublishAsync stores a pop and returns the
 * client's copy, whose id the tests use to read it back; Nearby builds the query for the map pull.
 * The client picks the ids, so a pop can name its scene before either is stored. All tests share
 * one backend and its map, so each uses coordinates of its own, and a new test that counts nearby
 * pops needs a place well away from the others.
 */
using Morva.Backend.Tests.Support;
using Newtonsoft.Json.Linq;

namespace Morva.Backend.Tests;

public sealed class PopAndMapTests : IClassFixture<BackendFixture>
{
    private readonly BackendFixture _backend;

    public PopAndMapTests(BackendFixture backend) => _backend = backend;

    /// <summary>
    /// Builds the query of a map pull. The two dates are lower bounds, so _minDate for both asks
    /// for everything. Enumerable.Range takes a start and a count, so (3, 18) gives the zoom levels
    /// 3 to 20. The radius is in metres and is written with the invariant culture, so the text does
    /// not depend on the machine's settings.
    /// </summary>
    private static IEnumerable<(string, string)> Nearby(double lon, double lat, string vertexSince, string clusterSince, string filter = "None",
        string tags = "[]", int radius = 5000) => new[]
    {
        ("gps_location", ClientModels.Plain(ClientModels.Point(lon, lat))),
        ("last_pulled_vertex_date", vertexSince),
        ("last_pulled_cluster_date", clusterSince),
        ("pageSize", "500"),
        ("zoom_levels", ClientModels.Indented(new JArray(Enumerable.Range(3, 18)))),
        ("hash_tags", tags),
        ("filter", filter),
        ("radius", radius.ToString(System.Globalization.CultureInfo.InvariantCulture)),
    };

    /// <summary>
    /// Passed as the "since" date when a test wants everything, however old.
    /// </summary>
    private static readonly string _minDate = ClientModels.Date(DateTime.MinValue);

    /// <summary>
    /// Makes the scene first because the pop must carry its id, then sends the pop as a query value
    /// and the scene as the body. The result is the pop as sent, so counts, dates and likes have to
    /// be pulled from the server. The check inside stops a test at once when publishing fails.
    /// </summary>
    private async Task<JObject> PublishAsync(TestUser owner, double lon, double lat, params string[] tags)
    {
        var scene = ClientModels.Scene();
        var vertex = ClientModels.Vertex(owner.ProfileId, (string)scene["_id"]!, lon, lat, tags: tags);
        Assert.Equal("OK", await owner.Api.PostAsync("vertices/create_vertex/", new[] { ("vertex", ClientModels.Indented(vertex)) }, ClientModels.Indented(scene)));
        return vertex;
    }

    [Fact]
    public async Task Nearby_pull_answers_pops_within_the_radius_in_metres_and_their_clusters_per_zoom_level()
    {
        var owner = await _backend.NewUserAsync();
        // At latitude 48.85 a degree of longitude is about 111 km * cos(48.85°) = 73 km, so 0.0001
        // degrees is about 7 m and 0.1 degrees about 7.3 km.
        const double lon = 2.35, lat = 48.85;
        var near = await PublishAsync(owner, lon, lat);
        var alsoNear = await PublishAsync(owner, lon + 0.0001, lat); // ~7 m east: same cluster from level 3 to 19
        var far = await PublishAsync(owner, lon + 0.1, lat);          // ~7.3 km east: outside 5000 m
        var reply = JObject.Parse(await owner.Api.GetAsync("vertices/get_nearby_clusters/", Nearby(lon, lat, _minDate, _minDate)));

        var ids = reply["vertices"]!.Select(v => (string)v["_id"]!).ToList();
        Assert.Contains((string)near["_id"]!, ids);
        Assert.Contains((string)alsoNear["_id"]!, ids);
        Assert.DoesNotContain((string)far["_id"]!, ids);
        var clusters = (JArray)reply["clusters"]!;
        // Single also proves that a pop belongs to just one cluster on a level.
        var level3 = clusters.Single(c => (int)c["zoom_level"]! == 3 && c["vertices"]!.Any(v => (string?)v == (string)near["_id"]!));
        Assert.Contains((string)alsoNear["_id"]!, level3["vertices"]!.Select(v => (string)v!));
        var level20 = clusters.Where(c => (int)c["zoom_level"]! == 20).ToList();
        // At level 20 about 7 m is enough to part the two: no cluster there may hold alsoNear
        // together with another pop.
        Assert.DoesNotContain(level20, c => c["vertices"]!.Count() > 1 && c["vertices"]!.Any(v => (string?)v == (string)alsoNear["_id"]!));
        Assert.Equal("Point", (string?)level3["location"]!["type"]);

        // The next pull, from the newest dates of this answer, brings nothing new.
        var newestVertex = reply["vertices"]!.Max(v => (DateTime)v["last_update"]!);
        // Pops and clusters each have their own "since" date, so each maximum comes from its own
        // list. One shared maximum could skip changes in the list that lags behind.
        var newestCluster = clusters.Max(c => (DateTime)c["last_update"]!);
        var again = JObject.Parse(await owner.Api.GetAsync("vertices/get_nearby_clusters/",
            Nearby(lon, lat, ClientModels.Date(newestVertex), ClientModels.Date(newestCluster))));
        // Holds only if the bounds are exclusive and the dates survive the trip as text in full
        // precision; a lost fraction of a second would bring the newest item back.
        Assert.Empty((JArray)again["vertices"]!);
        Assert.Empty((JArray)again["clusters"]!);
    }

    [Fact]
    public async Task Hash_tags_and_filters_narrow_the_pull()
    {
        var (me, friend) = await _backend.FriendsAsync();
        var stranger = await _backend.NewUserAsync();
        const double lon = 151.2, lat = -33.86;
        // The two pops differ in both tag and owner and lie about 90 m apart, well within the
        // default radius, so whichever is missing was dropped by the tag or the filter and not by
        // distance.
        var tagged = await PublishAsync(stranger, lon, lat, "music");
        var byFriend = await PublishAsync(friend, lon + 0.001, lat);
        // Starts from _minDate each time, so an earlier pull hides nothing from a later one. It
        // parses the answer, so the refused filter below has to call the API directly.
        async Task<List<string>> Pull(string filter, string tags) =>
            JObject.Parse(await me.Api.GetAsync("vertices/get_nearby_clusters/", Nearby(lon, lat, _minDate, _minDate, filter, tags)))["vertices"]!
                .Select(v => (string)v["_id"]!).ToList();
        Assert.Equal(new[] { (string)tagged["_id"]! }, await Pull("None", "[\"music\"]"));
        Assert.Equal(new[] { (string)byFriend["_id"]! }, await Pull("Friends", "[]"));
        Assert.Empty(await Pull("Featured", "[]"));
        // "Newest" drops neither pop. The exact count relies on no other test publishing near this
        // place.
        Assert.Equal(2, (await Pull("Newest", "[]")).Count);
        // An unknown filter name is refused and not treated as "None".
        Assert.StartsWith("ERROR: ", await me.Api.GetAsync("vertices/get_nearby_clusters/", Nearby(lon, lat, _minDate, _minDate, "Everything")));
    }

    [Fact]
    public async Task Likes_and_flags_are_per_user_and_the_like_value_is_the_state_before_the_tap()
    {
        var owner = await _backend.NewUserAsync();
        var fan = await _backend.NewUserAsync();
        var vertex = await PublishAsync(owner, 10, 10);
        var id = (string)vertex["_id"]!;
        // "False" says the pop was not liked when the user tapped, so this call adds the like.
        // Reading the value as the wanted state would turn the meaning round.
        Assert.Equal("OK", await fan.Api.PostAsync("vertices/like_vertex/", new[] { ("vertex_id", id), ("is_liked", "False") }));
        Assert.Equal("OK", await fan.Api.PostAsync("vertices/flag_vertex/", new[] { ("vertex_id", id) }));
        // Reads the same pop as the given user; the like count and both marks in the answer depend
        // on who asks.
        async Task<JObject> Pull(TestUser who) => JObject.Parse(await who.Api.GetAsync("vertices/pull_vertex_by_id/", new[] { ("vertex_id", id) }));
        var seenByFan = await Pull(fan);
        // Kept for later as well: its last_update, taken before the like is withdrawn, is the
        // stamp of the older copy in the update check below.
        var seenByOwner = await Pull(owner);
        // the liker's own like is left out of the count: the app adds it from "is_liked"
        Assert.Equal(0, (int)seenByFan["number_of_likes"]!);
        Assert.True((bool)seenByFan["is_liked"]!);
        Assert.True((bool)seenByFan["is_flagged"]!);
        // The same single like that was left out for the fan counts for the owner.
        Assert.Equal(1, (int)seenByOwner["number_of_likes"]!);
        Assert.False((bool)seenByOwner["is_liked"]!);
        Assert.False((bool)seenByOwner["is_flagged"]!);

        // A tap on a liked POP sends "True": the like goes away; the path without the slash does the same.
        Assert.Equal("OK", await fan.Api.PostAsync("vertices/like_vertex", new[] { ("vertex_id", id), ("is_liked", "True") }));
        Assert.Equal(0, (int)(await Pull(fan))["number_of_likes"]!);
        Assert.StartsWith("ERROR: ", await fan.Api.PostAsync("vertices/like_vertex/", new[] { ("vertex_id", id), ("is_liked", "maybe") }));

        // The change is reported to a client holding the older copy.
        var stamps = ClientModels.Indented(new JObject { [id] = seenByOwner["last_update"] });
        // Withdrawing the like is what moved the pop past the owner's stamp, so a change in likes
        // alone is enough to have it reported.
        var updated = JArray.Parse(await owner.Api.GetAsync("vertices/check_for_updates", new[] { ("content_local_time_stamps", stamps) }));
        Assert.Equal(id, (string?)updated.Single()["_id"]);
    }

    [Fact]
    public async Task A_pop_its_scene_and_the_owners_list_travel_as_sent()
    {
        var owner = await _backend.NewUserAsync();
        // The text, location and direction checked below come from this helper, so a change to its
        // content must be matched here.
        var scene = ClientModels.Scene();
        var vertex = ClientModels.Vertex(owner.ProfileId, (string)scene["_id"]!, 5.5, 45.25, name: "Ünïcode name");
        // The POP is a query value of several kilobytes: well over a default request line.
        vertex["description"] = new string('d', 3900);
        await owner.Api.PostAsync("vertices/create_vertex/", new[] { ("vertex", ClientModels.Indented(vertex)) }, ClientModels.Indented(scene));

        var pulled = JObject.Parse(await owner.Api.GetAsync("vertices/pull_vertex_by_id/", new[] { ("vertex_id", (string)vertex["_id"]!) }));
        Assert.Equal("Ünïcode name", (string?)pulled["name"]);
        // 5.5 and 45.25 are exact in binary floating point, so they can be compared without a
        // tolerance. Index 0 is the longitude and index 1 the latitude.
        Assert.Equal(5.5f, (float)pulled["location"]!["coordinates"]![0]!);
        Assert.Equal(45.25f, (float)pulled["location"]!["coordinates"]![1]!);
        Assert.Equal(owner.ProfileId, (string?)pulled["container_id"]);
        Assert.Equal(3900, ((string)pulled["description"]!).Length);

        var storedScene = JObject.Parse(await owner.Api.GetAsync("scenes/pull_scene_by_id/", new[] { ("scene_id", (string)scene["_id"]!) }));
        Assert.Equal("Grüße aus Morva", (string?)storedScene["contents"]![0]!["text"]);
        // The position is text with seven decimals and has to come back character for character,
        // so the server may not reformat it.
        Assert.Equal("(0.0000000, 1.5000000, -2.0000000)", (string?)storedScene["contents"]![0]!["location"]);
        Assert.Equal(12.5f, (float)storedScene["compas_direction"]!);

        var profile = JObject.Parse(await owner.Api.GetAsync("profiles/search_by_id/", new[] { ("profileid", owner.ProfileId) }));
        Assert.Contains((string)vertex["_id"]!, profile["vertices"]!.Select(v => (string)v!));

        // Many ids in one query value.
        var ids = Enumerable.Range(0, 600).Select(_ => ClientModels.NewId()).Append((string)vertex["_id"]!).ToArray();
        var many = JArray.Parse(await owner.Api.GetAsync("vertices/pull_vertices_by_ids/", new[] { ("vertex_ids", ClientModels.Indented(new JArray(ids))) }));
        // 600 unknown ids and one real one give one entry: unknown ids are left out, with no null
        // in their place and no error.
        Assert.Single(many);

        // Only the owner changes the scene.
        var stranger = await _backend.NewUserAsync();
        // The scene is still the one that was stored, so the sender is the only reason to refuse.
        Assert.StartsWith("ERROR: ", await stranger.Api.PostAsync("scenes/update_scene/", null, ClientModels.Indented(scene)));
        scene["compas_direction"] = 90f;
        Assert.Equal("OK", await owner.Api.PostAsync("scenes/update_scene/", null, ClientModels.Indented(scene)));
        // Read back as the stranger: others may read the scene of a public pop although they can't
        // change it.
        Assert.Equal(90f, (float)JObject.Parse(await stranger.Api.GetAsync("scenes/pull_scene_by_id/", new[] { ("scene_id", (string)scene["_id"]!) }))["compas_direction"]!);
    }

    [Fact]
    public async Task A_refused_pop_leaves_nothing_behind()
    {
        var owner = await _backend.NewUserAsync();
        var other = await _backend.NewUserAsync();
        var scene = ClientModels.Scene();
        // The pop names the right scene but another user as owner, so the owner is the only
        // mismatch.
        var notMine = ClientModels.Vertex(other.ProfileId, (string)scene["_id"]!, 1, 1);
        Assert.StartsWith("ERROR: ", await owner.Api.PostAsync("vertices/create_vertex/", new[] { ("vertex", ClientModels.Indented(notMine)) }, ClientModels.Indented(scene)));

        // A scene that is not the POP's is refused after the POP was read: nothing of either is kept.
        var vertex = ClientModels.Vertex(owner.ProfileId, ClientModels.NewId(), 1, 1);
        Assert.StartsWith("ERROR: ", await owner.Api.PostAsync("vertices/create_vertex/", new[] { ("vertex", ClientModels.Indented(vertex)) }, ClientModels.Indented(scene)));
        // Asked by the user who would own it, so "null" means not stored and not merely hidden.
        Assert.Equal("null", await owner.Api.GetAsync("vertices/pull_vertex_by_id/", new[] { ("vertex_id", (string)vertex["_id"]!) }));
        Assert.Equal("null", await owner.Api.GetAsync("scenes/pull_scene_by_id/", new[] { ("scene_id", (string)scene["_id"]!) }));
        // The map is looked at directly, since a pull by id would not show a pin left behind
        // there.
        Assert.False(_backend.Server.Core.Map.Contains((string)vertex["_id"]!));
    }

    [Fact]
    public async Task Comments_count_on_the_pop_page_by_date_without_repeats_and_only_their_owner_deletes_them()
    {
        var owner = await _backend.NewUserAsync();
        var talker = await _backend.NewUserAsync("Talker");
        var vertex = await PublishAsync(owner, 20, 20);
        var id = (string)vertex["_id"]!;
        // Keeps the ids in the order of sending, which the pop's CommentIds must match.
        var sent = new List<string>();
        for (var i = 0; i < 13; i++)
        {
            var comment = ClientModels.Comment(id, talker.ProfileId, "comment " + i);
            sent.Add((string)comment["_id"]!);
            // Each comment is awaited before the next is sent, so their dates follow the order of
            // i.
            Assert.Equal("OK", await talker.Api.PostAsync("comments/create_comment/", null, ClientModels.Indented(comment)));
        }
        var pop = JObject.Parse(await owner.Api.GetAsync("vertices/pull_vertex_by_id/", new[] { ("vertex_id", id) }));
        Assert.Equal(13, (int)pop["number_of_comments"]!);
        // Compared as a sequence: this list runs oldest first, whereas the pages below start with
        // the newest comments.
        Assert.Equal(sent, pop["CommentIds"]!.Select(c => (string)c!));

        var first = JArray.Parse(await owner.Api.GetAsync("comments/pull_more_comments/", new[] { ("container_id", id), ("last_pull_date", ClientModels.MaxDate), ("page_size", "10") }));
        Assert.Equal(10, first.Count);
        Assert.Equal("Talker", (string?)first[0]["owner_display_name"]);
        var oldest = first.Min(c => (DateTime)c["last_update"]!);
        // The first page took comments 12 to 3, so 13 - 10 = 3 remain: 2, 1 and 0.
        var second = JArray.Parse(await owner.Api.GetAsync("comments/pull_more_comments/", new[] { ("container_id", id), ("last_pull_date", ClientModels.Date(oldest)), ("page_size", "10") }));
        Assert.Equal(3, second.Count);
        // 10 + 3 entries that cover 13 different ids leave no room for a repeat or a gap. Sets are
        // compared because the order is not the point here.
        Assert.Equal(sent.ToHashSet(), first.Concat(second).Select(c => (string)c["_id"]!).ToHashSet());

        // Likes toggle per user.
        await owner.Api.PostAsync("comments/like_comment/", new[] { ("comment_id", sent[0]) });
        // Pulls the page below oldest again, where sent[0] sits among the last three. This works
        // only while a like leaves the comment's last_update alone; a newer date would lift it off
        // this page and Single would throw.
        async Task<JToken> Oldest(TestUser who) => JArray.Parse(await who.Api.GetAsync("comments/pull_more_comments/",
            new[] { ("container_id", id), ("last_pull_date", ClientModels.Date(oldest)), ("page_size", "10") })).Single(c => (string?)c["_id"] == sent[0]);
        Assert.True((bool)(await Oldest(owner))["is_liked"]!);
        Assert.False((bool)(await Oldest(talker))["is_liked"]!);
        Assert.Equal(1, (int)(await Oldest(talker))["number_of_likes"]!);
        // The same call withdraws the like: this endpoint gets no previous state and flips what is
        // stored, unlike like_vertex.
        await owner.Api.PostAsync("comments/like_comment/", new[] { ("comment_id", sent[0]) });
        Assert.Equal(0, (int)(await Oldest(talker))["number_of_likes"]!);

        // The caller owns the pop but not the comment, and that gives no right to delete it.
        Assert.StartsWith("ERROR: ", await owner.Api.PostAsync("comments/delete_comment/", new[] { ("comment_id", sent[0]) }));
        Assert.Equal("OK", await talker.Api.PostAsync("comments/delete_comment/", new[] { ("comment_id", sent[0]) }));
        Assert.Equal(12, (int)JObject.Parse(await owner.Api.GetAsync("vertices/pull_vertex_by_id/", new[] { ("vertex_id", id) }))["number_of_comments"]!);
    }

    [Fact]
    public async Task A_private_pop_sent_in_a_thread_is_seen_only_by_its_participants()
    {
        var (a, b) = await _backend.FriendsAsync();
        var outsider = await _backend.NewUserAsync();
        var scene = ClientModels.Scene();
        var vertex = ClientModels.Vertex(a.ProfileId, (string)scene["_id"]!, 30, 30, isPublic: false);
        var thread = ClientModels.Thread(a.ProfileId, b.ProfileId);
        var message = ClientModels.Message((string)thread["_id"]!, a.ProfileId, "A POP", (string)vertex["_id"]!);
        // One body carries the thread, its first message, the pop the message points to and the
        // pop's scene. They refer to each other by the ids the client chose, so nothing has to be
        // stored beforehand.
        var body = ClientModels.Indented(new JObject { ["message_thread"] = thread, ["message"] = message, ["vertex"] = vertex, ["scene"] = scene });
        Assert.Equal((string?)thread["_id"], (string?)JObject.Parse(await a.Api.PostAsync("messages/create_message_thread/", null, body))["_id"]);

        var query = new[] { ("vertex_id", (string)vertex["_id"]!) };
        Assert.Equal((string?)vertex["_id"], (string?)JObject.Parse(await b.Api.GetAsync("vertices/pull_vertex_by_id/", query))["_id"]);
        // The same answer as for a pop that does not exist, so the outsider can't tell the two
        // apart.
        Assert.Equal("null", await outsider.Api.GetAsync("vertices/pull_vertex_by_id/", query));
        Assert.Equal("null", await outsider.Api.GetAsync("scenes/pull_scene_by_id/", new[] { ("scene_id", (string)scene["_id"]!) }));
        // A private pop is stored but gets no pin on the map, whoever its participants are.
        Assert.False(_backend.Server.Core.Map.Contains((string)vertex["_id"]!));
    }

    /// <summary>
    /// Static because xUnit makes a new instance of the class for each case; an instance field
    /// would start at 0 again and put all cases on one place.
    /// </summary>
    private static int _gzipPlaces;

    /// <summary>
    /// The cases follow the rules of Accept-Encoding: q=0 forbids a coding, and an entry that names
    /// gzip outranks "*". So "*" alone is answered with gzip while "*, gzip;q=0" is not. With null
    /// no header is sent and the answer stays plain.
    /// </summary>
    [Theory]
    [InlineData("gzip", true)]
    [InlineData("gzip, deflate, br", true)]
    [InlineData("br;q=1.0, gzip;q=0.5", true)]
    [InlineData("*", true)]
    [InlineData("gzip;q=0", false)]
    [InlineData("*, gzip;q=0", false)]
    [InlineData("br", false)]
    [InlineData(null, false)]
    public async Task A_pull_comes_gzipped_only_when_the_client_accepts_it_and_reads_the_same_as_the_plain_one(string? acceptEncoding, bool gzipped)
    {
        var owner = await _backend.NewUserAsync();
        // each case on a place of its own (a degree apart): the cases share one backend
        var lon = -60.0 + Interlocked.Increment(ref _gzipPlaces);
        const double lat = -20;
        // The last pop is 11 * 0.002 = 0.022 degrees east, about 2.3 km at this latitude, so all
        // twelve are within 5000 m, while the next case is about 105 km away.
        for (var i = 0; i < 12; i++)
            await PublishAsync(owner, lon + i * 0.002, lat, "art");
        var url = ApiClient.Url(_backend.BaseUrl, "vertices/get_nearby_clusters/", Nearby(lon, lat, _minDate, _minDate));
        // The reference text. Nothing is published between the two pulls, so both must give the
        // same JSON.
        var plain = await owner.Api.GetAsync("vertices/get_nearby_clusters/", Nearby(lon, lat, _minDate, _minDate));

        // Built by hand so that the Accept-Encoding header is exactly the one of the case, or
        // missing.
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.TryAddWithoutValidation("Authorization", "Token " + owner.Api.Token);
        if (acceptEncoding is not null)
            request.Headers.TryAddWithoutValidation("Accept-Encoding", acceptEncoding);
        using var response = await _backend.Http.SendAsync(request);
        // These must be the bytes as sent. A client with automatic decompression would remove the
        // Content-Encoding and Content-Length headers and fail the next two checks.
        var wire = await response.Content.ReadAsByteArrayAsync();

        // The length has to describe the compressed bytes, not the text before compression.
        Assert.Equal(wire.Length, response.Content.Headers.ContentLength);
        Assert.Equal(gzipped, response.Content.Headers.ContentEncoding.Contains("gzip"));
        byte[] body = wire;
        if (gzipped)
        {
            // GZipStream checks the trailer's CRC and length as it reads.
            using var unzip = new System.IO.Compression.GZipStream(new MemoryStream(wire), System.IO.Compression.CompressionMode.Decompress);
            using var read = new MemoryStream();
            unzip.CopyTo(read);
            body = read.ToArray();
            Assert.True(wire.Length < body.Length);
        }
        Assert.Equal(plain, System.Text.Encoding.UTF8.GetString(body));
        // Keeps the comparison above from passing on two equally empty answers.
        Assert.Equal(12, JObject.Parse(plain)["vertices"]!.Count());
    }
}
