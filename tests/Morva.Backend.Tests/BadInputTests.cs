/*
 * Sends malformed, incomplete or unauthorised requests to a running backend and checks that each
 * is refused for the expected reason. A large theory drives this from table rows: it fills the
 * placeholders with fresh ids, cuts the query text into pairs and sends the call with or without a
 * session. Two further tests cover what does not fit a row: a list of 1001 ids, and search text
 * holding SQL signs, where the right answer is a correct result and not an error.
 */
using Morva.Backend.Tests.Support;

namespace Morva.Backend.Tests;

/// <summary>Every refusal is a 200 with an "ERROR: ..." text, the form the app shows.</summary>
public sealed class BadInputTests : IClassFixture<BackendFixture>
{
    private readonly BackendFixture _backend;

    public BadInputTests(BackendFixture backend) => _backend = backend;

    /// <summary>
    /// A row gives session or not, method, path, query, body and a piece of the expected text.
    /// "{me}" becomes the user's profile id and "{id}" one new id that names nothing stored. A null
    /// body means none is passed, while "" passes an empty one. A row should be wrong in one way,
    /// because any other refusal would also start with "ERROR: ".
    /// </summary>
    [Theory]
    // without a session
    [InlineData(false, "GET", "profiles/search_by_id/", "profileid={me}", null, "Not signed in")]
    [InlineData(false, "POST", "vertices/create_vertex/", "vertex={}", "{}", "Not signed in")]
    [InlineData(false, "POST", "messages/send_message/", "", "{}", "Not signed in")]
    [InlineData(false, "DELETE", "vertices/delete_vertex/", "vertex_id={id}", null, "Not signed in")]
    [InlineData(false, "GET", "vertices/get_nearby_clusters/", "", null, "Not signed in")]
    // ids
    [InlineData(true, "GET", "profiles/search_by_id/", "profileid=xyz", null, "Invalid profileid")]
    [InlineData(true, "GET", "profiles/search_by_id/", "profileid=ABCDEF0123456789ABCDEF01", null, "Invalid profileid")]
    [InlineData(true, "GET", "vertices/pull_vertex_by_id/", "", null, "vertex_id is missing")]
    [InlineData(true, "GET", "vertices/pull_vertices_by_ids/", "vertex_ids=not json", null, "not valid JSON")]
    [InlineData(true, "GET", "vertices/pull_vertices_by_ids/", "vertex_ids=[\"{id}\",\"nope\"]", null, "Invalid id")]
    [InlineData(true, "GET", "profiles/check_for_updates/", "content_local_time_stamps={\"{id}\":\"yesterday\"}", null, "Invalid date")]
    [InlineData(true, "POST", "profiles/follow/", "followee_id={me}", null, "yourself")]
    [InlineData(true, "POST", "profiles/follow/", "followee_id={id}", null, "Profile not found")]
    [InlineData(true, "DELETE", "profiles/remove_friend/", "profile_1_id={id}&profile_2_id={id}", null, "not the signed-in profile")]
    [InlineData(true, "DELETE", "profiles/remove_friend_request/", "follower_id={id}", null, "no such friend request")]
    // bodies and required members
    [InlineData(true, "POST", "vertices/create_vertex/", "", "{}", "vertex is missing")]
    [InlineData(true, "POST", "vertices/create_vertex/", "vertex=[1,2]", "{}", "must be a JSON object")]
    [InlineData(true, "POST", "vertices/create_vertex/", "vertex={\"_id\":\"{id}\",\"location\":{\"type\":\"Point\",\"coordinates\":[200,10]}}", "{\"_id\":\"{id}\"}", "out of range")]
    [InlineData(true, "POST", "vertices/create_vertex/", "vertex={\"_id\":\"{id}\"}", "{\"_id\":\"{id}\"}", "location is missing")]
    [InlineData(true, "POST", "vertices/create_vertex/", "vertex={\"_id\":\"{id}\"}", "", "scene is missing")]
    [InlineData(true, "POST", "scenes/update_scene/", "", "{\"_id\":\"{id}\",\"contents\":5}", "contents must be a JSON array")]
    [InlineData(true, "POST", "comments/create_comment/", "", "{\"_id\":\"{id}\",\"container_id\":\"{id}\",\"content\":\"  \"}", "content is missing")]
    [InlineData(true, "POST", "comments/create_comment/", "", "[]", "must be a JSON object")]
    [InlineData(true, "POST", "comments/like_comment/", "comment_id={id}", null, "Comment not found")]
    [InlineData(true, "POST", "messages/send_message/", "", "{\"message\":null}", "message is missing")]
    [InlineData(true, "POST", "messages/send_message/", "", "{\"message\":{\"_id\":\"{id}\",\"container_id\":\"{id}\",\"message_data\":\"hi\"}}", "thread not found")]
    [InlineData(true, "POST", "messages/create_message_thread/", "", "{\"message_thread\":{\"_id\":\"{id}\",\"participants\":[\"{me}\"]}}", "at least two")]
    [InlineData(true, "POST", "messages/read_thread/", "message_thread_id={id}&profile_id={me}&viewed_date=\"soon\"", null, "not a valid date")]
    [InlineData(true, "GET", "vertices/get_nearby_clusters/", "", null, "gps_location is missing")]
    [InlineData(true, "GET", "vertices/get_nearby_clusters/", "gps_location={\"type\":\"Point\",\"coordinates\":[1]}", null, "point")]
    [InlineData(true, "POST", "vertices/like_vertex/", "vertex_id={id}&is_liked=False", null, "POP not found")]
    [InlineData(true, "POST", "profiles/update_mugshot/", "mugshot_url=../../etc/passwd", null, "Mugshots/")]
    [InlineData(false, "GET", "users/login", "", "", "credentials body is missing")]
    [InlineData(false, "POST", "users/registration/", "", "not json", "not valid JSON")]
    public async Task Bad_requests_get_a_clear_error_text(bool signedIn, string method, string path, string query, string? body, string fragment)
    {
        // Made even for rows without a session, since "{me}" may still need a real profile id.
        var user = await _backend.NewUserAsync();
        var id = ClientModels.NewId();
        // Query and body of a row get the same id, so a row can let a vertex and its scene agree
        // where the test is about something else.
        string Fill(string text) => text.Replace("{me}", user.ProfileId).Replace("{id}", id);
        // Cuts at "&" and then at the first "=", so a value may contain "=" but not "&", and a
        // part without "=" would throw. "vertex_id={id}&is_liked=False" gives two pairs. The empty
        // query is handled apart because splitting "" yields one part without "=".
        var items = query.Length == 0
            ? Array.Empty<(string, string)>()
            : Fill(query).Split('&').Select(p => (p[..p.IndexOf('=')], p[(p.IndexOf('=') + 1)..])).ToArray();
        var api = signedIn ? user.Api : _backend.Anonymous();
        var reply = await api.SendAsync(new HttpMethod(method), path, items, body is null ? null : Fill(body));
        Assert.StartsWith("ERROR: ", reply);
        // Case is ignored, so a row need not follow the capitals of the reply.
        Assert.Contains(fragment, reply, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task Too_many_ids_in_one_list_are_refused()
    {
        var user = await _backend.NewUserAsync();
        // The ids are well formed and newly made, so their number is what gets the list refused.
        var ids = "[" + string.Join(",", Enumerable.Range(0, 1001).Select(_ => "\"" + ClientModels.NewId() + "\"")) + "]";
        Assert.Contains("too many", await user.Api.GetAsync("profiles/search_by_ids/", new[] { ("profile_ids", ids) }));
    }

    [Fact]
    public async Task Search_text_is_data_not_sql()
    {
        // The name holds a quote, "%" and "_", signs that would end a string or act as wildcards
        // if the search text reached SQL untreated.
        var target = await _backend.NewUserAsync("O'Brien & 100% _real_");
        // This name has no underscore, so the last search of the test must not return it.
        var plain = await _backend.NewUserAsync("Plainname");
        var user = await _backend.NewUserAsync();
        // The search text is the lower-case start of the first name. Single throws on no match and
        // on two, so the quote must not break the query and case must not matter.
        var found = Newtonsoft.Json.Linq.JArray.Parse(await user.Api.GetAsync("profiles/search/", new[] { ("search_string", "o'brien & 100% _"), ("pagesize", "10") }));
        Assert.Equal(target.ProfileId, (string?)found.Single()["_id"]);
        // Pasted into the SQL, this text would make the condition true for every row; as plain
        // data it matches no name.
        Assert.Equal("[]", await user.Api.GetAsync("profiles/search/", new[] { ("search_string", "%' OR 1=1 --"), ("pagesize", "10") }));
        // "_" and "%" are no wildcards: a name without an underscore is not found by one.
        var underscores = Newtonsoft.Json.Linq.JArray.Parse(await user.Api.GetAsync("profiles/search/", new[] { ("search_string", "_"), ("pagesize", "50") }));
        Assert.DoesNotContain(underscores, p => (string?)p["_id"] == plain.ProfileId);
    }
}
