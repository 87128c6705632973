/*
 * Pins down how ContentService turns a model type and an operation into a GET request, and a reply
 * into a model, a list or a failure. A LoopbackServer gives canned replies and keeps the requests
 * it saw; an HttpRig carries the client side and has to be stepped until the callback has run.
 * Start and Requests belong together: the first maps an operation name to a call, the second gives
 * that name its expected path and query, so a new operation needs an entry in both. The other
 * tests cover odd replies, no reply, unsupported types and throwing callbacks.
 */
using Morva.Data;
using Morva.Foundation;
using Morva.Server;
using Morva.Tests.Data;

namespace Morva.Tests.Server;

[Collection("Engine")]
public class ContentServiceTests
{
    /// <summary>
    /// The ids and the stamp are used by the calls and by the expected URLs, so both sides
    /// serialise the same values.
    /// </summary>
    private static readonly string[] Ab = { Models.Id(1), Models.Id(2) };
    private static readonly DateTime Stamp = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Success and failure both call done, because the canned reply [] suits the list requests but
    /// is no single model; the caller just needs to know that the exchange is over.
    /// </summary>
    private static void Start(ContentService service, string operation, Action done)
    {
        switch (operation)
        {
            case "profile": service.PullContent("p1", new FailableRequest<ProfileModel>(_ => done(), _ => done())); break;
            case "vertex": service.PullContent("v1", new FailableRequest<VertexModel>(_ => done(), _ => done())); break;
            case "scene": service.PullContent("s1", new FailableRequest<SceneModel>(_ => done(), _ => done())); break;
            case "thread": service.PullContent("t1", new FailableRequest<MessageThreadModel>(_ => done(), _ => done())); break;
            case "profiles": service.PullContentMany(Ab.ToList(), new FailableRequest<List<ProfileModel>>(_ => done(), _ => done())); break;
            case "vertices": service.PullContentMany(Ab.ToList(), new FailableRequest<List<VertexModel>>(_ => done(), _ => done())); break;
            case "scenes": service.PullContentMany(Ab.ToList(), new FailableRequest<List<SceneModel>>(_ => done(), _ => done())); break;
            case "threads": service.PullContentMany(Ab.ToList(), new FailableRequest<List<MessageThreadModel>>(_ => done(), _ => done())); break;
            case "profile updates": service.CheckForUpdates(new Dictionary<string, DateTime> { [Ab[0]] = Stamp }, new FailableRequest<List<ProfileModel>>(_ => done(), _ => done())); break;
            case "vertex updates": service.CheckForUpdates(new Dictionary<string, DateTime> { [Ab[0]] = Stamp }, new FailableRequest<List<VertexModel>>(_ => done(), _ => done())); break;
            case "scene updates": service.CheckForUpdates(new Dictionary<string, DateTime> { [Ab[0]] = Stamp }, new FailableRequest<List<SceneModel>>(_ => done(), _ => done())); break;
            case "thread updates": service.CheckForUpdates(new Dictionary<string, DateTime> { [Ab[0]] = Stamp }, new FailableRequest<List<MessageThreadModel>>(_ => done(), _ => done())); break;
            // DateTime.MaxValue has an unspecified kind, so it is written as
            // 9999-12-31T23:59:59.9999999 with no offset; as the latest possible date it leaves no
            // message out.
            case "first messages": service.PullMoreContent("t1", DateTime.MaxValue, new FailableRequest<List<MessageModel>>(_ => done(), _ => done())); break;
            case "older comments": service.PullMoreContent("v1", Stamp, new FailableRequest<List<CommentModel>>(_ => done(), _ => done())); break;
            default: throw new ArgumentOutOfRangeException(nameof(operation));
        }
    }

    /// <summary>
    /// Some paths have a slash before the question mark and others do not, and the comparison is
    /// exact. The JSON parts are built with BackEnd.ToJson, so these rows check paths and parameter
    /// names, while the JSON layout has a test of its own.
    /// </summary>
    public static TheoryData<string, string> Requests() => new()
    {
        { "profile", "profiles/search_by_id/?profileid=p1" },
        { "vertex", "vertices/pull_vertex_by_id/?vertex_id=v1" },
        { "scene", "scenes/pull_scene_by_id/?scene_id=s1" },
        { "thread", "messages/pull_message_thread_by_id?message_thread_id=t1" },
        { "profiles", "profiles/search_by_ids/?profile_ids=" + BackEnd.ToJson(Ab.ToList()) },
        { "vertices", "vertices/pull_vertices_by_ids/?vertex_ids=" + BackEnd.ToJson(Ab.ToList()) },
        { "scenes", "scenes/pull_scenes_by_ids/?scene_ids=" + BackEnd.ToJson(Ab.ToList()) },
        { "threads", "messages/pull_message_threads_by_ids?message_thread_ids=" + BackEnd.ToJson(Ab.ToList()) },
        { "profile updates", "profiles/check_for_updates/?content_local_time_stamps=" + BackEnd.ToJson(new Dictionary<string, DateTime> { [Ab[0]] = Stamp }) },
        { "vertex updates", "vertices/check_for_updates?content_local_time_stamps=" + BackEnd.ToJson(new Dictionary<string, DateTime> { [Ab[0]] = Stamp }) },
        { "scene updates", "scenes/check_for_updates?content_local_time_stamps=" + BackEnd.ToJson(new Dictionary<string, DateTime> { [Ab[0]] = Stamp }) },
        { "thread updates", "messages/check_for_message_thread_updates?content_local_time_stamps=" + BackEnd.ToJson(new Dictionary<string, DateTime> { [Ab[0]] = Stamp }) },
        { "first messages", "messages/pull_more_messages/?container_id=t1&last_pull_date=\"9999-12-31T23:59:59.9999999\"&page_size=10" },
        { "older comments", "comments/pull_more_comments/?container_id=v1&last_pull_date=" + BackEnd.ToJson(Stamp) + "&page_size=10" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_model_type_is_pulled_with_its_path_and_query(string operation, string expected)
    {
        using var server = new LoopbackServer(_ => new CannedReply(200, "[]"));
        using var rig = new HttpRig(server.BaseUrl);
        var service = new ContentService(rig.Http, rig.Logger);
        bool answered = false;

        Start(service, operation, () => answered = true);
        rig.StepUntil(() => answered);

        var seen = server.Seen.Single();
        Assert.Equal("GET", seen.Method);
        // Ids and dates travel percent-escaped, so the raw URL is unescaped before the comparison;
        // the leading slash is the one that the expected text leaves out.
        Assert.Equal("/" + expected, Uri.UnescapeDataString(seen.RawUrl));
    }

    [Fact]
    public void Id_lists_go_as_indented_json_over_several_lines()
    {
        var json = BackEnd.ToJson(Ab.ToList());
        // Fixes the layout in which id lists enter the query: line feeds and an indent of two
        // spaces.
        Assert.Equal("[\n  \"" + Ab[0] + "\",\n  \"" + Ab[1] + "\"\n]", json);
    }

    [Fact]
    public void Replies_become_models_lists_or_failures_with_the_reply_text()
    {
        var profile = Models.Profile(1, "Ann");
        // Replies are chosen by parameter name and id: id 1 gets its own profile, id 2 the text
        // null, id 3 the profile of id 1. A request that matches no case, here the message thread,
        // gets status 500.
        using var server = new LoopbackServer(r => r.RawUrl switch
        {
            var u when u.Contains("profileid=" + Models.Id(1)) => new CannedReply(200, BackEnd.ToJson(profile)),
            var u when u.Contains("profileid=" + Models.Id(2)) => new CannedReply(200, "null"),
            var u when u.Contains("profileid=" + Models.Id(3)) => new CannedReply(200, BackEnd.ToJson(profile)),
            var u when u.Contains("vertex_ids") => new CannedReply(200, "[]"),
            var u when u.Contains("scene_ids") => new CannedReply(200, "<html><body>Internal error</body></html>", "text/html"),
            var u when u.Contains("profile_ids") => new CannedReply(200, "[" + BackEnd.ToJson(profile) + ", null]"),
            _ => new CannedReply(500, "ERROR: The server could not handle the request.", "text/plain"),
        });
        using var rig = new HttpRig(server.BaseUrl);
        var service = new ContentService(rig.Http, rig.Logger);
        var answers = new Dictionary<string, string>();
        FailableRequest<T> Note<T>(string name, Func<T, string> show) =>
            new(v => answers[name] = show(v), f => answers[name] = "failure '" + f.LocalizedMessage + "'");

        service.PullContent(Models.Id(1), Note<ProfileModel>("known", p => p.DisplayName!));
        service.PullContent(Models.Id(2), Note<ProfileModel>("unknown", _ => "model"));
        service.PullContent(Models.Id(3), Note<ProfileModel>("other id", _ => "model"));
        service.PullContentMany(new List<string> { "a" }, Note<List<VertexModel>>("empty list", l => "list of " + l.Count));
        service.PullContentMany(new List<string> { "a" }, Note<List<SceneModel>>("page", l => "list of " + l.Count));
        service.PullContentMany(new List<string> { "a" }, Note<List<ProfileModel>>("with a null", l => "list of " + l.Count));
        service.PullContent("t", Note<MessageThreadModel>("server error", _ => "model"));
        rig.StepUntil(() => answers.Count == 7);

        Assert.Equal("Ann", answers["known"]);
        // A null body is a failure whose text is the body itself.
        Assert.Equal("failure 'null'", answers["unknown"]);
        // The profile carries id 1 where 3 was asked for; the mismatch is a failure that quotes
        // the JSON, hence the opening brace.
        Assert.StartsWith("failure '{", answers["other id"]);
        Assert.Equal("list of 0", answers["empty list"]);
        // Status 200 does not make it a success: the page cannot be read as a list, so its body is
        // handed on as the failure text.
        Assert.Equal("failure '<html><body>Internal error</body></html>'", answers["page"]);
        // Of the two entries in the reply the null one is dropped, which leaves 1.
        Assert.Equal("list of 1", answers["with a null"]);
        Assert.Equal("failure 'ERROR: The server could not handle the request.'", answers["server error"]);
        Assert.True(rig.Host.Log.Contains("backend exception in response @ 'ContentService::" + server.BaseUrl + "scenes/pull_scenes_by_ids/"));
    }

    [Fact]
    public void No_reply_is_an_empty_failure_logged_as_a_null_response()
    {
        int port;
        // Opening and disposing a server yields a port on which it no longer listens, so the
        // request below gets no reply.
        using (var closed = new LoopbackServer()) port = closed.Port;
        using var rig = new HttpRig($"http://127.0.0.1:{port}/");
        var service = new ContentService(rig.Http, rig.Logger);
        string? failure = null;

        service.PullContent("x", new FailableRequest<VertexModel>(_ => { }, f => failure = f.LocalizedMessage));
        rig.StepUntil(() => failure is not null);

        // The text is empty rather than null, and the wait above relies on that to end.
        Assert.Equal("", failure);
        Assert.True(rig.Host.Log.Contains("backend null response @ ContentService::http://127.0.0.1:" + port + "/vertices/pull_vertex_by_id/?vertex_id=x"));
    }

    [Fact]
    public void An_unsupported_model_type_sends_nothing_and_answers_a_failure_at_once()
    {
        using var server = new LoopbackServer();
        using var rig = new HttpRig(server.BaseUrl);
        var service = new ContentService(rig.Http, rig.Logger);
        var failures = new List<string?>();

        // Support depends on the method as well as the type: ProfileModel can be pulled by id but
        // not with PullMoreContent, and CommentModel works with PullMoreContent but not with
        // CheckForUpdates.
        service.PullContent("u", new FailableRequest<UserModel>(_ => { }, f => failures.Add(f.LocalizedMessage)));
        service.PullContentMany(new List<string> { "c" }, new FailableRequest<List<ClusterModel>>(_ => { }, f => failures.Add(f.LocalizedMessage)));
        service.CheckForUpdates(new Dictionary<string, DateTime>(), new FailableRequest<List<CommentModel>>(_ => { }, f => failures.Add(f.LocalizedMessage)));
        service.PullMoreContent("p", DateTime.MaxValue, new FailableRequest<List<ProfileModel>>(_ => { }, f => failures.Add(f.LocalizedMessage)));

        // The rig has not been stepped yet, so the four failures were answered inside the calls.
        Assert.Equal(4, failures.Count);
        Assert.All(failures, f => Assert.Equal(RequestFailure.UknownFailureText, f));
        Assert.True(rig.Host.Log.Contains("error building content url: UserModel"));
        // Five frames give a request sent by mistake the time to show up at the server.
        rig.Host.Step(5);
        Assert.Empty(server.Seen);
    }

    [Fact]
    public void A_success_step_that_throws_is_logged_and_not_answered_as_a_failure()
    {
        using var server = new LoopbackServer(_ => new CannedReply(200, "[]"));
        using var rig = new HttpRig(server.BaseUrl);
        var service = new ContentService(rig.Http, rig.Logger);
        int successes = 0, failures = 0;

        // The handler counts before it throws, so the wait below can end.
        service.PullContentMany(new List<string> { "a" }, new FailableRequest<List<VertexModel>>(
            _ => { successes++; throw new InvalidOperationException("handler bug"); },
            _ => failures++));
        rig.StepUntil(() => successes == 1);
        // Further frames run so that a failure answered late would still be counted; the request
        // must not be answered a second time.
        rig.Host.Step(3);

        Assert.Equal(0, failures);
        Assert.True(rig.Host.Log.Contains("handler bug"));
    }
}
